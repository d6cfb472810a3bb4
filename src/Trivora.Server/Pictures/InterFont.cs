using SkiaSharp;

namespace Trivora.Server.Pictures;

/// <summary>The Inter typefaces, read from the font package's assembly resource (never a system font).</summary>
internal static class InterFont
{
    private static readonly Lazy<SKTypeface> BoldFace = new(() => Load("/Assets/Inter-Bold.ttf"));
    private static readonly Lazy<SKTypeface> RegularFace = new(() => Load("/Assets/Inter-Regular.ttf"));

    public static SKTypeface Bold => BoldFace.Value;
    public static SKTypeface Regular => RegularFace.Value;

    private static SKTypeface Load(string path)
    {
        var bytes = ReadAsset(path) ?? throw new InvalidOperationException($"Font {path} is missing from the font package.");
        var data = SKData.CreateCopy(bytes);
        return SKTypeface.FromData(data) ?? throw new InvalidOperationException($"Font {path} could not be loaded.");
    }

    /// <summary>The resource is an index (Int32 length, Int32 version, Int32 count, then per entry a
    /// length-prefixed path, Int32 offset, Int32 size) followed by the files, offsets counting from
    /// the first byte after the index.</summary>
    internal static byte[]? ReadAsset(string path)
    {
        var assembly = System.Reflection.Assembly.Load(new System.Reflection.AssemblyName("Avalonia.Fonts.Inter"));
        using var stream = assembly.GetManifestResourceStream("!AvaloniaResources");
        if (stream is null)
            return null;
        using var reader = new BinaryReader(stream);
        int indexLength = reader.ReadInt32();
        long dataStart = 4 + (long)indexLength;
        reader.ReadInt32(); // version
        int count = reader.ReadInt32();
        for (int i = 0; i < count; i++)
        {
            string name = reader.ReadString();
            int offset = reader.ReadInt32();
            int size = reader.ReadInt32();
            if (name != path)
                continue;
            stream.Position = dataStart + offset;
            return reader.ReadBytes(size);
        }
        return null;
    }
}
