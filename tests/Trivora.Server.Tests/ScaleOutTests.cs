using Npgsql;
using Trivora.Server.Bank;

namespace Trivora.Server.Tests;

/// <summary>Two server instances on one PostgreSQL database, as behind a load balancer: whatever one
/// instance wrote, the other answers with at once (its boards as soon as the database's notice of the
/// change arrives), and writes racing through both stay consistent.</summary>
public sealed class ScaleOutTests : IAsyncLifetime
{
    private TestServer _first = null!;
    private TestServer _second = null!;
    private int _turn;

    public Task InitializeAsync() => Task.CompletedTask;

    private async Task Start(StoreKind store)
    {
        _first = await TestServer.StartAsync(store);
        _second = await _first.StartSiblingAsync();
    }

    public async Task DisposeAsync()
    {
        // The sibling first: the first server drops the schema they share.
        if (_second is not null)
            await _second.DisposeAsync();
        if (_first is not null)
            await _first.DisposeAsync();
    }

    /// <summary>The next request's instance: they take turns.</summary>
    private TestServer Next => _turn++ % 2 == 0 ? _first : _second;

    [Theory, Postgres]
    public async Task A_whole_challenge_with_requests_alternating_between_two_instances(StoreKind store)
    {
        await Start(store);
        Assert.Equal("true", await Next.Register("ann@uni.edu", "Ann Lee", "BSc"));
        Assert.Equal("true", await Next.Register("bo@uni.edu", "Bo", "BSc"));
        Assert.Equal("exists", await Next.Register("ANN@uni.edu", "Other", ""));
        Assert.Equal("true", await Next.RecordGame("ann@uni.edu", 0, 2, 35));

        Assert.Equal("true", await Next.Challenge("ann@uni.edu", "Bo", 0, 2, 40));
        var challenge = (await Next.Get("checkforchallenge.php?id=bo%40uni.edu")).Split(',');
        Assert.Equal(["Ann Lee", "0", "2", "40"], challenge[..4]);
        // Once offered, by either instance, it rests for ten minutes, then comes back until answered.
        Assert.Equal("None", await Next.Get("checkforchallenge.php?id=bo%40uni.edu"));
        _first.Clock.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal(string.Join(',', challenge), await Next.Get("checkforchallenge.php?id=bo%40uni.edu"));
        Assert.Equal("None", await Next.Get("checkforreply.php?id=ann%40uni.edu"));

        int id = int.Parse(challenge[4]);
        Assert.Equal("true", await Next.Reply("bo@uni.edu", id, 0, 2, 41));
        Assert.Equal("None", await Next.Get("checkforchallenge.php?id=bo%40uni.edu"));
        Assert.Equal("true", await Next.Reply("bo@uni.edu", id, 0, 2, 10)); // a replayed reply game
        Assert.Equal("Bo,0,2,40,41", await Next.Get("checkforreply.php?id=ann%40uni.edu"));
        Assert.Equal("None", await Next.Get("checkforreply.php?id=ann%40uni.edu"));

        // Both instances give the same board and profiles, from the database.
        const string Board = "Bo,41,bo@uni.edu;Ann Lee,40,ann@uni.edu;";
        Assert.Equal(Board, await Next.GetWhenSeen("retrieveleaderboard.php?topic=0&difficulty=2", Board));
        Assert.Equal(Board, await Next.GetWhenSeen("retrieveleaderboard.php?topic=0&difficulty=2", Board));
        Assert.Equal("Ann Lee,BSc,0,0,000000000,0,40,0,1,0,37.5,50,2,0", await Next.Get("retrieveprofile.php?id=ann%40uni.edu"));
        Assert.Equal("Bo,BSc,0,0,000000000,0,41,1,1,50,25.5,0,2,0", await Next.Get("retrieveprofile.php?id=bo%40uni.edu"));
    }

