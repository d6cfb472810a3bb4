using Trivora.Account;
using Trivora.Bot;
using Trivora.Game;
using Trivora.Platform;
using Trivora.Shell;
using Trivora.Tools.Play;

namespace Trivora.Server.Tests.Flow;

/// <summary>
/// One desktop install on a data folder of its own: preferences and downloaded tables on disk,
/// the local account service (or, given a <see cref="DeviceSignIn"/>, sign-in with that provider
/// through a browser stand-in), real requests to a server on loopback, and every screen of the
/// game, driven headless through clicks and typing. Disposing it is quitting the app; a new device
/// on the same folder is the next start.
/// </summary>
sealed class Device : IDisposable
{
    public const string SignInGroup = "Canvas/SignInGroup";
    public const string UsernameGroup = "Canvas/UsernameGroup";
    public const string CourseGroup = "Canvas/CourseGroup";
    public const string StartGroup = "Canvas/StartGroup";
    public const string Dialog = "Canvas/" + LocalSignInDialog.ObjectName;
    public const string TopicList = "Canvas/TopicSelect/TopicList/Content";
    public const string Card = "Canvas/DifficultySelect/Card";
    public const string EndCard = "Canvas/EndCanvas/Card";

    readonly HttpService _http;
    readonly OidcAccountService? _accounts;

    public HeadlessHost Host { get; }
    public CapturingLog Log { get; } = new();
    public IPreferences Prefs => Host.Services.Preferences;
    /// <summary>Whether the local sign-in dialog was ever on screen on this run.</summary>
    public bool DialogSeen { get; private set; }

    public Device(string folder, string baseUrl, DateTime? now = null, DeviceSignIn? signIn = null)
    {
        var settings = new GameSettings
        {
            ServerBaseUrl = baseUrl,
            ProbeUrl = new Uri(new Uri(baseUrl), TrivoraHost.HealthPath).ToString(),
            DataDir = folder,
        };
        _http = new HttpService(settings);
        var prefs = new JsonFilePreferences(folder, Log);
        if (signIn is not null)
        {
            settings.OidcIssuer = signIn.Issuer;
            settings.OidcClientId = signIn.ClientId;
            settings.OidcClientSecret = signIn.ClientSecret ?? "";
            _accounts = new OidcAccountService(SignInProvider.FromSettings(settings, out _)!, new RefreshTokenStore(folder), signIn.Browser, Log, settings.RequestTimeout);
        }
        Host = new HeadlessHost(new HeadlessOptions
        {
            Log = Log,
            Settings = settings,
            Http = _http,
            Preferences = prefs,
            Files = new DiskFileStore(folder),
            Accounts = _accounts ?? (IAccountService)new LocalAccountService(prefs),
            Urls = signIn?.Browser,
            Clock = new FixedClock(now ?? new DateTime(2026, 3, 2, 10, 0, 0, DateTimeKind.Local)),
            Setup = Screens.RegisterAll,
        });
    }

    public string Screen => Host.Engine.ActiveScreen;
    public bool Shown(string path) => Host.TryFind(path)?.activeInHierarchy == true;
    public string TextAt(string path) => Host.Find<Text>(path).text;
    /// <summary>A whole log line, not a part of one ("Success" is also the start of the profile's line).</summary>
    public bool Logged(string line) => Log.All.Any(l => l.Text == line);
    public int Count(string line) => Log.All.Count(l => l.Text == line);
    public static PlayerProfile Profile => PlayerProfile.Instance!;
    public static GameManager Game => GameManager.Instance!;

