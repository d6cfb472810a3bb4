using System.Text;
using System.Text.Json;
using Trivora.Tools;

namespace Trivora.Tests.Tools;

public sealed class CsvCommandTests : IDisposable
{
    readonly string m_dir = Directory.CreateTempSubdirectory("trivora-csv-").FullName;

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    static (int Code, string Out, string Err) Run(params string[] args) => ToolRun.Run(args);

    string Write(string text)
    {
        string path = Path.Combine(m_dir, "table.csv");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(text)]);
        return path;
    }

    [Fact]
    public void PrintsOneJsonObjectPerRowInHeaderOrder()
    {
        string path = Write("ID,Name,Score,ID,Note\r\n1,Anatomy,\"1,5\"\r\n\r\n2,\"Géo, \"\"world\"\"\",2.50,3,\"tab\tand\r\nline\"\r\n");
        var (code, output, error) = Run("csv", path);

        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.Equal(
        [
            """{"ID":["int","1"],"Name":["text","Anatomy"],"Score":["float","15"]}""",
            """{"ID":["int","3"],"Name":["text","Géo, \"\"world"],"Score":["float","2.5"],"Note":["text","tab\tand\r\nline"]}""",
            "",
        ], output.Split('\n'));

        // Every line is JSON whose strings hold the exact cell texts.
        var second = JsonDocument.Parse(output.Split('\n')[1]).RootElement;
        Assert.Equal("tab\tand\r\nline", second.GetProperty("Note")[1].GetString());
        Assert.Equal("Géo, \"\"world", second.GetProperty("Name")[1].GetString());
    }

    [Fact]
    public void HeaderOnlyPrintsNothing()
    {
        var (code, output, _) = Run("csv", Write("ID,Name\r\n"));
        Assert.Equal(0, code);
        Assert.Equal("", output);
    }

    [Fact]
    public void MissingFileFailsWithAMessage()
    {
        var (code, output, error) = Run("csv", Path.Combine(m_dir, "absent.csv"));
        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Contains("absent.csv", error);
    }

    [Theory]
    [InlineData]
    [InlineData("csv")]
    [InlineData("lint")]
    [InlineData("csv", "a.csv", "b.csv")]
    [InlineData("dump", "a.csv")]
    public void WrongArgumentsPrintUsage(params string[] args)
    {
        var (code, output, error) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.StartsWith("usage: trivora-tools", error);
    }
}