    [Theory, Postgres]
    public async Task What_one_instance_wrote_the_other_answers_at_once_and_on_its_boards_once_announced(StoreKind store)
    {
        await Start(store);
        await _first.Register("a@uni.edu", "Ann");
        await _first.Register("b@uni.edu", "Bo");
        // Each instance has answered the board and the question data before the other changes them.
        Assert.Equal("none", await _second.Get("retrieveleaderboard.php?topic=1&difficulty=1"));
        Assert.Equal("0[|]0[|]0[|]0[|]0", await _second.Get("retrievequestiondata.php"));
        Assert.Equal("Ann,,0,0,000000000,,,0,0,0,0,0,0,0", await _second.Get("retrieveprofile.php?id=a%40uni.edu"));

        await _first.RecordGame("a@uni.edu", 1, 1, 20);
        Assert.Equal("Ann,20,a@uni.edu;", await _second.GetWhenSeen("retrieveleaderboard.php?topic=1&difficulty=1", "Ann,20,a@uni.edu;"));
        Assert.EndsWith(",20,50,1,50", await _second.Get("retrieveprofile.php?id=a%40uni.edu"));
        await _second.RecordGame("b@uni.edu", 1, 1, 30);
        Assert.Equal("Bo,30,b@uni.edu;Ann,20,a@uni.edu;", await _first.GetWhenSeen("retrieveleaderboard.php?topic=1&difficulty=1", "Bo,30,b@uni.edu;Ann,20,a@uni.edu;"));
        Assert.EndsWith(",20,0,1,0", await _first.Get("retrieveprofile.php?id=a%40uni.edu"));

        var source = BankSource.FromFolder(TestServer.BankFolder);
        await _first.Store.PublishBankAsync(BankImporter.Prepare(source).Bank!);
        string published = await _second.Get("retrievequestiondata.php");
        Assert.NotEqual("0[|]0[|]0[|]0[|]0", published);
        Assert.Equal(200, (await _second.GetWithStatus("images/101.jpg")).Status);

        // A bank with one question fewer, published through the other instance.
        var main = source.Tables["main"].Split("\r\n");
        var smaller = source with { Tables = new Dictionary<string, string>(source.Tables) { ["main"] = string.Join("\r\n", main.Where((_, i) => i != main.Length - 2)) } };
        _first.Clock.Advance(TimeSpan.FromSeconds(5));
        await _second.Store.PublishBankAsync(BankImporter.Prepare(smaller).Bank!);
        string republished = await _first.Get("retrievequestiondata.php");
        Assert.Equal(GameSync.Rows(GameSync.Split(published)[1]).Count - 1, GameSync.Rows(GameSync.Split(republished)[1]).Count);
        Assert.Equal(republished, await _second.Get("retrievequestiondata.php"));
        Assert.Equal(await _first.Get("retrievelastupdatetime.php"), await _second.Get("retrievelastupdatetime.php"));
    }

    [Theory, Postgres]
    public async Task Writes_racing_through_both_instances_lose_nothing_and_keep_the_counts_exact(StoreKind store)
    {
        await Start(store);
        string[] players = [.. Enumerable.Range(0, 6).Select(i => $"p{i}@uni.edu")];
        for (int i = 0; i < players.Length; i++)
            Assert.Equal("true", await Next.Register(players[i], $"P{i}"));
        Assert.Equal("true", await Next.Challenge(players[0], players[1], 0, 0, 50));
        int id = int.Parse((await Next.Get("checkforchallenge.php?id=" + TestServer.E(players[1]))).Split(',')[4]);

        // Every player records games through both instances at once, while the opponent's reply is
        // sent several times through both: one reply settles, every game counts.
        var work = new List<Task<string>>();
        for (int round = 0; round < 8; round++)
        {
            foreach (var player in players)
                work.Add(Next.RecordGame(player, round % 3, 0, 10 + round));
            work.Add(Next.Reply(players[1], id, 0, 0, 60));
            work.Add(Next.Get("checkforreply.php?id=" + TestServer.E(players[0])));
        }
        var answers = await Task.WhenAll(work);
        Assert.Equal(8 * players.Length + 8, answers.Count(a => a == "true"));
        var replies = answers.Where(a => a != "true" && a != "None").ToList();
        replies.Add(await Next.Get("checkforreply.php?id=" + TestServer.E(players[0])));
        Assert.Equal(["P1,0,0,50,60"], replies.Where(a => a != "None"));

        var p1 = (await Next.Get("retrieveprofile.php?id=" + TestServer.E(players[1]))).Split(',');
        Assert.Equal(["1", "1", "83"], p1[7..10]); // won 1 of 1; 5 of 6 players have fewer wins
        Assert.Equal("16", p1[12]); // 8 games + 8 replies
        Assert.Equal("9", (await Next.Get("retrieveprofile.php?id=" + TestServer.E(players[0]))).Split(',')[12]);

        // The per-value counts behind the percentiles match a recount of the players themselves.
        await using var connection = new NpgsqlConnection(_first.Postgres);
        await connection.OpenAsync();
        await using var check = new NpgsqlCommand(
            """
            SELECT count(*) FROM (
                SELECT stat, value, players FROM stat_counts WHERE players <> 0
                EXCEPT
                SELECT * FROM (
                    SELECT 0::smallint, games::bigint, count(*)::integer FROM players GROUP BY games
                    UNION ALL SELECT 1::smallint, average_tenths, count(*)::integer FROM players GROUP BY average_tenths
                    UNION ALL SELECT 2::smallint, challenges_won::bigint, count(*)::integer FROM players GROUP BY challenges_won) recount
            ) mismatch
            """, connection);
        Assert.Equal(0L, await check.ExecuteScalarAsync());
        await using var total = new NpgsqlCommand("SELECT sum(players) FROM stat_counts GROUP BY stat ORDER BY stat", connection);
        await using var reader = await total.ExecuteReaderAsync();
        for (int stat = 0; stat < 3; stat++)
        {
            Assert.True(await reader.ReadAsync());
            Assert.Equal(players.Length, reader.GetInt64(0));
        }
    }
}
