namespace Trivora.Platform;

/// <summary>Opens a link in the device's browser.</summary>
public interface IUrlOpener
{
    void Open(string url);
}
