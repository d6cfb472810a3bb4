using System.Text;
using nietras.SeparatedValues;
using Trivora.QuestionBank;

namespace Trivora.Tests.QuestionBank;

// Well-formed tables (quoted commas, CR LF inside quotes, mixed line ends, empty fields) read by
// an independent CSV library must give the same cells. Values never hold quotes or backslashes
// and never start or end with a quote, where the game's trimming rules differ from plain CSV.
public class CsvSepDifferentialTests
{
    static readonly string[] s_words = ["Paris", "Lung", "river Nile", "7", "007", "-12", "2.50", "1e3", "NaN", "x y", "Ünïcødé", "0x10", " 5 "];

    static string Cell(Random random, bool first)
    {
        switch (random.Next(first ? 5 : 7))
        {
            case 0: return s_words[random.Next(s_words.Length)];
            case 1: return random.Next(-1000, 100000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            case 2: return "\"" + s_words[random.Next(s_words.Length)] + ", " + s_words[random.Next(s_words.Length)] + "\"";
            case 3: return "\"" + random.Next(1, 5) + "," + random.Next(1, 5) + "\"";
            case 4: return "\"first line\r\nsecond, line\nthird\"";
            case 5: return "";
            default: return "\"\"";
        }
    }

    static string Generate(Random random, out int columns)
    {
        columns = random.Next(1, 8);
        var text = new StringBuilder();
        text.Append(string.Join(",", Enumerable.Range(0, columns).Select(c => "Column " + c)));
        int rows = random.Next(0, 30);
        for (int r = 0; r < rows; r++)
        {
            text.Append(random.Next(2) == 0 ? "\n" : "\r\n");
            for (int c = 0; c < columns; c++)
            {
                if (c > 0)
                    text.Append(',');
                text.Append(Cell(random, c == 0));
            }
        }
        if (random.Next(2) == 0)
            text.Append("\r\n");
        return text.ToString();
    }

    [Fact]
    public void AgreesWithAnIndependentReaderOnWellFormedTables()
    {
        var random = new Random(2024);
        for (int n = 0; n < 500; n++)
        {
            string text = Generate(random, out int columns);
            var ours = CSVReader.Parse(text);

            using var reader = Sep.New(',').Reader(o => o with { HasHeader = true, Unescape = true }).FromText(text);
            var names = reader.Header.ColNames;
            Assert.Equal(columns, names.Count);
            int index = 0;
            foreach (var row in reader)
            {
                Assert.True(index < ours.Count, text);
                for (int c = 0; c < columns; c++)
                    Assert.Equal(CellValue.FromValueText(row[c].ToString()), ours[index][names[c]]);
                index++;
            }
            Assert.Equal(index, ours.Count);
        }
    }
}
