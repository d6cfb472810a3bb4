using Microsoft.VisualBasic.FileIO;
using Npgsql;
using Trivora.QuestionBank;
using Trivora.Server.Bank;
using Trivora.Server.Storage;

namespace Trivora.Server.Tests;

/// <summary>Players report questions of the published bank; the bank's keepers list the reports.</summary>
public sealed class QuestionReportTests : OneServerTests
{
    // Small tables without pictures; the ids overlap between tables on purpose, and id 9 is only
    // an options question.
    private static BankSource Bank(bool withEight = true) => new(new Dictionary<string, string>
    {
        [BankLint.Topics] = "ID,Name\r\n1,Science\r\n",
        [BankLint.Main] = "Question id,Topic id,Question,Answer 1,Answer 2,Answer 3,Answer 4,Correct Answer,Difficulty,Live Status,Case\r\n"
            + "7,1,\"Is 2,5 more than 2?\",Yes,No,Maybe,Never,1,1,1,\r\n"
            + (withEight ? "8,1,Who wrote “Hamlet”?,Shakespeare,Marlowe,Jonson,Kyd,1,1,1,\r\n" : ""),
        [BankLint.Combination] = "Question id,Category ID,Question,Answer 1,Answer 2,Answer 3,Answer 4,Correct Answers,Difficulty\r\n"
            + "7,1,Which are noble gases?,Neon,Oxygen,Argon,Iron,\"1,3\",2\r\n",
        [BankLint.Options] = "Question id,Category ID,Question,Answer 1,Answer 2,Answer 3,Answer 4,Answer 5,Correct Answer,Difficulty\r\n"
            + "7,1,What is 7 x 8?,54,56,58,64,48,2,1\r\n"
            + "9,1,What is 9 x 9?,81,72,99,90,18,1,1\r\n",
        [BankLint.Slots] = "Question id,Category ID,Question,Option 1,Option 2,Option 3,Option 4,Option 5,Label 1,Label 2,Answer 1,Answer 2,Difficulty\r\n"
            + "7,1,Match the capitals,Paris,Rome,Lima,Oslo,Bern,France,Peru,1,3,2\r\n",
    }, null, new Dictionary<int, byte[]>());

    private async Task Publish(bool withEight = true)
    {
        var result = BankImporter.Prepare(Bank(withEight));
        Assert.Empty(result.Problems);
        await _server.Store.PublishBankAsync(result.Bank!);
    }

    private async Task StartWithPlayers(StoreKind store)
    {
        await Start(store);
        await Publish();
        foreach (var (email, name) in new[] { ("ann@uni.edu", "Ann Lee"), ("bo@uni.edu", "Bo"), ("cy@uni.edu", "Cy") })
            Assert.Equal("true", await _server.Register(email, name));
    }

    private Task<string> Report(string email, string table, int question, int reason) =>
        _server.Get($"reportquestion.php?email={TestServer.E(email)}&table={table}&question={question}&reason={reason}");

    /// <summary>The reports command on this server's database, as the bank's keepers run it.</summary>
    private async Task<string> Listing(params string[] options)
    {
        string[] database = _server.Kind == StoreKind.Sqlite
            ? ["--db", Path.Combine(_server.Folder, "server.db")]
            : ["--postgres", _server.Postgres!];
        using var output = new StringWriter();
        Assert.Equal(0, await Program.Reports([.. database, .. options], output));
        return output.ToString();
    }

    private static readonly DateTimeOffset Start0 = new(2025, 3, 5, 12, 0, 0, TimeSpan.Zero);

