namespace Trivora.Platform;

/// <summary>
/// Files under the data folder. Paths come from game code and from tables that can be
/// downloaded, so only plain relative paths that stay inside the folder are accepted.
/// </summary>
public sealed class DiskFileStore : IFileStore
{
    private static readonly StringComparison s_pathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private readonly string m_rootWithSeparator;

    public DiskFileStore(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        DataPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataFolder));
        Directory.CreateDirectory(DataPath);
        m_rootWithSeparator = DataPath + Path.DirectorySeparatorChar;
    }

    public string DataPath { get; }

    public bool Exists(string relativePath) => File.Exists(Resolve(relativePath));

    public string ReadAllText(string relativePath) => AtomicFile.DecodeUtf8(File.ReadAllBytes(Resolve(relativePath)));

    public void WriteAllText(string relativePath, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        AtomicFile.WriteAllText(Resolve(relativePath), text);
    }

    public void Delete(string relativePath) => File.Delete(Resolve(relativePath));

    /// <summary>The absolute path of a file inside the folder; <see cref="ArgumentException"/> for anything else.</summary>
    public string Resolve(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        if (relativePath.Length == 0)
            throw new ArgumentException("Empty file path.", nameof(relativePath));
        // Both separators count on every system: a table written on one must not escape on another.
        // A colon would name a drive or an alternate stream on Windows.
        if (Path.IsPathRooted(relativePath) || relativePath[0] is '/' or '\\' || relativePath.Contains(':') || relativePath.Contains('\0'))
            throw new ArgumentException("Only relative paths inside the data folder are allowed: " + relativePath, nameof(relativePath));
        foreach (string segment in relativePath.Split('/', '\\'))
        {
            if (segment == "..")
                throw new ArgumentException("A path may not climb out of the data folder: " + relativePath, nameof(relativePath));
        }

        string full = Path.GetFullPath(Path.Combine(DataPath, relativePath));
        if (!full.StartsWith(m_rootWithSeparator, s_pathComparison) || full.Length == m_rootWithSeparator.Length)
            throw new ArgumentException("The path leaves the data folder: " + relativePath, nameof(relativePath));
        return full;
    }
}
