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
        return new BankSource(tables, images, ReadPictures(Path.Combine(folder, "images")));
    }

    /// <summary>The JPEGs in a folder by picture id (FOLDER/ID.jpg); none when there is no such folder.</summary>
    /// <remarks>Only file names of our own making are opened: a picture file counts only when its
    /// whole name is decimal digits and ".jpg".</remarks>
    public static Dictionary<int, byte[]> ReadPictures(string folder)
    {
        var pictures = new Dictionary<int, byte[]>();
        if (!Directory.Exists(folder))
            return pictures;
        foreach (var file in Directory.EnumerateFiles(folder, "*.jpg"))
        {
            if (GameRules.TryPictureId(Path.GetFileNameWithoutExtension(file), out int id) && new FileInfo(file).Length <= MaxSuppliedPicture)
                pictures[id] = File.ReadAllBytes(file);
        }
        return pictures;
    }
}

/// <summary>
/// The tables shipped inside the game library, published when a database is new, with their
/// pictures. Those are drawn when the bank is made ("draw-pictures") and travel as files beside the
/// server's assembly, so a first start reads them instead of drawing them: drawing was most of the
/// wait before a new player could sign in, and the picture library then stayed loaded in the game.
/// One that is missing is drawn as for any bank.
/// </summary>
public static class ShippedBank
{
    /// <summary>Where the pictures are kept in the source tree and, beside the assembly, in a build.</summary>
    public const string PictureFolderName = "shipped-pictures";

    public static string PictureFolder => Path.Combine(AppContext.BaseDirectory, PictureFolderName);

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
        return new BankSource(tables, Read(assembly, "Data/images"), BankSource.ReadPictures(PictureFolder));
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
