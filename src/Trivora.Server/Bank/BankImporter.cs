using System.Globalization;
using Trivora.Server.Pictures;
using Trivora.Server.Storage;

namespace Trivora.Server.Bank;

/// <summary>The outcome of checking a bank: either a bank ready to publish, or the problems found.</summary>
public sealed record ImportResult(PublishedBank? Bank, IReadOnlyList<string> Problems, int DrawnPictures, int SuppliedPictures);

/// <summary>Checks a bank, lays its rows out as the game writes them, and makes its pictures.</summary>
public static class BankImporter
{
    private static readonly string[][] Required =
    [
        ["ID", "Name"],
        ["Question id", "Topic id", "Question", "Answer 1", "Answer 2", "Answer 3", "Answer 4", "Correct Answer", "Difficulty"],
        ["Question id", "Category ID", "Question", "Answer 1", "Answer 2", "Answer 3", "Answer 4", "Correct Answers", "Difficulty"],
        ["Question id", "Category ID", "Question", "Answer 1", "Answer 2", "Answer 3", "Answer 4", "Answer 5", "Correct Answer", "Difficulty"],
        ["Question id", "Category ID", "Question", "Option 1", "Option 2", "Option 3", "Option 4", "Option 5", "Label 1", "Label 2", "Answer 1", "Answer 2", "Difficulty"],
    ];

    public static ImportResult Prepare(BankSource source)
    {
        var problems = new List<string>();
        problems.AddRange(BankChecks.Lint(source));
        var tables = new List<IReadOnlyList<string>>();
        var parsed = new List<List<Dictionary<string, string>>>();
        for (int t = 0; t < BankSource.TableNames.Length; t++)
        {
            string name = BankSource.TableNames[t];
            if (!source.Tables.TryGetValue(name, out var text))
            {
                problems.Add($"{name}.csv: missing");
                tables.Add([]);
                parsed.Add([]);
                continue;
            }
            var (rows, values) = Layout(name, text, BankSource.Columns[t], Required[t], problems);
            tables.Add(rows);
            parsed.Add(values);
        }
        var wanted = PictureIds(parsed[1]);
        var specs = PictureSpec.ParseTable(source.ImagesTable, wanted, problems);
        if (problems.Count > 0)
            return new ImportResult(null, problems.Distinct().ToList(), 0, 0);

        var pictures = new Dictionary<int, byte[]>();
        int drawn = 0, supplied = 0;
        foreach (var (id, question) in wanted)
        {
            if (source.SuppliedPictures.TryGetValue(id, out var jpeg) && IsJpeg(jpeg))
            {
                pictures[id] = jpeg;
                supplied++;
                continue;
            }
            var spec = specs.TryGetValue(id, out var given) ? given : PictureSpec.FromQuestion(question);
            pictures[id] = PictureRenderer.Render(spec);
            drawn++;
        }
        return new ImportResult(new PublishedBank(tables, pictures), [], drawn, supplied);
    }

    /// <summary>Rows in the game's column order; a table already in that order passes unchanged.</summary>
    private static (List<string> Rows, List<Dictionary<string, string>> Values) Layout(
        string name, string text, string[] columns, string[] required, List<string> problems)
    {
        var cutShort = new List<int>();
        var records = CsvRecords.Records(text, cutShort);
        var rows = new List<string>();
        var values = new List<Dictionary<string, string>>();
        if (records.Count == 0)
        {
            problems.Add($"{name}.csv: no header line");
            return (rows, values);
        }
        var header = CsvRecords.Fields(records[0]);
        foreach (var column in required)
        {
            if (!header.Contains(column))
                problems.Add($"{name}.csv: column \"{column}\" missing");
        }
        // The rightmost column of a name is the one the game reads.
        var at = columns.Select(c => header.LastIndexOf(c)).ToArray();
        bool sameOrder = header.SequenceEqual(columns);
        var ids = new HashSet<int>();
        for (int r = 1; r < records.Count; r++)
        {
            var record = records[r];
            var fields = CsvRecords.Fields(record);
            if (fields[0].Length == 0)
                continue; // the game skips these records too
            string where = $"{name}.csv record {r + 1}";
            if (record.Contains("[|]", StringComparison.Ordinal))
                problems.Add($"{where}: holds \"[|]\", which separates the pieces of the question data");
            if (cutShort.Contains(r))
                problems.Add($"{where}: a double quote without its closing quote drops the rest of the line");
            var cells = new Dictionary<string, string>(StringComparer.Ordinal);
            for (int j = 0; j < header.Count && j < fields.Count; j++)
                cells[header[j]] = CsvRecords.Value(fields[j]);
            values.Add(cells);
            string idColumn = columns[0];
            if (!cells.TryGetValue(idColumn, out var idText) || !CsvRecords.TryInt(idText, out int id))
                problems.Add($"{where}: \"{idColumn}\" is not an integer");
            else if (!ids.Add(id))
                problems.Add($"{where}: \"{idColumn}\" {id} appears twice");
            rows.Add(sameOrder ? record : string.Join(',', at.Select(i => i >= 0 && i < fields.Count ? fields[i] : "")));
        }
        return (rows, values);
    }

    /// <summary>Image questions (question text holding "[]") and case headers (no answers) get a picture.</summary>
    private static List<(int Id, string Question)> PictureIds(List<Dictionary<string, string>> mainRows)
    {
        var ids = new List<(int, string)>();
        var seen = new HashSet<int>();
        foreach (var row in mainRows)
        {
            if (!row.TryGetValue("Question id", out var idText) || !CsvRecords.TryInt(idText, out int id) || id < 0)
                continue;
            string question = row.GetValueOrDefault("Question", "");
            bool caseHeader = Enumerable.Range(1, 4).All(i => row.GetValueOrDefault("Answer " + i, "").Length == 0);
            if (!caseHeader && !question.Contains("[]", StringComparison.Ordinal))
                continue;
            if (seen.Add(id))
                ids.Add((id, question));
        }
        return ids;
    }

    private static bool IsJpeg(byte[] bytes) => bytes.Length > 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF;

    internal static string Describe(ImportResult result) => result.Bank is { } bank
        ? string.Create(CultureInfo.InvariantCulture,
            $"{bank.Tables[0].Count} topics, {bank.Tables[1].Count} main, {bank.Tables[2].Count} combination, {bank.Tables[3].Count} options, {bank.Tables[4].Count} slots; {result.DrawnPictures} pictures drawn, {result.SuppliedPictures} supplied")
        : $"{result.Problems.Count} problems";
}
