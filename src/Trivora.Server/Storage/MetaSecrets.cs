using System.Buffers.Binary;
using System.Globalization;

namespace Trivora.Server.Storage;

/// <summary>A secret kept in the meta table, which holds numbers only: as 64-bit words under
/// "NAME.0", "NAME.1", … . Both stores keep it the same way.</summary>
internal static class MetaSecrets
{
    public static string[] Keys(string name, int length)
    {
        if (length <= 0 || length % 8 != 0)
            throw new ArgumentException("A kept secret is a whole number of 64-bit words.", nameof(length));
        return [.. Enumerable.Range(0, length / 8).Select(i => name + "." + i.ToString(CultureInfo.InvariantCulture))];
    }

    public static long[] Words(byte[] secret)
    {
        var words = new long[secret.Length / 8];
        for (int i = 0; i < words.Length; i++)
            words[i] = BinaryPrimitives.ReadInt64BigEndian(secret.AsSpan(i * 8, 8));
        return words;
    }

    public static byte[] Bytes(IReadOnlyList<long> words)
    {
        var secret = new byte[words.Count * 8];
        for (int i = 0; i < words.Count; i++)
            BinaryPrimitives.WriteInt64BigEndian(secret.AsSpan(i * 8, 8), words[i]);
        return secret;
    }
}
