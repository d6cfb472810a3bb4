namespace Trivora.Platform;

/// <summary>Opens a link in the device's browser.</summary>
public interface IUrlOpener
{
    /// <summary>True when a browser was asked to show the link; false when none could be (no browser, a link we do not open).</summary>
    bool Open(string url);
}
