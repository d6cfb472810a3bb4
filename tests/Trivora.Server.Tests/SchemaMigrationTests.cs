using Npgsql;
using Trivora.Server.Storage;

namespace Trivora.Server.Tests;

/// <summary>A database left by a server of the first schema version, opened by this one: migrated at
/// start, every record kept, and the new decisions applied to the old rows.</summary>
public sealed class SchemaMigrationTests
{
    private const int FirstVersion = 1;
    private static readonly long Now = new ManualClock().GetUtcNow().ToUnixTimeMilliseconds();
    private static readonly long Day = (long)TimeSpan.FromDays(1).TotalMilliseconds;

    [Theory, Sqlite, Postgres]
    public async Task A_database_of_the_first_schema_is_migrated_with_its_records_and_its_challenges_take_turns(StoreKind store)
    {
        // Ann challenged Bo the day before yesterday and yesterday; Bo has not answered.
        string folder = Directory.CreateTempSubdirectory("trivora-old-").FullName;
        string path = Path.Combine(folder, "server.db");
        string? schema = null, connection = null;
        TestServer? server = null;
        try
        {
            if (store == StoreKind.Sqlite)
            {
                FillFirstSqlite(path);
            }
            else
            {
                (schema, connection) = await TestPostgres.CreateSchemaAsync();
                await FillFirstPostgres(connection);
            }

            server = await TestServer.StartAsync(store, o =>
            {
                o.DatabasePath = path;
                o.PostgresConnectionString = connection;
            });
            Assert.False(server.Store switch { SqliteTrivoraStore s => s.IsNew, PostgresTrivoraStore p => p.IsNew, _ => true });
            Assert.True(server.Store.SchemaVersion > FirstVersion);
            Assert.Equal(server.Store.SchemaVersion, await StoredVersion(path, connection));

            Assert.Equal("Ann Lee,BSc,0,0,011111000,1,50,0,0,0,45,50,2,50", await server.Get("retrieveprofile.php?id=ann%40uni.edu"));
            Assert.Equal("Ann Lee,50,ann@uni.edu;", await server.Get("retrieveleaderboard.php?topic=1&difficulty=0"));
            Assert.Equal("true", await server.Get("updateachievements.php?id=ann%40uni.edu&achievements=010000001"));
            Assert.StartsWith("Ann Lee,BSc,0,0,011111001,", await server.Get("retrieveprofile.php?id=ann%40uni.edu"));

            // Never offered by the old server as far as it recorded: both are offered, oldest first,
            // then each rests its ten minutes.
            var first = (await server.Get("checkforchallenge.php?id=bo%40uni.edu")).Split(',');
            Assert.Equal(["Ann Lee", "0", "0", "40"], first[..4]);
            Assert.StartsWith("Ann Lee,1,0,50,", await server.Get("checkforchallenge.php?id=bo%40uni.edu"));
            Assert.Equal("None", await server.Get("checkforchallenge.php?id=bo%40uni.edu"));
            server.Clock.Advance(TimeSpan.FromMinutes(10));
            Assert.Equal(string.Join(',', first), await server.Get("checkforchallenge.php?id=bo%40uni.edu"));

            Assert.Equal("true", await server.Reply("bo@uni.edu", int.Parse(first[4]), 0, 0, 45));
            Assert.Equal("Bo,0,0,40,45", await server.Get("checkforreply.php?id=ann%40uni.edu"));
        }
        finally
        {
            if (server is not null)
                await server.DisposeAsync();
            if (schema is not null)
                await TestPostgres.DropSchemaAsync(schema);
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The rows a server of the first version wrote for two players and two challenges.</summary>
    private static void FillFirstSqlite(string path)
    {
        using var db = DbSession.Open(path, readOnly: false);
        Schema.Migrate(db, FirstVersion);
        db.Execute(
            """
            INSERT INTO players(id, email, username, course, achievements, games, score_sum, best_score, best_topic, created_at)
            VALUES (1, 'ann@uni.edu', 'Ann Lee', 'BSc', '011111000', 2, 90, 50, 1, $p0),
                   (2, 'bo@uni.edu', 'Bo', '', '000000000', 0, 0, NULL, NULL, $p0)
            """, Now - 3 * Day);
        db.Execute(
            """
            INSERT INTO games(id, player_id, topic, difficulty, score, kind, challenge_id, played_at)
            VALUES (1, 1, 0, 0, 40, 1, 1, $p0), (2, 1, 1, 0, 50, 1, 2, $p1)
            """, Now - 2 * Day, Now - Day);
        db.Execute("INSERT INTO best_scores(topic, difficulty, player_id, score, game_id) VALUES (0, 0, 1, 40, 1), (1, 0, 1, 50, 2)");
        db.Execute(
            """
            INSERT INTO challenges(id, challenger_id, opponent_id, topic, difficulty, challenger_score, challenger_game_id, created_at)
            VALUES (1, 1, 2, 0, 0, 40, 1, $p0), (2, 1, 2, 1, 0, 50, 2, $p1)
            """, Now - 2 * Day, Now - Day);
    }

    /// <summary>The same records, written by the first version's own functions.</summary>
    private static async Task FillFirstPostgres(string connectionString)
    {
        await using var db = NpgsqlDataSource.Create(connectionString);
        await PostgresSchema.MigrateAsync(db, FirstVersion);
        await Run(db, "SELECT trivora_register('ann@uni.edu', 'Ann Lee', 'BSc', '', $1)", Now - 3 * Day);
        await Run(db, "SELECT trivora_register('bo@uni.edu', 'Bo', '', '', $1)", Now - 3 * Day);
        await Run(db, "SELECT trivora_record_challenge('ann@uni.edu', 'Bo', 0, 0, 40, $1)", Now - 2 * Day);
        await Run(db, "SELECT trivora_record_challenge('ann@uni.edu', 'Bo', 1, 0, 50, $1)", Now - Day);
        await Run(db, "UPDATE players SET achievements = '011111000' WHERE email_key = 'ann@uni.edu'");
    }

    private static async Task Run(NpgsqlDataSource db, string sql, params long[] values)
    {
        await using var command = db.CreateCommand(sql);
        foreach (long value in values)
            command.Parameters.Add(new NpgsqlParameter<long> { TypedValue = value });
        await command.ExecuteNonQueryAsync();
    }

    private static async Task<long> StoredVersion(string path, string? postgres)
    {
        if (postgres is null)
        {
            using var file = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path + ";Mode=ReadOnly;Pooling=False");
            file.Open();
            using var pragma = file.CreateCommand();
            pragma.CommandText = "PRAGMA user_version";
            return (long)pragma.ExecuteScalar()!;
        }
        await using var connection = new NpgsqlConnection(postgres);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT value FROM meta WHERE key = 'schema_version'", connection);
        return (long)(await command.ExecuteScalarAsync())!;
    }
}
