using Trivora.Account;
using Trivora.Game;
using Trivora.Platform;
using Trivora.Shell;
using Trivora.Topics;

namespace Trivora.Server.Tests.Flow;

/// <summary>
/// Every request of the sign-in and topic screens (check, registration, profile, data time, data
/// download, poll, leaderboard) gets the same hostile answer; the screens must keep running.
/// </summary>
public sealed class HostileAnswerTests
{
    const string Base = "https://hostile.test/trivora/app/";
    const string Probe = "https://hostile.test/healthz";

    public static TheoryData<string, string?> Answers => new()
    {
        { "empty", "" },
        { "blank", "  \r\n\t" },
        { "none words", "None" },
        { "true", "true" },
        { "minus one", "-1" },
        { "past int", "2147483648" },
        { "empty fields", ",,,," },
        { "five words", "a,b,c,d,e" },
        { "negative numbers", "x@y,-5,-99,-1,-2" },
        { "extreme numbers", "x@y,2147483647,2147483647,-2147483648,2147483647" },
        { "too many fields", "x,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1" },
        { "html page", "<html><body><h1>502 Bad Gateway</h1></body></html>" },
        { "control and broken characters", "\0\u0001\uFFFF\uD800,\u202E1,2,3,4" },
        { "huge", new string('A', 200_000) },
        { "data counts past the end", "9\n9\n9\n9\n9\n1,Topic" },
        { "data counts negative", "-3\n0\n0\n0\n0" },
        { "time far away", "9999-12-31 23:59:59" },
        { "failed request", null },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void No_answer_stops_the_sign_in_topic_or_game_screen(string what, string? body)
    {
        var accounts = new FakeAccounts();
        accounts.DefaultSilent = new SignInResult(new AccountInfo("eve@norvane.edu", "eve", null), null);
        using var host = new HeadlessHost(new HeadlessOptions
        {
            Accounts = accounts,
            Settings = new GameSettings { ServerBaseUrl = Base, ProbeUrl = Probe },
            Setup = Screens.RegisterAll,
        });
        host.Http.When(Probe, "ok");
        host.Http.Default = body is null ? HttpAnswer.Error("HTTP/1.1 500 Internal Server Error") : HttpAnswer.Text(body);

        host.LoadScreen(Screens.Splash);
        Assert.True(host.Click("Canvas/TapToContinue"), what);
        host.Step(30);
        Assert.Equal(Screens.Login, host.Engine.ActiveScreen);
        // Whatever the check said, the sign-in screen shows one way on.
        Assert.True(new[] { "Canvas/SignInGroup", "Canvas/UsernameGroup", "Canvas/StartGroup", "Canvas/ErrorGroup" }
            .Any(p => host.Find(p).activeSelf), what);

        PlayerProfile.Instance!.playerID = "eve@norvane.edu";
        host.LoadScreen(Screens.TopicSelect);
        var screen = Objects.FindObjectOfType<TopicSelectScreen>()!;
        screen.m_challengeInterval = 0.2f;
        host.Step(40, 0.1f);
        Assert.Equal(Screens.TopicSelect, host.Engine.ActiveScreen);
        // The poll goes on, unless an answer of the right shape opened a popup (which holds it back).
        var popupShown = host.Find("Canvas/ChallengePopup").activeSelf || host.Find("Canvas/ResultPopup").activeSelf;
        Assert.True(host.Http.Requests.Count(r => r.Contains("checkforreply.php", StringComparison.Ordinal)) >= (popupShown ? 1 : 3), what);
        // No more polls; a popup a well-shaped answer opened is closed, then the screen still takes a game.
        screen.m_challengeInterval = screen.m_challengeIntervalTimer = 1000f;
        host.Step(2);
        foreach (var popup in new[] { "Canvas/ChallengePopup/Cancel", "Canvas/ResultPopup/Close" })
            if (host.Find(popup).activeInHierarchy) Assert.True(host.Click(popup));
        // The shipped topics list even when no download came; the leaderboard and a game still run.
        Assert.True(host.Click("Canvas/TopicSelect/TopicList/Content/Topic0"), what);
        Assert.True(host.Click("Canvas/DifficultySelect/Card/Leaderboard"), what);
        host.Step(10);
        if (host.Find("Canvas/LeaderboardCanvas").activeInHierarchy) Assert.True(host.Click("Canvas/LeaderboardCanvas/Card/Close"), what);
        Assert.True(host.Click("Canvas/DifficultySelect/Card/Start"), what);
        host.Step(5);
        Assert.Equal(Screens.MainGame, host.Engine.ActiveScreen);
        host.Step(200, 0.5f);
        Assert.True(Objects.FindObjectOfType<TriviaController>()!.m_gameEnded, what);

        var frames = host.Engine.FrameCount;
        host.Step(3);
        Assert.Equal(frames + 3, host.Engine.FrameCount);
        Assert.DoesNotContain(host.Log.All, l => l.Text.Contains("Exception in ", StringComparison.Ordinal));
    }
}