    [Theory, Sqlite, Postgres]
    public async Task A_report_is_kept_once_per_player_and_question_and_a_repeat_replaces_reason_and_times(StoreKind store)
    {
        await StartWithPlayers(store);
        Assert.Equal("true", await Report("ann@uni.edu", "main", 7, 1));
        Assert.Equal("true", await Report("bo@uni.edu", "main", 7, 2));
        // The same id in another table is another question.
        Assert.Equal("true", await Report("ann@uni.edu", "options_bonus", 7, 5));

        // The bank is published again; Ann reports main 7 once more, by her address in capitals.
        _server.Clock.Advance(TimeSpan.FromMinutes(10));
        await Publish();
        _server.Clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal("true", await Report("ANN@uni.edu", "main", 7, 4));

        var reports = (await _server.Store.QuestionReportsAsync(null))
            .OrderBy(r => r.Table, StringComparer.Ordinal).ThenBy(r => r.Reason).ToList();
        var bank0 = Start0;
        var bank1 = Start0.AddMinutes(10);
        Assert.Equal(
            [
                new QuestionReport("main", 7, 2, Start0, bank0),
                new QuestionReport("main", 7, 4, Start0.AddMinutes(15), bank1),
                new QuestionReport("options_bonus", 7, 5, Start0, bank0),
            ],
            reports);
    }

    public static TheoryData<string, string> RefusedReports => new()
    {
        { "email=ann%40uni.edu&table=topics&question=1&reason=1", "invalid" },
        { "email=ann%40uni.edu&table=Main&question=7&reason=1", "invalid" },
        { "email=ann%40uni.edu&table=&question=7&reason=1", "invalid" },
        { "email=ann%40uni.edu&question=7&reason=1", "invalid" },
        { "email=ann%40uni.edu&table=main&question=7&reason=0", "invalid" },
        { "email=ann%40uni.edu&table=main&question=7&reason=6", "invalid" },
        { "email=ann%40uni.edu&table=main&question=7&reason=-1", "invalid" },
        { "email=ann%40uni.edu&table=main&question=99&reason=1", "invalid" },
        { "email=ann%40uni.edu&table=main&question=-7&reason=1", "invalid" },
        { "email=ann%40uni.edu&table=main&question=9&reason=1", "invalid" },
        { "email=ann%40uni.edu&table=slots_bonus&question=9&reason=1", "invalid" },
        // The rules are checked before the player is looked up, as on every other endpoint.
        { "email=nobody%40uni.edu&table=main&question=7&reason=9", "invalid" },
        { "email=nobody%40uni.edu&table=main&question=7&reason=1", "false" },
        { "email=&table=main&question=7&reason=1", "false" },
        { "table=main&question=7&reason=1", "false" },
        { "email=ann%40uni.edu&table=main&question=seven&reason=1", "400 bad request" },
        { "email=ann%40uni.edu&table=main&question=7&reason=1.0", "400 bad request" },
        { "email=ann%40uni.edu&table=main&question=7", "400 bad request" },
        { "email=ann%40uni.edu&table=main&question=7&reason=1&reason=2", "400 bad request" },
        { "email=ann%40uni.edu&table=main&table=options_bonus&question=7&reason=1", "400 bad request" },
        { "email=ann%40uni.edu&table=main&question=99999999999&reason=1", "400 bad request" },
    };

    [Theory, Sqlite(nameof(RefusedReports)), Postgres(nameof(RefusedReports))]
    public async Task A_report_of_no_question_of_the_bank_or_of_no_player_is_refused_and_keeps_nothing(StoreKind store, string query, string answer)
    {
        await StartWithPlayers(store);
        var (status, body) = await _server.GetWithStatus("reportquestion.php?" + query);
        Assert.Equal(answer, status == 200 ? body : $"{status} {body}");
        Assert.Empty(await _server.Store.QuestionReportsAsync(null));
    }

