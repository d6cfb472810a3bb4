using System.Numerics;
using System.Runtime.InteropServices;

namespace Trivora.Platform;

/// <summary>Where text sits in its box.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Everything a layout depends on besides the text itself.</summary>
public readonly record struct TextLayoutSettings(
    float fontSize,
    bool bold,
    TextAnchor alignment,
    bool wordWrap,
    bool autoSize,
    float fontSizeMin,
    float fontSizeMax,
    /// <summary>The box, in the text's own units.</summary>
    Vector2 boxSize,
    /// <summary>The player's text size, 1 for as designed (see <see cref="TextLayout.Build"/>).</summary>
    float textScale = 1f);

/// <summary>One laid-out character. <see cref="characterIndex"/> is -1 for an ellipsis the layout added.</summary>
public readonly record struct TextGlyph(char character, int characterIndex, float x, float advance, int runIndex);

/// <summary>Consecutive glyphs of one line in one style, for the renderer.</summary>
public readonly record struct TextGlyphRun(
    int firstGlyph,
    int glyphCount,
    float x,
    float width,
    float size,
    bool bold,
    /// <summary>The tag's colour, or null for the widget's own.</summary>
    Color? color,
    int linkIndex,
    /// <summary>The parsed run this one draws (<see cref="RichTextDocument.runs"/>).</summary>
    int runIndex);

/// <summary>A laid-out line: its runs and glyphs, and where it sits in the box (y down from the top).</summary>
public readonly record struct TextLine(
    int firstRun,
    int runCount,
    int firstGlyph,
    int glyphCount,
    float x,
    float top,
    float height,
    float baseline,
    float width);

/// <summary>
/// Lines of glyph runs for a parsed text in a box. Words wrap at spaces (a word longer than the line
/// breaks between characters); with auto-size the largest size in range whose wrapped text fits is
/// chosen, keeping every word whole where any size in range can. Whatever is chosen, nothing is drawn outside the box: lines below it are dropped and the
/// last line kept, like any line too wide for the box, ends in an ellipsis.
/// </summary>
public sealed class TextLayout
{
    public const char Ellipsis = '\u2026';
    const string EllipsisText = "\u2026";
    const float Eps = 0.01f;

    struct LineRange
    {
        public int start, end;
        public float width, height, ascent;
    }

    readonly List<LineRange> m_ranges = new();
    readonly List<TextLine> m_lines = new();
    readonly List<TextGlyphRun> m_runs = new();
    readonly List<TextGlyph> m_glyphs = new();
    float[] m_advances = [];
    // The last line breaking had to cut a word too long for its line.
    bool m_brokeWord;

    RichTextDocument m_doc = new();
    TextLayoutSettings m_settings;
    float m_scale = 1f;
    ITextMeasurer m_measurer = ApproximateTextMeasurer.Instance;

    /// <summary>The size the text was laid out at (the chosen one with auto-size).</summary>
    public float fontSize { get; private set; }
    /// <summary>Some of the text did not fit and was cut.</summary>
    public bool truncated { get; private set; }
    /// <summary>Height of the laid-out lines.</summary>
    public float height { get; private set; }

    public ReadOnlySpan<TextLine> lines => CollectionsMarshal.AsSpan(m_lines);
    public ReadOnlySpan<TextGlyphRun> runs => CollectionsMarshal.AsSpan(m_runs);
    public ReadOnlySpan<TextGlyph> glyphs => CollectionsMarshal.AsSpan(m_glyphs);

    /// <summary>
    /// Lays the text out. With a <see cref="TextLayoutSettings.textScale"/> other than 1 every size
    /// grows by that factor, and a text that then no longer fits its box shrinks back towards (never
    /// below) the size it has at 1: it wraps or shrinks where it would overflow, and is never cut
    /// where it was whole as designed.
    /// </summary>
    public void Build(RichTextDocument doc, TextLayoutSettings settings, ITextMeasurer measurer)
    {
        m_doc = doc;
        m_measurer = measurer;
        m_scale = settings.textScale is > 0f and < 10f ? settings.textScale : 1f;
        if (m_scale != 1f)
        {
            settings = settings.autoSize
                ? settings with { fontSizeMax = Math.Max(settings.fontSizeMin, settings.fontSizeMax) * m_scale }
                : settings with { autoSize = true, fontSizeMin = settings.fontSize, fontSizeMax = settings.fontSize * m_scale };
        }
        m_settings = settings;
        fontSize = settings.autoSize ? ChooseSize() : Math.Max(0f, settings.fontSize);
        BreakLines(fontSize);
        Emit(fontSize);
    }

    /// <summary>Whether the whole text fits the box at <paramref name="size"/>.</summary>
    public bool Fits(RichTextDocument doc, TextLayoutSettings settings, ITextMeasurer measurer, float size)
    {
        m_doc = doc;
        m_settings = settings;
        m_measurer = measurer;
        m_scale = settings.textScale is > 0f and < 10f ? settings.textScale : 1f;
        return BreakLines(size);
    }

