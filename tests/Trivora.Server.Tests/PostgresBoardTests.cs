using Npgsql;
using Trivora.Server.Storage;

namespace Trivora.Server.Tests;

/// <summary>PostgreSQL boards: each best score carries a copy of its player's name and e-mail, and
/// an instance asks for a board's version at most every few moments, reading its own games back.</summary>
public sealed class PostgresBoardTests
{
    private static async Task Exec(NpgsqlDataSource db, string sql, params object[] values)
    {
        await using var command = db.CreateCommand(sql);
        foreach (var value in values)
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        await command.ExecuteNonQueryAsync();
    }

    private static async Task<object?> Scalar(string postgres, string sql)
    {
        await using var db = NpgsqlDataSource.Create(postgres);
        await using var command = db.CreateCommand(sql);
        return await command.ExecuteScalarAsync();
    }

    [Theory, Postgres]
    public async Task A_database_from_before_the_name_copies_is_migrated_and_answers_as_before(StoreKind store)
    {
        Assert.Equal(StoreKind.Postgres, store);
        var (schema, postgres) = await TestPostgres.CreateSchemaAsync();
        const string Odd = "Zoë & Ōtani = #1 100%";
        // The players and games as the write functions of the version before kept them.
        await using (var db = NpgsqlDataSource.Create(postgres))
        {
            await PostgresSchema.MigrateAsync(db, PostgresSchema.BoardNamesVersion - 1);
            foreach (var (email, name) in new[] { ("a@uni.edu", "Ann"), ("b@uni.edu", "Bo"), ("c@uni.edu", "Cy"), ("z@uni.edu", Odd) })
                await Exec(db, "SELECT trivora_register($1, $2, '', '', 0)", email, name);
            foreach (var (email, topic, score) in new[] { ("b@uni.edu", 2, 30), ("a@uni.edu", 2, 20), ("a@uni.edu", 2, 30), ("c@uni.edu", 2, 45), ("z@uni.edu", 3, 7) })
                await Exec(db, "SELECT trivora_record_game($1, $2, 1, $3, 0)", email, topic, score);
        }

        await using var server = await TestServer.StartOnSchemaAsync(schema, postgres);
        Assert.Equal((long)PostgresSchema.Current, await Scalar(postgres, "SELECT value FROM meta WHERE key = 'schema_version'"));
        Assert.Equal("Cy,45,c@uni.edu;Bo,30,b@uni.edu;Ann,30,a@uni.edu;", await server.Get("retrieveleaderboard.php?topic=2&difficulty=1"));
        Assert.Equal($"{Odd},7,z@uni.edu;", await server.Get("retrieveleaderboard.php?topic=3&difficulty=1"));
        Assert.Equal("Ann,,0,0,000000000,2,30,0,0,0,25,25,2,75", await server.Get("retrieveprofile.php?id=a%40uni.edu"));

        // Games recorded after the migration rank among those from before it.
        Assert.Equal("true", await server.RecordGame("a@uni.edu", 2, 1, 31));
        Assert.Equal("true", await server.RecordGame("z@uni.edu", 2, 1, 30));
        Assert.Equal($"Cy,45,c@uni.edu;Ann,31,a@uni.edu;Bo,30,b@uni.edu;{Odd},30,z@uni.edu;", await server.Get("retrieveleaderboard.php?topic=2&difficulty=1"));
    }

    // The board is one statement prepared on the connection and, after its first few calls, one plan
    // kept there: it must go on following the table through many calls, a statistics update between
    // them, and any limit.
    [Theory, Postgres]
    public async Task A_board_read_again_and_again_on_one_connection_follows_every_game_at_any_limit(StoreKind store)
    {
        Assert.Equal(StoreKind.Postgres, store);
        var (schema, postgres) = await TestPostgres.CreateSchemaAsync();
        try
        {
            var builder = new NpgsqlConnectionStringBuilder(postgres) { MaxPoolSize = 1 };
            using var db = PostgresTrivoraStore.Open(builder.ConnectionString);
            string[] names = ["Ann", "Bo", "Cy", "Di"];
            foreach (var name in names)
                await db.RegisterAsync(new NewPlayer($"{name.ToLowerInvariant()}@uni.edu", name, "", ""));
            var best = new Dictionary<string, int>();
            for (int round = 0; round < 24; round++)
            {
                if (round == 12)
                    await Scalar(postgres, "ANALYZE best_scores");
                // Each game beats the player's own best; two of the players tie with each other now and then.
                string name = names[round % names.Length];
                int score = 10 + round / 2 * 3;
                Assert.Equal(RecordOutcome.Recorded, await db.RecordGameAsync($"{name.ToLowerInvariant()}@uni.edu", 3, 2, score));
                best[name] = score;
                var expected = best.OrderByDescending(b => b.Value).Select(b => $"{b.Key},{b.Value}").ToList();
                foreach (int limit in new[] { 50, 3, 1 })
                {
                    var board = await db.LeaderboardAsync(3, 2, limit);
                    Assert.Equal(expected.Take(limit), board.Select(e => $"{e.Name},{e.Score}"));
                }
                Assert.Empty(await db.LeaderboardAsync(3, 1, 50));
            }
        }
        finally
        {
            await TestPostgres.DropSchemaAsync(schema);
        }
    }

