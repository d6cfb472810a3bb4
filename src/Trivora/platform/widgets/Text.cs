using System.Numerics;

namespace Trivora.Platform;

public enum FontStyle { Normal, Bold }

/// <summary>
/// A text widget with the rich-text subset of <see cref="RichTextDocument"/>, word wrap and
/// shrink-to-fit. Text never spills out of its box (see <see cref="TextLayout"/>). The text is
/// parsed when it changes and laid out when it, its settings, its box or the measurer change;
/// reading the layout otherwise costs nothing.
/// </summary>
public sealed class Text : Graphic
{
    string m_text = "";
    bool m_richText = true;

    RichTextDocument m_doc = new();
    TextLayout m_layout = new();
    bool m_parseDirty = true;
    bool m_layoutDirty = true;
    TextLayoutSettings m_laidOutWith;
    ITextMeasurer? m_laidOutBy;
    // Per-character colours set by SetCharacterColor; null where the run's colour applies.
    Color?[] m_characterColors = [];

    public string text
    {
        get => m_text;
        set
        {
            value ??= "";
            if (string.Equals(value, m_text, StringComparison.Ordinal)) return;
            m_text = value;
            m_parseDirty = true;
        }
    }

    /// <summary>
    /// Shows <paramref name="value"/> exactly as written, with tag reading off: the way every text
    /// from the server or from another player (a name, a course, an answer field) reaches the
    /// screen, so that a name such as "&lt;size=300&gt;Big" is shown as those characters and never
    /// restyles or hides what is around it.
    /// </summary>
    public void ShowPlain(string? value)
    {
        richText = false;
        text = value ?? "";
    }

    public float fontSize { get; set; } = 36f;
    public FontStyle fontStyle { get; set; } = FontStyle.Normal;
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Whether tags are read; off, every character shows as written.</summary>
    public bool richText
    {
        get => m_richText;
        set
        {
            if (value == m_richText) return;
            m_richText = value;
            m_parseDirty = true;
        }
    }

    public bool wordWrap { get; set; } = true;
    /// <summary>Shrink to fit: the largest size from <see cref="fontSizeMin"/> to <see cref="fontSizeMax"/> at which the text fits.</summary>
    public bool autoSize { get; set; }
    public float fontSizeMin { get; set; } = 18f;
    public float fontSizeMax { get; set; } = 72f;

    /// <summary>The text with its tags removed.</summary>
    public string visibleText => Parsed().visibleText;
    public int characterCount => Parsed().characterCount;
    /// <summary>The links, in order of appearance; character indexes count visible characters.</summary>
    public IReadOnlyList<TextLinkInfo> linkInfo => Parsed().links;
    public RichTextDocument document => Parsed();

    /// <summary>The current layout (made now if anything changed).</summary>
    public TextLayout layout => EnsureLayout();
    public ReadOnlySpan<TextLine> lines => EnsureLayout().lines;
    /// <summary>The size actually drawn (the chosen one with auto-size).</summary>
    public float resolvedFontSize => EnsureLayout().fontSize;
    public bool isTruncated => EnsureLayout().truncated;

    RichTextDocument Parsed()
    {
        if (!m_parseDirty) return m_doc;
        m_doc.Parse(m_text, m_richText);
        m_parseDirty = false;
        m_layoutDirty = true;
        if (m_characterColors.Length < m_doc.characterCount) m_characterColors = new Color?[m_doc.characterCount];
        else Array.Clear(m_characterColors);
        return m_doc;
    }

    public TextLayout EnsureLayout()
    {
        var doc = Parsed();
        var settings = new TextLayoutSettings(fontSize, fontStyle == FontStyle.Bold, alignment, wordWrap,
            autoSize, fontSizeMin, fontSizeMax, WidgetGeometry.LocalSize(transform));
        var measurer = (gameObject.engineOrNull ?? Engine.CurrentOrNull)?.TextMeasurer ?? ApproximateTextMeasurer.Instance;
        if (m_layoutDirty || settings != m_laidOutWith || !ReferenceEquals(measurer, m_laidOutBy))
        {
            m_layout.Build(doc, settings, measurer);
            m_laidOutWith = settings;
            m_laidOutBy = measurer;
            m_layoutDirty = false;
        }
        return m_layout;
    }

    /// <summary>
    /// The colour character <paramref name="index"/> is drawn in: one set by
    /// <see cref="SetCharacterColor"/>, else its colour tag's, else the widget's. The widget's colour
    /// for an index outside the text.
    /// </summary>
    public Color GetCharacterColor(int index)
    {
        var doc = Parsed();
        if ((uint)index >= (uint)doc.characterCount) return color;
        return m_characterColors[index] ?? NaturalColor(doc, index);
    }

    /// <summary>Recolours one visible character until the text changes. An index outside the text is ignored.</summary>
    public void SetCharacterColor(int index, Color c)
    {
        var doc = Parsed();
        if ((uint)index >= (uint)doc.characterCount) return;
        // Setting a character back to its own colour forgets the override, so it follows the widget again.
        m_characterColors[index] = c == NaturalColor(doc, index) ? null : c;
    }

    Color NaturalColor(RichTextDocument doc, int index) => doc.runs[doc.RunIndexOf(index)].color ?? color;

    /// <summary>The link under a point of the design canvas, or -1.</summary>
    public int FindIntersectingLink(Vector2 canvasPoint) =>
        EnsureLayout().FindLink(WidgetGeometry.CanvasToLocal(transform, canvasPoint));

    /// <summary>Where a caret before character <paramref name="index"/> stands, in the text's own units.</summary>
    public Rect GetCaretRect(int index) => EnsureLayout().GetCaretRect(index);

    protected internal override void OnInstantiated(Component original)
    {
        m_doc = new RichTextDocument();
        m_layout = new TextLayout();
        m_characterColors = [];
        m_laidOutBy = null;
        m_parseDirty = true;
        m_layoutDirty = true;
    }
}