    float ChooseSize()
    {
        float lo = Math.Max(1f, Math.Min(m_settings.fontSizeMin, m_settings.fontSizeMax));
        float hi = Math.Max(lo, Math.Max(m_settings.fontSizeMin, m_settings.fontSizeMax));
        // A smaller size is better than a word cut in two; only when no size in range keeps every
        // word whole may words break between characters.
        bool whole = FitsWhole(lo);
        if (whole ? FitsWhole(hi) : BreakLines(hi)) return hi;
        if (!whole && !BreakLines(lo)) return lo;
        // Fitting only gets easier as the size falls, so search whole-unit steps above the minimum.
        int fits = 0, fails = (int)MathF.Ceiling(hi - lo);
        while (fails - fits > 1)
        {
            int mid = (fits + fails) / 2;
            if (whole ? FitsWhole(lo + mid) : BreakLines(lo + mid)) fits = mid;
            else fails = mid;
        }
        return lo + fits;
    }

    bool FitsWhole(float size) => BreakLines(size) && !m_brokeWord;

    // Sizes written in the text itself grow with the player's text size like the widget's own.
    float RunSize(in RichTextRun run, float baseSize) =>
        run.size > 0 ? run.size * m_scale : run.sizePercent > 0 ? baseSize * run.sizePercent / 100f : baseSize;

    bool RunBold(in RichTextRun run) => run.bold || m_settings.bold;

