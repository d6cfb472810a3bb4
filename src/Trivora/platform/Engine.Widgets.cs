namespace Trivora.Platform;

/// <summary>The system clipboard, as far as text fields need it.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text, or null when it holds none.</summary>
    string? GetText();
    void SetText(string text);
}

/// <summary>A clipboard that lives in memory: the headless host's, and the fallback when the desktop has none.</summary>
public sealed class MemoryClipboard : IClipboard
{
    string? m_text;

    public string? GetText() => m_text;
    public void SetText(string text) => m_text = text;
}

// Widget-wide settings of one engine.
public sealed partial class Engine
{
    /// <summary>Measures text for layout; the desktop sets one backed by the real font.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>Where text fields paste from.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();
}
