using Microsoft.Data.Sqlite;
using Trivora.Server.Storage;

namespace Trivora.Server.Tests.Ops;

/// <summary>The SQLite file on disk: whole after a clean stop and between checkpoints, copied
/// consistently while the server writes, and put back only while no server runs on it.</summary>
public sealed class BackupTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("trivora-backup-").FullName;

    private string File(string name) => Path.Combine(_folder, name);

    private async Task<(TrivoraHost Host, HttpClient Http)> Start(string db, Action<ServerOptions>? configure = null)
    {
        var options = new ServerOptions
        {
            Urls = ["http://127.0.0.1:0"],
            DatabasePath = db,
            SeedWhenNew = false,
            ConsoleLog = false,
            RequestLog = false,
        };
        configure?.Invoke(options);
        var host = TrivoraHost.Create(options);
        await host.StartAsync();
        return (host, new HttpClient { BaseAddress = new Uri(host.BaseUrl) });
    }

    private static async Task Play(HttpClient http, string email, int games)
    {
        Assert.Equal("true", await http.GetStringAsync($"newuserprofile.php?email={Uri.EscapeDataString(email)}&username={email[..3]}&course=&appleuid="));
        for (int i = 1; i <= games; i++)
            Assert.Equal("true", await http.GetStringAsync($"recordgame.php?email={Uri.EscapeDataString(email)}&challenge=no&topic=1&difficulty=2&score={i}"));
    }

    /// <summary>The file as an operator would copy it: the .db alone, without the log beside it.</summary>
    private string CopyAlone(string db, string name)
    {
        string copy = File(name);
        using (var source = new FileStream(db, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        using (var target = System.IO.File.Create(copy))
            source.CopyTo(target);
        return copy;
    }

    private static long Count(string db, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return (long)command.ExecuteScalar()!;
    }

    [Fact]
    public async Task A_cleanly_stopped_server_leaves_every_record_in_the_database_file_alone()
    {
        string db = File("server.db");
        var (host, http) = await Start(db);
        await Play(http, "ann@uni.edu", 30);
        http.Dispose();
        await host.DisposeAsync();

        Assert.True(!System.IO.File.Exists(db + "-wal") || new FileInfo(db + "-wal").Length == 0);
        string copy = CopyAlone(db, "copied.db");
        Assert.Equal(30, Count(copy, "SELECT count(*) FROM games"));
        Assert.Equal(30, Count(copy, "SELECT games FROM players"));
    }

    [Fact]
    public async Task While_serving_the_log_is_folded_into_the_file_on_the_interval()
    {
        string db = File("server.db");
        var (host, http) = await Start(db, o => o.CheckpointInterval = TimeSpan.FromMilliseconds(100));
        try
        {
            await Play(http, "ann@uni.edu", 12);
            for (int i = 0; i < 200 && new FileInfo(db + "-wal").Length > 0; i++)
                await Task.Delay(50);
            Assert.Equal(0, new FileInfo(db + "-wal").Length);
            Assert.Equal(12, Count(CopyAlone(db, "copied.db"), "SELECT count(*) FROM games"));
        }
        finally
        {
            http.Dispose();
            await host.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_backup_taken_while_games_are_recorded_is_consistent_and_complete_up_to_its_start()
    {
        string db = File("server.db");
        var (host, http) = await Start(db);
        try
        {
            string[] players = ["ann@uni.edu", "bob@uni.edu", "cat@uni.edu", "dan@uni.edu"];
            foreach (var p in players)
                await Play(http, p, 1);
            using var stop = new CancellationTokenSource();
            int acknowledged = players.Length;
            var writers = players.Select(p => Task.Run(async () =>
            {
                for (int score = 2; !stop.IsCancellationRequested; score++)
                {
                    if (await http.GetStringAsync($"recordgame.php?email={Uri.EscapeDataString(p)}&challenge=no&topic=3&difficulty=1&score={score}") == "true")
                        Interlocked.Increment(ref acknowledged);
                }
            })).ToArray();
            while (Volatile.Read(ref acknowledged) < 200)
                await Task.Delay(10);

            int before = Volatile.Read(ref acknowledged);
            Assert.Equal(0, await Program.Main(["backup", "--db", db, "--to", File("backup.db")]));
            int after = Volatile.Read(ref acknowledged);
            await stop.CancelAsync();
            await Task.WhenAll(writers);

            string backup = File("backup.db");
            Assert.False(System.IO.File.Exists(backup + "-wal"));
            long games = Count(backup, "SELECT count(*) FROM games");
            Assert.InRange(games, before, after + players.Length);
            // One snapshot: each player's totals agree with the games rows, and the best scores too.
            Assert.Equal(0, Count(backup, "SELECT count(*) FROM players p WHERE p.games <> (SELECT count(*) FROM games g WHERE g.player_id = p.id)"));
            Assert.Equal(0, Count(backup, "SELECT count(*) FROM best_scores b WHERE b.score <> (SELECT max(score) FROM games g WHERE g.player_id = b.player_id AND g.topic = b.topic AND g.difficulty = b.difficulty)"));
            using var reopened = new SqliteTrivoraStore(backup);
            Assert.NotNull(await reopened.GetProfileAsync("ann@uni.edu"));
        }
        finally
        {
            http.Dispose();
            await host.DisposeAsync();
        }
    }

    [Fact]
    public async Task Restore_is_refused_while_a_server_runs_on_the_database_and_puts_the_copy_back_after()
    {
        string db = File("server.db");
        StartupTests.Create(db, players: 3);
        Assert.Equal(0, await Program.Main(["backup", "--db", db, "--to", File("three.db")]));
        StartupTests.Create(File("other.db"), players: 0);
        System.IO.File.Copy(File("other.db"), db, overwrite: true);

        await using (var server = ServerProcess.Start(["serve", "--db", db, "--urls", "http://127.0.0.1:0"]))
        {
            Assert.True(await server.WaitUntilServingAsync(), string.Join('\n', server.Output));
            var refused = await RunRestore(File("three.db"), db);
            Assert.Equal(1, refused.Code);
            Assert.Contains("a server is running on it", refused.Error, StringComparison.Ordinal);
            Assert.Equal(0, await server.StopAsync());
        }
        Assert.Equal(0, Count(db, "SELECT count(*) FROM players"));

        Assert.Equal(0, (await RunRestore(File("three.db"), db)).Code);
        await using var again = ServerProcess.Start(["serve", "--db", db, "--urls", "http://127.0.0.1:0"]);
        Assert.True(await again.WaitUntilServingAsync(), string.Join('\n', again.Output));
        using var http = new HttpClient { BaseAddress = new Uri(again.Origin) };
        Assert.Equal("true", await http.GetStringAsync("/trivora/app/checkuser.php?email=player2%40uni.edu"));
    }

    public static TheoryData<string, string> BadCopies => new()
    {
        { "words", "not a database" },
        { "empty sqlite", "is not a Trivora database" },
        { "missing", "there is no copy" },
    };

    [Theory, MemberData(nameof(BadCopies))]
    public async Task Restore_refuses_a_copy_that_is_not_a_sound_trivora_database(string kind, string expected)
    {
        string db = File("server.db");
        StartupTests.Create(db, players: 2);
        string copy = File("copy.db");
        if (kind == "words")
            await System.IO.File.WriteAllTextAsync(copy, string.Concat(Enumerable.Repeat("not pages at all ", 600)));
        else if (kind == "empty sqlite")
            StartupTests.Sql(copy, "CREATE TABLE t(x)");
        var result = await RunRestore(copy, db);
        Assert.Equal(1, result.Code);
        Assert.Contains(expected, result.Error, StringComparison.Ordinal);
        Assert.Equal(2, Count(db, "SELECT count(*) FROM players"));
    }

    /// <summary>The restore command in a process of its own, as an operator runs it.</summary>
    private static async Task<(int Code, string Error)> RunRestore(string from, string db)
    {
        await using var restore = ServerProcess.Start(["restore", "--from", from, "--db", db]);
        int code = await restore.WaitForExitAsync();
        return (code, string.Join('\n', restore.Output));
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