    [Theory, Sqlite, Postgres]
    public async Task The_listing_shows_the_most_reported_question_first_with_its_text_and_no_player(StoreKind store)
    {
        await StartWithPlayers(store);
        Assert.Equal("true", await Report("ann@uni.edu", "slots_bonus", 7, 3));
        _server.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal("true", await Report("ann@uni.edu", "main", 8, 4));
        Assert.Equal("true", await Report("bo@uni.edu", "options_bonus", 9, 1));
        _server.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal("true", await Report("bo@uni.edu", "main", 8, 1));
        Assert.Equal("true", await Report("cy@uni.edu", "main", 8, 5));
        Assert.Equal("true", await Report("cy@uni.edu", "main", 7, 2));
        // A question the bank has since dropped keeps its reports, listed without a text.
        _server.Clock.Advance(TimeSpan.FromMinutes(1));
        await Publish(withEight: false);

        Assert.Equal(
            """
            main 8, 3 reports: (no longer in the published bank)
              2025-03-05 12:02:00Z  Wrong answer  bank of 2025-03-05 12:00:00Z
              2025-03-05 12:02:00Z  Other         bank of 2025-03-05 12:00:00Z
              2025-03-05 12:01:00Z  Typo          bank of 2025-03-05 12:00:00Z
            main 7, 1 report: Is 2,5 more than 2?
              2025-03-05 12:02:00Z  Unclear       bank of 2025-03-05 12:00:00Z
            options_bonus 9, 1 report: What is 9 x 9?
              2025-03-05 12:01:00Z  Wrong answer  bank of 2025-03-05 12:00:00Z
            slots_bonus 7, 1 report: Match the capitals
              2025-03-05 12:00:00Z  Out of date   bank of 2025-03-05 12:00:00Z

            """.ReplaceLineEndings(Environment.NewLine),
            await Listing());
        string csv = await Listing("--format", "csv");
        foreach (var player in new[] { "ann", "bo@", "cy@", "Ann Lee", "@" })
            Assert.DoesNotContain(player, csv, StringComparison.Ordinal);
    }

    [Theory, Sqlite, Postgres]
    public async Task The_listing_since_a_date_counts_only_the_reports_made_since(StoreKind store)
    {
        await StartWithPlayers(store);
        Assert.Equal("true", await Report("ann@uni.edu", "main", 7, 1));
        Assert.Equal("true", await Report("bo@uni.edu", "main", 7, 2));
        _server.Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal("true", await Report("cy@uni.edu", "main", 7, 3));
        Assert.Equal("true", await Report("cy@uni.edu", "combination_bonus", 7, 4));
        _server.Clock.Advance(TimeSpan.FromHours(1));
        // Bo's second thoughts move his report of main 7 into the last hour.
        Assert.Equal("true", await Report("bo@uni.edu", "main", 7, 5));
        Assert.Equal("true", await Report("ann@uni.edu", "combination_bonus", 7, 1));

        var cases = new (string Since, string Counts)[]
        {
            ("2025-03-05", "main 7, 3 reports|combination_bonus 7, 2 reports"),
            ("2025-03-05 12:00:01", "main 7, 2 reports|combination_bonus 7, 2 reports"),
            ("2025-03-05T13:00:00Z", "main 7, 2 reports|combination_bonus 7, 2 reports"),
            ("2025-03-05T14:00:01+01:00", "main 7, 1 report|combination_bonus 7, 1 report"),
            ("2025-03-05 14:00", "main 7, 1 report|combination_bonus 7, 1 report"),
            ("2025-03-06", ""),
        };
        foreach (var (since, counts) in cases)
        {
            string listing = await Listing("--since", since);
            var headings = listing.Split(Environment.NewLine).Where(l => l.Length > 0 && l[0] != ' ').Select(l => l[..l.IndexOf(':', StringComparison.Ordinal)]);
            Assert.Equal($"{since}: {(counts.Length == 0 ? "No reports." : counts)}",
                $"{since}: {(counts.Length == 0 ? listing.Trim() : string.Join('|', headings))}");
        }
        await Assert.ThrowsAsync<ArgumentException>(() => Listing("--since", "05/03/2025"));
        await Assert.ThrowsAsync<ArgumentException>(() => Listing("--format", "xml"));
    }

    [Theory, Sqlite, Postgres]
    public async Task The_csv_listing_has_one_line_per_report_and_quotes_a_question_holding_a_comma(StoreKind store)
    {
        await StartWithPlayers(store);
        Assert.Equal("true", await Report("ann@uni.edu", "main", 7, 1));
        Assert.Equal("true", await Report("bo@uni.edu", "main", 7, 3));
        Assert.Equal("true", await Report("ann@uni.edu", "main", 8, 4));

        Assert.Equal(
            "table,question_id,question,reports,reason,reported_at,bank_updated_at\r\n"
            + "main,7,\"Is 2,5 more than 2?\",2,Wrong answer,2025-03-05 12:00:00Z,2025-03-05 12:00:00Z\r\n"
            + "main,7,\"Is 2,5 more than 2?\",2,Out of date,2025-03-05 12:00:00Z,2025-03-05 12:00:00Z\r\n"
            + "main,8,Who wrote “Hamlet”?,1,Typo,2025-03-05 12:00:00Z,2025-03-05 12:00:00Z\r\n",
            await Listing("--format", "csv"));
    }

