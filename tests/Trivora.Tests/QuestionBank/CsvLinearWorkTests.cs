using System.Text;
using Trivora.QuestionBank;

namespace Trivora.Tests.QuestionBank;

// Adversarial tables for a naive reader (quote counting to the end of the record per comma, or a
// search for a closing quote per quote). The scanner reports every character it looks at; the
// total must stay a small multiple of the text length.
public class CsvLinearWorkTests
{
    struct CountingSink : IRecordSink
    {
        RowSink m_rows;

        public CountingSink() => m_rows = new RowSink();

        public long Visits { get; private set; }
        public readonly List<CsvRow> Rows => m_rows.Rows;
        public void Field(string text, int start, int end, bool backslash) => m_rows.Field(text, start, end, backslash);
        public void EndRecord(string text, int start, int end) => m_rows.EndRecord(text, start, end);
        public void Visit(int chars) => Visits += chars;
    }

    static string Repeat(string piece, int times) => new StringBuilder(piece.Length * times).Insert(0, piece, times).ToString();

    public static TheoryData<string, string, string[]> Tables => new()
    {
        { "alternating quotes and commas", "h\n" + Repeat("\",", 1_000_000), ["h=t:,"] },
        { "a million commas", Repeat(",", 1_000_000) + "\n1" + Repeat(",", 1_000_000) + "\n" + Repeat(",", 1_000_000), ["=t:"] },
        { "one span over a million lines", "h\n\"" + Repeat(",\n", 1_000_000) + "\"", ["h=t:" + Repeat(",\n", 1_000_000)] },
        { "quotes pairing across lines", "h\n" + Repeat("a\"\n", 700_000), ["h=t:a\"\na"] },
        { "backslashes inside a span", "h\n\"" + Repeat("\\,", 1_000_000) + "\"", ["h=t:" + Repeat(",", 1_000_000)] },
        { "commas then one lone quote", "h,g\n" + Repeat("1,", 1_000_000) + "\"", ["h=i:1|g=i:1"] },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void WorkIsLinearInTheTextLength(string shape, string text, string[] firstRows)
    {
        var sink = new CountingSink();
        CsvScanner.Scan(text, ref sink);
        Assert.True(sink.Visits <= 3L * text.Length + 16, $"{shape}: {sink.Visits} visits for {text.Length} characters");
        Assert.Equal(firstRows, RowText.Render(sink.Rows.Take(firstRows.Length)));
    }
}