    [Theory, Postgres]
    public async Task A_changed_name_or_e_mail_is_on_every_board_of_the_player_at_once_through_both_instances(StoreKind store)
    {
        await using var first = await TestServer.StartAsync(store);
        await using var second = await first.StartSiblingAsync();
        await first.Register("a@uni.edu", "Ann");
        await first.Register("b@uni.edu", "Bo");
        await first.RecordGame("a@uni.edu", 0, 0, 10);
        await first.RecordGame("b@uni.edu", 0, 0, 15);
        await first.RecordGame("a@uni.edu", 1, 2, 20);
        // Both instances have made, and keep, each board's answer.
        foreach (var server in new[] { first, second })
        {
            Assert.Equal("Bo,15,b@uni.edu;Ann,10,a@uni.edu;", await server.Get("retrieveleaderboard.php?topic=0&difficulty=0"));
            Assert.Equal("Ann,20,a@uni.edu;", await server.Get("retrieveleaderboard.php?topic=1&difficulty=2"));
        }

        // No endpoint renames a player yet; whatever changes the row, the copies follow it.
        await Scalar(first.Postgres!, "UPDATE players SET username = 'Ann Lee', email = 'ann.lee@uni.edu' WHERE email = 'a@uni.edu'");
        foreach (var server in new[] { first, second })
        {
            Assert.Equal("Bo,15,b@uni.edu;Ann Lee,10,ann.lee@uni.edu;", await server.GetWhenSeen("retrieveleaderboard.php?topic=0&difficulty=0", "Bo,15,b@uni.edu;Ann Lee,10,ann.lee@uni.edu;"));
            Assert.Equal("Ann Lee,20,ann.lee@uni.edu;", await server.GetWhenSeen("retrieveleaderboard.php?topic=1&difficulty=2", "Ann Lee,20,ann.lee@uni.edu;"));
        }
    }

    [Theory, Postgres]
    public async Task A_game_shows_at_once_on_the_instance_that_recorded_it_and_soon_on_the_other_never_going_back(StoreKind store)
    {
        await using var first = await TestServer.StartAsync(store);
        await using var second = await first.StartSiblingAsync();
        await first.Register("p@uni.edu", "P");
        const string Board = "retrieveleaderboard.php?topic=0&difficulty=0";

        // A stream of reads on both instances keeps each board's answer cached and hit.
        using var stop = new CancellationTokenSource();
        var stream = Enumerable.Range(0, 8).Select(i => Task.Run(async () =>
        {
            var server = i % 2 == 0 ? first : second;
            while (!stop.IsCancellationRequested)
                await server.Get(Board);
        })).ToArray();
        try
        {
            int seenOnSecond = 0;
            for (int score = 1; score <= 100; score++)
            {
                Assert.Equal("true", await first.RecordGame("p@uni.edu", 0, 0, score));
                var reads = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => first.Get(Board)));
                Assert.All(reads, read => Assert.Equal($"P,{score},p@uni.edu;", read));
                // The other instance: never older than what it answered before, and the newest soon.
                string other = await second.Get(Board);
                int shown = other == "none" ? 0 : int.Parse(other.Split(',')[1]);
                Assert.InRange(shown, seenOnSecond, score);
                seenOnSecond = shown;
            }
            Assert.Equal("P,100,p@uni.edu;", await second.GetWhenSeen(Board, "P,100,p@uni.edu;"));
        }
        finally
        {
            await stop.CancelAsync();
            await Task.WhenAll(stream);
        }
    }
}
