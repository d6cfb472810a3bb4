using Trivora.Server.Storage;

namespace Trivora.Server.Tests;

/// <summary>Hostile and unusual input, privacy of the logs, rate limits, failures and restarts.</summary>
public sealed class HardeningTests
{
    public static TheoryData<string> OddTexts => new()
    {
        "Zoë & Ōtani = #1 100%",
        "' OR '1'='1",
        "Robert') DROP TABLE players --",
        "%41%2B a+b",
        "名前 🎮",
        "  two  spaces  ",
        "back\\slash \"quoted\"",
        "?id=x&email=y",
    };

    [Theory, Sqlite(nameof(OddTexts)), Postgres(nameof(OddTexts))]
    public async Task Every_text_parameter_round_trips_unchanged(StoreKind store, string text)
    {
        await using var server = await TestServer.StartAsync(store);
        string email = text.Replace(" ", "", StringComparison.Ordinal) + "@uni.edu";
        string apple = "uid" + text;
        Assert.Equal("true", await server.Register(email, text, text, apple));
        Assert.Equal("true", await server.Register("bo@uni.edu", "Bo"));

        Assert.Equal("true", await server.Get("checkuser.php?email=" + TestServer.E(email)));
        Assert.Equal(email, await server.Get("applecheckuser.php?appleuid=" + TestServer.E(apple)));
        Assert.StartsWith($"{text},{text},", await server.Get("retrieveprofile.php?id=" + TestServer.E(email)));

        Assert.Equal("true", await server.RecordGame(email, 0, 0, 7));
        Assert.Equal($"{text},7,{email};", await server.Get("retrieveleaderboard.php?topic=0&difficulty=0"));

        // Challenged by its user name, then by its e-mail address.
        Assert.Equal("true", await server.Challenge("bo@uni.edu", text, 0, 0, 5));
        Assert.Equal("true", await server.Challenge("bo@uni.edu", email, 0, 1, 5));
        Assert.StartsWith("Bo,0,0,5,", await server.Get("checkforchallenge.php?id=" + TestServer.E(email)));
        Assert.Equal("true", await server.Challenge(email, "Bo", 2, 0, 9));
        Assert.StartsWith($"{text},2,0,9,", await server.Get("checkforchallenge.php?id=bo%40uni.edu"));

        Assert.Equal("true", await server.Get($"updateusercourse.php?id={TestServer.E(email)}&course={TestServer.E(text + "!")}"));
        Assert.StartsWith($"{text},{text}!,", await server.Get("retrieveprofile.php?id=" + TestServer.E(email)));
        // Nothing else was touched: still exactly two players.
        Assert.Equal("true", await server.Get("checkuser.php?email=bo%40uni.edu"));
        Assert.Equal(2, (await server.Get("retrieveleaderboard.php?topic=2&difficulty=0")).Split(';').Length);
    }