    public static TheoryData<string> QuestionTexts => new()
    {
        "Plain words",
        "Is 2,5 more than 2?",
        "Who wrote \"Hamlet\"?",
        "\"Quoted\" at both ends \"",
        "Two\r\nlines",
        "One\nline end",
        "  spaces kept  ",
        "",
    };

    [Theory, MemberData(nameof(QuestionTexts))]
    public void Every_csv_field_reads_back_whole_in_a_standard_csv_reader(string text)
    {
        var report = new QuestionReport("main", 7, 2, Start0, null);
        using var output = new StringWriter();
        ReportListing.WriteCsv([new ReportListing.Entry("main", 7, text, [report, report])], output);

        using var parser = new TextFieldParser(new StringReader(output.ToString()))
        {
            HasFieldsEnclosedInQuotes = true,
            TrimWhiteSpace = false,
        };
        parser.SetDelimiters(",");
        var rows = new List<string[]>();
        while (!parser.EndOfData)
            rows.Add(parser.ReadFields()!);
        Assert.Equal(3, rows.Count);
        Assert.All(rows[1..], row => Assert.Equal(["main", "7", text, "2", "Unclear", "2025-03-05 12:00:00Z", ""], row));
    }

    [Theory, Sqlite, Postgres]
    public async Task A_database_of_the_schema_before_reports_is_migrated_and_keeps_its_players(StoreKind store)
    {
        await Start(store);
        if (store == StoreKind.Sqlite)
        {
            string path = Path.Combine(_server.Folder, "older.db");
            using (var db = DbSession.Open(path, readOnly: false))
            {
                Schema.Migrate(db, 1);
                db.Execute("INSERT INTO players(email, username, created_at) VALUES('ann@uni.edu', 'Ann', 0)");
                Assert.Null(db.Scalar("SELECT 1 FROM sqlite_master WHERE name = 'question_reports'"));
            }
            using var migrated = new SqliteTrivoraStore(path, _server.Clock);
            Assert.False(migrated.IsNew);
            await ReportsWork(migrated);
            using var check = DbSession.Open(path, readOnly: true);
            Assert.Equal((long)Schema.Current, check.Scalar("PRAGMA user_version"));
        }
        else
        {
            var (schema, connection) = await TestPostgres.CreateSchemaAsync();
            try
            {
                await using (var db = NpgsqlDataSource.Create(connection))
                {
                    await PostgresSchema.MigrateAsync(db, 1);
                    await using var insert = db.CreateCommand("INSERT INTO players(email, username, created_at) VALUES('ann@uni.edu', 'Ann', 0)");
                    await insert.ExecuteNonQueryAsync();
                    await using var probe = db.CreateCommand("SELECT to_regclass('question_reports') IS NULL");
                    Assert.True((bool)(await probe.ExecuteScalarAsync())!);
                }
                using var migrated = PostgresTrivoraStore.Open(connection, _server.Clock);
                Assert.False(migrated.IsNew);
                await ReportsWork(migrated);
                using var again = PostgresTrivoraStore.Open(connection, _server.Clock);
                Assert.False(again.IsNew);
            }
            finally
            {
                await TestPostgres.DropSchemaAsync(schema);
            }
        }

        static async Task ReportsWork(ITrivoraStore migrated)
        {
            Assert.True(await migrated.PlayerExistsAsync("ann@uni.edu"));
            await migrated.PublishBankAsync(BankImporter.Prepare(Bank()).Bank!);
            Assert.True(await migrated.ReportQuestionAsync("ann@uni.edu", "main", 7, 2));
            Assert.Equal([new QuestionReport("main", 7, 2, Start0, Start0)], await migrated.QuestionReportsAsync(null));
        }
    }
}
