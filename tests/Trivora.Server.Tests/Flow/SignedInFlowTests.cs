using System.Net.Sockets;
using Trivora.Account;
using Trivora.Game;
using Trivora.Online;
using Trivora.Platform;
using Trivora.Shell;
using Trivora.TestIdentity;

namespace Trivora.Server.Tests.Flow;

/// <summary>
/// The desktop signing players in with an OpenID Connect provider, headless, against the test
/// provider and a game server that checks every player's ID token, both on loopback and on one
/// clock: the browser stand-in follows the provider's redirect to the game's loopback listener as
/// a player's browser would.
/// </summary>
public sealed class SignedInFlowTests : IAsyncLifetime
{
    private const string Ann = "ann.lee@norvane.edu";
    private const string Bo = "bo.chan@norvane.edu";
    private const string Wait = "Canvas/" + BrowserWaitPanel.ObjectName;
    private const string Error = "Canvas/ErrorGroup";
    private const string Panel = "Canvas/ProfileLayer/ProfilePanel";

    private readonly ManualClock _clock = new();
    private readonly BrowserStandIn _browser = new();
    private readonly List<string> _folders = [];
    private TestIdentityProvider _provider = null!;
    private TestClient _game = null!;
    private TestServer _server = null!;

    public async Task InitializeAsync()
    {
        _provider = await TestIdentityProvider.StartAsync(_clock);
        // A desktop client as Google makes them: its secret ships with the game and proves nothing.
        _game = _provider.RegisterClient("trivora-desktop", "not-a-secret");
        _provider.AddUser(Ann);
        _provider.AddUser(Bo);
        _server = await TestServer.StartAsync(StoreKind.Sqlite, o =>
        {
            o.SeedWhenNew = true;
            o.AuthIssuer = _provider.Issuer;
            o.AuthAudiences = [_game.ClientId];
        }, _clock);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        await _provider.DisposeAsync();
        foreach (var folder in _folders)
            Directory.Delete(folder, recursive: true);
    }

    private string NewFolder()
    {
        var folder = Directory.CreateTempSubdirectory("trivora-signin-").FullName;
        _folders.Add(folder);
        return folder;
    }

    private Device NewDevice(string folder) =>
        new(folder, _server.BaseUrl, signIn: new DeviceSignIn(_provider.Issuer, _game.ClientId, _game.Secret, _browser));

    private void AtTheBrowser(string email) => _provider.BrowserUser = _provider.AddUser(email);

    /// <summary>A player new to the game signs in through the browser and registers with a name and course.</summary>
    private static async Task SignUp(Device d, string name, string course)
    {
        await d.OpenToSignIn();
        Assert.True(d.Shown(Device.SignInGroup), "A fresh folder asks for an account");
        d.Click(Device.SignInGroup + "/GoogleSignIn");
        await d.Until(() => d.Shown(Device.UsernameGroup), "the user name panel after the browser came back");
        Assert.Null(d.Host.TryFind(Wait));
        d.TypeInto(Device.UsernameGroup + "/UsernameField", name);
        d.Click(Device.UsernameGroup + "/Confirm");
        d.TypeInto(Device.CourseGroup + "/CourseField", course);
        d.Click(Device.CourseGroup + "/Confirm");
        await d.Until(() => d.Shown(Device.StartGroup), "the start panel");
    }

    private static string Query(string url, string key) =>
        new Uri(url).Query.TrimStart('?').Split('&').Select(p => p.Split('=', 2)).Where(p => p[0] == key).Select(p => Uri.UnescapeDataString(p[1])).Single();

