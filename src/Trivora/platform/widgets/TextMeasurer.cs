namespace Trivora.Platform;

/// <summary>Measures text as the backend's font draws it.</summary>
public interface ITextMeasurer
{
    /// <summary>The advance of <paramref name="text"/> drawn at <paramref name="size"/>, in design units.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold);

    /// <summary>The distance between the tops of two lines at <paramref name="size"/>.</summary>
    float LineHeight(float size);

    /// <summary>From the top of a line to its baseline.</summary>
    float Ascent(float size) => LineHeight(size) * 0.8f;
}

/// <summary>
/// The measurer used when the backend gives none (tests, tools): every character advances
/// 0.55 × size (0.58 bold) and lines are 1.2 × size apart.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold) => text.Length * size * (bold ? 0.58f : 0.55f);

    public float LineHeight(float size) => size * 1.2f;
}
