using Trivora.QuestionBank;
using Trivora.Server.Http;

namespace Trivora.Server.Bank;

/// <summary>The questions of a published bank by table name and question id, each with its text as
/// the game reads it: what a report may name, and what the report listing shows.</summary>
internal sealed class BankQuestions
{
    private readonly Dictionary<(string Table, int Id), string> _texts;

    private BankQuestions(Dictionary<(string Table, int Id), string> texts) => _texts = texts;

    public static readonly BankQuestions Empty = new([]);

    /// <summary>Reads the stored rows (the five tables in travel order) with the game's own reader
    /// under each table's header, so a quoted question reads exactly as a player saw it.</summary>
    public static BankQuestions From(IReadOnlyList<IReadOnlyList<string>> tables)
    {
        var texts = new Dictionary<(string, int), string>();
        for (int t = 0; t < tables.Count && t < BankLint.Layouts.Count; t++)
        {
            var (name, header) = BankLint.Layouts[t];
            if (!GameRules.IsReportTable(name) || tables[t].Count == 0)
                continue;
            string text = header + "," + BankLint.ExplanationColumn + "\r\n" + string.Join("\r\n", tables[t]);
            foreach (var row in CSVReader.Parse(text))
            {
                if (row.TryGetValue("Question id", out var id) && id.IsInt)
                    texts[(name, id.IntValue)] = row.TryGetValue("Question", out var question) ? question.ToText() : "";
            }
        }
        return new BankQuestions(texts);
    }

    public bool Holds(string table, int id) => _texts.ContainsKey((table, id));

    /// <summary>The question's text, or null when the bank does not hold it (any more).</summary>
    public string? Text(string table, int id) => _texts.GetValueOrDefault((table, id));
}