    [Fact]
    public async Task A_new_player_signs_in_through_the_browser_plays_a_recorded_game_and_the_next_start_signs_in_silently()
    {
        var folder = NewFolder();
        string idToken, refreshToken;
        using (var d = NewDevice(folder))
        {
            AtTheBrowser(Ann);
            await SignUp(d, "Ann", "BIO-101");
            Assert.Equal(Ann, Device.Profile.playerID);
            // The native-app request: the code flow with PKCE, back to a loopback port of this machine.
            var start = _browser.Opened.Single();
            Assert.StartsWith(_provider.Issuer + "connect/authorize?", start, StringComparison.Ordinal);
            Assert.Equal(("code", "S256"), (Query(start, "response_type"), Query(start, "code_challenge_method")));
            Assert.Matches("^http://127\\.0\\.0\\.1:[0-9]+/$", Query(start, "redirect_uri"));
            Assert.Contains(LoopbackBrowser.SignedInPage, Assert.Single(_browser.Pages), StringComparison.Ordinal);
            await d.Until(() => Device.Profile.playerPicture?.Width == 1, "the account's photo from its picture claim");

            // The refresh token is all that is kept, in a file only its owner may read; the ID token stays in memory.
            idToken = d.Accounts.BearerToken!;
            var file = Path.Combine(folder, RefreshTokenStore.FileName);
            refreshToken = new RefreshTokenStore(folder).Load(d.Accounts.Provider)!;
            Assert.NotNull(refreshToken);
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            Assert.DoesNotContain(idToken, File.ReadAllText(file), StringComparison.Ordinal);

            await d.StartToTopics();
            await d.Until(() => d.Prefs.HasKey("LastUpdateTime"), "the question data");
            await d.ChooseGame(topicButton: 0, stars: 2, challenge: false);
            d.PlayToEnd(right: 3);
            var score = Objects.FindObjectOfType<TriviaController>()!.m_currentScore;
            await d.Until(() => d.Logged("Success"), "the record's answer");
            // Others see a pseudonym; the player's own request, with its token, still finds the player.
            Assert.Contains("Ann," + score + ",", await _server.Get("retrieveleaderboard.php?topic=0&difficulty=2"), StringComparison.Ordinal);
            Assert.DoesNotContain(Ann, await _server.Get("retrieveleaderboard.php?topic=0&difficulty=2"), StringComparison.Ordinal);
            Assert.Contains("Ann," + score + "," + Ann + ";", (await _server.GetWithToken("retrieveleaderboard.php?topic=0&difficulty=2", idToken)).Body, StringComparison.Ordinal);

            Assert.Empty(d.Log.Lines(LogLevel.Error));
            Assert.DoesNotContain(_server.Log, l => l.Contains("unauthorized", StringComparison.Ordinal));
            Assert.DoesNotContain(d.Log.All, l => l.Text.Contains(idToken, StringComparison.Ordinal) || l.Text.Contains(refreshToken, StringComparison.Ordinal));
        }

        using (var again = NewDevice(folder))
        {
            await again.OpenToSignIn();
            await again.Until(() => again.Shown(Device.StartGroup), "the start panel, signed in without the browser");
            Assert.Single(_browser.Opened);
            Assert.Equal(Ann, Device.Profile.playerID);
            Assert.Equal(Ann, again.Prefs.GetString(LoginController.EmailKey, ""));
            Assert.NotEqual(idToken, again.Accounts.BearerToken);
            await again.StartToTopics();
            Assert.Empty(again.Log.Lines(LogLevel.Error));
        }
    }

    [Fact]
    public async Task Two_signed_in_players_play_a_challenge_through_a_server_that_checks_their_tokens()
    {
        var (annFolder, boFolder) = (NewFolder(), NewFolder());
        using (var bo = NewDevice(boFolder))
        {
            AtTheBrowser(Bo);
            await SignUp(bo, "Bo", "CHEM-2");
        }

        int annScore;
        using (var ann = NewDevice(annFolder))
        {
            AtTheBrowser(Ann);
            await SignUp(ann, "Ann", "BIO-101");
            await ann.StartToTopics();
            await ann.Until(() => ann.Prefs.HasKey("LastUpdateTime"), "the question data");
            await ann.ChooseGame(topicButton: 1, stars: 3, challenge: true);
            ann.PlayToEnd(right: 4);
            annScore = Objects.FindObjectOfType<TriviaController>()!.m_currentScore;
            const string Popup = "Canvas/ChallengePopup/Card";
            await ann.Until(() => ann.Shown(Popup + "/InputGroup/IDField"), "the challenge popup");
            ann.TypeInto(Popup + "/InputGroup/IDField", Bo);
            ann.Click(Popup + "/Send");
            await ann.Until(() => ann.TextAt(Popup + "/Status") == "Challenge Sent!", "the challenge sent");
            Assert.Empty(ann.Log.Lines(LogLevel.Error));
        }

        using (var bo = NewDevice(boFolder))
        {
            await bo.OpenToSignIn();
            await bo.Until(() => bo.Shown(Device.StartGroup), "Bo signed in silently");
            await bo.StartToTopics();
            const string Offer = "Canvas/ChallengePopup";
            await bo.Until(() => bo.Shown(Offer), "the challenge offer");
            Assert.Equal(("Ann", "Score: " + annScore), (bo.TextAt(Offer + "/Challenger"), bo.TextAt(Offer + "/Score")));
            bo.Click(Offer + "/Play");
            await bo.Until(() => bo.Screen == Screens.MainGame && Objects.FindObjectOfType<TriviaController>() is not null, "the reply game");
            bo.Host.Step(2);
            bo.PlayToEnd(right: 0);
            await bo.Until(() => bo.Shown("Canvas/ReplyPopup"), "the reply popup");
            Assert.Equal("Defeat", bo.TextAt("Canvas/ReplyPopup/Card/Result"));
            await bo.Until(() => bo.Logged("Success"), "the reply recorded");
            Assert.Empty(bo.Log.Lines(LogLevel.Error));
        }

        using (var ann = NewDevice(annFolder))
        {
            await ann.OpenToSignIn();
            await ann.StartToTopics();
            await ann.Until(() => ann.Shown("Canvas/ResultPopup"), "the result popup");
            Assert.Equal(("Victory!", "Bo"), (ann.TextAt("Canvas/ResultPopup/Status"), ann.TextAt("Canvas/ResultPopup/Opponent")));
        }
        Assert.DoesNotContain(_server.Log, l => l.Contains("unauthorized", StringComparison.Ordinal));
    }

