using System.Text;
using System.Text.RegularExpressions;
using Trivora.QuestionBank;

namespace Trivora.Tests.QuestionBank;

public class CsvGrammarTests
{
    public static TheoryData<string, string[]> Tables => new()
    {
        // Line ends and empty tables.
        { "a,b\n1,2", ["a=i:1|b=i:2"] },
        { "a,b\r\n1,2\r\n", ["a=i:1|b=i:2"] },
        { "a,b\r\n", [] },
        { "a,b", [] },
        { "", [] },
        { "\n", [] },
        { "a\r1\r2", [] },
        // Empty lines and lines starting with a comma give no row; a first field of two quotes is not empty.
        { "a\n1\n\n2\r\n\r\n3", ["a=i:1", "a=i:2", "a=i:3"] },
        { "a,b\n,x\n1,y", ["a=i:1|b=t:y"] },
        { "a,b\n\"\",x", ["a=t:|b=t:x"] },
        // Quoted spans carry commas and line ends; the next physical line after the span starts a record.
        { "a,b\r\n\"x\r\ny\",2\r\n3,4", ["a=t:x\r\ny|b=i:2", "a=i:3|b=i:4"] },
        { "a,b\n\"x,y\",2", ["a=t:x,y|b=i:2"] },
        { "a,b\nx\"y,z\"w,2", ["a=t:x\"y,z\"w|b=i:2"] },
        { "a,b\n\"1,000\",\"2.50\"", ["a=f:1000|b=f:2.5"] },
        // A quote with no partner later ends the record; the rest of its line is lost.
        { "a,b\n1,\"x\n2,3", ["a=i:1|b=t:", "a=i:2|b=i:3"] },
        { "a,b\nq\"1,2\n3,4", ["a=t:q", "a=i:3|b=i:4"] },
        { "a,b\n\"x\"\"y,2\n3,4", ["a=t:x", "a=i:3|b=i:4"] },
        // A bare CR ends the record too.
        { "a,b\n1,2\rjunk,9\n3,4", ["a=i:1|b=i:2", "a=i:3|b=i:4"] },
        // Trimming: every edge quote goes, inner doubled quotes stay; backslashes go anywhere.
        { "w\n\"\"\"word\"\"\"", ["w=t:word"] },
        { "w\n\"say \"\"hi\"\"\"", ["w=t:say \"\"hi"] },
        { "w\nleft\\right", ["w=t:leftright"] },
        { "w\n1\\2", ["w=i:12"] },
        { "a,b\n\"x\\,y\\\",\\2", ["a=t:x,y|b=i:2"] },
        { "w\n\"\"\"\"", ["w=t:"] },
        { "w\n\"  7 \"", ["w=i:7"] },
        // Header fields are names exactly as cut.
        { "\"a\", b\\\n1,2", ["\"a\"=i:1| b\\=i:2"] },
        // Ragged rows.
        { "a,b\n1,2,3,4", ["a=i:1|b=i:2"] },
        { "a,b,c\n1", ["a=i:1"] },
        { "a,b,c\n1,", ["a=i:1|b=t:"] },
        { "a,b\n1,,", ["a=i:1|b=t:"] },
        // Typing of plain cells.
        { "a,b,c,d,e,f\n5,5.0,\"1,2\",abc,,0x10", ["a=i:5|b=f:5|c=f:12|d=t:abc|e=t:|f=t:0x10"] },
        // Repeated names: the rightmost one the row reaches wins; the key keeps its first place.
        { "a,a\n1,2", ["a=i:2"] },
        { "a,b,a\n1,2,3\n4,5", ["a=i:3|b=i:2", "a=i:4|b=i:5"] },
        { "a,b,a\n1", ["a=i:1"] },
        // An empty first line makes one column with an empty name.
        { "\n1,2\n3", ["=i:1", "=i:3"] },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void ParsesTables(string text, string[] expected)
    {
        Assert.Equal(expected, RowText.Render(CSVReader.Parse(text)));
        Assert.Equal(expected, RowText.Render(CSVReader.ParseDocument(text).Rows));
    }

    [Fact]
    public void RowsLackColumnsTheyDoNotReach()
    {
        var row = Assert.Single(CSVReader.Parse("a,b,a,c\n1,2,3"));
        Assert.Equal(CellValue.FromInt(3), row["a"]);
        Assert.False(row.ContainsKey("c"));
        Assert.False(row.TryGetValue("c", out _));
        Assert.False(row.ContainsKey("A"));
        Assert.Equal(["a", "b"], row.Keys);
        Assert.Equal(3, row.FieldCount);
        var missing = Assert.Throws<KeyNotFoundException>(() => row["c"]);
        Assert.Contains("\"c\"", missing.Message);
    }

    // The reference patterns, run by the regex engine, are an independent statement of the same
    // grammar: on random texts over the characters that matter both must give the same rows.
    [Fact]
    public void AgreesWithTheReferencePatterns()
    {
        var random = new Random(1234);
        const string alphabet = "ab1,,,\"\"\"\r\n\n\\ .";
        for (int n = 0; n < 3000; n++)
        {
            var text = new StringBuilder();
            int length = random.Next(0, 40);
            for (int i = 0; i < length; i++)
                text.Append(alphabet[random.Next(alphabet.Length)]);
            string s = text.ToString();
            Assert.True(ReferenceRows(s).SequenceEqual(RowText.Render(CSVReader.Parse(s))), "text: " + Escape(s));
        }
    }

    static string[] ReferenceRows(string text)
    {
        var records = Regex.Matches(text, CSVReader.LINE_SPLIT_RE, RegexOptions.Multiline).Select(m => m.Value).ToList();
        if (records.Count < 2)
            return [];
        string[] names = Regex.Split(records[0], CSVReader.SPLIT_RE);
        var rows = new List<string>();
        foreach (string record in records.Skip(1))
        {
            string[] fields = Regex.Split(record, CSVReader.SPLIT_RE);
            if (fields[0].Length == 0)
                continue;
            var values = new Dictionary<string, CellValue>(StringComparer.Ordinal);
            var order = new List<string>();
            for (int j = 0; j < Math.Min(names.Length, fields.Length); j++)
            {
                string value = fields[j].Trim(CSVReader.TRIM_CHARS.ToCharArray()).Replace("\\", "");
                if (!values.ContainsKey(names[j]))
                    order.Add(names[j]);
                values[names[j]] = CellValue.FromValueText(value);
            }
            rows.Add(string.Join("|", order.Select(k => k + "=" + RowText.Render(values[k]))));
        }
        return [.. rows];
    }

    static string Escape(string s) => s.Replace("\r", "\\r").Replace("\n", "\\n");
}
