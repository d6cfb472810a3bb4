using System.Buffers.Binary;

namespace Trivora.Tools.Release;

/// <summary>
/// What a package's executable or native library is built for, read from its header: the format
/// (ELF, PE, Mach-O), the processors it runs on, and for a Windows executable how many icon
/// pictures its resources carry, for a macOS one whether every slice has a code signature (Apple
/// silicon refuses to run arm64 code without one, even an ad-hoc one). A package check uses it to
/// see that each platform got its own natives, without relying on the host's tools.
/// </summary>
public sealed record BinaryInfo(string Format, IReadOnlyList<string> Architectures, int IconPictures, bool Signed = false)
{
    public override string ToString() =>
        string.Join(" ", [Format, .. Architectures.Count > 0 ? [string.Join(",", Architectures)] : Array.Empty<string>()])
        + (Format == "PE" ? $" icons={IconPictures}" : "")
        + (Format.StartsWith("Mach-O", StringComparison.Ordinal) ? (Signed ? " signed" : " unsigned") : "");

    /// <summary>Reads <paramref name="bytes"/>; an unknown or broken file gives the format "unknown".</summary>
    public static BinaryInfo Read(ReadOnlySpan<byte> bytes)
    {
        try
        {
            if (bytes.Length >= 20 && bytes[0] == 0x7F && bytes[1] == 'E' && bytes[2] == 'L' && bytes[3] == 'F')
            {
                ushort machine = bytes[5] == 2 ? BinaryPrimitives.ReadUInt16BigEndian(bytes[18..]) : BinaryPrimitives.ReadUInt16LittleEndian(bytes[18..]);
                return new("ELF", [machine switch { 0x3E => "x86-64", 0xB7 => "arm64", 0x03 => "x86", 0x28 => "arm", _ => $"machine-0x{machine:x}" }], 0);
            }
            if (bytes.Length >= 64 && bytes[0] == 'M' && bytes[1] == 'Z')
                return ReadPe(bytes);
            if (bytes.Length >= 8)
            {
                uint magic = BinaryPrimitives.ReadUInt32LittleEndian(bytes);
                if (magic is 0xFEEDFACF or 0xFEEDFACE)
                    return new("Mach-O", [MachCpu(BinaryPrimitives.ReadUInt32LittleEndian(bytes[4..]))], 0, HasCodeSignature(bytes));
                if (BinaryPrimitives.ReadUInt32BigEndian(bytes) == 0xCAFEBABE)
                {
                    // A universal binary: a big-endian list of the slices it holds, 20 bytes each.
                    int count = checked((int)BinaryPrimitives.ReadUInt32BigEndian(bytes[4..]));
                    if (count is < 1 or > 16) return s_unknown;
                    var cpus = new List<string>();
                    bool signed = true;
                    for (int i = 0; i < count; i++)
                    {
                        var slice = bytes[(8 + 20 * i)..];
                        cpus.Add(MachCpu(BinaryPrimitives.ReadUInt32BigEndian(slice)));
                        signed &= HasCodeSignature(bytes[checked((int)BinaryPrimitives.ReadUInt32BigEndian(slice[8..]))..]);
                    }
                    return new("Mach-O universal", cpus, 0, signed);
                }
            }
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException)
        {
            // A header that points outside the file: not a binary this check can vouch for.
        }
        return s_unknown;
    }

    static readonly BinaryInfo s_unknown = new("unknown", [], 0);

