using System.Collections.Concurrent;
using System.Reflection;

namespace Trivora.Platform;

/// <summary>
/// Text assets carried as manifest resources, named by their path ("Data/main"). Assets never
/// change while the game runs, so each text is decoded once and kept.
/// </summary>
public sealed class EmbeddedAssets : IAssets
{
    private readonly Assembly m_assembly;
    private readonly ConcurrentDictionary<string, string?> m_cache = new(StringComparer.Ordinal);

    /// <param name="assembly">Where the resources live; the game library itself when null.</param>
    public EmbeddedAssets(Assembly? assembly = null) => m_assembly = assembly ?? typeof(Engine).Assembly;

    public string? ReadText(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return m_cache.GetOrAdd(path, Load);
    }

    private string? Load(string path)
    {
        using Stream? stream = m_assembly.GetManifestResourceStream(path);
        if (stream is null)
            return null;
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return AtomicFile.DecodeUtf8(buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }
}
