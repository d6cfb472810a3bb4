using Trivora.Account;
using Trivora.Platform;
using Trivora.Shell;

namespace Trivora.Tests.Flow.Accounts;

/// <summary>The splash and sign-in screens on scripted services, with the panel paths and a stand-in topic screen.</summary>
sealed class AccountScreens : IDisposable
{
    public const string Base = "https://game.test/trivora/app/";
    public const string Probe = "https://game.test/probe";
    public const string SignIn = "Canvas/SignInGroup";
    public const string Username = "Canvas/UsernameGroup";
    public const string Course = "Canvas/CourseGroup";
    public const string Start = "Canvas/StartGroup";
    public const string Error = "Canvas/ErrorGroup";
    public const string ErrorText = "Canvas/ErrorGroup/Card/Message";

    public HeadlessHost Host { get; }

    AccountScreens(HeadlessHost host) => Host = host;

    public static AccountScreens Open(IAccountService? accounts = null, MemoryPreferences? prefs = null, string probe = "up", string screen = Screens.Login)
    {
        var host = new HeadlessHost(new HeadlessOptions
        {
            Accounts = accounts,
            Preferences = prefs,
            Settings = new GameSettings { ServerBaseUrl = Base, ProbeUrl = Probe },
            Setup = engine =>
            {
                Screens.RegisterAll(engine);
                if (!engine.HasScreen(Screens.TopicSelect)) engine.RegisterScreen(Screens.TopicSelect, _ => new GameObject("TopicsStandIn"));
            },
        });
        if (probe == "down") host.Http.When(Probe, HttpAnswer.Error("No route to host"));
        else host.Http.When(Probe, "ok");
        var screens = new AccountScreens(host);
        host.LoadScreen(screen);
        return screens;
    }

    public LoginController C => Host.Find<LoginController>("LoginController");

    public void Settle(int frames = 8) => Host.Step(frames);

    /// <summary>The one panel of the four that shows, or "none".</summary>
    public string Panel
    {
        get
        {
            var shown = new[] { SignIn, Username, Course, Start }.Where(p => Host.Find(p).activeSelf).ToList();
            return shown.Count == 1 ? shown[0] : shown.Count == 0 ? "none" : string.Join("+", shown);
        }
    }

    public string? ShownError => Host.Find(Error).activeSelf ? Host.Find<Text>(ErrorText).text : null;

    public void TypeInto(string fieldPath, string text)
    {
        Host.Click(fieldPath);
        Host.Type(text);
    }

    public static string CheckUser(string email) => Base + "checkuser.php?email=" + Uri.EscapeDataString(email);

    public void Dispose() => Host.Dispose();
}