    /// <summary>Steps frames until the condition holds, letting real requests finish between frames.</summary>
    public async Task Until(Func<bool> condition, string what, int maxFrames = 4000)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            Host.Step();
            if (Host.TryFind(Dialog) is not null) DialogSeen = true;
            if (Host.Engine.PendingContinuations == 0) await Task.Delay(1);
        }
        Assert.True(condition(), "Never happened: " + what + ". Log:\n" + Log);
    }

    /// <summary>The click must land on something that reacts.</summary>
    public void Click(string path) => Assert.True(Host.Click(path), "Nothing took the click on " + path);

    public void TypeInto(string fieldPath, string text)
    {
        Click(fieldPath);
        Host.Type(text);
    }

    /// <summary>Splash, then the sign-in screen until it settles on a panel (or the dialog for a new player).</summary>
    public async Task OpenToSignIn()
    {
        Host.LoadScreen(Screens.Splash);
        Host.Step();
        Click("Canvas/TapToContinue");
        await Until(() => Screen == Screens.Login, "the sign-in screen");
        await Until(() => Shown(SignInGroup) || Shown(StartGroup) || Shown(UsernameGroup), "a sign-in panel");
    }

    /// <summary>A player new to the server: the local dialog takes the address, then a user name and a course.</summary>
    public async Task RegisterNewMember(string email, string username, string course)
    {
        await OpenToSignIn();
        Assert.True(Shown(SignInGroup), "A fresh folder asks for an account");
        Click(SignInGroup + "/GoogleSignIn");
        await Until(() => Shown(Dialog), "the local sign-in dialog");
        DialogSeen = true;
        // The dialog focuses its field: typing goes straight in.
        Host.Type(email);
        Click(Dialog + "/Card/OK");
        await Until(() => Shown(UsernameGroup), "the user name panel");
        TypeInto(UsernameGroup + "/UsernameField", username);
        Click(UsernameGroup + "/Confirm");
        Assert.True(Shown(CourseGroup), "A member of the organisation is asked for a course");
        TypeInto(CourseGroup + "/CourseField", course);
        Click(CourseGroup + "/Confirm");
        await Until(() => Shown(StartGroup), "the start panel");
    }

    /// <summary>Start on the sign-in screen, then the topic screen with its data check done.</summary>
    public async Task StartToTopics()
    {
        Click(StartGroup + "/Start");
        await Until(() => Screen == Screens.TopicSelect && Shown("Canvas/TopicSelect"), "the topic screen");
        await Until(() => Log.Contains("Attempting checkforreply with "), "the first challenge poll");
    }

    /// <summary>Topic, stars and mode on the topic screen, then start; waits for the game's first question.</summary>
    public async Task ChooseGame(int topicButton, int stars, bool challenge)
    {
        Click(TopicList + "/Topic" + topicButton);
        Click(Card + "/Stars/Star" + stars);
        Click(Card + (challenge ? "/Challenge" : "/Normal"));
        Click(Card + "/Start");
        await Until(() => Screen == Screens.MainGame && Objects.FindObjectOfType<TriviaController>() is not null, "the game screen");
        Host.Step(2);
    }

    /// <summary>
    /// Answers main questions by tapping their buttons, the first <paramref name="right"/> of them
    /// right, then lets the clock run out (a bonus game that opens is played wrong through the play tool).
    /// Returns how many were answered right before anything else was asked.
    /// </summary>
    public int PlayToEnd(int right, int maxFrames = 3000)
    {
        var c = Objects.FindObjectOfType<TriviaController>()!;
        var bot = new GameBot(Host.Engine, PlayPolicy.Correct, policySeed: 1);
        var driver = new HeadlessBotDriver(Host);
        var answeredRight = 0;
        for (var f = 0; f < maxFrames && answeredRight < right && !c.m_gameEnded && c.m_currentGameType == TriviaController.GAMETYPE.MAIN; f++)
        {
            // Case cards are read and main questions answered; nothing else is touched here.
            if (bot.Next() is { Kind: BotMoveKind.MainAnswer or BotMoveKind.CaseCard } move && driver.Perform(move))
            {
                if (move is { Kind: BotMoveKind.MainAnswer, Right: true }) answeredRight++;
            }
            else
            {
                Host.Step();
            }
        }
        // No more answers: the clock runs out, unless a bonus game waits for its own.
        for (var f = 0; f < 400 && !c.m_gameEnded && c.m_currentGameType == TriviaController.GAMETYPE.MAIN && c.m_bonusCanvas?.activeInHierarchy != true; f++)
            Host.Step(0.5f);
        if (!c.m_gameEnded)
        {
            var rest = new GamePlayer(Host, PlayPolicy.Wrong, policySeed: 1).Play();
            Assert.Empty(rest.Errors);
        }
        Assert.True(c.m_gameEnded, "The game never ended");
        return answeredRight;
    }

    /// <summary>
    /// Lets the bot go on from wherever the app is until its plan is carried out, real requests
    /// finishing between frames. Every move must land. Gives the moves made, in order.
    /// </summary>
    public async Task<List<BotMoveKind>> RunBot(GameBot bot, int maxFrames = 60 * 60 * 10)
    {
        var driver = new HeadlessBotDriver(Host);
        var moves = new List<BotMoveKind>();
        for (var i = 0; i < maxFrames && !bot.Finished; i++)
        {
            if (Host.TryFind(Dialog) is not null) DialogSeen = true;
            if (bot.Next() is { } move)
            {
                Assert.True(driver.Perform(move), $"The move did not land: {move}. Log:\n{Log}");
                moves.Add(move.Kind);
                continue;
            }
            Host.Step();
            // Now and then the loopback server gets a moment to answer; a whole game of waits would take minutes.
            if (i % 8 == 0 && Host.Engine.PendingContinuations == 0) await Task.Delay(1);
        }
        Assert.True(bot.Finished, $"The bot never finished; it waits for {bot.Waiting}. Moves: {string.Join(", ", moves)}. Log:\n{Log}");
        return moves;
    }

    /// <summary>The provider's account service of a device that signs in with one.</summary>
    public OidcAccountService Accounts => _accounts ?? throw new InvalidOperationException("This device has local accounts.");

    public void Dispose()
    {
        Host.Dispose();
        _accounts?.Dispose();
        _http.Dispose();
    }
}
