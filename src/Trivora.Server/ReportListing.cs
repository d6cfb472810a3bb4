using System.Globalization;
using System.Text;
using Trivora.Server.Bank;
using Trivora.Server.Http;
using Trivora.Server.Storage;

namespace Trivora.Server;

/// <summary>The players' reports of questions as the bank's keepers read them: one entry per
/// question with its text from the published bank, most reported first, and each report's reason
/// and times. Players are left out: the keepers need the question, not who sent it.</summary>
internal static class ReportListing
{
    /// <summary>A reported question; <see cref="Text"/> is null when the published bank no longer holds it.</summary>
    public sealed record Entry(string Table, int QuestionId, string? Text, IReadOnlyList<QuestionReport> Reports);

    /// <summary>UTC with its "Z", as the import command prints the publish time.</summary>
    private const string TimeFormat = "u";

    public static List<Entry> Group(IEnumerable<QuestionReport> reports, BankQuestions questions) =>
    [
        .. reports
            .GroupBy(r => (r.Table, r.QuestionId))
            .Select(g => new Entry(g.Key.Table, g.Key.QuestionId, questions.Text(g.Key.Table, g.Key.QuestionId),
                [.. g.OrderByDescending(r => r.ReportedAt).ThenBy(r => r.Reason)]))
            .OrderByDescending(e => e.Reports.Count)
            .ThenBy(e => Array.IndexOf(GameRules.ReportTables, e.Table))
            .ThenBy(e => e.QuestionId),
    ];

    public static void WriteText(IReadOnlyList<Entry> entries, TextWriter output)
    {
        if (entries.Count == 0)
        {
            output.WriteLine("No reports.");
            return;
        }
        int width = GameRules.ReportReasons.Max(r => r.Length);
        foreach (var entry in entries)
        {
            string count = entry.Reports.Count == 1 ? "1 report" : $"{entry.Reports.Count} reports";
            output.WriteLine(Invariant($"{entry.Table} {entry.QuestionId}, {count}: {entry.Text ?? "(no longer in the published bank)"}"));
            foreach (var report in entry.Reports)
            {
                string bank = report.BankUpdatedAt is { } at ? "  bank of " + Time(at) : "";
                output.WriteLine($"  {Time(report.ReportedAt)}  {GameRules.ReportReasonName(report.Reason).PadRight(width)}{bank}".TrimEnd());
            }
        }
    }

    /// <summary>One line per report, the question's count on each; fields quoted where they need it
    /// and lines ending in CR LF, so any spreadsheet or CSV reader takes it as written.</summary>
    public static void WriteCsv(IReadOnlyList<Entry> entries, TextWriter output)
    {
        output.Write("table,question_id,question,reports,reason,reported_at,bank_updated_at\r\n");
        var line = new StringBuilder();
        foreach (var entry in entries)
        {
            foreach (var report in entry.Reports)
            {
                line.Clear();
                Field(line, entry.Table).Append(',');
                Field(line, Invariant($"{entry.QuestionId}")).Append(',');
                Field(line, entry.Text ?? "").Append(',');
                Field(line, Invariant($"{entry.Reports.Count}")).Append(',');
                Field(line, GameRules.ReportReasonName(report.Reason)).Append(',');
                Field(line, Time(report.ReportedAt)).Append(',');
                Field(line, report.BankUpdatedAt is { } at ? Time(at) : "");
                output.Write(line.Append("\r\n"));
            }
        }
    }

    /// <summary>A field as written, or quoted with its quotes doubled when it holds a comma, a quote or a line break.</summary>
    private static StringBuilder Field(StringBuilder line, string value) =>
        value.AsSpan().IndexOfAny(",\"\r\n") < 0
            ? line.Append(value)
            : line.Append('"').Append(value.Replace("\"", "\"\"", StringComparison.Ordinal)).Append('"');

    private static string Time(DateTimeOffset at) => at.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture);

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private static readonly string[] SinceFormats =
    [
        "yyyy-MM-dd", "yyyy-MM-dd HH:mm", "yyyy-MM-dd HH:mm:ss", "yyyy-MM-dd'T'HH:mm", "yyyy-MM-dd'T'HH:mm:ss",
        "yyyy-MM-dd HH:mm:ssK", "yyyy-MM-dd'T'HH:mm:ssK", "yyyy-MM-dd'T'HH:mmK",
    ];

    /// <summary>A date, or a date and time, in UTC unless it names its offset, like the times listed.</summary>
    public static DateTimeOffset ParseSince(string text) =>
        DateTimeOffset.TryParseExact(text, SinceFormats, CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var since)
            ? since
            : throw new ArgumentException("--since needs a date, yyyy-MM-dd, or a date and time, yyyy-MM-dd HH:mm[:ss] (UTC unless an offset is given)");
}
