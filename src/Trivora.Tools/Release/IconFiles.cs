using System.Buffers.Binary;
using System.Text;

namespace Trivora.Tools.Release;

/// <summary>One square picture of an icon, as PNG bytes.</summary>
public sealed record IconImage(int Size, byte[] Png);

/// <summary>
/// The system icon files made from the game's painted icon: a Windows .ico for the executable and a
/// macOS .icns for the app bundle. Both hold PNG pictures, which every Windows since Vista and every
/// macOS since 10.7 reads.
/// </summary>
public static class IconFiles
{
    /// <summary>The sizes a Windows icon carries: the small ones for lists and title bars, 256 for large views.</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The sizes a macOS icon carries, each under the types the system looks for (1× and 2×).</summary>
    public static readonly int[] IcnsSizes = [16, 32, 64, 128, 256, 512, 1024];

    // macOS icon types that hold PNG data, by pixel size; a size serves as 1× of one point size
    // and 2× of the half (ic11 is 16 pt at 2×, that is 32 pixels).
    static readonly (string type, int size)[] s_icnsTypes =
    [
        ("icp4", 16), ("icp5", 32), ("ic11", 32), ("ic12", 64), ("ic07", 128),
        ("ic13", 256), ("ic08", 256), ("ic14", 512), ("ic09", 512), ("ic10", 1024),
    ];

    /// <summary>An .ico file: the 6-byte header, one 16-byte entry per picture, then the pictures.</summary>
    public static byte[] Ico(IReadOnlyList<IconImage> images)
    {
        ArgumentNullException.ThrowIfNull(images);
        if (images.Count is 0 or > ushort.MaxValue) throw new ArgumentException("an icon holds 1 to 65535 pictures", nameof(images));
        using var ico = new MemoryStream();
        Span<byte> header = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(header[2..], 1); // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], (ushort)images.Count);
        ico.Write(header);

        int offset = 6 + 16 * images.Count;
        Span<byte> entry = stackalloc byte[16];
        foreach (var image in images)
        {
            if (image.Size is < 1 or > 256) throw new ArgumentException($"an .ico picture is 1 to 256 pixels, not {image.Size}", nameof(images));
            entry.Clear();
            entry[0] = (byte)(image.Size == 256 ? 0 : image.Size); // 0 stands for 256
            entry[1] = entry[0];
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);  // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(entry[8..], image.Png.Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry[12..], offset);
            ico.Write(entry);
            offset += image.Png.Length;
        }
        foreach (var image in images) ico.Write(image.Png);
        return ico.ToArray();
    }

    /// <summary>
    /// An .icns file: "icns" and the file's length, then per element its four-letter type, its
    /// length (counting these 8 bytes) and its PNG, all numbers big-endian.
    /// </summary>
    public static byte[] Icns(IReadOnlyList<IconImage> images)
    {
        ArgumentNullException.ThrowIfNull(images);
        var bySize = images.ToDictionary(i => i.Size, i => i.Png);
        var missing = s_icnsTypes.Select(t => t.size).Where(size => !bySize.ContainsKey(size)).Distinct().ToList();
        if (missing.Count > 0) throw new ArgumentException("an .icns needs pictures of " + string.Join(", ", missing) + " pixels", nameof(images));

        using var icns = new MemoryStream();
        Span<byte> word = stackalloc byte[4];
        icns.Write(Encoding.ASCII.GetBytes("icns"));
        icns.Write(word); // the length, filled in at the end
        foreach (var (type, size) in s_icnsTypes)
        {
            var png = bySize[size];
            icns.Write(Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteInt32BigEndian(word, checked(8 + png.Length));
            icns.Write(word);
            icns.Write(png);
        }
        var bytes = icns.ToArray();
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), bytes.Length);
        return bytes;
    }
}
