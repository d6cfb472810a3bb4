using System.Text;

namespace Trivora.Desktop.Fonts;

/// <summary>One file inside a resource bundle: its path and where its bytes lie.</summary>
public readonly record struct BundleEntry(string Path, int Offset, int Size);

/// <summary>
/// Reads the one manifest resource a font package's assembly carries: an Int32 index length, then
/// the index (Int32 version 2, Int32 count, and per file a length-prefixed UTF-8 path, Int32 offset
/// and Int32 size), then the files, their offsets counting from the first byte after the index.
/// </summary>
public static class FontResources
{
    public const string ResourceName = "!AvaloniaResources";
    public const string RegularPath = "/Assets/Inter-Regular.ttf";
    public const string BoldPath = "/Assets/Inter-Bold.ttf";

    /// <summary>The entries of a bundle; throws <see cref="InvalidDataException"/> on a damaged index.</summary>
    public static IReadOnlyList<BundleEntry> ReadIndex(byte[] bundle, out int dataStart)
    {
        try
        {
            using var reader = new BinaryReader(new MemoryStream(bundle, writable: false), Encoding.UTF8);
            int indexLength = reader.ReadInt32();
            dataStart = checked(4 + indexLength);
            if (indexLength < 8 || dataStart > bundle.Length) throw new InvalidDataException($"index length {indexLength} does not fit the {bundle.Length}-byte bundle");
            int version = reader.ReadInt32();
            if (version != 2) throw new InvalidDataException($"index version {version}, expected 2");
            int count = reader.ReadInt32();
            if (count < 0 || count > indexLength) throw new InvalidDataException($"entry count {count} is impossible");
            var entries = new List<BundleEntry>(count);
            for (int i = 0; i < count; i++)
            {
                string path = reader.ReadString();
                int offset = reader.ReadInt32(), size = reader.ReadInt32();
                if (reader.BaseStream.Position > dataStart) throw new InvalidDataException("the index runs past its stated length");
                if (offset < 0 || size < 0 || (long)dataStart + offset + size > bundle.Length)
                    throw new InvalidDataException($"'{path}' lies outside the bundle");
                entries.Add(new BundleEntry(path, offset, size));
            }
            return entries;
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException("the index ends early", e);
        }
    }

    /// <summary>The bytes of the file at <paramref name="path"/>, or null when the bundle has none.</summary>
    public static byte[]? Extract(byte[] bundle, string path)
    {
        var entries = ReadIndex(bundle, out int dataStart);
        foreach (var e in entries)
            if (string.Equals(e.Path, path, StringComparison.Ordinal))
                return bundle.AsSpan(dataStart + e.Offset, e.Size).ToArray();
        return null;
    }

    /// <summary>The shipped font bundle from the font package's assembly.</summary>
    public static byte[] LoadPackagedBundle()
    {
        var assembly = System.Reflection.Assembly.Load(new System.Reflection.AssemblyName("Avalonia.Fonts.Inter"));
        using var stream = assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidDataException($"{assembly.GetName().Name} carries no {ResourceName} resource");
        // Read once into an array of its size (a growing copy would make the bundle several times over).
        var bundle = new byte[checked((int)stream.Length)];
        unsafe
        {
            // The resource is the assembly's file mapped read-only: once copied, its pages need not
            // stay resident for the session (2 MB); they would be read from the file again.
            byte* mapped = stream is UnmanagedMemoryStream m ? m.PositionPointer : null;
            stream.ReadExactly(bundle);
            if (mapped != null) Platform.NativeHeap.Discard(mapped, (nuint)bundle.Length);
        }
        return bundle;
    }
}
