using Trivora.QuestionBank;

namespace Trivora.Tests.QuestionBank;

public class CsvDocumentTests
{
    static string Show(string s) => s.Replace("\r", "\\r").Replace("\n", "\\n");

    static string Describe(CsvRecord r) =>
        $"{r.Line}:{(r.Skipped ? "skip" : "row")}:{Show(string.Join("|", r.Fields))}:{Show(r.Dropped)}";

    [Fact]
    public void RecordsKeepTheirLinesFieldsAndLosses()
    {
        const string text = "a,b\r\n1,\"x\r\ny\"\r\n\r\n,z\r\n3,\"4\n5,6\r\n7,8\rjunk\r\n9,\\1,extra\r\n";
        var document = CSVReader.ParseDocument(text);

        Assert.Equal(["a", "b"], document.Columns);
        Assert.Equal(1, document.Header.Line);
        Assert.Equal(
        [
            "2:row:1|\"x\\r\\ny\":",
            "4:skip::",
            "5:skip:|z:",
            "6:row:3|:\"4",
            "7:row:5|6:",
            "8:row:7|8:\\rjunk",
            "9:row:9|\\1|extra:",
            "10:skip::",
        ], document.Records.Select(Describe));
        Assert.Equal(["i:9", "i:1", "t:extra"], document.Records[6].Values.Select(RowText.Render));
        Assert.Equal(RowText.Render(CSVReader.Parse(text)), RowText.Render(document.Rows));
    }

    [Fact]
    public void HeaderOnlyHasNoRecords()
    {
        var document = CSVReader.ParseDocument("ID,Name\"x");
        Assert.Equal(["ID", "Name"], document.Columns);
        Assert.Equal("\"x", document.Header.Dropped);
        Assert.Empty(document.Records);
    }
}