    void Measure(float size)
    {
        ReadOnlySpan<char> text = m_doc.visibleChars;
        if (m_advances.Length < text.Length) m_advances = new float[Math.Max(text.Length, m_advances.Length * 2)];
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] is '\n' or '\r')
            {
                m_advances[i] = 0;
                continue;
            }
            var run = m_doc.runs[m_doc.RunIndexOf(i)];
            m_advances[i] = run.monospace > 0 ? run.monospace * m_scale : m_measurer.MeasureWidth(text.Slice(i, 1), RunSize(run, size), RunBold(run));
        }
    }

    /// <summary>Breaks the text into line ranges at <paramref name="size"/>; true when they fit the box.</summary>
    bool BreakLines(float size)
    {
        Measure(size);
        m_ranges.Clear();
        m_brokeWord = false;
        ReadOnlySpan<char> text = m_doc.visibleChars;
        int n = text.Length;
        float boxWidth = m_settings.boxSize.X;
        int lineStart = 0, lastSpace = -1;
        float width = 0;
        int i = 0;
        while (i < n)
        {
            char c = text[i];
            if (IsLineEnd(text, i))
            {
                AddLine(lineStart, i, size);
                lineStart = ++i;
                width = 0;
                lastSpace = -1;
                continue;
            }
            float advance = m_advances[i];
            if (m_settings.wordWrap && i > lineStart && width + advance > boxWidth + Eps)
            {
                if (c == ' ')
                {
                    AddLine(lineStart, i, size);
                    while (i < n && text[i] == ' ') i++;
                    lineStart = i;
                    width = 0;
                }
                else if (lastSpace > lineStart)
                {
                    AddLine(lineStart, lastSpace, size);
                    lineStart = lastSpace + 1;
                    width = Sum(lineStart, i);
                }
                else
                {
                    AddLine(lineStart, i, size);
                    lineStart = i;
                    width = 0;
                    m_brokeWord = true;
                }
                lastSpace = -1;
                continue;
            }
            if (c == ' ') lastSpace = i;
            width += advance;
            i++;
        }
        if (lineStart < n || (n > 0 && IsLineEnd(text, n - 1))) AddLine(lineStart, n, size);

        float total = 0, widest = 0;
        foreach (var line in m_ranges)
        {
            total += line.height;
            widest = Math.Max(widest, line.width);
        }
        return total <= m_settings.boxSize.Y + Eps && widest <= boxWidth + Eps;
    }

    // "\n", "\r\n" (ended at its "\n") and a lone "\r" end a line; table texts carry all three.
    static bool IsLineEnd(ReadOnlySpan<char> text, int i) =>
        text[i] == '\n' || (text[i] == '\r' && (i + 1 >= text.Length || text[i + 1] != '\n'));

    float Sum(int from, int to)
    {
        float w = 0;
        for (int i = from; i < to; i++) w += m_advances[i];
        return w;
    }

    void AddLine(int start, int end, float size)
    {
        ReadOnlySpan<char> text = m_doc.visibleChars;
        while (end > start && text[end - 1] is ' ' or '\r') end--;
        float height = 0, ascent = 0;
        for (int i = start; i < end; i++)
        {
            float s = RunSize(m_doc.runs[m_doc.RunIndexOf(i)], size);
            height = Math.Max(height, m_measurer.LineHeight(s));
            ascent = Math.Max(ascent, m_measurer.Ascent(s));
        }
        if (end == start)
        {
            height = m_measurer.LineHeight(size);
            ascent = m_measurer.Ascent(size);
        }
        m_ranges.Add(new LineRange { start = start, end = end, width = Sum(start, end), height = height, ascent = ascent });
    }

    void Emit(float size)
    {
        m_lines.Clear();
        m_runs.Clear();
        m_glyphs.Clear();
        ReadOnlySpan<char> text = m_doc.visibleChars;
        var box = m_settings.boxSize;

        int kept = 0;
        float total = 0;
        while (kept < m_ranges.Count && total + m_ranges[kept].height <= box.Y + Eps)
            total += m_ranges[kept++].height;
        truncated = kept < m_ranges.Count;
        height = total;

        int column = (int)m_settings.alignment % 3, row = (int)m_settings.alignment / 3;
        float y = row switch { 0 => 0, 1 => (box.Y - total) / 2f, _ => box.Y - total };

        for (int j = 0; j < kept; j++)
        {
            var range = m_ranges[j];
            int end = range.end;
            float width = range.width;
            bool ellipsis = (truncated && j == kept - 1) || width > box.X + Eps;
            int ellipsisRun = -1;
            float ellipsisAdvance = 0;
            if (ellipsis)
            {
                truncated = true;
                ellipsisRun = range.end > range.start ? m_doc.RunIndexOf(range.end - 1)
                    : range.end < text.Length ? m_doc.RunIndexOf(range.end) : -1;
                if (ellipsisRun >= 0)
                {
                    var style = m_doc.runs[ellipsisRun];
                    ellipsisAdvance = m_measurer.MeasureWidth(EllipsisText, RunSize(style, size), RunBold(style));
                    float w = range.width;
                    while (end > range.start && (w + ellipsisAdvance > box.X + Eps || text[end - 1] == ' '))
                        w -= m_advances[--end];
                    width = Sum(range.start, end);
                }
                ellipsis = ellipsisRun >= 0 && width + ellipsisAdvance <= box.X + Eps;
                if (ellipsis) width += ellipsisAdvance;
            }

            float x0 = column switch { 0 => 0, 1 => (box.X - width) / 2f, _ => box.X - width };
            int firstRun = m_runs.Count, firstGlyph = m_glyphs.Count;
            float x = x0;
            for (int i = range.start; i < end; i++)
            {
                AddGlyph(new TextGlyph(text[i], i, x, m_advances[i], m_doc.RunIndexOf(i)), size, firstRun);
                x += m_advances[i];
            }
            if (ellipsis)
                AddGlyph(new TextGlyph(Ellipsis, -1, x, ellipsisAdvance, ellipsisRun), size, firstRun);

            m_lines.Add(new TextLine(firstRun, m_runs.Count - firstRun, firstGlyph, m_glyphs.Count - firstGlyph,
                x0, y, range.height, y + range.ascent, width));
            y += range.height;
        }
    }

    void AddGlyph(TextGlyph glyph, float size, int lineFirstRun)
    {
        // Runs never cross lines: a line's first glyph always opens a new run.
        var runs = CollectionsMarshal.AsSpan(m_runs);
        if (runs.Length == lineFirstRun || runs[^1].runIndex != glyph.runIndex)
        {
            var style = m_doc.runs[glyph.runIndex];
            m_runs.Add(new TextGlyphRun(m_glyphs.Count, 1, glyph.x, glyph.advance, RunSize(style, size), RunBold(style),
                style.color, style.linkIndex, glyph.runIndex));
        }
        else
        {
            runs[^1] = runs[^1] with { glyphCount = runs[^1].glyphCount + 1, width = runs[^1].width + glyph.advance };
        }
        m_glyphs.Add(glyph);
    }

    /// <summary>The link under a point of the box (its own units), or -1.</summary>
    public int FindLink(Vector2 point)
    {
        foreach (var line in lines)
        {
            if (point.Y < line.top || point.Y > line.top + line.height) continue;
            foreach (var run in runs.Slice(line.firstRun, line.runCount))
            {
                if (run.linkIndex < 0 || point.X < run.x || point.X > run.x + run.width) continue;
                foreach (var g in glyphs.Slice(run.firstGlyph, run.glyphCount))
                    if (g.characterIndex >= 0 && point.X >= g.x && point.X <= g.x + g.advance)
                        return run.linkIndex;
            }
        }
        return -1;
    }

    /// <summary>A zero-width rectangle where a caret before character <paramref name="index"/> stands.</summary>
    public Rect GetCaretRect(int index)
    {
        Rect best = default;
        int bestIndex = int.MinValue;
        foreach (var line in lines)
        {
            foreach (var g in glyphs.Slice(line.firstGlyph, line.glyphCount))
            {
                if (g.characterIndex < 0) continue;
                if (g.characterIndex == index) return new Rect(g.x, line.top, 0, line.height);
                if (g.characterIndex < index && g.characterIndex > bestIndex)
                {
                    bestIndex = g.characterIndex;
                    best = new Rect(g.x + g.advance, line.top, 0, line.height);
                }
            }
        }
        if (bestIndex != int.MinValue) return best;
        float h = m_measurer.LineHeight(fontSize);
        var box = m_settings.boxSize;
        int column = (int)m_settings.alignment % 3, row = (int)m_settings.alignment / 3;
        float x = column switch { 0 => 0, 1 => box.X / 2f, _ => box.X };
        float y = row switch { 0 => 0, 1 => (box.Y - h) / 2f, _ => box.Y - h };
        return new Rect(x, y, 0, h);
    }
}
