using Trivora.Platform;

namespace Trivora.Desktop.Fonts;

/// <summary>Text measured from the shipped font's own metrics, so layout and drawing agree to the unit.</summary>
public sealed class FontMeasurer : ITextMeasurer
{
    public FontMeasurer(FontMetrics regular, FontMetrics bold)
    {
        Regular = regular;
        Bold = bold;
    }

    public FontMetrics Regular { get; }
    public FontMetrics Bold { get; }

    public float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold)
    {
        var m = bold ? Bold : Regular;
        float em = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            else if (char.IsLowSurrogate(text[i]))
                continue;
            em += m.AdvancePerEm(cp);
        }
        return em * size;
    }

    public float LineHeight(float size) => size * Regular.LineHeightPerEm;

    public float Ascent(float size) => size * (Regular.AscentPerEm + (Regular.LineHeightPerEm - Regular.CellHeightPerEm) / 2f);
}
