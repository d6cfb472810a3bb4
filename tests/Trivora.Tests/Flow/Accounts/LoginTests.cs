using Trivora.Account;
using Trivora.Platform;
using Trivora.Shell;

namespace Trivora.Tests.Flow.Accounts;

public class LoginTests
{
    const string Member = "ann.lee@norvane.edu";
    const string Outsider = "bob@example.com";

    static AccountScreens SilentlySignedIn(string email, HttpAnswer checkAnswer, string probe = "up")
    {
        var accounts = new FakeAccounts().QueueSilent(FakeAccounts.Account(email));
        var screens = AccountScreens.Open(accounts, probe: probe, screen: Screens.Login);
        screens.Host.Http.When(AccountScreens.CheckUser(email), checkAnswer);
        screens.Settle();
        return screens;
    }

    [Theory]
    // account, check answer, panel shown, error shown, critical
    [InlineData(Member, "true", AccountScreens.Start, null, false)]
    [InlineData(Member, "false", AccountScreens.Username, null, false)]
    [InlineData(Outsider, "false", AccountScreens.Username, null, false)]
    [InlineData(Member, "TRUE", "none", LoginController.ServerLoginFailedText, true)]
    [InlineData(Member, "", "none", LoginController.ServerLoginFailedText, true)]
    public void SilentSignInChecksTheAccountAndFollowsItsAnswer(string email, string answer, string panel, string? error, bool critical)
    {
        using var s = SilentlySignedIn(email, answer);

        Assert.Equal(panel, s.Panel);
        Assert.Equal(error, s.ShownError);
        Assert.Equal(critical, s.C.m_criticalError);
        Assert.Equal(email, PlayerProfile.Instance!.playerID);
        Assert.Equal(email, s.Host.Prefs.GetString(LoginController.EmailKey));
        Assert.Equal(email == Member && answer == "false", s.C.m_isNorvane);
    }

    [Fact]
    public void AFailedAccountCheckIsCriticalAndItsOkRestartsAtSplash()
    {
        using var s = SilentlySignedIn(Member, HttpAnswer.Error("HTTP/1.1 500 Internal Server Error"));
        Assert.Equal(LoginController.ServerLoginFailedText, s.ShownError);

        Assert.True(s.Host.Click("Canvas/ErrorGroup/Card/OK"));
        s.Host.Step();

        Assert.Equal(Screens.Splash, s.Host.Engine.ActiveScreen);
    }

    [Theory]
    // the account check's answer, the connectivity probe
    [InlineData("HTTP/1.1 500 Internal Server Error", "up")]
    [InlineData("false", "down")]
    public void ACriticalErrorBeforeTheServerKnowsThePlayerMakesTheNextVisitCheckAgain(string answer, string probe)
    {
        using var s = SilentlySignedIn(Member, answer.StartsWith("HTTP/", StringComparison.Ordinal) ? HttpAnswer.Error(answer) : answer, probe);
        s.Host.Accounts.DefaultSilent = FakeAccounts.Account(Member);
        Assert.True(s.Host.Click("Canvas/ErrorGroup/Card/OK"));
        s.Host.Step();
        Assert.Equal(Screens.Splash, s.Host.Engine.ActiveScreen);
        Assert.Equal("", PlayerProfile.Instance!.playerID);

        // A player the server never confirmed (a failed check, or a new player who never registered) is not let through.
        s.Host.Http.When(AccountScreens.Probe, "ok");
        s.Host.Http.When(AccountScreens.CheckUser(Member), "false");
        s.Host.LoadScreen(Screens.Login);
        s.Settle();

        Assert.Equal(2, s.Host.Http.RequestCount(r => r == AccountScreens.CheckUser(Member)));
        Assert.Equal(AccountScreens.Username, s.Panel);
    }

    [Fact]
    public void NoConnectionShowsTheCriticalErrorAndTheSilentSignInStillRuns()
    {
        using var s = SilentlySignedIn(Member, "true", probe: "down");

        Assert.Equal(LoginController.NoInternetText, s.ShownError);
        // The account check went on behind the window.
        Assert.Equal(AccountScreens.Start, s.Panel);
        Assert.True(s.C.m_criticalError);
    }

