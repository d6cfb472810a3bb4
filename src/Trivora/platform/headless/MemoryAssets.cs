using System.Reflection;
using System.Text;

namespace Trivora.Platform;

/// <summary>
/// Read-only text assets from a dictionary (path to text), falling back, when asked, to the
/// tables embedded in the game's assembly (manifest resource "Data/main" for the path "Data/main"),
/// read as UTF-8 without the byte-order mark.
/// </summary>
public sealed class MemoryAssets : IAssets
{
    readonly Dictionary<string, string> m_texts = new(StringComparer.Ordinal);
    readonly Assembly? m_embedded;

    /// <param name="fallBackToEmbedded">Also serve the assets shipped inside the game's assembly.</param>
    public MemoryAssets(bool fallBackToEmbedded = false) : this(fallBackToEmbedded ? typeof(Engine).Assembly : null) { }

    /// <param name="embedded">The assembly whose manifest resources serve paths missing from <see cref="Texts"/>.</param>
    public MemoryAssets(Assembly? embedded) => m_embedded = embedded;

    /// <summary>The assets served before the embedded ones (path to text).</summary>
    public Dictionary<string, string> Texts => m_texts;

    public string? ReadText(string path)
    {
        lock (m_texts)
            if (m_texts.TryGetValue(path, out var text)) return text;
        if (m_embedded is null) return null;
        using var stream = m_embedded.GetManifestResourceStream(path);
        return stream is null ? null : ReadUtf8(stream);
    }

    // The byte-order mark some editors put in front of a table is not part of its text.
    internal static string ReadUtf8(Stream stream)
    {
        using var reader = new StreamReader(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false), detectEncodingFromByteOrderMarks: false);
        var text = reader.ReadToEnd();
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }
}
