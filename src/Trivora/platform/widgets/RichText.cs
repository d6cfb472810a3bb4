using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Trivora.Platform;

/// <summary>A stretch of visible characters drawn in one style.</summary>
public readonly record struct RichTextRun(
    int start,
    int length,
    bool bold,
    /// <summary>The tag's colour, or null for the widget's own.</summary>
    Color? color,
    /// <summary>Fixed advance per character in design units; 0 when proportional.</summary>
    float monospace,
    /// <summary>Absolute size from a size tag, or 0 for the widget's size.</summary>
    float size,
    /// <summary>Size as a percentage of the widget's size, or 0.</summary>
    float sizePercent,
    /// <summary>Index into the links, or -1.</summary>
    int linkIndex);

/// <summary>A link of a rich text: its target and the visible characters it covers.</summary>
public readonly record struct TextLinkInfo(string id, int firstCharacterIndex, int length);

/// <summary>
/// The parsed form of a rich text: the visible characters, their style runs and the links.
/// Tags understood: b, color (#RGB, #RGBA, #RRGGBB, #RRGGBBAA or a name, quoted or not), mspace,
/// size (units or percent), link and noparse. Anything else between angle brackets, and any tag
/// whose value does not read, is shown as written. Parsing never throws.
/// </summary>
public sealed class RichTextDocument
{
    // A tag longer than this is taken as text; it also bounds the look-ahead for '>'.
    const int MaxTagLength = 256;
    const float MaxTagNumber = 10000f;

    readonly StringBuilder m_text = new();
    readonly List<RichTextRun> m_runs = new();
    readonly List<TextLinkInfo> m_links = new();
    readonly List<Color> m_colors = new();
    readonly List<float> m_mspaces = new();
    readonly List<(float size, float percent)> m_sizes = new();
    int[] m_charRun = [];
    int m_bold;
    int m_link;
    int m_linkStart;
    bool m_noparse;
    bool m_styleChanged;

    public RichTextDocument() { }

    public RichTextDocument(string source, bool richText = true) => Parse(source, richText);

    // The characters shown, kept in a buffer the next parse reuses: a label that changes every
    // second (the clock) is laid out from them without a string made for it.
    char[] m_visible = [];
    int m_visibleLength;
    string? m_visibleText = "";

    /// <summary>The characters shown, tags removed.</summary>
    public string visibleText => m_visibleText ??= new string(visibleChars);
    /// <summary>The same characters without a string made for them.</summary>
    public ReadOnlySpan<char> visibleChars => m_visible.AsSpan(0, m_visibleLength);
    public int characterCount => m_visibleLength;
    public IReadOnlyList<RichTextRun> runs => m_runs;
    public IReadOnlyList<TextLinkInfo> links => m_links;

    /// <summary>The run that draws visible character <paramref name="index"/>.</summary>
    public int RunIndexOf(int index) => m_charRun[index];

    /// <summary>Reads <paramref name="source"/>; with <paramref name="richText"/> off every character is shown as written.</summary>
    public void Parse(string? source, bool richText = true)
    {
        source ??= "";
        m_text.Clear();
        m_runs.Clear();
        m_links.Clear();
        m_colors.Clear();
        m_mspaces.Clear();
        m_sizes.Clear();
        m_bold = 0;
        m_link = -1;
        m_noparse = false;
        m_styleChanged = true;

        for (int i = 0; i < source.Length; i++)
        {
            char c = source[i];
            if (c == '<' && richText)
            {
                int close = source.IndexOf('>', i + 1, Math.Min(MaxTagLength, source.Length - i - 1));
                if (close > i && ApplyTag(source.AsSpan(i + 1, close - i - 1)))
                {
                    i = close;
                    continue;
                }
            }
            Append(c);
        }
        CloseLink();
        m_visibleLength = m_text.Length;
        if (m_visible.Length < m_visibleLength) m_visible = new char[Math.Max(m_visibleLength, m_visible.Length * 2)];
        m_text.CopyTo(0, m_visible, 0, m_visibleLength);
        // Text without tags shows as it stands.
        m_visibleText = m_visibleLength == source.Length ? source : null;

        if (m_charRun.Length < m_visibleLength) m_charRun = new int[m_visibleLength];
        for (int r = 0; r < m_runs.Count; r++)
            m_charRun.AsSpan(m_runs[r].start, m_runs[r].length).Fill(r);
    }

    void Append(char c)
    {
        if (m_styleChanged || m_runs.Count == 0)
        {
            var run = new RichTextRun(m_text.Length, 0, m_bold > 0, m_colors.Count > 0 ? m_colors[^1] : null,
                m_mspaces.Count > 0 ? m_mspaces[^1] : 0f,
                m_sizes.Count > 0 ? m_sizes[^1].size : 0f, m_sizes.Count > 0 ? m_sizes[^1].percent : 0f, m_link);
            if (m_runs.Count == 0 || !SameStyle(m_runs[^1], run)) m_runs.Add(run);
            m_styleChanged = false;
        }
        CollectionsMarshal.AsSpan(m_runs)[^1] = m_runs[^1] with { length = m_runs[^1].length + 1 };
        m_text.Append(c);
    }

