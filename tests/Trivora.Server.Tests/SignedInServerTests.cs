using Microsoft.IdentityModel.Tokens;
using Trivora.TestIdentity;

namespace Trivora.Server.Tests;

/// <summary>A server that signs players in against a real OpenID Connect provider on loopback:
/// requests that act for a player carry that player's ID token, and nothing else will do.</summary>
public sealed class SignedInServerTests : IAsyncLifetime
{
    private const string Ann = "ann@uni.edu";
    private const string Bo = "bo@uni.edu";
    private const string Cy = "cy@uni.edu";
    private const string Board = "retrieveleaderboard.php?topic=0&difficulty=2";

    private readonly ManualClock _clock = new();
    private TestIdentityProvider _provider = null!;
    private TestClient _game = null!;
    private TestClient _otherApp = null!;
    private TestServer _server = null!;
    private TestServer? _sibling;

    public async Task InitializeAsync()
    {
        // The provider and the server keep one time, so that a test can let a token expire.
        _provider = await TestIdentityProvider.StartAsync(_clock);
        _game = _provider.RegisterClient("trivora-desktop", "not-a-secret");
        _otherApp = _provider.RegisterClient("another-app");
        foreach (var email in new[] { Ann, Bo, Cy })
            _provider.AddUser(email);
    }

    public async Task DisposeAsync()
    {
        if (_sibling is not null)
            await _sibling.DisposeAsync();
        if (_server is not null)
            await _server.DisposeAsync();
        await _provider.DisposeAsync();
    }

    private async Task Start(StoreKind store) => _server = await TestServer.StartAsync(store, SignIn, _clock);

    private void SignIn(ServerOptions options)
    {
        options.AuthIssuer = _provider.Issuer;
        options.AuthAudiences = [_game.ClientId];
    }

    private async Task<string> Token(string email) => (await _provider.SignInAsync(email, _game)).IdToken;

    private Task<(int Status, string Body)> As(string? token, string relative) => _server.GetWithToken(relative, token);

    private async Task<string> Ok(string? token, string relative)
    {
        var (status, body) = await As(token, relative);
        Assert.True(status == 200, $"{relative} answered {status} {body}");
        return body;
    }

    private static string E(string text) => TestServer.E(text);

    private Task<string> Register(string token, string email, string name) =>
        Ok(token, $"newuserprofile.php?username={E(name)}&email={E(email)}&course=BSc&appleuid=");

    private Task<string> RecordGame(string token, string email, int score) =>
        Ok(token, $"recordgame.php?email={E(email)}&challenge=no&topic=0&difficulty=2&score={score}");

    private Task<string> Profile(string token, string email) => Ok(token, "retrieveprofile.php?id=" + E(email));

    /// <summary>Every request of the protocol that names a player, naming <paramref name="email"/>.</summary>
    private static string[] ActingFor(string email) =>
    [
        $"checkuser.php?email={E(email)}",
        $"newuserprofile.php?username=Someone&email={E(email)}&course=&appleuid=",
        $"retrieveprofile.php?id={E(email)}",
        $"updateachievements.php?id={E(email)}&achievements=111111111",
        $"updateusercourse.php?id={E(email)}&course=Taken",
        $"updatetrimflair.php?id={E(email)}&trim=6&flair=7",
        $"checkforchallenge.php?id={E(email)}",
        $"checkforreply.php?id={E(email)}",
        $"recordgame.php?email={E(email)}&challenge=no&topic=0&difficulty=2&score=1000000",
        $"recordreply.php?email={E(email)}&challenge=1&topic=0&difficulty=2&score=1000000",
        $"recordchallenge.php?email={E(email)}&challenge=Bo&topic=0&difficulty=2&score=1000000",
        $"reportquestion.php?email={E(email)}&table=main&question=1001&reason=1",
    ];

