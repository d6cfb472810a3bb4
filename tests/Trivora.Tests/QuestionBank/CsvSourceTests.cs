using Trivora.Platform;
using Trivora.QuestionBank;

namespace Trivora.Tests.QuestionBank;

public class CsvSourceTests
{
    sealed class Files(Dictionary<string, string> files) : IFileStore
    {
        public List<string> Asked { get; } = [];
        public string DataPath => "/data";
        public bool Exists(string relativePath)
        {
            Asked.Add(relativePath);
            return files.ContainsKey(relativePath);
        }
        public string ReadAllText(string relativePath) => files[relativePath];
        public void WriteAllText(string relativePath, string text) => files[relativePath] = text;
        public void Delete(string relativePath) => files.Remove(relativePath);
    }

    sealed class Assets(Dictionary<string, string> assets) : IAssets
    {
        public string? ReadText(string path) => assets.GetValueOrDefault(path);
    }

    const string Downloaded = "ID,Name\r\n1,Downloaded\r\n";
    const string Shipped = "ID,Name\r\n1,Shipped\r\n";

    [Theory]
    [InlineData(true, true, "Downloaded")]
    [InlineData(true, false, "Downloaded")]
    [InlineData(false, true, "Shipped")]
    public void DownloadedCopyWinsOverTheShippedAsset(bool downloaded, bool shipped, string expected)
    {
        var files = new Files(downloaded ? new() { ["topics.csv"] = Downloaded } : []);
        var assets = new Assets(shipped ? new() { ["Data/topics"] = Shipped } : []);
        var row = Assert.Single(CSVReader.Read("topics", files, assets));
        Assert.Equal(expected, row["Name"].TextValue);
        Assert.Equal(["topics.csv"], files.Asked);
    }

    [Fact]
    public void MissingTableNamesTheTable()
    {
        var error = Assert.Throws<MissingTableException>(() =>
            CSVReader.Read("main", new Files([]), new Assets(new() { ["Data/topics"] = Shipped })));
        Assert.Equal("table \"main\" not found: no downloaded main.csv and no shipped asset Data/main", error.Message);
        Assert.Equal("main", error.Table);
    }

    [Theory]
    [InlineData("")]
    [InlineData("../topics")]
    [InlineData("sub/topics")]
    [InlineData("sub\\topics")]
    [InlineData("..")]
    [InlineData("c:topics")]
    public void RefusesNamesThatAreNotBareTableNames(string name)
    {
        var files = new Files(new() { ["topics.csv"] = Downloaded });
        Assert.Throws<ArgumentException>(() => CSVReader.Read(name, files, new Assets([])));
        Assert.Empty(files.Asked);
    }

    [Fact]
    public void ByteOrderMarkIsNotPartOfTheText()
    {
        var files = new Files(new() { ["topics.csv"] = "\uFEFF" + Downloaded });
        var row = Assert.Single(CSVReader.Read("topics", files, new Assets([])));
        Assert.Equal(["ID", "Name"], row.Keys);
    }

    [Fact]
    public void ReadsThroughTheCurrentEngine()
    {
        var services = new PlatformServices
        {
            Files = new Files([]),
            Assets = new Assets(new() { ["Data/topics"] = Shipped }),
            Log = null!,
            Preferences = null!,
            Http = null!,
            Pictures = null!,
            Audio = null!,
            Random = null!,
            Clock = null!,
            Urls = null!,
            Accounts = null!,
            Apple = null!,
            Settings = new GameSettings(),
        };
        new Engine(services).MakeCurrent();
        Assert.Equal("Shipped", Assert.Single(CSVReader.Read("topics"))["Name"].TextValue);
    }
}
