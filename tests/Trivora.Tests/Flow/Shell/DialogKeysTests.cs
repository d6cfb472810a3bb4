using Trivora.Account;
using Trivora.Game;
using Trivora.Platform;
using Trivora.Shell;
using Trivora.Tests.Flow.Accounts;
using Trivora.Tests.GameScreen.Core;
using Trivora.Tests.GameScreen.End;

namespace Trivora.Tests.Flow.Shell;

public class DialogKeysTests
{
    const string Member = "ann.lee@norvane.edu";
    const string Outsider = "bob@example.com";
    const string SignInDialog = "Canvas/" + LocalSignInDialog.ObjectName;

    /// <summary>One of the game's dialogs, open on its screen, with what its confirm and cancel do.</summary>
    sealed record Dialog(IDisposable Screen, HeadlessHost Host, InputField Field, string Typed, Func<bool> Confirmed, Func<bool>? Cancelled) : IDisposable
    {
        public void Dispose() => Screen.Dispose();
    }

    public static TheoryData<string> AllDialogs => ["sign-in address", "user name", "course", "challenge ID", "course edit"];
    public static TheoryData<string> CancellableDialogs => ["sign-in address", "challenge ID", "course edit"];

    static Dialog Open(string which) => which switch
    {
        "sign-in address" => SignInAddress(),
        "user name" => Registration(Outsider, course: false),
        "course" => Registration(Member, course: true),
        "challenge ID" => ChallengeId(),
        _ => CourseEdit(),
    };

    static Dialog SignInAddress()
    {
        var prefs = new MemoryPreferences();
        var s = AccountScreens.Open(new LocalAccountService(prefs), prefs);
        s.Host.Http.When(AccountScreens.CheckUser(Member), "true");
        s.Settle();
        Assert.True(s.Host.Click(AccountScreens.SignIn + "/GoogleSignIn"));
        s.Settle(20);
        return new Dialog(s, s.Host, s.Host.Find<InputField>(SignInDialog + "/Card/EmailField"), Member,
            () => s.Host.TryFind(SignInDialog) is null && s.Panel == AccountScreens.Start,
            () => s.ShownError == LoginController.GoogleFailedText);
    }

    static Dialog Registration(string email, bool course)
    {
        var accounts = new FakeAccounts().QueueSilent(FakeAccounts.Account(email));
        var s = AccountScreens.Open(accounts);
        s.Host.Http.When(AccountScreens.CheckUser(email), "false");
        s.Host.Http.When(u => u.Contains("newuserprofile.php?", StringComparison.Ordinal), "true");
        s.Settle();
        if (course)
        {
            s.TypeInto(AccountScreens.Username + "/UsernameField", "Ann");
            Assert.True(s.Host.Click(AccountScreens.Username + "/Confirm"));
            s.Settle();
        }
        var field = course ? s.C.m_courseSectionField! : s.C.m_usernameField!;
        return new Dialog(s, s.Host, field, course ? "BSCS 2A" : "Bob", () => s.Panel == AccountScreens.Start, null);
    }

    static Dialog ChallengeId()
    {
        var s = new EndScreen(g => g.IsChallengeMode = true);
        s.EndGame(23);
        s.Settle(20);
        return new Dialog(s, s.Host, s.C.m_challengeIDField!, "rival@uni.test",
            () => s.Requests("recordchallenge.php?") == 1,
            () => !s.Shown("Canvas/ChallengePopup") && !s.Game.IsChallengeMode && s.Requests("recordchallenge.php?") == 0);
    }

    static Dialog CourseEdit()
    {
        const string panel = "Canvas/" + ProfileLayout.PanelName;
        var host = new HeadlessHost(new HeadlessOptions
        {
            Settings = new GameSettings { ServerBaseUrl = AccountScreens.Base },
            Setup = engine => engine.RegisterScreen("ProfileTest", _ =>
            {
                new GameObject("EventSystem").AddComponent<EventSystem>();
                ProfileLayout.Build(LoginLayout.MakeCanvas());
            }),
        });
        PlayerProfile.Instance!.playerID = Member;
        host.Http.Default = "true";
        host.Http.When(AccountScreens.Base + "retrieveprofile.php?id=" + Uri.EscapeDataString(Member), "None");
        host.LoadScreen("ProfileTest");
        host.Step(6);
        var profile = host.Find<ProfileController>(panel);
        host.Call(profile.OpenProfile);
        host.Step(40);
        Assert.True(host.Click(panel + "/CourseButton"));
        host.Step(20);
        bool Sent() => host.Http.Requests.Any(r => r.Contains("updateusercourse.php?", StringComparison.Ordinal));
        return new Dialog(host, host, profile.m_courseField!, "BSN 1B",
            Sent, () => !host.Find(panel + "/CourseWindow").activeSelf && !Sent());
    }