    [Theory, Sqlite, Postgres]
    public async Task Request_logs_never_hold_personal_values(StoreKind store)
    {
        await using var server = await TestServer.StartAsync(store);
        await server.Register("secret.person@uni.edu", "Secret Name", "Secret Course", "secret-apple");
        await server.RecordGame("secret.person@uni.edu", 1, 2, 33);
        await server.Challenge("secret.person@uni.edu", "other.secret@uni.edu", 1, 2, 33);
        await server.Get("retrieveprofile.php?id=secret.person%40uni.edu");
        await server.Get("reportquestion.php?email=secret.person%40uni.edu&table=options_bonus&question=101&reason=2");
        await server.Get("checkuser.php?email=secret.person%40uni.edu&secret.key%40uni.edu=1");
        await server.Get("images/secret.person%40uni.edu.jpg");
        await server.Get("secret.person%40uni.edu.php?email=secret.person%40uni.edu");

        var lines = server.Log.ToArray();
        Assert.Contains(lines, l => l.Contains("recordgame.php", StringComparison.Ordinal) && l.Contains("score=33", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("email=~&table=options_bonus&question=101&reason=2", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("secret", StringComparison.OrdinalIgnoreCase) || l.Contains('@'));
    }

    [Theory, Sqlite, Postgres]
    public async Task A_client_over_its_rate_limit_is_answered_429_and_loopback_is_exempt_by_default(StoreKind store)
    {
        await using (var open = await TestServer.StartAsync(store, o => { o.RateLimitBurst = 3; o.RateLimitPerSecond = 1; }))
        {
            for (int i = 0; i < 10; i++)
                Assert.Equal(200, (await open.GetWithStatus("checkuser.php?email=a%40uni.edu")).Status);
        }
        await using var limited = await TestServer.StartAsync(store, o => { o.RateLimitBurst = 3; o.RateLimitPerSecond = 1; o.RateLimitLoopback = true; });
        var statuses = new List<int>();
        for (int i = 0; i < 6; i++)
            statuses.Add((await limited.GetWithStatus("checkuser.php?email=a%40uni.edu")).Status);
        Assert.Equal([200, 200, 200], statuses[..3]);
        Assert.Contains(429, statuses[3..]);
    }

    [Fact]
    public async Task Behind_a_trusted_proxy_each_forwarded_client_has_its_own_limit_and_nobody_else_is_believed()
    {
        static async Task<List<int>> Burst(TestServer server, string client)
        {
            var statuses = new List<int>();
            for (int i = 0; i < 5; i++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, "checkuser.php?email=a%40uni.edu");
                request.Headers.Add("X-Forwarded-For", client);
                using var response = await server.Http.SendAsync(request);
                statuses.Add((int)response.StatusCode);
            }
            return statuses;
        }
        void Limited(ServerOptions o) { o.RateLimitBurst = 3; o.RateLimitPerSecond = 1; o.RateLimitLoopback = true; }

        await using (var proxied = await TestServer.StartAsync(StoreKind.Sqlite, o => { Limited(o); o.TrustedProxies = [System.Net.IPAddress.Loopback]; }))
        {
            Assert.Contains(429, await Burst(proxied, "203.0.113.5"));
            Assert.Equal([200, 200, 200], (await Burst(proxied, "203.0.113.6"))[..3]);
        }
        // Without a trusted proxy the header is nobody's word: a new value does not buy a new limit.
        await using var direct = await TestServer.StartAsync(StoreKind.Sqlite, Limited);
        Assert.Contains(429, await Burst(direct, "203.0.113.5"));
        Assert.NotEqual([200, 200, 200], (await Burst(direct, "203.0.113.6"))[..3]);
    }

    [Fact]
    public async Task A_failure_inside_answers_a_fixed_text_without_its_details()
    {
        var folder = Directory.CreateTempSubdirectory("trivora-server-").FullName;
        var log = new List<string>();
        var options = new ServerOptions
        {
            Urls = ["http://127.0.0.1:0"],
            SeedWhenNew = false,
            ConsoleLog = false,
            LogSink = (_, line) => { lock (log) log.Add(line); },
        };
        await using (var host = TrivoraHost.Create(options, new FailingStore()))
        {
            await host.StartAsync();
            using var http = new HttpClient { BaseAddress = new Uri(host.BaseUrl) };
            foreach (var path in new[] { "checkuser.php?email=a%40uni.edu", "recordgame.php?email=a%40uni.edu&challenge=no&topic=0&difficulty=0&score=1", "images/5.jpg" })
            {
                using var response = await http.GetAsync(path);
                Assert.Equal(500, (int)response.StatusCode);
                Assert.Equal("error", await response.Content.ReadAsStringAsync());
            }
        }
        lock (log)
            Assert.DoesNotContain(log, l => l.Contains("SELECT", StringComparison.Ordinal) || l.Contains("a@uni.edu", StringComparison.Ordinal));
        Directory.Delete(folder, true);
    }

    [Theory, Sqlite, Postgres]
    public async Task A_restart_keeps_every_record(StoreKind store)
    {
        var server = await TestServer.StartAsync(store);
        try
        {
            await server.Register("a@uni.edu", "Ann", "BSc");
            await server.Register("b@uni.edu", "Bo");
            for (int i = 1; i <= 20; i++)
                Assert.Equal("true", await server.RecordGame(i % 2 == 0 ? "a@uni.edu" : "b@uni.edu", 0, 1, i));
            await server.Challenge("a@uni.edu", "Bo", 0, 1, 3);
            await server.Get("updateachievements.php?id=a%40uni.edu&achievements=100000100");
            string board = await server.Get("retrieveleaderboard.php?topic=0&difficulty=1");
            string profile = await server.Get("retrieveprofile.php?id=a%40uni.edu");
            string challenge = await server.Get("checkforchallenge.php?id=b%40uni.edu");

            server = await server.RestartAsync();

            Assert.Equal(board, await server.Get("retrieveleaderboard.php?topic=0&difficulty=1"));
            Assert.Equal(profile, await server.Get("retrieveprofile.php?id=a%40uni.edu"));
            // The offer made before the restart is kept too: the challenge rests its ten minutes.
            Assert.Equal("None", await server.Get("checkforchallenge.php?id=b%40uni.edu"));
            server.Clock.Advance(TimeSpan.FromMinutes(10));
            Assert.Equal(challenge, await server.Get("checkforchallenge.php?id=b%40uni.edu"));
            Assert.Equal("Ann,BSc,0,0,100000100,0,20,0,0,0,10.3,50,11,50", profile);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_database_of_a_newer_schema_is_not_opened()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite);
        string path = Path.Combine(server.Folder, "newer.db");
        using (var store = new SqliteTrivoraStore(path))
            Assert.True(store.IsNew);
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA user_version = 99";
            command.ExecuteNonQuery();
        }
        Assert.Throws<InvalidOperationException>(() => new SqliteTrivoraStore(path));
        using (var again = new SqliteTrivoraStore(Path.Combine(server.Folder, "other.db")))
            Assert.Equal(Schema.Current, again.SchemaVersion);
    }

