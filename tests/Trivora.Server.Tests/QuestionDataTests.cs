using SkiaSharp;
using Trivora.QuestionBank;
using Trivora.Server.Bank;

namespace Trivora.Server.Tests;

/// <summary>Import, the question data blob, the last-update time and the pictures.</summary>
public sealed class QuestionDataTests : OneServerTests
{
    private async Task<ImportResult> Import(BankSource source)
    {
        var result = BankImporter.Prepare(source);
        if (result.Bank is { } bank)
            await _server.Store.PublishBankAsync(bank);
        return result;
    }

    private const string Main = "Question id,Topic id,Question,Answer 1,Answer 2,Answer 3,Answer 4,Correct Answer,Difficulty,Live Status,Case\r\n";

    private static BankSource WithTable(BankSource source, string name, string text) =>
        source with { Tables = new Dictionary<string, string>(source.Tables) { [name] = text } };

    [Theory, Sqlite, Postgres]
    public async Task The_game_turns_the_question_data_back_into_the_same_five_tables(StoreKind store)
    {
        await Start(store);
        var source = BankSource.FromFolder(TestServer.BankFolder);
        Assert.Empty((await Import(source)).Problems);

        var files = GameSync.Split(await _server.Get("retrievequestiondata.php"));
        for (int t = 0; t < BankSource.TableNames.Length; t++)
        {
            var expected = GameSync.Rows(source.Tables[BankSource.TableNames[t]]);
            Assert.NotEmpty(expected);
            Assert.Equal(expected, GameSync.Rows(files[t]));
        }
        // Quoted cells travel with their quotes, so the commas inside them stay inside.
        Assert.Contains("\"2,5\"", files[1], StringComparison.Ordinal);
    }

    [Theory, Sqlite, Postgres]
    public async Task Explanations_travel_with_their_rows_to_the_games_tables(StoreKind store)
    {
        await Start(store);
        var source = BankSource.FromFolder(TestServer.BankFolder);
        var lines = source.Tables[BankLint.Main].Split("\r\n");
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length > 0)
                lines[i] += i == 0 ? ",Explanation" : $",\"Row {i} is right, and here is why.\"";
        }
        source = WithTable(source, BankLint.Main, string.Join("\r\n", lines));
        Assert.Empty((await Import(source)).Problems);

        var files = GameSync.Split(await _server.Get("retrievequestiondata.php"));
        var rows = GameSync.Rows(files[1]);
        Assert.Equal(GameSync.Rows(source.Tables[BankLint.Main]), rows);
        Assert.Equal("Row 1 is right, and here is why.", rows[0]["Explanation"].ToText());
        // The other tables were published without the column: their rows read as before.
        Assert.DoesNotContain(GameSync.Rows(files[2]), row => row.ContainsKey("Explanation"));
    }

    [Theory, Sqlite, Postgres]
    public async Task The_shipped_bank_passes_the_same_checks_and_travels_whole(StoreKind store)
    {
        await Start(store);
        var shipped = ShippedBank.Load();
        Assert.NotNull(shipped);
        var result = await Import(shipped);
        Assert.Empty(result.Problems);
        var files = GameSync.Split(await _server.Get("retrievequestiondata.php"));
        for (int t = 0; t < BankSource.TableNames.Length; t++)
            Assert.Equal(GameSync.Rows(shipped.Tables[BankSource.TableNames[t]]), GameSync.Rows(files[t]));
    }

    [Theory, Sqlite, Postgres]
    public async Task The_last_update_time_is_the_publish_time_in_the_games_format(StoreKind store)
    {
        await Start(store);
        var source = BankSource.FromFolder(TestServer.BankFolder);
        Assert.Equal("none", await _server.Get("retrievelastupdatetime.php"));
        await Import(source);
        Assert.Equal("2025-03-05 12:00:00.000", await _server.Get("retrievelastupdatetime.php"));
        _server.Clock.Advance(TimeSpan.FromMilliseconds(1250));
        await Import(source);
        Assert.Equal("2025-03-05 12:00:01.250", await _server.Get("retrievelastupdatetime.php"));
    }

    public static TheoryData<string, string, string> FaultyBanks => new()
    {
        { "main", Main + "1,1,Q,a,b,c,d,1,1,1,\r\n1,1,Q2,a,b,c,d,1,1,1,\r\n", "main.csv:3: Question id" },
        { "main", Main + "x,1,Q,a,b,c,d,1,1,1,\r\n", "main.csv:2: Question id" },
        { "main", "Question id,Topic id,Question,Answer 1,Answer 2,Answer 3,Answer 4\r\n1,1,Q,a,b,c,d\r\n", "main.csv:1:" },
        { "main", Main + "1,1,Q [|] R,a,b,c,d,1,1,1,\r\n", "main.csv:2: Question" },
        { "main", Main + "1,9,Q,a,b,c,d,1,1,1,\r\n", "main.csv:2: Topic id" },
        { "options_bonus", "Question id,Category ID,Question,Answer 1,Answer 2,Answer 3,Answer 4,Answer 5,Correct Answer,Difficulty\r\n1,1,\"Q,a,b,c,d,e,1,1\r\n", "options_bonus.csv:2:" },
        { "topics", "ID,Name\n1,World Geography\n2,Science\n3,Numbers\n", "topics.csv:" },
        { "images", "Id,Kind,Title,Data\r\n101,sparkline,,1;2\r\n", "unknown kind" },
        { "images", "Id,Kind,Title,Data\r\n101,bars,,a=1;b\r\n", "label=value" },
        { "images", "Id,Kind,Title,Data\r\n111,bars,,a=1\r\n", "neither an image question" },
        { "images", "Id,Kind,Title,Data\r\n102,flag,,stars;#FF0000\r\n", "flag layout" },
        { "images", "Id,Kind,Title,Data\r\n104,structure,,\"C,O;0=5\"\r\n", "structure" },
    };

    [Theory, Sqlite(nameof(FaultyBanks)), Postgres(nameof(FaultyBanks))]
    public async Task A_faulty_bank_is_refused_whole_and_the_published_one_stays(StoreKind store, string table, string text, string problem)
    {
        await Start(store);
        // Problems of the tables are the content tool's own, "file:line: column: message".
        var good = BankSource.FromFolder(TestServer.BankFolder);
        await Import(good);
        string before = await _server.Get("retrievequestiondata.php");
        string time = await _server.Get("retrievelastupdatetime.php");

        var bad = table == "images" ? good with { ImagesTable = text } : WithTable(good, table, text);
        _server.Clock.Advance(TimeSpan.FromMinutes(1));
        var result = await Import(bad);

        Assert.Null(result.Bank);
        Assert.Contains(result.Problems, p => p.Contains(problem, StringComparison.Ordinal));
        Assert.Equal(before, await _server.Get("retrievequestiondata.php"));
        Assert.Equal(time, await _server.Get("retrievelastupdatetime.php"));
    }

    [Theory, Sqlite, Postgres]
    public async Task Every_image_question_and_case_header_has_a_jpeg_and_a_supplied_one_wins(StoreKind store)
    {
        await Start(store);
        var source = BankSource.FromFolder(TestServer.BankFolder);
        var supplied = Draw(SKColors.Red);
        source = source with { SuppliedPictures = new Dictionary<int, byte[]> { [106] = supplied } };
        var result = await Import(source);
        Assert.Equal(1, result.SuppliedPictures);

        // Image questions 101-110, the case header with "[]" 200, the plain case header 300.
        int[] ids = [101, 102, 103, 104, 105, 106, 107, 108, 109, 110, 200, 300];
        foreach (int id in ids)
        {
            foreach (var path in new[] { $"images/{id}.jpg", $"{id}.jpg" })
            {
                using var response = await _server.Http.GetAsync(path);
                Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
                Assert.Equal("image/jpeg", response.Content.Headers.ContentType?.MediaType);
                var bytes = await response.Content.ReadAsByteArrayAsync();
                using var bitmap = SKBitmap.Decode(bytes);
                Assert.NotNull(bitmap);
                if (id == 106)
                    Assert.Equal(supplied, bytes);
                else
                    Assert.Equal((1024, 640), (bitmap.Width, bitmap.Height));
            }
        }
        // A plain question, a case member and a combination question have no picture.
        foreach (int id in new[] { 111, 201, 1 })
            Assert.Equal(404, (await _server.GetWithStatus($"images/{id}.jpg")).Status);
    }

    [Fact]
    public void Pictures_differ_by_what_they_show_and_are_the_same_on_every_import()
    {
        var source = BankSource.FromFolder(TestServer.BankFolder);
        var first = BankImporter.Prepare(source).Bank!.Pictures;
        var second = BankImporter.Prepare(source).Bank!.Pictures;
        Assert.All(first, p => Assert.Equal(p.Value, second[p.Key]));
        Assert.Equal(first.Count, first.Values.Select(Convert.ToBase64String).Distinct().Count());
    }

    private static byte[] Draw(SKColor colour)
    {
        using var bitmap = new SKBitmap(64, 48);
        bitmap.Erase(colour);
        using var image = SKImage.FromBitmap(bitmap);
        return image.Encode(SKEncodedImageFormat.Jpeg, 80).ToArray();
    }
}

