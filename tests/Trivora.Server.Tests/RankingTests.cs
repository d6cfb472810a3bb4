namespace Trivora.Server.Tests;

/// <summary>Leaderboards (best per player, best first, ties to the earlier game, at most 50) and the
/// profile's percentiles (share of players strictly lower).</summary>
public sealed class RankingTests : OneServerTests
{
    [Theory, Sqlite, Postgres]
    public async Task A_board_holds_each_players_best_best_first_ties_to_the_earlier_game(StoreKind store)
    {
        await Start(store);
        foreach (var (email, name) in new[] { ("a@uni.edu", "Ann"), ("b@uni.edu", "Bo"), ("c@uni.edu", "Cy"), ("d@uni.edu", "Di") })
            await _server.Register(email, name);
        await _server.RecordGame("b@uni.edu", 2, 1, 30);
        await _server.RecordGame("a@uni.edu", 2, 1, 20);
        await _server.RecordGame("a@uni.edu", 2, 1, 30); // ties Bo, but later
        await _server.RecordGame("c@uni.edu", 2, 1, 45);
        await _server.RecordGame("c@uni.edu", 2, 1, 10); // a worse game does not lower a best
        await _server.RecordGame("b@uni.edu", 2, 1, 30); // equalling one's own best keeps the earlier game
        await _server.RecordGame("d@uni.edu", 2, 2, 99); // another difficulty
        await _server.RecordGame("d@uni.edu", 3, 1, 99); // another topic

        Assert.Equal("Cy,45,c@uni.edu;Bo,30,b@uni.edu;Ann,30,a@uni.edu;",
            await _server.Get("retrieveleaderboard.php?topic=2&difficulty=1"));
        await _server.RecordGame("a@uni.edu", 2, 1, 31);
        Assert.Equal("Cy,45,c@uni.edu;Ann,31,a@uni.edu;Bo,30,b@uni.edu;",
            await _server.Get("retrieveleaderboard.php?topic=2&difficulty=1"));
    }

    [Theory, Sqlite, Postgres]
    public async Task A_board_stops_at_fifty_entries(StoreKind store)
    {
        await Start(store);
        for (int i = 0; i < 55; i++)
        {
            await _server.Register($"p{i}@uni.edu", $"P{i}");
            await _server.RecordGame($"p{i}@uni.edu", 0, 4, i);
        }
        string board = await _server.Get("retrieveleaderboard.php?topic=0&difficulty=4");
        var entries = board.Split(';');
        Assert.Equal(51, entries.Length);
        Assert.Equal("", entries[^1]);
        Assert.Equal("P54,54,p54@uni.edu", entries[0]);
        Assert.Equal("P5,5,p5@uni.edu", entries[49]);
    }

    [Theory, Sqlite, Postgres]
    public async Task Profile_fields_and_percentiles_count_players_strictly_lower(StoreKind store)
    {
        await Start(store);
        // games: ann 3, bo 1, cy 1, di 0; averages: ann 20, bo 20, cy 50, di 0.
        foreach (var (email, name) in new[] { ("a@uni.edu", "Ann"), ("b@uni.edu", "Bo"), ("c@uni.edu", "Cy"), ("d@uni.edu", "Di") })
            await _server.Register(email, name, "BSc");
        await _server.RecordGame("a@uni.edu", 1, 0, 10);
        await _server.RecordGame("a@uni.edu", 4, 0, 35);
        await _server.RecordGame("a@uni.edu", 2, 0, 15);
        await _server.RecordGame("b@uni.edu", 1, 0, 20);
        await _server.RecordGame("c@uni.edu", 1, 0, 50);

        Assert.Equal("Ann,BSc,0,0,000000000,4,35,0,0,0,20,25,3,75", await _server.Get("retrieveprofile.php?id=a%40uni.edu"));
        Assert.Equal("Cy,BSc,0,0,000000000,1,50,0,0,0,50,75,1,25", await _server.Get("retrieveprofile.php?id=c%40uni.edu"));
        Assert.Equal("Di,BSc,0,0,000000000,,,0,0,0,0,0,0,0", await _server.Get("retrieveprofile.php?id=d%40uni.edu"));

        // Bo wins a challenge against Cy: one of four players has more wins than the rest.
        await _server.Challenge("c@uni.edu", "Bo", 1, 0, 5);
        int id = int.Parse((await _server.Get("checkforchallenge.php?id=b%40uni.edu")).Split(',')[4]);
        await _server.Reply("b@uni.edu", id, 1, 0, 6);
        var bo = (await _server.Get("retrieveprofile.php?id=b%40uni.edu")).Split(',');
        Assert.Equal(["1", "1", "75"], bo[7..10]);
        Assert.Equal("13", bo[10]); // (20 + 6) / 2
    }

    [Theory, Sqlite, Postgres]
    public async Task An_average_is_shown_with_one_decimal_and_the_best_topic_keeps_the_earlier_of_equal_scores(StoreKind store)
    {
        await Start(store);
        await _server.Register("a@uni.edu", "Ann");
        await _server.RecordGame("a@uni.edu", 3, 0, 10);
        await _server.RecordGame("a@uni.edu", 1, 0, 10);
        await _server.RecordGame("a@uni.edu", 2, 0, 0);
        var fields = (await _server.Get("retrieveprofile.php?id=a%40uni.edu")).Split(',');
        Assert.Equal(["3", "10"], fields[5..7]);
        Assert.Equal("6.7", fields[10]);
    }
}
