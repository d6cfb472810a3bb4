/*
 * Runs the release subcommands, each returning 0, 1 or 2 as the main program does. Icons paints
 * the game's icon through IconPng and packs it with IconFiles; Inspect prints what BinaryInfo
 * reads from each file; WriteNotices parses its options and drives Notices from .deps.json files
 * to one output file. File errors become a message on stderr and a 1.
 */
using Trivora.Desktop.Art;

namespace Trivora.Tools.Release;

/// <summary>
/// The release script's helpers: <c>icons DIR</c> writes the game's icon as the files each
/// platform's package needs (PNG for Linux, .ico for Windows, .icns for macOS), painted by the
/// game's own art code; <c>inspect FILE...</c> prints what each binary is built for, one line each.
/// </summary>
public static class ReleaseCommand
{
    const string Usage =
        "usage: trivora-tools release <icons DIR | inspect FILE... |\n" +
        "         notices --packages DIR --licences DIR [--extra FILE]... --out FILE DEPS.json...>";

    public const string PngName = "trivora.png", IcoName = "Trivora.ico", IcnsName = "Trivora.icns";

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        switch (args)
        {
            // icons takes exactly one folder and inspect at least one file, otherwise the usage is
            // shown; notices checks its own arguments.
            case ["icons", string dir]:
                return Icons(dir, stdout, stderr);
            case ["inspect", _, ..]:
                return Inspect(args.Skip(1), stdout, stderr);
            case ["notices", ..]:
                return WriteNotices([.. args.Skip(1)], stdout, stderr);
            default:
                stderr.WriteLine(Usage);
                return 2;
        }
    }

    /// <summary>The game's icon at <paramref name="size"/> pixels, as PNG bytes.</summary>
    public static byte[] IconPng(int size)
    {
        // The bitmap's own width and height go to the encoder, so they agree with the pixels it
        // hands over.
        var bitmap = ArtPainter.PaintIcon(ArtPainter.AppIcon, size);
        return PngFile.Encode(bitmap.Width, bitmap.Height, bitmap.ToRgba8());
    }

    static int Icons(string dir, TextWriter stdout, TextWriter stderr)
    {
        // The union holds nine sizes from 16 to 1024. Each is painted once and shared: 256, for
        // example, goes into all three files.
        var sizes = IconFiles.IcoSizes.Union(IconFiles.IcnsSizes).Order().ToList();
        // Painted before the try, so a failure in the art code is not reported as a folder that
        // cannot be written.
        var pictures = sizes.ToDictionary(size => size, size => new IconImage(size, IconPng(size)));
        try
        {
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, PngName), pictures[256].Png);
            File.WriteAllBytes(Path.Combine(dir, IcoName), IconFiles.Ico([.. IconFiles.IcoSizes.Select(s => pictures[s])]));
            File.WriteAllBytes(Path.Combine(dir, IcnsName), IconFiles.Icns([.. IconFiles.IcnsSizes.Select(s => pictures[s])]));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"trivora-tools release icons: cannot write into {dir}: {e.Message}");
            return 1;
        }
        stdout.WriteLine($"{PngName}, {IcoName} and {IcnsName} written to {dir}");
        return 0;
    }

    /// <summary>
    /// Options may come in any order, and a repeated one keeps its last value, except --extra,
    /// which adds up. Any other argument is taken as a .deps.json path.
    /// </summary>
    static int WriteNotices(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        string? packages = null, licences = null, output = null;
        var extra = new List<string>();
        var deps = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            // Moves the loop's own index past the value, so it is not read again as a path. In
            // "--out N.txt a.deps.json", Next steps i from 0 to 1 and the loop goes on at 2. With
            // nothing left it gives null, which for the three required options leads to the usage
            // text.
            string? Next() => i + 1 < args.Count ? args[++i] : null;
            switch (args[i])
            {
                case "--packages": packages = Next(); break;
                case "--licences": licences = Next(); break;
                case "--out": output = Next(); break;
                case "--extra": if (Next() is { } e) extra.Add(e); break;
                default: deps.Add(args[i]); break;
            }
        }
        if (packages is null || licences is null || output is null || deps.Count == 0)
        {
            stderr.WriteLine(Usage);
            return 2;
        }
        try
        {
            // Several publishes mostly share their packages; the pairs compare by value, so each
            // id and version is looked up once, while two versions of one package both stay.
            var shipped = deps.SelectMany(d => Notices.PackagesIn(File.ReadAllText(d)))
                .Distinct()
                .Select(p => Notices.Describe(packages, p.Id, p.Version))
                .ToList();
            // The text is complete before the file is opened, so a missing licence leaves an
            // earlier output file as it was.
            File.WriteAllText(output, Notices.Write("Trivora " + Trivora.Platform.AppVersion.Text, shipped, licences, extra));
            stdout.WriteLine($"{output}: {shipped.Count} packages");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException or System.Xml.XmlException)
        {
            stderr.WriteLine("trivora-tools release notices: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// An unreadable file sets the status to 1 but the rest are still printed. A file of unknown
    /// format is a normal line and leaves the status alone.
    /// </summary>
    static int Inspect(IEnumerable<string> files, TextWriter stdout, TextWriter stderr)
    {
        int status = 0;
        foreach (var file in files)
        {
            try
            {
                stdout.WriteLine($"{file}: {BinaryInfo.Read(File.ReadAllBytes(file))}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"trivora-tools release inspect: cannot read {file}: {e.Message}");
                status = 1;
            }
        }
        return status;
    }
}