/// <summary>The game's side of the question data: pieces to five files, files to rows.</summary>
internal static class GameSync
{
    // The header lines the game itself writes above the downloaded rows.
    private static readonly string[] Headers = [.. Trivora.Online.QuestionTableSet.Tables.Select(t => t.Header)];

    public static string[] Split(string blob)
    {
        var pieces = blob.Split("[|]");
        var files = new string[5];
        int p = 0;
        for (int t = 0; t < 5; t++)
        {
            int n = int.Parse(pieces[p++]);
            files[t] = Headers[t] + string.Concat(pieces.Skip(p).Take(n).Select(r => r + "\r\n"));
            p += n;
        }
        return files;
    }

    /// <summary>The rows the game's reader makes of a table text.</summary>
    public static List<Dictionary<string, CellValue>> Rows(string text) =>
        [.. CSVReader.Parse(text).Select(row => row.ToDictionary(c => c.Key, c => c.Value))];
}

public sealed class ImportCommandTests
{
    [Fact]
    public async Task Import_publishes_a_good_folder_and_refuses_a_faulty_one_keeping_the_published_bank()
    {
        var folder = Directory.CreateTempSubdirectory("trivora-import-").FullName;
        try
        {
            string db = Path.Combine(folder, "server.db");
            Assert.Equal(0, await Program.Main(["import", TestServer.BankFolder, "--db", db]));

            string bad = Path.Combine(folder, "bad");
            Directory.CreateDirectory(bad);
            foreach (var file in Directory.GetFiles(TestServer.BankFolder, "*.csv"))
                File.Copy(file, Path.Combine(bad, Path.GetFileName(file)));
            File.Delete(Path.Combine(bad, "slots_bonus.csv"));
            var errors = new StringWriter();
            var before = Console.Error;
            Console.SetError(errors);
            try
            {
                Assert.Equal(1, await Program.Main(["import", bad, "--db", db]));
            }
            finally
            {
                Console.SetError(before);
            }
            Assert.Contains("slots_bonus.csv:0:", errors.ToString(), StringComparison.Ordinal);

            using var store = new Storage.SqliteTrivoraStore(db);
            Assert.Equal(1, store.BankVersion());
            Assert.Equal(16, store.BankTables()[1].Count);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