    static bool SameStyle(RichTextRun a, RichTextRun b) =>
        a.bold == b.bold && a.color == b.color && a.monospace == b.monospace && a.size == b.size
        && a.sizePercent == b.sizePercent && a.linkIndex == b.linkIndex;

    // A tag starts right after '<' and holds no outer spaces, so "a < b > c" stays text.
    bool ApplyTag(ReadOnlySpan<char> tag)
    {
        if (tag.Length == 0 || char.IsWhiteSpace(tag[0]) || char.IsWhiteSpace(tag[^1])) return false;
        if (m_noparse)
        {
            if (!tag.Equals("/noparse", StringComparison.OrdinalIgnoreCase)) return false;
            m_noparse = false;
            return true;
        }
        if (tag[0] == '/')
        {
            var closing = tag[1..];
            if (Is(closing, "b")) { if (m_bold > 0) m_bold--; }
            else if (Is(closing, "color")) Pop(m_colors);
            else if (Is(closing, "mspace")) Pop(m_mspaces);
            else if (Is(closing, "size")) Pop(m_sizes);
            else if (Is(closing, "link")) CloseLink();
            else if (!Is(closing, "noparse")) return false;
            m_styleChanged = true;
            return true;
        }

        if (Is(tag, "b")) { m_bold++; m_styleChanged = true; return true; }
        if (Is(tag, "noparse")) { m_noparse = true; return true; }

        int eq = tag.IndexOf('=');
        if (eq <= 0) return false;
        var name = tag[..eq];
        var value = Unquote(tag[(eq + 1)..]);

        if (Is(name, "color"))
        {
            if (!TryParseColor(value, out var color)) return false;
            m_colors.Add(color);
        }
        else if (Is(name, "mspace"))
        {
            if (!TryParseNumber(value, out float advance)) return false;
            m_mspaces.Add(advance);
        }
        else if (Is(name, "size"))
        {
            bool percent = value.EndsWith('%');
            if (!TryParseNumber(percent ? value[..^1] : value, out float size)) return false;
            m_sizes.Add(percent ? (0f, size) : (size, 0f));
        }
        else if (Is(name, "link"))
        {
            // Links do not nest: a new one closes the open one.
            CloseLink();
            m_link = m_links.Count;
            m_linkStart = m_text.Length;
            m_links.Add(new TextLinkInfo(value.ToString(), m_linkStart, 0));
        }
        else return false;

        m_styleChanged = true;
        return true;
    }

    void CloseLink()
    {
        if (m_link < 0) return;
        m_links[m_link] = m_links[m_link] with { length = m_text.Length - m_linkStart };
        m_link = -1;
    }

    static void Pop<T>(List<T> stack)
    {
        if (stack.Count > 0) stack.RemoveAt(stack.Count - 1);
    }

    static bool Is(ReadOnlySpan<char> a, string b) => a.Equals(b, StringComparison.OrdinalIgnoreCase);

    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    static bool TryParseNumber(ReadOnlySpan<char> s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
        && float.IsFinite(value) && value > 0f && value <= MaxTagNumber;

    /// <summary>Reads "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> s, out Color color)
    {
        color = default;
        if (s.Length > 0 && s[0] == '#')
        {
            var hex = s[1..];
            if (hex.Length is not (3 or 4 or 6 or 8)) return false;
            Span<float> parts = stackalloc float[4];
            parts[3] = 1f;
            int digits = hex.Length <= 4 ? 1 : 2;
            for (int p = 0; p < hex.Length / digits; p++)
            {
                if (!int.TryParse(hex.Slice(p * digits, digits), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int v))
                    return false;
                parts[p] = digits == 1 ? v * 17 / 255f : v / 255f;
            }
            color = new Color(parts[0], parts[1], parts[2], parts[3]);
            return true;
        }
        foreach (var (name, c) in s_namedColors)
        {
            if (s.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                color = c;
                return true;
            }
        }
        return false;
    }

    static readonly (string name, Color color)[] s_namedColors =
    [
        ("black", new Color(0, 0, 0)),
        ("white", new Color(1, 1, 1)),
        ("red", new Color(1, 0, 0)),
        ("green", new Color(0, 1, 0)),
        ("blue", new Color(0, 0, 1)),
        ("yellow", new Color(1, 1, 0)),
        ("orange", new Color(1, 0.5f, 0)),
        ("purple", new Color(0.627f, 0.125f, 0.941f)),
        ("grey", new Color(0.5f, 0.5f, 0.5f)),
        ("gray", new Color(0.5f, 0.5f, 0.5f)),
        ("lightblue", new Color(0.678f, 0.847f, 0.902f)),
        ("gold", new Color(0.984f, 0.682f, 0.219f)),
    ];

    /// <summary>
    /// Makes outside text (a player's name) show exactly as written inside rich text: every '&lt;'
    /// is wrapped so it cannot open a tag.
    /// </summary>
    public static string Escape(string text) =>
        text.Contains('<') ? text.Replace("<", "<noparse><</noparse>", StringComparison.Ordinal) : text;
}