    [Theory, Postgres]
    public async Task A_postgres_schema_of_a_newer_version_is_not_opened_and_an_open_one_is_not_migrated_again(StoreKind store)
    {
        await using var server = await TestServer.StartAsync(store);
        // A second open of a current schema changes nothing and is not "new".
        using (var again = PostgresTrivoraStore.Open(server.Postgres!))
            Assert.False(again.IsNew);
        await using (var connection = new Npgsql.NpgsqlConnection(server.Postgres))
        {
            await connection.OpenAsync();
            await using var command = new Npgsql.NpgsqlCommand("UPDATE meta SET value = 99 WHERE key = 'schema_version'", connection);
            Assert.Equal(1, await command.ExecuteNonQueryAsync());
        }
        var refused = Assert.Throws<InvalidOperationException>(() => PostgresTrivoraStore.Open(server.Postgres!));
        Assert.Contains("99", refused.Message, StringComparison.Ordinal);
    }

    /// <summary>A store whose every call fails with a message that must not reach anybody.</summary>
    private sealed class FailingStore : ITrivoraStore
    {
        private static Exception Boom() => new InvalidOperationException("SELECT * FROM players WHERE email = 'a@uni.edu'");
        public int SchemaVersion => 1;
        public ValueTask<bool> PlayerExistsAsync(string email) => throw Boom();
        public ValueTask<string?> FindEmailByAppleUidAsync(string appleUid) => throw Boom();
        public Task<RegisterOutcome> RegisterAsync(NewPlayer player) => throw Boom();
        public ValueTask<PlayerProfileData?> GetProfileAsync(string email) => throw Boom();
        public Task<bool> UpdateAchievementsAsync(string email, string achievements) => throw Boom();
        public Task<bool> UpdateCourseAsync(string email, string course) => throw Boom();
        public Task<bool> UpdateTrimFlairAsync(string email, int trim, int flair) => throw Boom();
        public Task<RecordOutcome> RecordGameAsync(string email, int topic, int difficulty, int score) => Task.FromException<RecordOutcome>(Boom());
        public Task<RecordOutcome> RecordChallengeAsync(string email, string opponent, int topic, int difficulty, int score) => throw Boom();
        public Task<RecordOutcome> RecordReplyAsync(string email, int challengeId, int topic, int difficulty, int score) => throw Boom();
        public ValueTask<ChallengeNotice?> PendingChallengeForAsync(string email) => throw Boom();
        public Task<ReplyNotice?> TakeReplyForAsync(string email) => throw Boom();
        public ValueTask<long?> BoardVersionAsync(int topic, int difficulty) => throw Boom();
        public ValueTask<IReadOnlyList<LeaderboardEntry>> LeaderboardAsync(int topic, int difficulty, int limit) => throw Boom();
        public ValueTask<DateTimeOffset?> BankUpdatedAtAsync() => throw Boom();
        public ValueTask<long> BankVersionAsync() => throw Boom();
        public ValueTask<IReadOnlyList<IReadOnlyList<string>>> BankTablesAsync() => throw Boom();
        public ValueTask<byte[]?> PictureAsync(int id) => ValueTask.FromException<byte[]?>(Boom());
        public Task PublishBankAsync(PublishedBank bank) => throw Boom();
        public Task<bool> ReportQuestionAsync(string email, string table, int questionId, int reason) => throw Boom();
        public ValueTask<IReadOnlyList<QuestionReport>> QuestionReportsAsync(DateTimeOffset? since) => throw Boom();
        public Task<byte[]> KeepSecretAsync(string name, byte[] proposal) => throw Boom();
        public void Dispose()
        {
        }
    }
}
