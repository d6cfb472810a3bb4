/*
 * Encodes a pixel array as a complete PNG in memory. Encode writes the signature and then three
 * chunks in the order the format demands: IHDR, one IDAT with all rows compressed, and IEND. Chunk
 * frames each with its length and a CRC, computed from a table built once when the class is first
 * used.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Trivora.Tools.Release;

/// <summary>Writes straight-alpha RGBA pixels as a PNG (8-bit RGBA, no filtering), the form every icon format takes.</summary>
public static class PngFile
{
    static readonly byte[] s_signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    static readonly uint[] s_crcTable = MakeCrcTable();

    /// <summary>
    /// Pixels come row by row from the top, four bytes each, with no padding: a 2 × 3 picture needs
    /// exactly 24 bytes. A size whose byte count exceeds an int throws OverflowException.
    /// </summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (rgba.Length != checked(width * height * 4))
            throw new ArgumentException($"{width} × {height} RGBA needs {width * height * 4} bytes, not {rgba.Length}", nameof(rgba));

        using var png = new MemoryStream();
        png.Write(s_signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // colour type: RGBA
        // compression, filter method and interlacing stay 0
        Chunk(png, "IHDR", header);

        using (var raw = new MemoryStream())
        {
            // Must be disposed before raw is read: closing it writes the last compressed block and
            // the zlib checksum.
            using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                int stride = width * 4;
                for (int y = 0; y < height; y++)
                {
                    z.WriteByte(0); // each row starts with its filter type: none
                    z.Write(rgba.Slice(y * stride, stride));
                }
            }
            Chunk(png, "IDAT", raw.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the CRC covers type and data. An empty IEND thus
    /// takes 12 bytes: length 0, type and CRC.
    /// </summary>
    static void Chunk(Stream png, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        png.Write(word);
    }

    /// <summary>The CRC-32 of a chunk's type and data, as PNG defines it (the zip polynomial).</summary>
    public static uint Crc32(ReadOnlySpan<byte> bytes) => Crc(0xFFFFFFFFu, bytes) ^ 0xFFFFFFFFu;

    /// <summary>
    /// Works on the running value without the inversions at start and end, so Chunk can feed type
    /// and data in turn without joining them.
    /// </summary>
    static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes) crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Entry n is the CRC step for the byte n, worked out bit by bit, so Crc needs one lookup per
    /// byte.
    /// </summary>
    static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
