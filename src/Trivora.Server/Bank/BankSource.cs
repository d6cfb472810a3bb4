using System.Reflection;
using Trivora.Server.Http;

namespace Trivora.Server.Bank;

/// <summary>The texts of one bank as found: the five tables, an optional picture description table,
/// and JPEGs supplied for some picture ids.</summary>
public sealed record BankSource(
    IReadOnlyDictionary<string, string> Tables,
    string? ImagesTable,
    IReadOnlyDictionary<int, byte[]> SuppliedPictures)
{
    /// <summary>The five tables in the order they travel to the game.</summary>
    public static readonly string[] TableNames = [.. Trivora.QuestionBank.BankLint.Layouts.Select(l => l.Key)];

    public const int MaxSuppliedPicture = 8 * 1024 * 1024;

    /// <summary>Reads DIR/name.csv for the five tables, DIR/images.csv and DIR/images/ID.jpg.</summary>
    /// <remarks>Only file names of our own making are opened: a picture file counts only when its
    /// whole name is decimal digits and ".jpg".</remarks>
    public static BankSource FromFolder(string folder)
    {
        var tables = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in TableNames)
        {
            var path = Path.Combine(folder, name + ".csv");
            if (File.Exists(path))
                tables[name] = File.ReadAllText(path);
        }
        var imagesPath = Path.Combine(folder, "images.csv");
        string? images = File.Exists(imagesPath) ? File.ReadAllText(imagesPath) : null;
        var supplied = new Dictionary<int, byte[]>();
        var pictureFolder = Path.Combine(folder, "images");
        if (Directory.Exists(pictureFolder))
        {
            foreach (var file in Directory.EnumerateFiles(pictureFolder, "*.jpg"))
            {
                if (GameRules.TryPictureId(Path.GetFileNameWithoutExtension(file), out int id) && new FileInfo(file).Length <= MaxSuppliedPicture)
                    supplied[id] = File.ReadAllBytes(file);
            }
        }
        return new BankSource(tables, images, supplied);
    }
}

/// <summary>The tables shipped inside the game library, published when a database is new.</summary>
public static class ShippedBank
{
    public static BankSource? Load()
    {
        var assembly = typeof(Trivora.Platform.GameSettings).Assembly;
        var tables = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in BankSource.TableNames)
        {
            if (Read(assembly, "Data/" + name) is { } text)
                tables[name] = text;
        }
        if (tables.Count == 0)
            return null;
        return new BankSource(tables, Read(assembly, "Data/images"), new Dictionary<int, byte[]>());
    }

    private static string? Read(Assembly assembly, string resource)
    {
        using var stream = assembly.GetManifestResourceStream(resource);
        if (stream is null)
            return null;
        using var reader = new StreamReader(stream, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
