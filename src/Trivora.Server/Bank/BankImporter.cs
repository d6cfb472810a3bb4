using System.Globalization;
using Trivora.QuestionBank;
using Trivora.Server.Pictures;
using Trivora.Server.Storage;

namespace Trivora.Server.Bank;

/// <summary>The outcome of checking a bank: either a bank ready to publish, or the problems found.</summary>
public sealed record ImportResult(PublishedBank? Bank, IReadOnlyList<string> Problems, int DrawnPictures, int SuppliedPictures);

/// <summary>Checks a bank with the content tool's own rules, takes its rows as written, and makes
/// its pictures.</summary>
public static class BankImporter
{
    private static readonly int PictureWorkers = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    public static ImportResult Prepare(BankSource source)
    {
        // The same rules as "trivora-tools lint": exact headers, CR LF lines, cells the loaders
        // trust, unique ids, known topics, and no text that would break the question data.
        var problems = BankLint.Check(source.Tables).Select(p => p.ToString()).ToList();
        if (problems.Count > 0)
            return new ImportResult(null, problems, 0, 0);

        var tables = new List<IReadOnlyList<string>>();
        CsvDocument? main = null;
        foreach (var name in BankSource.TableNames)
        {
            var document = CSVReader.ParseDocument(StripMark(source.Tables[name]));
            // A record passes as written: its raw fields joined again are its text, quotes and all.
            tables.Add([.. document.Records.Where(r => r.Row is not null).Select(r => string.Join(',', r.Fields))]);
            if (name == BankLint.Main)
                main = document;
        }
        var wanted = PictureIds(main!);
        var figures = FigureDescription.ParseTable(source.ImagesTable, wanted, problems);
        if (problems.Count > 0)
            return new ImportResult(null, problems, 0, 0);

        // Drawing is most of a first start's wait (the desktop's sign-in waits for it), and each
        // picture is drawn on its own, so a few are drawn at once; a few, as each holds a canvas.
        var made = new byte[wanted.Count][];
        var isSupplied = new bool[wanted.Count];
        Parallel.For(0, wanted.Count, new ParallelOptions { MaxDegreeOfParallelism = PictureWorkers }, i =>
        {
            var (id, question) = wanted[i];
            if (source.SuppliedPictures.TryGetValue(id, out var jpeg) && IsJpeg(jpeg))
            {
                made[i] = jpeg;
                isSupplied[i] = true;
                return;
            }
            var figure = figures.TryGetValue(id, out var given) ? given : FigureDescription.FromQuestion(question);
            made[i] = PictureRenderer.Render(figure);
        });
        var pictures = new Dictionary<int, byte[]>(wanted.Count);
        int supplied = 0;
        for (int i = 0; i < wanted.Count; i++)
        {
            pictures[wanted[i].Id] = made[i];
            if (isSupplied[i])
                supplied++;
        }
        return new ImportResult(new PublishedBank(tables, pictures), [], wanted.Count - supplied, supplied);
    }

    private static string StripMark(string text) => text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;

    /// <summary>Image questions (question text holding "[]") and case headers (no answers) get a picture.</summary>
    private static List<(int Id, string Question)> PictureIds(CsvDocument main)
    {
        var ids = new List<(int, string)>();
        var seen = new HashSet<int>();
        foreach (var row in main.Rows)
        {
            if (!row.TryGetValue("Question id", out var idCell) || !idCell.IsInt || idCell.IntValue < 0)
                continue;
            string question = row.TryGetValue("Question", out var q) ? q.ToString() : "";
            bool caseHeader = Enumerable.Range(1, 4).All(i => !row.TryGetValue("Answer " + i, out var a) || a.ToString().Length == 0);
            if (!caseHeader && !question.Contains("[]", StringComparison.Ordinal))
                continue;
            if (seen.Add(idCell.IntValue))
                ids.Add((idCell.IntValue, question));
        }
        return ids;
    }

    private static bool IsJpeg(byte[] bytes) => bytes.Length > 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF;

    internal static string Describe(ImportResult result) => result.Bank is { } bank
        ? string.Create(CultureInfo.InvariantCulture,
            $"{bank.Tables[0].Count} topics, {bank.Tables[1].Count} main, {bank.Tables[2].Count} combination, {bank.Tables[3].Count} options, {bank.Tables[4].Count} slots; {result.DrawnPictures} pictures drawn, {result.SuppliedPictures} supplied")
        : $"{result.Problems.Count} problems";
}
