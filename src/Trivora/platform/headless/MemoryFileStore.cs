namespace Trivora.Platform;

/// <summary>
/// The persistent data folder in memory: relative paths to whole texts. Every write replaces a
/// file in one step, so it is atomic by construction. Paths use "/" ("\" is read as "/"); an
/// empty, rooted or ".." path is refused, as the real store refuses paths that leave its folder.
/// </summary>
public sealed class MemoryFileStore : IFileStore
{
    readonly Dictionary<string, string> m_files = new(StringComparer.Ordinal);

    public string DataPath { get; init; } = "/memory/Trivora";

    /// <summary>The files themselves (normalised path to text); lock on it when other threads write.</summary>
    public Dictionary<string, string> Files => m_files;

    public bool Exists(string relativePath)
    {
        var key = Normalise(relativePath);
        lock (m_files) return m_files.ContainsKey(key);
    }

    public string ReadAllText(string relativePath)
    {
        var key = Normalise(relativePath);
        lock (m_files)
            return m_files.TryGetValue(key, out var text) ? text : throw new FileNotFoundException($"No file '{key}' in the data folder.", key);
    }

    public void WriteAllText(string relativePath, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var key = Normalise(relativePath);
        lock (m_files) m_files[key] = text;
    }

    public void Delete(string relativePath)
    {
        var key = Normalise(relativePath);
        lock (m_files) m_files.Remove(key);
    }

    internal static string Normalise(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        var path = relativePath.Replace('\\', '/');
        if (path.Length == 0 || path[0] == '/' || Path.IsPathRooted(relativePath) || path.Contains(':'))
            throw new ArgumentException($"'{relativePath}' is not a path inside the data folder.", nameof(relativePath));
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var part in parts)
            if (part == "..") throw new ArgumentException($"'{relativePath}' leaves the data folder.", nameof(relativePath));
        var kept = parts.Where(p => p != ".").ToArray();
        if (kept.Length == 0) throw new ArgumentException($"'{relativePath}' names no file.", nameof(relativePath));
        return string.Join('/', kept);
    }
}
