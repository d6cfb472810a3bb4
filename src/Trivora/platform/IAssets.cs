namespace Trivora.Platform;

/// <summary>Read-only text assets shipped inside the build, looked up by path (for example "Data/main").</summary>
public interface IAssets
{
    /// <summary>The asset's text, or null when the build ships no asset of that path.</summary>
    string? ReadText(string path);
}