    [Theory]
    // email, name typed, course typed, expected registration query, registration answer, panel after, error after
    [InlineData(Outsider, "Bob", null, "username=Bob&email=bob%40example.com&course=&appleuid=", "true", AccountScreens.Start, null)]
    [InlineData(Member, "Ann", "BSCS 2A", "username=Ann&email=ann.lee%40norvane.edu&course=BSCS%202A&appleuid=", "true", AccountScreens.Start, null)]
    [InlineData(Outsider, " ", null, "username=%20&email=bob%40example.com&course=&appleuid=", "true", AccountScreens.Start, null)]
    [InlineData(Outsider, "Bob", null, "username=Bob&email=bob%40example.com&course=&appleuid=", "taken", AccountScreens.Username, LoginController.RegisterRefusedText)]
    [InlineData(Member, "Ann", "X", "username=Ann&email=ann.lee%40norvane.edu&course=X&appleuid=", "error:down", AccountScreens.Course, null)]
    public void ANewPlayerRegistersWithANameAndAMemberAlsoWithACourse(string email, string name, string? course, string query, string answer, string panel, string? error)
    {
        using var s = SilentlySignedIn(email, "false");
        var url = AccountScreens.Base + "newuserprofile.php?" + query;
        s.Host.Http.When(url, answer.StartsWith("error:", StringComparison.Ordinal) ? HttpAnswer.Error(answer[6..]) : answer);

        s.TypeInto(AccountScreens.Username + "/UsernameField", name);
        Assert.True(s.Host.Click(AccountScreens.Username + "/Confirm"));
        if (course is not null)
        {
            Assert.Equal(AccountScreens.Course, s.Panel);
            s.TypeInto(AccountScreens.Course + "/CourseField", course);
            Assert.True(s.Host.Click(AccountScreens.Course + "/Confirm"));
        }
        s.Settle();

        Assert.Single(s.Host.Http.Requests, r => r == url);
        Assert.Equal(panel, s.Panel);
        Assert.Equal(error, s.ShownError);
        Assert.False(s.C.m_criticalError);
        if (answer.StartsWith("error:", StringComparison.Ordinal)) Assert.True(s.Host.Log.Contains("Register error:down"));
        // The e-mail address never reaches the log in clear.
        Assert.DoesNotContain(s.Host.Log.All, l => l.Text.Contains(Uri.EscapeDataString(email), StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(AccountScreens.Username, "/Confirm", LoginController.EmptyUsernameText)]
    [InlineData(AccountScreens.Course, "/Confirm", LoginController.EmptyCourseText)]
    public void AnEmptyNameOrCourseIsRefusedAndThePanelStays(string panel, string button, string text)
    {
        using var s = SilentlySignedIn(Member, "false");
        if (panel == AccountScreens.Course)
        {
            s.TypeInto(AccountScreens.Username + "/UsernameField", "Ann");
            s.Host.Click(AccountScreens.Username + "/Confirm");
        }

        Assert.True(s.Host.Click(panel + button));
        Assert.Equal(text, s.ShownError);
        Assert.True(s.Host.Click("Canvas/ErrorGroup/Card/OK"));
        s.Settle(2);

        Assert.Equal(panel, s.Panel);
        Assert.Null(s.ShownError);
        Assert.Equal(Screens.Login, s.Host.Engine.ActiveScreen);
        Assert.DoesNotContain(s.Host.Http.Requests, r => r.Contains("newuserprofile", StringComparison.Ordinal));
    }

    [Theory]
    // the panel that refuses, the name typed, the course typed
    [InlineData(AccountScreens.Username, "Ann, Lee", null)]
    [InlineData(AccountScreens.Username, "Ann;Lee", null)]
    [InlineData(AccountScreens.Username, "Ann\u200BLee", null)]
    [InlineData(AccountScreens.Course, "Ann", "BSCS, 2A")]
    [InlineData(AccountScreens.Course, "Ann", "BSCS;2A")]
    public void ANameOrCourseTheServerWouldRefuseIsRefusedInItsPanelSayingWhy(string panel, string name, string? course)
    {
        using var s = SilentlySignedIn(Member, "false");
        s.TypeInto(AccountScreens.Username + "/UsernameField", name);
        s.Host.Click(AccountScreens.Username + "/Confirm");
        if (course is not null)
        {
            s.TypeInto(AccountScreens.Course + "/CourseField", course);
            s.Host.Click(AccountScreens.Course + "/Confirm");
        }
        s.Settle(2);

        Assert.Equal("User names and courses cannot hold \",\", \";\" or invisible characters.", s.ShownError);
        Assert.True(s.Host.Click("Canvas/ErrorGroup/Card/OK"));
        s.Settle(2);
        Assert.Equal(panel, s.Panel);
        Assert.DoesNotContain(s.Host.Http.Requests, r => r.Contains("newuserprofile", StringComparison.Ordinal));
    }

    [Fact]
    public void TheServersRefusalOfTheDetailsSaysWhyAndStartsTheRegistrationAgainAtTheName()
    {
        using var s = SilentlySignedIn(Member, "false");
        s.Host.Http.When(u => u.Contains("newuserprofile.php?", StringComparison.Ordinal), "invalid", "true");
        // The server has rules of its own (a newer server may refuse more than this game knows of).
        s.TypeInto(AccountScreens.Username + "/UsernameField", "Anne");
        s.Host.Click(AccountScreens.Username + "/Confirm");
        s.TypeInto(AccountScreens.Course + "/CourseField", "BSCS 2A");
        s.Host.Click(AccountScreens.Course + "/Confirm");
        s.Settle();

        Assert.Equal("User names and courses cannot hold \",\", \";\" or invisible characters.", s.ShownError);
        Assert.False(s.C.m_criticalError);
        Assert.True(s.Host.Click("Canvas/ErrorGroup/Card/OK"));
        s.Settle(2);
        Assert.Equal(AccountScreens.Username, s.Panel);
        Assert.Equal("BSCS 2A", s.C.m_courseSectionField!.text);

        // Correct the name and go on: the course is still there.
        s.Host.Click(AccountScreens.Username + "/UsernameField");
        s.Host.Press(Key.Backspace);
        s.Host.Click(AccountScreens.Username + "/Confirm");
        s.Host.Click(AccountScreens.Course + "/Confirm");
        s.Settle();
        Assert.Equal(AccountScreens.Start, s.Panel);
        Assert.Equal(AccountScreens.Base + "newuserprofile.php?username=Ann&email=ann.lee%40norvane.edu&course=BSCS%202A&appleuid=",
            s.Host.Http.Requests.Last(r => r.Contains("newuserprofile", StringComparison.Ordinal)));
    }

    [Fact]
    public void ACancelledSignInIsNotCriticalAndTheChoiceStays()
    {
        using var s = AccountScreens.Open(new FakeAccounts());
        s.Settle();
        Assert.Equal(AccountScreens.SignIn, s.Panel);
        // Sign in with Apple does not exist here, so its button is not offered.
        Assert.False(s.Host.Find(AccountScreens.SignIn + "/AppleSignIn").activeSelf);

        Assert.True(s.Host.Click(AccountScreens.SignIn + "/GoogleSignIn"));
        s.Settle(2);
        Assert.Equal(LoginController.GoogleFailedText, s.ShownError);
        s.Host.Click("Canvas/ErrorGroup/Card/OK");
        s.Settle(2);

        Assert.Equal(Screens.Login, s.Host.Engine.ActiveScreen);
        Assert.Equal(AccountScreens.SignIn, s.Panel);
    }

    [Fact]
    public void SignOutForgetsThePlayerAndAReturnVisitWithAPlayerGoesStraightToStart()
    {
        using var s = SilentlySignedIn(Member, "true");
        var accounts = s.Host.Accounts;

        Assert.True(s.Host.Click(AccountScreens.Start + "/SignOut"));
        Assert.Equal(1, accounts.SignOutCalls);
        Assert.Equal("", PlayerProfile.Instance!.playerID);
        Assert.Equal(AccountScreens.SignIn, s.Panel);

        PlayerProfile.Instance!.playerID = Outsider;
        var requestsBefore = s.Host.Http.Requests.Count;
        s.Host.LoadScreen(Screens.Login);
        s.Settle(3);

        Assert.Equal(AccountScreens.Start, s.Panel);
        Assert.DoesNotContain(s.Host.Http.Requests.Skip(requestsBefore), r => r.StartsWith(AccountScreens.Base, StringComparison.Ordinal) || r == AccountScreens.Probe);
        Assert.Equal(1, accounts.SilentCalls);

        Assert.True(s.Host.Click(AccountScreens.Start + "/Start"));
        s.Host.Step();
        Assert.Equal(Screens.TopicSelect, s.Host.Engine.ActiveScreen);
    }

    [Fact]
    public void PolicyWindowOpensAndClosesOverTheScreen()
    {
        using var s = SilentlySignedIn(Member, "true");
        Assert.True(s.Host.Click("Canvas/PolicyOpen"));
        Assert.True(s.Host.Find("Canvas/PolicyGroup").activeSelf);
        Assert.True(s.Host.Click("Canvas/PolicyGroup/Card/Close"));
        Assert.False(s.Host.Find("Canvas/PolicyGroup").activeSelf);
        Assert.Equal(AccountScreens.Start, s.Panel);
    }

    [Fact]
    public void SplashAppliesTheStoredSwitchesAndLeadsToTheSignInScreenWithItsMusicKeptAlive()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("BGM", 0);
        using var s = AccountScreens.Open(new FakeAccounts(), prefs, screen: Screens.Splash);
        s.Host.Step();
        Assert.False(Trivora.Game.GameManager.Instance!.BGM);
        Assert.True(Trivora.Game.GameManager.Instance!.SFX);

        Assert.True(s.Host.Click("Canvas/TapToContinue"));
        s.Host.Step();
        Assert.Equal(Screens.Login, s.Host.Engine.ActiveScreen);
        var music = s.Host.Find(LoginLayout.MusicObjectName);

        s.Host.LoadScreen(Screens.Splash);
        Assert.True(s.Host.RunUntil(() => s.Host.Engine.ActiveScreen == Screens.Login, 400));
        s.Host.Step();
        // The music object outlived both screen changes, and no second one was made.
        Assert.Same(music, s.Host.Find(LoginLayout.MusicObjectName));
        Assert.Single(s.Host.Engine.Roots, r => r.name == LoginLayout.MusicObjectName && !r.destroyed);
    }
}
