namespace Trivora.Platform;

/// <summary>
/// Pictures without pixels: decoding reads only the size from a PNG or JPEG header (anything else
/// is not a picture); <see cref="Create"/> makes a blank picture of the size asked.
/// </summary>
public sealed class FakePictures : IPictures
{
    int m_decoded;

    /// <summary>Pictures decoded so far.</summary>
    public int Decoded => Volatile.Read(ref m_decoded);

    public Task<Picture?> DecodeAsync(byte[] data)
    {
        if (!TryReadSize(data, out var width, out var height)) return Task.FromResult<Picture?>(null);
        Interlocked.Increment(ref m_decoded);
        return Task.FromResult<Picture?>(new Picture(width, height));
    }

    public Picture Create(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        return new Picture(width, height);
    }

    /// <summary>The size in a PNG header (IHDR) or a JPEG frame header (SOFn); false for anything else.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data.Length >= 24 && data[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A])
            && data.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            width = BigEndian32(data[16..]);
            height = BigEndian32(data[20..]);
            return width > 0 && height > 0;
        }
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8) return TryReadJpegSize(data, out width, out height);
        return false;
    }

    static bool TryReadJpegSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        var i = 2;
        while (i + 3 < data.Length)
        {
            if (data[i] != 0xFF)
            {
                i++;
                continue;
            }
            var marker = data[i + 1];
            // Fill bytes, and markers that stand alone without a length.
            if (marker == 0xFF)
            {
                i++;
                continue;
            }
            if (marker == 0x01 || marker is >= 0xD0 and <= 0xD8)
            {
                i += 2;
                continue;
            }
            // End of image or start of scan before any frame header: no size to find.
            if (marker is 0xD9 or 0xDA) return false;
            var length = (data[i + 2] << 8) | data[i + 3];
            if (length < 2) return false;
            var isFrame = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
            if (isFrame)
            {
                if (i + 8 >= data.Length) return false;
                height = (data[i + 5] << 8) | data[i + 6];
                width = (data[i + 7] << 8) | data[i + 8];
                return width > 0 && height > 0;
            }
            i += 2 + length;
        }
        return false;
    }

    static int BigEndian32(ReadOnlySpan<byte> b)
    {
        var v = (uint)(b[0] << 24 | b[1] << 16 | b[2] << 8 | b[3]);
        return v > int.MaxValue ? 0 : (int)v;
    }
}
