using Trivora.Platform;

namespace Trivora.QuestionBank;

/// <summary>
/// The one reader of the game's tables: the downloaded copy when there is one, else the shipped
/// asset, parsed whole on every call (no cache) into rows of typed cells.
/// </summary>
public static class CSVReader
{
    /// <summary>Reference form of the record pattern (multi-line mode). The reader implements it by hand.</summary>
    public const string LINE_SPLIT_RE = @"^([^""\r\n]*(?:(?:""[^""]*"")*[^""\r\n]*))*";

    /// <summary>Reference form of the field separator: a comma with an even number of quotes after it in the record.</summary>
    public const string SPLIT_RE = @",(?=(?:[^""]*""[^""]*"")*(?![^""]*""))";

    /// <summary>Characters trimmed from both ends of a field value: the double quote alone.</summary>
    public const string TRIM_CHARS = "\"";

    /// <summary>Reads a table by its bare name ("main", "topics") through the current engine's services.</summary>
    public static List<CsvRow> Read(string file)
    {
        var services = Engine.Current.Services;
        return Read(file, services.Files, services.Assets);
    }

    /// <summary>Reads a table: the downloaded file + ".csv" wins over the shipped asset "Data/" + file.</summary>
    /// <exception cref="MissingTableException">Neither copy exists.</exception>
    public static List<CsvRow> Read(string file, IFileStore files, IAssets assets) => Parse(Load(file, files, assets));

    /// <summary>The text of a table as <see cref="Read(string, IFileStore, IAssets)"/> finds it.</summary>
    public static string Load(string file, IFileStore files, IAssets assets)
    {
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(assets);
        RequireBareName(file);
        string path = file + ".csv";
        return files.Exists(path) ? WithoutBom(files.ReadAllText(path)) : LoadShipped(file, assets);
    }

    /// <summary>The text of the table shipped with the game, "Data/" + file, ignoring any downloaded copy.</summary>
    /// <exception cref="MissingTableException">The game ships no such table.</exception>
    public static string LoadShipped(string file, IAssets assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        RequireBareName(file);
        return WithoutBom(assets.ReadText("Data/" + file) ?? throw new MissingTableException(file));
    }

    // Table names are bare names; anything that could point elsewhere is refused outright.
    static void RequireBareName(string file)
    {
        if (string.IsNullOrEmpty(file) || file.AsSpan().IndexOfAny("/\\\0:") >= 0 || file is "." or "..")
            throw new ArgumentException($"not a bare table name: \"{file}\"", nameof(file));
    }

    static string WithoutBom(string text) => text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;

    /// <summary>Parses a whole table. A header alone, or no text, gives no rows.</summary>
    public static List<CsvRow> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var sink = new RowSink();
        CsvScanner.Scan(text, ref sink);
        return sink.Rows;
    }

    /// <summary>Parses a whole table keeping every record with its line, raw fields and values.</summary>
    public static CsvDocument ParseDocument(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var sink = new DocumentSink();
        CsvScanner.Scan(text, ref sink);
        return new CsvDocument(sink.Header!, sink.Records);
    }
}