    [Theory]
    [MemberData(nameof(AllDialogs))]
    public void TheFirstFieldHasTheCaretAndEnterConfirmsWhatWasTyped(string which)
    {
        using var d = Open(which);

        Assert.Same(d.Field, d.Host.Engine.Focused);
        Assert.True(d.Field.caretVisible);
        d.Host.Type(d.Typed);
        Assert.Equal(d.Typed, d.Field.text);
        d.Host.Press(Key.Enter);
        d.Host.Step(4);

        Assert.True(d.Confirmed(), $"Enter did not confirm the {which} dialog");
    }

    [Theory]
    [MemberData(nameof(CancellableDialogs))]
    public void EscCancelsAndSendsNothing(string which)
    {
        using var d = Open(which);
        d.Host.Type(d.Typed);
        d.Host.Press(Key.Escape);
        d.Host.Step(4);

        Assert.True(d.Cancelled!(), $"Esc did not cancel the {which} dialog");
    }

    [Fact]
    public void TabAndShiftTabWalkTheFieldAndButtonsAndEnterPressesTheOneReached()
    {
        using var d = Open("sign-in address");
        var keys = d.Host.Find<DialogKeys>(SignInDialog);
        string Current() => keys.current?.gameObject.name ?? "none";

        var walk = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            d.Host.Press(Key.Tab);
            walk.Add(Current());
        }
        d.Host.Press(Key.Tab, shift: true);
        walk.Add(Current());
        Assert.Equal(["Cancel", "OK", "EmailField", "OK"], walk);
        // A button reached by Tab wears the ring; the field that lost the keyboard has no caret.
        Assert.True(d.Host.Find<Outline>(SignInDialog + "/Card/OK").enabled);
        Assert.Null(d.Host.Engine.Focused);

        d.Host.Press(Key.Tab, shift: true);
        Assert.Equal("Cancel", Current());
        Assert.False(d.Host.Find<Outline>(SignInDialog + "/Card/OK").enabled);
        d.Host.Press(Key.Enter);
        d.Host.Step(4);
        Assert.True(d.Cancelled!());
    }

    [Fact]
    public void AWindowOverTheDialogTakesTheKeysAndTheCaretComesBackAfterIt()
    {
        using var d = Open("user name");
        var s = (AccountScreens)d.Screen;

        d.Host.Press(Key.Enter);
        Assert.Equal(LoginController.EmptyUsernameText, s.ShownError);
        d.Host.Step(2);
        // Enter now closes the error window, and only that: no second error, no registration.
        d.Host.Press(Key.Enter);
        d.Host.Step(2);

        Assert.Null(s.ShownError);
        Assert.Equal(AccountScreens.Username, s.Panel);
        Assert.Same(d.Field, d.Host.Engine.Focused);
        Assert.DoesNotContain(d.Host.Http.Requests, r => r.Contains("newuserprofile", StringComparison.Ordinal));
        d.Host.Type(d.Typed);
        d.Host.Press(Key.Enter);
        d.Host.Step(4);
        Assert.True(d.Confirmed());
    }

    [Fact]
    public void EscClosesThePageOverThePauseMenuFirstThenResumes()
    {
        using var game = CoreGame.Start(CoreGame.Rows(1, 4, 1));
        game.Host.Press(Key.Escape);
        game.Host.Step(2);
        Assert.True(game.Host.Click("Canvas/PauseCanvas/Card/CreditsButton"));
        game.Host.Step(2);

        game.Host.Press(Key.Escape);
        Assert.False(game.Host.Find("Canvas/PauseCanvas/Credits").activeSelf);
        Assert.True(game.C.m_pauseCanvas!.activeSelf);
        Assert.True(game.C.m_gamePaused);

        game.Host.Step(2);
        game.Host.Press(Key.Escape);
        Assert.False(game.C.m_pauseCanvas.activeSelf);
        Assert.False(game.C.m_gamePaused);
        Assert.Empty(game.C.m_answersGiven);
    }
}
