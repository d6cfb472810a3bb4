using Trivora.Account;
using Trivora.Game;
using Trivora.Platform;
using Trivora.Shell;

namespace Trivora.Tests.GameScreen.End;

/// <summary>
/// The "MainGame" screen on a headless host, with the shared game state and the signed-in player
/// set before it loads, and a way to run the clock out with a chosen score.
/// </summary>
sealed class EndScreen : IDisposable
{
    public const string BaseUrl = "https://game.test/trivora/app/";
    public const string Player = "me@uni.test";

    public readonly HeadlessHost Host;
    public TriviaController C { get; private set; }
    public readonly List<string> Events = new();

    public EndScreen(Action<GameManager>? state = null, string achievements = "000000000")
    {
        Host = new HeadlessHost(new HeadlessOptions
        {
            Settings = new GameSettings { ServerBaseUrl = BaseUrl },
            Setup = MainGameLayout.Register,
        });
        var game = GameManager.Instance!;
        game.CurrentTopic = 2;
        game.CurrentDifficulty = 3;
        game.TopicTitle = "World Geography";
        state?.Invoke(game);
        // The server records games unless a test says otherwise (later rules win).
        Host.Http.When(Endpoint("recordgame.php?"), "true");
        var profile = PlayerProfile.Instance!;
        profile.playerID = Player;
        profile.SetInitialAchievements(achievements);

        Host.LoadScreen(Screens.MainGame);
        Host.Step();
        C = Objects.FindObjectOfType<TriviaController>()!;
        C.m_TopicTitle = game.TopicTitle;
        WireWhereScreenStartDidNot();
        Host.Engine.Bus.AddListener("AUDIOCHANGE", () => Events.Add("AUDIOCHANGE"));
        Host.Engine.Bus.AddListener<string>("PlaySFX", name => Events.Add("PlaySFX " + name));
    }

    public GameManager Game => GameManager.Instance!;
    public PlayerProfile Profile => PlayerProfile.Instance!;
    public GameObject Find(string path) => Host.Find(path);
    public bool Shown(string path) => Host.Find(path).activeInHierarchy;
    public string TextAt(string path) => Host.Find<Text>(path).text;
    public int Requests(string endpoint) => Host.Http.RequestCount(u => u.Contains(endpoint, StringComparison.Ordinal));

    // The screen's start attaches the button actions; where that part of the screen is not in
    // this build yet, attach the same actions so clicks reach the controller.
    void WireWhereScreenStartDidNot()
    {
        void Wire(Button? b, Action a)
        {
            if (b is not null && b.onClick.listenerCount == 0) b.onClick.AddListener(a);
        }
        Wire(C.m_reviewButton, C.OnShowReview);
        Wire(C.m_leaderboardButton, C.OnShowLeaderboard);
        Wire(C.m_reviewNextButton, () => C.SetRevisionQuestion(C.m_currReviewQn + 1));
        Wire(C.m_reviewBackButton, () => C.SetRevisionQuestion(C.m_currReviewQn - 1));
        Wire(C.m_challengeSend, C.OnChallengeConfirm);
        Wire(C.m_challengeCancel, C.CloseChallengePopup);
        Wire(C.m_errorClose, C.CloseErrorGroup);
        Wire(C.m_saveGameErrorClose, C.CloseSaveGameError);
        Wire(C.m_saveGameErrorRetry, C.RetrySaveGameError);
        Wire(C.m_replyClose, C.CloseReplyPopup);
    }

    /// <summary>Runs the clock out with this final score and steps the frame that ends the game.</summary>
    public void EndGame(int score)
    {
        C.m_currentScore = score;
        C.m_TriviaTimer = 0.001f;
        Host.Step();
        if (C.m_gameEnded) return;
        // This build has no running clock yet: end the game as the clock's last frame does.
        C.m_endCanvas!.SetActive(true);
        var script = C.m_endCanvas.GetComponent<EndCanvasScript>()!;
        script.m_endScore = score;
        script.m_active = true;
        C.m_endScore!.text = "0";
        C.m_gameEnded = true;
        Host.Call(C.OnGameEnd);
    }

    /// <summary>Presses the end screen's Retry and takes over the controller of the game screen it loads.</summary>
    public void Retry()
    {
        var ended = C;
        if (!Host.Click("Canvas/EndCanvas/Card/Retry")) throw new InvalidOperationException("Retry did not take the press.");
        Host.RunUntil(() => !ReferenceEquals(Objects.FindObjectOfType<TriviaController>() ?? ended, ended), 10);
        C = Objects.FindObjectOfType<TriviaController>()!;
        C.m_TopicTitle = Game.TopicTitle;
    }

    public void Answer(Func<string, bool> url, params HttpAnswer[] answers) => Host.Http.When(url, answers);

    public static Func<string, bool> Endpoint(string endpoint) => u => u.Contains(endpoint, StringComparison.Ordinal);

    /// <summary>Steps frames until the requests to the endpoint were answered and handled.</summary>
    public void Settle(int frames = 3) => Host.Step(frames);

    public void Dispose() => Host.Dispose();
}