    // A thin Mach-O file's load commands follow its header (28 bytes, 32 for 64-bit); one of
    // kind 0x1D (LC_CODE_SIGNATURE) points at its signature.
    static bool HasCodeSignature(ReadOnlySpan<byte> macho)
    {
        bool wide = BinaryPrimitives.ReadUInt32LittleEndian(macho) == 0xFEEDFACF;
        if (!wide && BinaryPrimitives.ReadUInt32LittleEndian(macho) != 0xFEEDFACE) return false;
        int commands = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(macho[16..]));
        int at = wide ? 32 : 28;
        for (int i = 0; i < commands; i++)
        {
            uint kind = BinaryPrimitives.ReadUInt32LittleEndian(macho[at..]);
            int size = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(macho[(at + 4)..]));
            if (kind == 0x1D) return true;
            if (size < 8) return false;
            at += size;
        }
        return false;
    }

    static string MachCpu(uint cpu) => cpu switch
    {
        0x01000007 => "x86-64",
        0x0100000C => "arm64",
        7 => "x86",
        _ => $"cpu-0x{cpu:x}",
    };

    static BinaryInfo ReadPe(ReadOnlySpan<byte> b)
    {
        int pe = BinaryPrimitives.ReadInt32LittleEndian(b[0x3C..]);
        if (pe < 0 || pe + 24 > b.Length || b[pe] != 'P' || b[pe + 1] != 'E' || b[pe + 2] != 0 || b[pe + 3] != 0) return s_unknown;
        ushort machine = BinaryPrimitives.ReadUInt16LittleEndian(b[(pe + 4)..]);
        int sections = BinaryPrimitives.ReadUInt16LittleEndian(b[(pe + 6)..]);
        int optionalSize = BinaryPrimitives.ReadUInt16LittleEndian(b[(pe + 20)..]);
        int optional = pe + 24;
        ushort kind = BinaryPrimitives.ReadUInt16LittleEndian(b[optional..]);
        // The data directories follow the optional header's fixed part; the resources are the third.
        int directories = optional + (kind == 0x20B ? 112 : 96);
        uint resourceRva = BinaryPrimitives.ReadUInt32LittleEndian(b[(directories + 16)..]);
        string arch = machine switch { 0x8664 => "x86-64", 0xAA64 => "arm64", 0x14C => "x86", _ => $"machine-0x{machine:x}" };

        int icons = 0;
        int table = optional + optionalSize;
        if (resourceRva != 0)
        {
            for (int s = 0; s < sections; s++)
            {
                var section = b[(table + 40 * s)..];
                uint va = BinaryPrimitives.ReadUInt32LittleEndian(section[12..]);
                uint size = Math.Max(BinaryPrimitives.ReadUInt32LittleEndian(section[8..]), BinaryPrimitives.ReadUInt32LittleEndian(section[16..]));
                uint raw = BinaryPrimitives.ReadUInt32LittleEndian(section[20..]);
                if (resourceRva < va || resourceRva >= va + size) continue;
                int root = checked((int)(raw + (resourceRva - va)));
                icons = IconCount(b, root);
                break;
            }
        }
        return new("PE", [arch], icons);
    }

    // The resource tree's first level is the resource type: 3 holds the icon pictures, 14 the
    // group that names them. An icon counts only with its group, as Windows shows it only then.
    static int IconCount(ReadOnlySpan<byte> b, int root)
    {
        int pictures = 0;
        bool group = false;
        foreach (var (id, offset) in Entries(b, root))
        {
            if (id == 14) group = true;
            if (id == 3 && offset >= 0) pictures = Entries(b, root + offset).Count;
        }
        return group ? pictures : 0;
    }

    static List<(int id, int subdirectory)> Entries(ReadOnlySpan<byte> b, int directory)
    {
        int named = BinaryPrimitives.ReadUInt16LittleEndian(b[(directory + 12)..]);
        int numbered = BinaryPrimitives.ReadUInt16LittleEndian(b[(directory + 14)..]);
        var list = new List<(int, int)>();
        for (int i = named; i < named + numbered; i++)
        {
            var entry = b[(directory + 16 + 8 * i)..];
            int id = (int)(BinaryPrimitives.ReadUInt32LittleEndian(entry) & 0xFFFF);
            uint target = BinaryPrimitives.ReadUInt32LittleEndian(entry[4..]);
            list.Add((id, (target & 0x80000000u) != 0 ? (int)(target & 0x7FFFFFFFu) : -1));
        }
        return list;
    }
}
