using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Trivora.Server.Storage;

namespace Trivora.Server.Tests.Ops;

/// <summary>A server refuses a database it cannot serve well with one line naming the file and the
/// fault, and a server given its database never needs the home folder.</summary>
public sealed class StartupTests
{
    public static TheoryData<string, string> Faults => new()
    {
        { "read-only", "the file is read-only" },
        { "damaged", "damaged" },
        { "newer", "schema version 99" },
        { "not a database", "not a database" },
        { "folder not writable", "is not writable" },
    };

    [Theory, MemberData(nameof(Faults))]
    public async Task A_database_it_cannot_serve_stops_the_start_with_one_line_naming_file_and_fault(string fault, string expected)
    {
        var folder = Directory.CreateTempSubdirectory("trivora-start-").FullName;
        string db = Path.Combine(folder, "server.db");
        string? locked = null;
        try
        {
            switch (fault)
            {
                case "read-only":
                    Create(db, players: 1);
                    locked = Unwritable(db);
                    break;
                case "damaged":
                    Create(db, players: 400);
                    Damage(db);
                    break;
                case "newer":
                    Create(db, players: 1);
                    Sql(db, "PRAGMA user_version = 99");
                    break;
                case "not a database":
                    await File.WriteAllTextAsync(db, string.Concat(Enumerable.Repeat("no tables here, only words. ", 400)));
                    break;
                case "folder not writable":
                    Create(db, players: 1);
                    locked = Unwritable(folder);
                    break;
            }
            await using var server = ServerProcess.Start(["serve", "--db", db, "--urls", "http://127.0.0.1:0"]);
            Assert.False(await server.WaitUntilServingAsync());
            Assert.Equal(1, server.ExitCode);
            var line = Assert.Single(server.Output);
            Assert.StartsWith("trivora-server: cannot start: " + db, line, StringComparison.Ordinal);
            Assert.Contains(expected, line, StringComparison.Ordinal);
        }
        finally
        {
            if (locked is not null)
                Writable(locked);
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory, Postgres]
    public async Task A_postgres_database_the_server_may_not_write_is_refused_at_start(StoreKind store)
    {
        await using var server = await TestServer.StartAsync(store);
        // As on a read-only replica: every transaction of the session is read-only.
        string readOnly = server.Postgres + ";Options=-c default_transaction_read_only=on";
        var fault = Assert.Throws<Trivora.Server.Ops.DatabaseFault>(() => PostgresTrivoraStore.Open(readOnly));
        Assert.Contains("cannot be written", fault.Message, StringComparison.Ordinal);
        using (PostgresTrivoraStore.Open(server.Postgres!))
        {
        }
    }

    [Fact]
    public async Task An_unusable_home_folder_does_not_matter_when_the_database_is_given()
    {
        var folder = Directory.CreateTempSubdirectory("trivora-home-").FullName;
        // A file where a folder should be: nothing can be made under it, not even by root.
        var noHome = new Dictionary<string, string?> { ["HOME"] = "/proc/version", ["XDG_DATA_HOME"] = null };
        try
        {
            await using (var given = ServerProcess.Start(["serve", "--db", Path.Combine(folder, "server.db"), "--urls", "http://127.0.0.1:0"], environment: noHome))
            {
                Assert.True(await given.WaitUntilServingAsync(), string.Join('\n', given.Output));
                using var http = new HttpClient { BaseAddress = new Uri(given.Origin) };
                Assert.Equal("true", await http.GetStringAsync("/trivora/app/newuserprofile.php?email=a%40uni.edu&username=Ann&course=&appleuid="));
                Assert.Equal(0, await given.StopAsync());
            }
            await using var defaulted = ServerProcess.Start(["serve", "--urls", "http://127.0.0.1:0"], environment: noHome);
            Assert.False(await defaulted.WaitUntilServingAsync());
            Assert.Equal(1, defaulted.ExitCode);
            var line = Assert.Single(defaulted.Output);
            Assert.StartsWith("trivora-server: cannot start: no database given", line, StringComparison.Ordinal);
            Assert.Contains("--db", line, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A database of the current schema with some players, everything in the file itself.</summary>
    internal static void Create(string path, int players)
    {
        using var store = new SqliteTrivoraStore(path);
        Task.WaitAll([.. Enumerable.Range(0, players).Select(i =>
            store.RegisterAsync(new NewPlayer($"player{i}@uni.edu", $"Player number {i}", "A course of study", "")))]);
    }

    /// <summary>Garbage over the middle of the file: b-tree pages no longer parse.</summary>
    private static void Damage(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
        Assert.True(file.Length > 8 * 4096);
        var junk = new byte[3 * 4096];
        new Random(5).NextBytes(junk);
        file.Position = 4 * 4096;
        file.Write(junk);
    }

    internal static void Sql(string path, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>Makes a file or folder unwritable, also for root (whom permission bits do not stop).</summary>
    private static string Unwritable(string path)
    {
        if (Environment.UserName == "root")
            Run("chattr", "+i", path);
        else
            Run("chmod", "a-w", path);
        return path;
    }

    private static void Writable(string path)
    {
        if (Environment.UserName == "root")
            Run("chattr", "-i", path);
        else
            Run("chmod", "u+w", path);
    }

    private static void Run(string program, params string[] args)
    {
        using var process = Process.Start(program, args);
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }
}
