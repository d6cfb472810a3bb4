namespace Trivora.Server.Pictures;

/// <summary>What one picture shows: a figure kind, a caption and the figure's items.</summary>
public sealed record FigureDescription(string Kind, string Title, IReadOnlyList<string> Items)
{
    public static readonly string[] Kinds = [.. FigureKinds.All.Select(k => k.Name)];

    /// <summary>The rows of an images.csv, keyed by id; faults go to <paramref name="problems"/>.</summary>
    internal static Dictionary<int, FigureDescription> ParseTable(string? text, List<(int Id, string Question)> wanted, List<string> problems)
    {
        var figures = new Dictionary<int, FigureDescription>();
        if (text is null)
            return figures;
        var known = wanted.Select(w => w.Id).ToHashSet();
        var records = Bank.CsvRecords.Records(text);
        if (records.Count == 0)
            return figures;
        var header = Bank.CsvRecords.Fields(records[0]);
        int id = header.IndexOf("Id"), kind = header.IndexOf("Kind"), title = header.IndexOf("Title"), data = header.IndexOf("Data");
        if (id < 0 || kind < 0 || data < 0)
        {
            problems.Add("images.csv: header must hold Id, Kind, Title, Data");
            return figures;
        }
        for (int r = 1; r < records.Count; r++)
        {
            var fields = Bank.CsvRecords.Fields(records[r]);
            if (fields[0].Length == 0)
                continue;
            string Cell(int i) => i >= 0 && i < fields.Count ? Unquote(fields[i]) : "";
            string where = $"images.csv record {r + 1}";
            if (!Bank.CsvRecords.TryInt(Cell(id), out int pictureId))
            {
                problems.Add($"{where}: Id is not an integer");
                continue;
            }
            if (!known.Contains(pictureId))
                problems.Add($"{where}: Id {pictureId} is neither an image question nor a case header");
            var figure = new FigureDescription(Cell(kind).Trim(), Cell(title), Cell(data).Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
            if (figure.Check() is { } fault)
                problems.Add($"{where}: {fault}");
            else if (!figures.TryAdd(pictureId, figure))
                problems.Add($"{where}: Id {pictureId} appears twice");
        }
        return figures;
    }

    private static string Unquote(string field)
    {
        if (field.Length >= 2 && field[0] == '"' && field[^1] == '"')
            return field[1..^1].Replace("\"\"", "\"", StringComparison.Ordinal);
        return field;
    }

    /// <summary>Null when the items fit the kind's grammar, else what is wrong.</summary>
    public string? Check()
    {
        if (FigureKinds.Find(Kind) is not { } kind)
            return $"unknown kind \"{Kind}\"";
        if (Items.Count == 0 && kind.NeedsItems)
            return "no data";
        return kind.Check(Items);
    }

    /// <summary>A picture for a question the bank describes no figure for.</summary>
    /// <remarks>Without a description we cannot know the data, and an invented chart, flag or marker
    /// would mislead: a question about places gets the bare world map, any other its own words on
    /// the card. A real figure comes from a row of images.csv.</remarks>
    public static FigureDescription FromQuestion(string question)
    {
        string text = question.Replace("[]", " ", StringComparison.Ordinal).Trim();
        string lower = text.ToLowerInvariant();
        if (Has(lower, " map", "map ", "country", "countries", "continent", "ocean", "located", "location"))
            return new FigureDescription("map", "", []);
        return new FigureDescription("card", text, []);
    }

    private static bool Has(string text, params string[] keys) => keys.Any(k => text.Contains(k, StringComparison.Ordinal));
}
