namespace Trivora.Platform;

/// <summary>
/// Whole-text UTF-8 files in the game's persistent data folder. Paths are relative to that folder
/// ("main.csv"); a path that would leave the folder is refused.
/// </summary>
public interface IFileStore
{
    /// <summary>Absolute path of the persistent data folder.</summary>
    string DataPath { get; }
    bool Exists(string relativePath);
    /// <summary>Reads the whole file as UTF-8; a leading byte-order mark is not part of the text.</summary>
    string ReadAllText(string relativePath);
    /// <summary>Replaces the file atomically: readers see the old text or the new one, never a mix.</summary>
    void WriteAllText(string relativePath, string text);
    void Delete(string relativePath);
}
