using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Xml.Linq;
using Trivora.Platform;
using Trivora.Tools;
using Trivora.Tools.Release;

namespace Trivora.Tests.Tools;

public sealed class ReleaseCommandTests : IDisposable
{
    readonly string m_dir = Directory.CreateTempSubdirectory("trivora-release-").FullName;

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    static (int Code, string Out, string Err) Run(params string[] args) => ToolRun.Run(args);

    /// <summary>Reads a PNG back the long way: every chunk's CRC, the header, and the inflated rows.</summary>
    static (int Width, int Height, byte[] Rgba) DecodePng(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int width = 0, height = 0;
        var idat = new MemoryStream();
        var types = new List<string>();
        for (int at = 8; at < png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var typeAndData = png.AsSpan(at + 4, 4 + length);
            Assert.Equal(BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length)), PngFile.Crc32(typeAndData));
            string type = Encoding.ASCII.GetString(typeAndData[..4]);
            types.Add(type);
            var data = typeAndData[4..];
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, data[8..].ToArray());
            }
            if (type == "IDAT") idat.Write(data);
            at += 12 + length;
        }
        Assert.Equal(["IHDR", "IDAT", "IEND"], types);
        idat.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
        var rows = raw.ToArray();
        Assert.Equal(height * (1 + 4 * width), rows.Length);
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            Assert.Equal(0, rows[y * (1 + 4 * width)]);
            rows.AsSpan(y * (1 + 4 * width) + 1, 4 * width).CopyTo(rgba.AsSpan(y * 4 * width));
        }
        return (width, height, rgba);
    }

    [Fact]
    public void PngKeepsEveryPixelAndRefusesAWrongBuffer()
    {
        // Three columns, two rows, with clear and half-clear pixels: nothing is premultiplied or lost.
        byte[] pixels = [255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 0, 10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 110, 1];
        var (w, h, back) = DecodePng(PngFile.Encode(3, 2, pixels));
        Assert.Equal((3, 2), (w, h));
        Assert.Equal(pixels, back);
        Assert.Throws<ArgumentException>(() => PngFile.Encode(3, 3, pixels));
        Assert.Equal(0xCBF43926u, PngFile.Crc32("123456789"u8)); // the check value of CRC-32
    }

    [Fact]
    public void IconsCommandWritesAnIcoAndAnIcnsOfTheGamesIcon()
    {
        var (code, _, error) = Run("release", "icons", m_dir);
        Assert.Equal(0, code);
        Assert.Equal("", error);

        var png = DecodePng(File.ReadAllBytes(Path.Combine(m_dir, ReleaseCommand.PngName)));
        Assert.Equal((256, 256), (png.Width, png.Height));
        // The painted icon: opaque in the middle, clear in the rounded corner.
        Assert.Equal(255, png.Rgba[(128 * 256 + 128) * 4 + 3]);
        Assert.Equal(0, png.Rgba[3]);

        // .ico: header, then per picture its size (0 for 256), 32 bits, its length and where it starts.
        var ico = File.ReadAllBytes(Path.Combine(m_dir, ReleaseCommand.IcoName));
        Assert.Equal(new byte[] { 0, 0, 1, 0 }, ico[..4]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(IconFiles.IcoSizes.Length, count);
        int end = 6 + 16 * count;
        for (int i = 0; i < count; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            int size = entry[0] == 0 ? 256 : entry[0];
            Assert.Equal(IconFiles.IcoSizes[i], size);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]));
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(end, offset);
            Assert.Equal((size, size), DecodePng(ico[offset..(offset + length)]) is var p ? (p.Width, p.Height) : default);
            end += length;
        }
        Assert.Equal(ico.Length, end);

        // .icns: its own length, then elements that tile the file exactly, each a PNG of its type's size.
        var icns = File.ReadAllBytes(Path.Combine(m_dir, ReleaseCommand.IcnsName));
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var expected = new Dictionary<string, int>
        {
            ["icp4"] = 16,
            ["icp5"] = 32,
            ["ic11"] = 32,
            ["ic12"] = 64,
            ["ic07"] = 128,
            ["ic13"] = 256,
            ["ic08"] = 256,
            ["ic14"] = 512,
            ["ic09"] = 512,
            ["ic10"] = 1024,
        };
        var found = new Dictionary<string, int>();
        int at = 8;
        while (at < icns.Length)
        {
            string type = Encoding.ASCII.GetString(icns, at, 4);
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            var picture = DecodePng(icns[(at + 8)..(at + length)]);
            Assert.Equal(picture.Width, picture.Height);
            found[type] = picture.Width;
            at += length;
        }
        Assert.Equal(icns.Length, at);
        Assert.Equal(expected, found);
    }

    [Fact]
    public void IconWritersRefuseWhatTheFormatsCannotHold()
    {
        var tiny = new IconImage(16, PngFile.Encode(1, 1, [0, 0, 0, 0]));
        Assert.Throws<ArgumentException>(() => IconFiles.Ico([]));
        Assert.Throws<ArgumentException>(() => IconFiles.Ico([tiny with { Size = 512 }]));
        var error = Assert.Throws<ArgumentException>(() => IconFiles.Icns([tiny]));
        Assert.Contains("1024", error.Message);
    }

    // Headers cut down to what the reader looks at; the PE one is built below with its resources.
    public static TheoryData<string, byte[], string> Headers() => new()
    {
        { "Linux x64", Elf(0x3E), "ELF x86-64" },
        { "Linux arm64", Elf(0xB7), "ELF arm64" },
        { "macOS arm64, signed", MachO(0x0C, 0x19, 0x1D), "Mach-O arm64 signed" },
        { "macOS arm64, no signature", MachO(0x0C, 0x19, 0x32), "Mach-O arm64 unsigned" },
        { "macOS x64", MachO(0x07, 0x1D), "Mach-O x86-64 signed" },
        { "macOS universal", Universal(MachO(0x07, 0x1D), MachO(0x0C, 0x1D)), "Mach-O universal x86-64,arm64 signed" },
        { "macOS universal, one slice unsigned", Universal(MachO(0x07, 0x1D), MachO(0x0C, 0x19)), "Mach-O universal x86-64,arm64 unsigned" },
        { "universal slices past the end", [0xCA, 0xFE, 0xBA, 0xBE, 0, 0, 0, 2, 0x01, 0, 0, 0x07], "unknown" },
        { "a text file", "#!/bin/sh\necho hello\n"u8.ToArray(), "unknown" },
        { "Windows, no icon", Pe(icons: 0, group: false), "PE x86-64 icons=0" },
        { "Windows, pictures without their group", Pe(icons: 3, group: false), "PE x86-64 icons=0" },
        { "Windows, icon", Pe(icons: 7, group: true), "PE x86-64 icons=7" },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void InspectTellsFormatArchitectureAndIcon(string what, byte[] bytes, string expected)
    {
        string file = Path.Combine(m_dir, "bin");
        File.WriteAllBytes(file, bytes);
        var (code, output, _) = Run("release", "inspect", file);
        Assert.Equal(0, code);
        Assert.True(output == $"{file}: {expected}{Environment.NewLine}", what + ": " + output);
    }

    // A 64-bit Mach-O header for the CPU (0x07 Intel, 0x0C ARM) and load commands of the kinds given, 16 bytes each.
    static byte[] MachO(byte cpu, params int[] commands)
    {
        var b = new byte[32 + 16 * commands.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(b, 0xFEEDFACF);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), 0x01000000u | cpu);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), commands.Length);
        for (int i = 0; i < commands.Length; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(32 + 16 * i), commands[i]);
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(36 + 16 * i), 16);
        }
        return b;
    }

    // A universal file: the big-endian list of slices (CPU, offset), then the slices.
    static byte[] Universal(params byte[][] slices)
    {
        var header = new byte[8 + 20 * slices.Length];
        BinaryPrimitives.WriteUInt32BigEndian(header, 0xCAFEBABE);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), slices.Length);
        int offset = header.Length;
        for (int i = 0; i < slices.Length; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(8 + 20 * i), BinaryPrimitives.ReadUInt32LittleEndian(slices[i].AsSpan(4)));
            BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(16 + 20 * i), offset);
            BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(20 + 20 * i), slices[i].Length);
            offset += slices[i].Length;
        }
        return [.. header, .. slices.SelectMany(s => s)];
    }

    static byte[] Elf(byte machine)
    {
        var b = new byte[64];
        "\u007fELF"u8.CopyTo(b);
        b[4] = 2;
        b[5] = 1;
        b[18] = machine;
        return b;
    }

    // A PE32+ file with one section holding the resource tree: type 3 (icon pictures) with
    // <paramref name="icons"/> entries and, if asked, type 14 (the icon group).
    static byte[] Pe(int icons, bool group)
    {
        var b = new byte[0x400];
        b[0] = (byte)'M';
        b[1] = (byte)'Z';
        const int pe = 0x40, optional = pe + 24, optionalSize = 240, sectionTable = optional + optionalSize;
        const int rva = 0x1000, raw = 0x200;
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(0x3C), pe);
        "PE\0\0"u8.CopyTo(b.AsSpan(pe));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(pe + 4), 0x8664);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(pe + 6), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(pe + 20), optionalSize);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(optional), 0x20B);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(optional + 112 + 16), rva);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(optional + 112 + 20), 0x200);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(sectionTable + 8), 0x200);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(sectionTable + 12), rva);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(sectionTable + 16), 0x200);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(sectionTable + 20), raw);

        var root = b.AsSpan(raw);
        var types = new List<int> { 3 };
        if (group) types.Add(14);
        BinaryPrimitives.WriteUInt16LittleEndian(root[14..], (ushort)types.Count);
        const int iconDirectory = 0x40;
        for (int i = 0; i < types.Count; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(root[(16 + 8 * i)..], types[i]);
            BinaryPrimitives.WriteUInt32LittleEndian(root[(20 + 8 * i)..], 0x80000000u | (uint)(iconDirectory + 0x80 * i));
        }
        BinaryPrimitives.WriteUInt16LittleEndian(root[(iconDirectory + 14)..], (ushort)icons);
        return b;
    }

    [Fact]
    public void VersionIsTheOneTheBuildSets()
    {
        var props = XDocument.Load(Path.Combine(SourceTree.Root, "Directory.Build.props"));
        string version = props.Descendants("Version").Single().Value;
        Assert.Equal(version, AppVersion.Text);
        Assert.Equal($"trivora-tools {version}{Environment.NewLine}", Run("--version").Out);
        Assert.Contains("Version " + version, Trivora.Shell.PauseMenuLayout.CreditsText, StringComparison.Ordinal);
    }
}