    public static IEnumerable<object[]> Endings => [["Cancel"], ["three minutes"], ["refused at the provider"]];

    [Theory]
    [MemberData(nameof(Endings))]
    public async Task The_wait_for_the_browser_ends_as_not_completed_and_the_button_works_again(string ending)
    {
        using var d = NewDevice(NewFolder());
        AtTheBrowser(Ann);
        await d.OpenToSignIn();
        _browser.Follows = ending == "refused at the provider";
        _provider.DenySignIn = _browser.Follows;
        d.Click(Device.SignInGroup + "/GoogleSignIn");
        await d.Until(() => _browser.Opened.Count == 1, "the sign-in page opened in the browser");
        var port = int.Parse(Query(_browser.Opened[0], "redirect_uri").Split(':')[2].TrimEnd('/'), System.Globalization.CultureInfo.InvariantCulture);

        if (ending == "Cancel")
        {
            Assert.Equal(BrowserWaitPanel.TitleText, d.TextAt(Wait + "/Card/Title"));
            d.Click(Wait + "/Card/Cancel");
        }
        else if (ending == "three minutes")
        {
            d.Host.Clock.Advance(BrowserWaitPanel.TimeLimit - TimeSpan.FromSeconds(1));
            d.Host.Step(10);
            Assert.True(d.Shown(Wait), "Still waiting a second before the limit");
            d.Host.Clock.Advance(TimeSpan.FromSeconds(1));
        }
        await d.Until(() => d.Shown(Error), "the error window");
        Assert.Equal(OidcAccountService.NotCompletedText, d.TextAt(Error + "/Card/Message"));
        Assert.Null(d.Host.TryFind(Wait));
        if (ending == "refused at the provider")
            Assert.Contains(LoopbackBrowser.NotCompletedPage, Assert.Single(_browser.Pages), StringComparison.Ordinal);
        // Nothing listens on the redirect's port any more.
        await Assert.ThrowsAnyAsync<SocketException>(async () =>
        {
            using var tcp = new TcpClient();
            await tcp.ConnectAsync(System.Net.IPAddress.Loopback, port);
        });

        d.Click(Error + "/Card/OK");
        Assert.True(d.Shown(Device.SignInGroup));
        _browser.Follows = true;
        _provider.DenySignIn = false;
        d.Click(Device.SignInGroup + "/GoogleSignIn");
        await d.Until(() => d.Shown(Device.UsernameGroup), "the user name panel on the second try");
        Assert.Empty(d.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public async Task Without_a_browser_the_sign_in_ends_at_once_with_a_message()
    {
        using var d = NewDevice(NewFolder());
        _browser.Present = false;
        await d.OpenToSignIn();
        d.Click(Device.SignInGroup + "/GoogleSignIn");
        await d.Until(() => d.Shown(Error), "the error window");
        Assert.Equal(OidcAccountService.NoBrowserText, d.TextAt(Error + "/Card/Message"));
        Assert.Null(d.Host.TryFind(Wait));
    }

    [Fact]
    public async Task An_address_the_provider_has_not_verified_is_refused_with_a_clear_message_and_nothing_is_kept()
    {
        var folder = NewFolder();
        using var d = NewDevice(folder);
        _provider.BrowserUser = _provider.AddUser(Ann, emailVerified: false);
        await d.OpenToSignIn();
        d.Click(Device.SignInGroup + "/GoogleSignIn");
        await d.Until(() => d.Shown(Error), "the error window");
        Assert.Equal(OidcAccountService.UnverifiedText, d.TextAt(Error + "/Card/Message"));
        Assert.Equal("", Device.Profile.playerID);
        Assert.Null(d.Accounts.BearerToken);
        Assert.False(File.Exists(Path.Combine(folder, RefreshTokenStore.FileName)));
        Assert.DoesNotContain(_server.Log, l => l.Contains("checkuser", StringComparison.Ordinal));
        d.Click(Error + "/Card/OK");
        Assert.True(d.Shown(Device.SignInGroup));
    }

    [Fact]
    public async Task An_expired_token_is_renewed_and_the_request_sent_once_more_and_a_second_refusal_is_a_failed_request()
    {
        var folder = NewFolder();
        using var d = NewDevice(folder);
        AtTheBrowser(Ann);
        await SignUp(d, "Ann", "BIO-101");
        var first = d.Accounts.BearerToken!;
        int Refreshes() => _provider.Requests.Count(p => p == TestIdentityProvider.TokenPath);
        var exchanged = Refreshes();

        // An hour's lifetime and the server's minute of skew later, the token no longer proves Ann.
        _clock.Advance(TimeSpan.FromMinutes(62));
        async Task<ProfileAnswer> Profile()
        {
            Task<ProfileAnswer> call = null!;
            d.Host.Call(() => call = d.Host.Engine.Server.RetrieveProfileAsync(Ann));
            await d.Until(() => call.IsCompleted, "the profile answer");
            return await call;
        }
        var renewed = await Profile();
        Assert.Equal(ProfileKind.Profile, renewed.Kind);
        Assert.Equal("Ann", renewed.Profile.Username);
        Assert.Equal(exchanged + 1, Refreshes());
        Assert.NotEqual(first, d.Accounts.BearerToken);
        Assert.Single(_server.Log, l => l.Contains("Refused /trivora/app/retrieveprofile.php: unauthorized, token expired", StringComparison.Ordinal));

        // The provider ends the sign-in: the next refusal cannot be mended, and is the request's failure.
        await _provider.RevokeAsync(new RefreshTokenStore(folder).Load(d.Accounts.Provider)!, _game);
        _clock.Advance(TimeSpan.FromMinutes(62));
        var refused = await Profile();
        Assert.Equal(ProfileKind.Failed, refused.Kind);
        Assert.Equal("HTTP/1.1 401 Unauthorized", refused.Error);
        Assert.False(File.Exists(Path.Combine(folder, RefreshTokenStore.FileName)));
        Assert.Null(d.Accounts.BearerToken);
    }

    [Fact]
    public async Task Sign_out_in_the_profile_panel_revokes_the_sign_in_and_the_next_player_starts_clean()
    {
        var folder = NewFolder();
        using var d = NewDevice(folder);
        AtTheBrowser(Ann);
        await SignUp(d, "Ann", "BIO-101");
        await d.StartToTopics();
        await d.Until(() => d.Prefs.HasKey("LastUpdateTime"), "the question data");
        await d.ChooseGame(topicButton: 2, stars: 0, challenge: false);
        Assert.Equal(5, d.PlayToEnd(right: 5));
        await d.Until(() => d.Logged("Success"), "the record's answer");
        d.Click(Device.EndCard + "/Topics");
        await d.Until(() => d.Screen == Screens.TopicSelect && Device.Profile.CheckAchievement("games") == 1, "the topics after the game");
        Assert.Equal(1, Device.Profile.CheckAchievement("streak5"));
        var annToken = new RefreshTokenStore(folder).Load(d.Accounts.Provider)!;

        d.Click("Canvas/ProfileLayer/ProfileOpen");
        d.Host.Step(40);
        d.Click(Panel + "/" + ProfileLayout.SignOutButtonName);
        await d.Until(() => d.Screen == Screens.Splash, "the splash");
        Assert.Equal("", Device.Profile.playerID);
        Assert.All(AchievementString.Keys, k => Assert.Equal(0, Device.Profile.CheckAchievement(k)));
        Assert.False(Device.Profile.playerOnLeaderboard || Device.Profile.playerHasFirstChallenged || Device.Profile.playerStreaks > 0);
        Assert.False(d.Prefs.HasKey(LoginController.EmailKey));
        Assert.False(File.Exists(Path.Combine(folder, RefreshTokenStore.FileName)));
        await d.Accounts.PendingRevocation;
        Assert.Contains(TestIdentityProvider.RevocationPath, _provider.Requests);
        await Assert.ThrowsAsync<TokenRefusedException>(() => _provider.RefreshAsync(annToken, _game));

        // Bo on the same computer: the sign-in asks again, and his profile check uploads none of Ann's levels.
        AtTheBrowser(Bo);
        d.Click("Canvas/TapToContinue");
        await d.Until(() => d.Screen == Screens.Login && d.Shown(Device.SignInGroup), "the sign-in button");
        d.Click(Device.SignInGroup + "/GoogleSignIn");
        await d.Until(() => d.Shown(Device.UsernameGroup), "Bo's registration");
        d.TypeInto(Device.UsernameGroup + "/UsernameField", "Bo");
        d.Click(Device.UsernameGroup + "/Confirm");
        d.TypeInto(Device.CourseGroup + "/CourseField", "CHEM-2");
        d.Click(Device.CourseGroup + "/Confirm");
        await d.Until(() => d.Shown(Device.StartGroup), "Bo's start panel");
        await d.StartToTopics();
        await d.Until(() => d.Log.All.Count(l => l.Text == "Achievments: 000000000") == 2, "Bo's profile answer");
        d.Host.Step(30);
        var bo = (await _server.GetWithToken("retrieveprofile.php?id=" + TestServer.E(Bo), d.Accounts.BearerToken)).Body;
        Assert.Equal("000000000", bo.Split(',')[4]);
        Assert.Empty(d.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public async Task A_sign_in_the_provider_ended_falls_back_to_the_sign_in_button_at_the_next_start()
    {
        var folder = NewFolder();
        string? saved;
        using (var d = NewDevice(folder))
        {
            AtTheBrowser(Ann);
            await SignUp(d, "Ann", "BIO-101");
            saved = new RefreshTokenStore(folder).Load(d.Accounts.Provider);
        }
        await _provider.RevokeAsync(saved!, _game);

        using var again = NewDevice(folder);
        await again.OpenToSignIn();
        Assert.True(again.Shown(Device.SignInGroup), "the sign-in button");
        Assert.Equal("", Device.Profile.playerID);
        Assert.False(File.Exists(Path.Combine(folder, RefreshTokenStore.FileName)));
        Assert.Empty(_browser.Opened.Skip(1));
    }

    [Fact]
    public async Task A_local_account_on_a_server_that_needs_sign_in_is_told_so_and_checked_again_next_time()
    {
        using var d = new Device(NewFolder(), _server.BaseUrl);
        await d.OpenToSignIn();
        d.Click(Device.SignInGroup + "/GoogleSignIn");
        await d.Until(() => d.Shown(Device.Dialog), "the local sign-in dialog");
        d.Host.Type(Ann);
        d.Click(Device.Dialog + "/Card/OK");
        await d.Until(() => d.Shown(Error), "the error window");
        Assert.Equal(LoginController.NeedsProviderText, d.TextAt(Error + "/Card/Message"));

        // OK restarts at the splash; the account is checked again rather than taken as known.
        d.Click(Error + "/Card/OK");
        await d.Until(() => d.Screen == Screens.Splash, "the restart");
        Assert.Equal("", Device.Profile.playerID);
        d.Click("Canvas/TapToContinue");
        await d.Until(() => d.Screen == Screens.Login && d.Shown(Error), "the second check's answer");
        Assert.Equal(2, _server.Log.Count(l => l.Contains("Refused /trivora/app/checkuser.php: unauthorized, no token", StringComparison.Ordinal)));
        Assert.False(d.Shown(Device.StartGroup));
    }
}
