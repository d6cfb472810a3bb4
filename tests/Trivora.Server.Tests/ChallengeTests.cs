namespace Trivora.Server.Tests;

/// <summary>Challenges between players: send, poll, reply, result, in both directions.</summary>
public sealed class ChallengeTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public Task InitializeAsync() => Task.CompletedTask;

    private async Task Start(StoreKind store)
    {
        _server = await TestServer.StartAsync(store);
        Assert.Equal("true", await _server.Register("ann@uni.edu", "Ann Lee", "BSc"));
        Assert.Equal("true", await _server.Register("bo@uni.edu", "Bo", "BSc"));
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
            await _server.DisposeAsync();
    }

    private Task<string> PollChallenge(string email) => _server.Get("checkforchallenge.php?id=" + TestServer.E(email));
    private Task<string> PollReply(string email) => _server.Get("checkforreply.php?id=" + TestServer.E(email));

    [Theory, Sqlite, Postgres]
    public async Task A_whole_challenge_in_both_directions(StoreKind store)
    {
        await Start(store);
        // Ann challenges Bo by user name.
        Assert.Equal("true", await _server.Challenge("ann@uni.edu", "Bo", 0, 2, 40));
        Assert.Equal("None", await PollChallenge("ann@uni.edu"));
        var challenge = (await PollChallenge("bo@uni.edu")).Split(',');
        Assert.Equal(5, challenge.Length);
        Assert.Equal(["Ann Lee", "0", "2", "40"], challenge[..4]);
        int first = int.Parse(challenge[4]);
        // A cancelled popup does not tell the server: an offered challenge rests for ten minutes,
        // then comes back until it is answered.
        Assert.Equal("None", await PollChallenge("bo@uni.edu"));
        _server.Clock.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal(string.Join(',', challenge), await PollChallenge("bo@uni.edu"));

        Assert.Equal("None", await PollReply("ann@uni.edu"));
        Assert.Equal("true", await _server.Reply("bo@uni.edu", first, 0, 2, 41));
        Assert.Equal("None", await PollChallenge("bo@uni.edu"));
        Assert.Equal("Bo,0,2,40,41", await PollReply("ann@uni.edu"));
        Assert.Equal("None", await PollReply("ann@uni.edu")); // a reply is reported once
        Assert.Equal("None", await PollReply("bo@uni.edu"));

        // Bo challenges Ann back by e-mail, typed in another case; Ann wins this one.
        Assert.Equal("true", await _server.Challenge("bo@uni.edu", "ANN@uni.edu", 3, 0, 25));
        var back = (await PollChallenge("ann@uni.edu")).Split(',');
        Assert.Equal(["Bo", "3", "0", "25"], back[..4]);
        Assert.Equal("true", await _server.Reply("ann@uni.edu", int.Parse(back[4]), 3, 0, 30));
        Assert.Equal("Ann Lee,3,0,25,30", await PollReply("bo@uni.edu"));

        // Each won one of the two challenges played; the 4 games count for both.
        Assert.Equal(["1", "2"], (await Profile("bo@uni.edu"))[7..9]);
        Assert.Equal(["1", "2"], (await Profile("ann@uni.edu"))[7..9]);
        Assert.Equal("2", (await Profile("ann@uni.edu"))[12]);
    }

    private async Task<string[]> Profile(string email) => (await _server.Get("retrieveprofile.php?id=" + TestServer.E(email))).Split(',');

    [Theory, Sqlite, Postgres]
    public async Task Only_the_first_reply_settles_a_challenge_and_a_draw_wins_for_nobody(StoreKind store)
    {
        await Start(store);
        await _server.Challenge("ann@uni.edu", "bo@uni.edu", 1, 1, 30);
        int id = int.Parse((await PollChallenge("bo@uni.edu")).Split(',')[4]);
        Assert.Equal("true", await _server.Reply("bo@uni.edu", id, 1, 1, 30));
        // The end screen's retry plays a reply game again: recorded as a game, the result stays.
        Assert.Equal("true", await _server.Reply("bo@uni.edu", id, 1, 1, 90));
        Assert.Equal("Bo,1,1,30,30", await PollReply("ann@uni.edu"));
        Assert.Equal("None", await PollReply("ann@uni.edu"));
        Assert.Equal(["0", "1"], (await Profile("ann@uni.edu"))[7..9]);
        var bo = await Profile("bo@uni.edu");
        Assert.Equal(["0", "1"], bo[7..9]);
        Assert.Equal("2", bo[12]);
    }

    public static TheoryData<string> NoSuchOpponent => new()
    {
        { "" },
        { "nobody" },
        { "nobody@uni.edu" },
        { "Ann Lee" }, // oneself
        { "bo" }, // user names match exactly
    };

    [Theory, Sqlite(nameof(NoSuchOpponent)), Postgres(nameof(NoSuchOpponent))]
    public async Task An_opponent_that_matches_no_other_player_answers_invalid(StoreKind store, string opponent)
    {
        await Start(store);
        Assert.Equal("invalid", await _server.Challenge("ann@uni.edu", opponent, 0, 0, 12));
        Assert.Equal("None", await PollChallenge("bo@uni.edu"));
        Assert.Equal("None", await PollChallenge("ann@uni.edu"));
        // Nothing is stored: the game asks for the ID again, or records the game as an ordinary one.
        Assert.Equal("0", (await Profile("ann@uni.edu"))[12]);
        Assert.Equal("none", await _server.Get("retrieveleaderboard.php?topic=0&difficulty=0"));
    }

    [Theory, Sqlite, Postgres]
    public async Task A_user_name_shared_by_two_players_names_nobody(StoreKind store)
    {
        await Start(store);
        await _server.Register("bo2@uni.edu", "Bo");
        Assert.Equal("invalid", await _server.Challenge("ann@uni.edu", "Bo", 0, 0, 12));
        Assert.Equal("0", (await Profile("ann@uni.edu"))[12]);
        Assert.Equal("true", await _server.Challenge("ann@uni.edu", "bo2@uni.edu", 0, 0, 12));
        Assert.Equal("1", (await Profile("ann@uni.edu"))[12]);
        Assert.Equal("Ann Lee,12,ann@uni.edu;", await _server.Get("retrieveleaderboard.php?topic=0&difficulty=0"));
    }

    [Theory, Sqlite, Postgres]
    public async Task A_challenge_is_reported_until_seven_days_old_oldest_first(StoreKind store)
    {
        await Start(store);
        await _server.Challenge("ann@uni.edu", "Bo", 0, 0, 10);
        _server.Clock.Advance(TimeSpan.FromDays(3));
        await _server.Challenge("ann@uni.edu", "Bo", 1, 0, 20);
        _server.Clock.Advance(TimeSpan.FromDays(4) - TimeSpan.FromSeconds(1));
        Assert.StartsWith("Ann Lee,0,0,10,", await PollChallenge("bo@uni.edu"));
        _server.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.StartsWith("Ann Lee,1,0,20,", await PollChallenge("bo@uni.edu"));
        _server.Clock.Advance(TimeSpan.FromDays(3));
        Assert.Equal("None", await PollChallenge("bo@uni.edu"));
    }

    [Theory, Sqlite, Postgres]
    public async Task Open_challenges_take_turns_and_an_offered_one_rests_for_ten_minutes(StoreKind store)
    {
        await Start(store);
        await _server.Register("cy@uni.edu", "Cy");
        Assert.Equal("true", await _server.Challenge("ann@uni.edu", "Bo", 0, 0, 10));
        Assert.StartsWith("Ann Lee,0,0,10,", await PollChallenge("bo@uni.edu"));
        // Declined (the popup cancelled): it does not come back at the next poll...
        Assert.Equal("None", await PollChallenge("bo@uni.edu"));
        _server.Clock.Advance(TimeSpan.FromMinutes(5));
        // ...and does not hide a newer one.
        Assert.Equal("true", await _server.Challenge("cy@uni.edu", "Bo", 1, 0, 20));
        Assert.StartsWith("Cy,1,0,20,", await PollChallenge("bo@uni.edu"));
        Assert.Equal("None", await PollChallenge("bo@uni.edu"));

        _server.Clock.Advance(TimeSpan.FromMinutes(5) - TimeSpan.FromMilliseconds(1));
        Assert.Equal("None", await PollChallenge("bo@uni.edu"));
        _server.Clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.StartsWith("Ann Lee,0,0,10,", await PollChallenge("bo@uni.edu")); // ten minutes after its offer
        Assert.Equal("None", await PollChallenge("bo@uni.edu"));

        // Both may come back now: the one offered least recently goes first, though it is newer.
        _server.Clock.Advance(TimeSpan.FromMinutes(10));
        var cy = (await PollChallenge("bo@uni.edu")).Split(',');
        Assert.Equal(["Cy", "1", "0", "20"], cy[..4]);
        Assert.StartsWith("Ann Lee,0,0,10,", await PollChallenge("bo@uni.edu"));
        Assert.Equal("None", await PollChallenge("bo@uni.edu"));

        // An answered challenge is never offered again; offered at the same moment, the older goes first.
        Assert.Equal("true", await _server.Reply("bo@uni.edu", int.Parse(cy[4]), 1, 0, 25));
        Assert.Equal("true", await _server.Challenge("cy@uni.edu", "Bo", 2, 0, 30));
        Assert.StartsWith("Cy,2,0,30,", await PollChallenge("bo@uni.edu"));
        _server.Clock.Advance(TimeSpan.FromMinutes(10));
        Assert.StartsWith("Ann Lee,0,0,10,", await PollChallenge("bo@uni.edu"));
        Assert.StartsWith("Cy,2,0,30,", await PollChallenge("bo@uni.edu"));
        Assert.Equal("None", await PollChallenge("bo@uni.edu"));
    }

    public static TheoryData<string, int, int> MisfitReplies => new()
    {
        { "ann@uni.edu", 0, 0 }, // the challenger cannot answer
        { "bo@uni.edu", 1, 0 }, // another topic
        { "bo@uni.edu", 0, 3 }, // another difficulty
    };

    [Theory, Sqlite(nameof(MisfitReplies)), Postgres(nameof(MisfitReplies))]
    public async Task A_reply_that_does_not_fit_its_challenge_is_refused(StoreKind store, string email, int topic, int difficulty)
    {
        await Start(store);
        await _server.Challenge("ann@uni.edu", "Bo", 0, 0, 10);
        int id = int.Parse((await PollChallenge("bo@uni.edu")).Split(',')[4]);
        Assert.Equal("invalid", await _server.Reply(email, id, topic, difficulty, 50));
        Assert.Equal("invalid", await _server.Reply("bo@uni.edu", id + 1000, 0, 0, 50));
        Assert.Equal("None", await PollReply("ann@uni.edu"));
    }
}