    [Theory, Sqlite, Postgres]
    public async Task Every_request_that_acts_for_a_player_needs_that_players_token(StoreKind store)
    {
        await Start(store);
        string ann = await Token(Ann), bo = await Token(Bo);
        Assert.Equal("true", await Register(ann, Ann, "Ann"));
        Assert.Equal("true", await Register(bo, Bo, "Bo"));
        Assert.Equal("true", await RecordGame(ann, Ann, 30));
        // Ann has a challenge from Bo waiting and a reply from Bo to report.
        Assert.Equal("true", await Ok(bo, $"recordchallenge.php?email={E(Bo)}&challenge=Ann&topic=1&difficulty=0&score=20"));
        Assert.Equal("true", await Ok(ann, $"recordchallenge.php?email={E(Ann)}&challenge=Bo&topic=0&difficulty=2&score=40"));
        int id = int.Parse((await Ok(bo, $"checkforchallenge.php?id={E(Bo)}")).Split(',')[4]);
        Assert.Equal("true", await Ok(bo, $"recordreply.php?email={E(Bo)}&challenge={id}&topic=0&difficulty=2&score=41"));
        string profile = await Profile(ann, Ann);

        foreach (string? token in new[] { null, bo })
        {
            foreach (string request in ActingFor(Ann).Append($"newuserprofile.php?username=Dan&email={E("dan@uni.edu")}&course=&appleuid="))
                Assert.Equal((401, "unauthorized"), await As(token, request));
        }
        // Apple sign-in is not offered, so nothing can prove an Apple identifier.
        Assert.Equal((401, "unauthorized"), await As(ann, "applecheckuser.php?appleuid=x"));

        // Nothing was stored and nothing was taken: Ann's profile, her waiting challenge and her reply are as they were.
        Assert.Equal(profile, await Profile(ann, Ann));
        Assert.StartsWith("Bo,1,0,20,", await Ok(ann, $"checkforchallenge.php?id={E(Ann)}"));
        Assert.Equal("Bo,0,2,40,41", await Ok(ann, $"checkforreply.php?id={E(Ann)}"));
        Assert.False(await _server.Store.PlayerExistsAsync("dan@uni.edu"));

        var log = _server.Log.ToArray();
        Assert.Contains(log, l => l.Contains("unauthorized, no token", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("unauthorized, the token names another player", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("unauthorized, Apple sign-in is not offered", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains(bo.Split('.')[2], StringComparison.Ordinal) || l.Contains("@uni.edu", StringComparison.Ordinal));
    }

    public static IEnumerable<object?[]> BadTokens =>
    [
        ["another player's", "the token names another player"],
        ["a forged issuer's", "wrong issuer"],
        ["another app's", "wrong audience"],
        ["an expired", "token expired"],
        ["a re-signed", "bad signature"],
        ["an unverified address's", "e-mail not verified"],
        ["a malformed", "malformed token"],
    ];

    [Theory, Sqlite(nameof(BadTokens)), Postgres(nameof(BadTokens))]
    public async Task A_token_that_does_not_prove_the_player_is_refused_and_nothing_is_stored(StoreKind store, string kind, string reason)
    {
        await Start(store);
        Assert.Equal("true", await Register(await Token(Ann), Ann, "Ann"));

        string token = await BadToken(kind);
        var (status, body) = await As(token, $"recordgame.php?email={E(Ann)}&challenge=no&topic=0&difficulty=2&score=1000000");

        Assert.Equal((401, "unauthorized"), (status, body));
        _provider.AddUser(Ann);
        Assert.Equal("Ann,BSc,0,0,000000000,,,0,0,0,0,0,0,0", await Profile(await Token(Ann), Ann));
        var log = _server.Log.ToArray();
        Assert.Contains(log, l => l.Contains("Refused /trivora/app/recordgame.php: unauthorized, " + reason, StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains(token, StringComparison.Ordinal) || l.Contains(token.Split('.')[^1], StringComparison.Ordinal));
    }

    private async Task<string> BadToken(string kind)
    {
        switch (kind)
        {
            case "another player's":
                return await Token(Bo);
            case "a forged issuer's":
                _provider.ForgedIssuer = "http://127.0.0.1:9/";
                string forged = await Token(Ann);
                _provider.ForgedIssuer = null;
                return forged;
            case "another app's":
                return (await _provider.SignInAsync(Ann, _otherApp)).IdToken;
            case "an expired":
                string expiring = await Token(Ann);
                _clock.Advance(TimeSpan.FromMinutes(62)); // an hour's lifetime and a minute's skew
                return expiring;
            case "a re-signed":
                // Bo's genuine token with Ann's address written into it: the signature no longer fits.
                var parts = (await Token(Bo)).Split('.');
                parts[1] = Base64UrlEncoder.Encode(Base64UrlEncoder.Decode(parts[1]).Replace(Bo, Ann, StringComparison.Ordinal));
                return string.Join('.', parts);
            case "an unverified address's":
                _provider.AddUser(Ann, emailVerified: false);
                return await Token(Ann);
            default:
                return "not-a-token";
        }
    }

    [Theory, Sqlite, Postgres]
    public async Task A_token_signed_with_the_providers_new_key_is_accepted_after_a_rotation(StoreKind store)
    {
        await Start(store);
        string before = await Token(Ann);
        Assert.Equal("true", await Register(before, Ann, "Ann"));
        Assert.Equal("true", await RecordGame(before, Ann, 10));

        _provider.RotateSigningKey(keepPrevious: false);
        string after = await Token(Ann);
        Assert.Equal("true", await RecordGame(after, Ann, 20));
        // The withdrawn key proves nothing any more.
        Assert.Equal((401, "unauthorized"), await As(before, $"checkuser.php?email={E(Ann)}"));
        Assert.Contains(_server.Log, l => l.Contains("unauthorized, signed by a key the issuer does not publish", StringComparison.Ordinal));
        // The keys were fetched once, and once more for the token that named the new one.
        Assert.Equal(2, _provider.Requests.Count(p => p == TestIdentityProvider.KeysPath));
    }

    [Theory, Sqlite, Postgres]
    public async Task A_whole_game_by_a_signed_in_player(StoreKind store)
    {
        await Start(store);
        string ann = await Token(Ann);
        // Sign-in, registration and the start of the game, as the game sends them.
        Assert.Equal("false", await Ok(ann, $"checkuser.php?email={E(Ann)}"));
        Assert.Equal("true", await Register(ann, Ann, "Ann"));
        Assert.Equal("true", await Ok(ann, $"checkuser.php?email={E(Ann)}"));
        Assert.Equal("Ann,BSc,0,0,000000000,,,0,0,0,0,0,0,0", await Profile(ann, Ann));
        Assert.Equal("none", await Ok(ann, "retrievelastupdatetime.php"));
        Assert.Equal("0[|]0[|]0[|]0[|]0", await Ok(ann, "retrievequestiondata.php"));

        // The game, its record (the address in another case is the same player), the profile's uploads.
        Assert.Equal("true", await RecordGame(ann, "ANN@Uni.edu", 35));
        Assert.Equal("true", await Ok(ann, $"updateachievements.php?id={E(Ann)}&achievements=100000000"));
        Assert.Equal("true", await Ok(ann, $"updatetrimflair.php?id={E(Ann)}&trim=1&flair=2"));
        Assert.Equal("true", await Ok(ann, $"updateusercourse.php?id={E(Ann)}&course=MSc"));
        Assert.Equal("None", await Ok(ann, $"checkforchallenge.php?id={E(Ann)}"));
        Assert.Equal("Ann,35,ann@uni.edu;", await Ok(ann, Board));
        Assert.Equal("Ann,MSc,1,2,100000000,0,35,0,0,0,35,0,1,0", await Profile(ann, Ann));
    }

    [Theory, Sqlite, Postgres]
    public async Task A_challenge_between_two_signed_in_players(StoreKind store)
    {
        await Start(store);
        string ann = await Token(Ann), bo = await Token(Bo);
        Assert.Equal("true", await Register(ann, Ann, "Ann Lee"));
        Assert.Equal("true", await Register(bo, Bo, "Bo"));

        Assert.Equal("true", await Ok(ann, $"recordchallenge.php?email={E(Ann)}&challenge=Bo&topic=0&difficulty=2&score=40"));
        var challenge = (await Ok(bo, $"checkforchallenge.php?id={E(Bo)}")).Split(',');
        Assert.Equal(["Ann Lee", "0", "2", "40"], challenge[..4]);
        Assert.Equal("None", await Ok(ann, $"checkforreply.php?id={E(Ann)}"));
        Assert.Equal("true", await Ok(bo, $"recordreply.php?email={E(Bo)}&challenge={challenge[4]}&topic=0&difficulty=2&score=41"));
        Assert.Equal("None", await Ok(bo, $"checkforchallenge.php?id={E(Bo)}"));
        Assert.Equal("Bo,0,2,40,41", await Ok(ann, $"checkforreply.php?id={E(Ann)}"));
        Assert.Equal("None", await Ok(ann, $"checkforreply.php?id={E(Ann)}"));
        Assert.Equal(["1", "1"], (await Profile(bo, Bo)).Split(',')[7..9]);
    }

    [Theory, Sqlite, Postgres]
    public async Task Leaderboards_show_other_players_under_pseudonyms_that_stay_the_same(StoreKind store)
    {
        await Start(store);
        var tokens = new Dictionary<string, string>();
        int score = 10;
        foreach (var (email, name) in new[] { (Ann, "Ann"), (Bo, "Bo"), (Cy, "Cy") })
        {
            tokens[email] = await Token(email);
            Assert.Equal("true", await Register(tokens[email], email, name));
            Assert.Equal("true", await RecordGame(tokens[email], email, score += 10));
        }

        var anonymous = Ids(await Ok(null, Board));
        Assert.Equal(["Cy", "Bo", "Ann"], anonymous.Keys);
        Assert.All(anonymous.Values, id => Assert.StartsWith("player-", id, StringComparison.Ordinal));
        Assert.All(anonymous.Values, id => Assert.DoesNotContain('@', id));
        Assert.Equal(3, anonymous.Values.Distinct().Count());
        // A token that proves nobody changes nothing on a board.
        Assert.Equal(anonymous, Ids(await Ok("not-a-token", Board)));

        // Each player finds their own address; the others keep their pseudonyms.
        foreach (var (email, name) in new[] { (Ann, "Ann"), (Bo, "Bo") })
        {
            var seen = Ids(await Ok(tokens[email], Board));
            Assert.Equal(email, seen[name]);
            Assert.Equal(anonymous.Where(p => p.Key != name), seen.Where(p => p.Key != name));
        }

        // The same after the board has moved on, and on another instance of the same database.
        Assert.Equal("true", await RecordGame(tokens[Ann], Ann, 99));
        Assert.Equal(anonymous["Ann"], Ids(await Ok(null, Board))["Ann"]);
        if (store == StoreKind.Postgres)
        {
            _sibling = await _server.StartSiblingAsync();
            Assert.Equal(await Ok(null, Board), (await _sibling.GetWithToken(Board, null)).Body);
        }
        else
        {
            string board = await Ok(null, Board);
            _server = await _server.RestartAsync();
            Assert.Equal(board, await Ok(null, Board));
        }
    }

    [Theory, Sqlite]
    public async Task Another_database_gives_the_same_player_another_pseudonym(StoreKind store)
    {
        await Start(store);
        await using var other = await TestServer.StartAsync(store, SignIn, _clock);
        string ann = await Token(Ann);
        foreach (var server in new[] { _server, other })
        {
            Assert.Equal("true", (await server.GetWithToken($"newuserprofile.php?username=Ann&email={E(Ann)}&course=&appleuid=", ann)).Body);
            Assert.Equal("true", (await server.GetWithToken($"recordgame.php?email={E(Ann)}&challenge=no&topic=0&difficulty=2&score=5", ann)).Body);
        }
        Assert.NotEqual(Ids((await _server.GetWithToken(Board, null)).Body)["Ann"], Ids((await other.GetWithToken(Board, null)).Body)["Ann"]);
    }

    /// <summary>A board's ID field by the name shown, in rank order.</summary>
    private static Dictionary<string, string> Ids(string board) =>
        board.Split(';')[..^1].Select(e => e.Split(',')).ToDictionary(f => f[0], f => f[2]);

    [Theory, Sqlite]
    public async Task Question_data_pictures_health_and_boards_need_no_token(StoreKind store)
    {
        await Start(store);
        foreach (var (relative, status) in new[]
        {
            ("", 200), ("retrievelastupdatetime.php", 200), ("retrievequestiondata.php", 200), (Board, 200),
            ("images/1.jpg", 404), ("1.jpg", 404), ("../../healthz", 200),
        })
            Assert.Equal(status, (await As(null, relative)).Status);
    }
}
