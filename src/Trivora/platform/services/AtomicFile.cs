using System.Security.Cryptography;
using System.Text;

namespace Trivora.Platform;

/// <summary>
/// Whole-file replacement that a crash or a kill cannot tear: the new bytes go to a temporary file
/// in the same folder (so the rename stays on one volume), reach the disk, and are renamed over the
/// old file. Readers see the old content or the new one.
/// </summary>
internal static class AtomicFile
{
    /// <summary>UTF-8 without a byte-order mark: what every reader of ours expects.</summary>
    public static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8.GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string folder = Path.GetDirectoryName(path) ?? throw new ArgumentException("No folder in " + path, nameof(path));
        Directory.CreateDirectory(folder);
        string temp = Path.Combine(folder, Path.GetFileName(path) + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4)) + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Decodes UTF-8, dropping a leading byte-order mark; invalid bytes become U+FFFD rather than failing.</summary>
    public static string DecodeUtf8(ReadOnlySpan<byte> bytes) => Utf8.GetString(WithoutBom(bytes));

    /// <summary>A file saved by a text editor may start with a UTF-8 byte-order mark; it is not content.</summary>
    public static ReadOnlySpan<byte> WithoutBom(ReadOnlySpan<byte> bytes) => bytes.StartsWith(Bom) ? bytes[Bom.Length..] : bytes;

    public static ReadOnlyMemory<byte> WithoutBom(byte[] bytes) => bytes.AsSpan().StartsWith(Bom) ? bytes.AsMemory(Bom.Length) : bytes;

    private static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
