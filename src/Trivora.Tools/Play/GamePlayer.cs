using Trivora.Account;
using Trivora.Bonus;
using Trivora.Bot;
using Trivora.Game;
using Trivora.Online;
using Trivora.Platform;
using Trivora.QuestionBank;
using Trivora.Shell;

namespace Trivora.Tools.Play;

/// <summary>
/// Plays one whole game on a headless host through the real input path: the bot answers every
/// main question, case card and bonus question on the first frame the screen takes a tap, as the
/// policy says, until the clock runs out and the game is recorded; this keeps the score of what
/// the game drew and how it went.
/// </summary>
public sealed class GamePlayer
{
    public const string BaseUrl = "https://play.test/trivora/app/";
    public const string PlayerId = "player@norvane.edu";
    /// <summary>Frames after which a game that never ended is given up (a minute and a half of bonus time and more).</summary>
    public const int MaxFrames = 60 * 60 * 30;
    /// <summary>Frames of main questions (two minutes on the clock) after which the player stops answering and lets the clock run out.</summary>
    public const int AnswerBudgetFrames = 60 * 60 * 2;

    readonly HeadlessHost m_host;
    readonly GameBot m_bot;
    readonly HeadlessBotDriver m_driver;
    readonly TriviaController m_c;
    // How long the player takes over each answer, in frames; 0 answers on the first frame it can.
    readonly int m_thinkFrames;
    BotMove? m_pending;
    int m_thought;

    int m_mainAnswers, m_mainCorrect, m_feverStarts, m_goldenFevers, m_cases;
    float m_lastGolden;
    readonly int[] m_lastLevelCounts = new int[3];
    readonly int[] m_refills = new int[3];
    readonly int[] m_levelDraws = new int[3];
    readonly List<(TriviaController.GAMETYPE, int)> m_bonusGames = new();
    readonly List<int> m_mainIds = new();
    int m_requestsAtEnd = -1;
    int m_requestsBefore;

    /// <summary>Set when the player stopped answering at the budget so that the clock could run out.</summary>
    public bool StoppedAnswering { get; private set; }

    /// <summary>Drives the game screen already loaded on <paramref name="host"/>; the policy's own choices come from <paramref name="policySeed"/>.</summary>
    /// <param name="answerTime">Seconds of game time the player takes over each answer and case card, as a person reading the question would.</param>
    public GamePlayer(HeadlessHost host, PlayPolicy policy, int policySeed, float answerTime = 0f)
    {
        m_host = host;
        m_thinkFrames = (int)MathF.Round(answerTime / HeadlessHost.DefaultDt);
        m_c = Objects.FindObjectOfType<TriviaController>() ?? throw new InvalidOperationException("The game screen is not loaded.");
        m_bot = new GameBot(host.Engine, policy, policySeed);
        m_driver = new HeadlessBotDriver(host);
        host.Engine.Bus.AddListener<string>(BonusEvents.PlaySfx, s =>
        {
            if (s == "FeverStart") m_feverStarts++;
        });
        host.Engine.Bus.AddListener<int>(BonusEvents.End, r => m_bonusGames.Add((m_c.m_currentGameType, r)));
        for (var l = 0; l < 3; l++) m_lastLevelCounts[l] = LevelCount(l);
        StartPool = TakePool(m_c);
    }

    /// <summary>The main questions the game could draw when it started: id, level (-1 for none), and whether a case holds it.</summary>
    public IReadOnlyList<(int Id, int Level, bool CaseMember)> StartPool { get; }

    static List<(int, int, bool)> TakePool(TriviaController c)
    {
        var pool = new List<(int, int, bool)>();
        var grouped = new HashSet<int>();
        for (var l = 0; l < 3; l++)
            foreach (var p in c.m_questionsByDifficulty[l] ?? [])
                if ((uint)p < (uint)c.m_questionList.Count) grouped.Add(p);
        // The first question is already drawn, so out of its group.
        if (!c.m_caseMode && (uint)c.m_currentQuestionIndex < (uint)c.m_questionList.Count) grouped.Add(c.m_currentQuestionIndex);
        for (var p = 0; p < c.m_questionList.Count; p++)
        {
            var q = c.m_questionList[p];
            var level = grouped.Contains(p) ? q.Difficulty - 1 : -1;
            pool.Add((q.ID, level, false));
            // A case's members come up behind their header, at the header's level.
            if (c.m_caseQuestions.TryGetValue(q.ID, out var members))
                foreach (var m in members) pool.Add((m.ID, level, true));
        }
        return pool;
    }

    public TriviaController Controller => m_c;

    /// <summary>A fresh host with the bank (null: the shipped one) and the in-memory server, the game screen loaded and played.</summary>
    public static PlayResult PlayOne(int topic, int difficulty, int seed, PlayPolicy policy, IAssets? bank = null, float answerTime = 0f)
    {
        using var host = NewHost(seed, new PlayServer(), bank);
        StartGame(host, topic, difficulty);
        return new GamePlayer(host, policy, unchecked(seed * 7919 + 17), answerTime).Play();
    }

    /// <summary>A headless host for the game screen: seeded random numbers, the server at <see cref="BaseUrl"/>.</summary>
    public static HeadlessHost NewHost(int seed, IHttp http, IAssets? assets = null) => new(new HeadlessOptions
    {
        Random = new ScriptedRandom(seed),
        Http = http,
        Assets = assets,
        Settings = new GameSettings { ServerBaseUrl = BaseUrl },
        Setup = MainGameLayout.Register,
    });

    /// <summary>Sets the game to play and loads the game screen, up to its first frame.</summary>
    public static void StartGame(HeadlessHost host, int topic, int difficulty)
    {
        var game = GameManager.Instance!;
        game.CurrentTopic = topic;
        game.CurrentDifficulty = difficulty;
        game.TopicTitle = "Topic " + topic;
        PlayerProfile.Instance!.playerID = PlayerId;
        host.LoadScreen(Screens.MainGame);
        host.Step();
    }

    public PlayResult Play()
    {
        var frames = 0;
        var mainFrames = 0;
        var answering = true;
        while (!m_c.m_gameEnded && frames < MaxFrames)
        {
            var before = m_host.Engine.FrameCount;
            m_requestsBefore = RequestCount;
            // Answering at once, a player who gets every bonus game right wins more time than
            // the answers cost: past the budget it stops tapping (in main questions, where the
            // clock runs) and the clock runs out as it does for anyone.
            if (m_c.m_currentGameType == TriviaController.GAMETYPE.MAIN) mainFrames++;
            if (answering && mainFrames >= AnswerBudgetFrames && m_c.m_currentGameType == TriviaController.GAMETYPE.MAIN && m_c.m_delayTimer <= 0f)
                answering = false;
            if (!answering || !TryAct()) m_host.Step();
            Observe();
            frames += Math.Max(1, m_host.Engine.FrameCount - before);
        }
        StoppedAnswering = !answering;
        var ended = m_c.m_gameEnded;
        if (ended)
        {
            // Let the last answer delay, the record request and the end screen's count-up finish.
            var end = m_c.m_endCanvas?.GetComponent<EndCanvasScript>();
            m_host.RunUntil(() => m_c.m_delayTimer <= 0f && RequestCount > m_requestsAtEnd
                && (end is null || (!end.m_active && !end.m_started && end.m_timer >= end.m_duration)), 600);
            Observe();
        }

        var errors = new List<string>();
        if ((m_host.Services.Log as AddressMaskingLog)?.Inner is CapturingLog log) errors.AddRange(log.Lines(LogLevel.Error));
        return new PlayResult
        {
            Score = m_c.m_currentScore,
            MainAnswers = m_mainAnswers,
            MainCorrect = m_mainCorrect,
            BonusGames = m_bonusGames.ToArray(),
            FeverStarts = m_feverStarts,
            GoldenFevers = m_goldenFevers,
            CasesPlayed = m_cases,
            ReviewRecords = m_c.m_answeredQns.Count,
            EndRequest = EndRequest(),
            Ended = ended,
            StoppedAnswering = StoppedAnswering,
            MainQuestionIds = m_mainIds.ToArray(),
            LevelRefills = m_refills.ToArray(),
            LevelDraws = m_levelDraws.ToArray(),
            Errors = errors,
        };
    }

    // ---- watching ----

    void Observe()
    {
        if (m_c.m_gameEnded && m_requestsAtEnd < 0) m_requestsAtEnd = m_requestsBefore;
        // Golden time only ever jumps up when a perfect bonus game is scored in fever mode.
        if (m_c.m_goldenFeverTimer > m_lastGolden + 0.001f) m_goldenFevers++;
        m_lastGolden = m_c.m_goldenFeverTimer;
        for (var l = 0; l < 3; l++)
        {
            var n = LevelCount(l);
            // A level's list only grows when it ran empty and was filled again.
            if (n > m_lastLevelCounts[l]) m_refills[l]++;
            m_lastLevelCounts[l] = n;
        }
    }

    int LevelCount(int level) => m_c.m_questionsByDifficulty[level]?.Count ?? 0;

    IReadOnlyList<string> Requests => m_host.Services.Http switch
    {
        PlayServer s => s.Requests,
        ScriptedHttp s => s.Requests,
        _ => [],
    };

    int RequestCount => Requests.Count;

    string EndRequest()
    {
        var requests = Requests;
        var baseUrl = m_host.Services.Settings.ServerBaseUrl;
        if (m_requestsAtEnd < 0) return "";
        for (var i = m_requestsAtEnd; i < requests.Count; i++)
        {
            var url = requests[i];
            if (url.EndsWith(".jpg", StringComparison.Ordinal)) continue;
            return url.StartsWith(baseUrl, StringComparison.Ordinal) ? url[baseUrl.Length..] : url;
        }
        return "";
    }

    // ---- acting ----

    /// <summary>Makes the bot's next move; false when there was none or it did not land, and the frame is still to be stepped.</summary>
    bool TryAct()
    {
        if ((m_pending ?? m_bot.Next()) is not { } move) return false;
        if (m_thinkFrames > 0 && IsAnswer(move.Kind))
        {
            // The answer is chosen once, then given after the thinking time; the frames go by meanwhile.
            if (!ReferenceEquals(move, m_pending))
            {
                m_pending = move;
                m_thought = 0;
            }
            if (m_thought++ < m_thinkFrames) return false;
            m_pending = null;
        }
        // What the move stands for is read before it is made: the answer changes the screen.
        var header = move.Kind == BotMoveKind.CaseCard ? CurrentHeader() : null;
        var inCase = m_c.m_caseMode;
        if (!m_driver.Perform(move)) return false;
        switch (move.Kind)
        {
            case BotMoveKind.CaseCard when header is { } h:
                m_cases++;
                m_mainIds.Add(h.Id);
                CountDraw(h.Level);
                break;
            case BotMoveKind.MainAnswer:
                m_mainAnswers++;
                if (move.Right) m_mainCorrect++;
                m_mainIds.Add(move.Question.ID);
                // Case members come with their header, which already counted as the level's draw.
                if (!inCase) CountDraw(move.Question.Difficulty - 1);
                break;
        }
        return true;
    }

    static bool IsAnswer(BotMoveKind kind) => kind is BotMoveKind.MainAnswer or BotMoveKind.CaseCard
        or BotMoveKind.OptionsAnswer or BotMoveKind.CombinationAnswer or BotMoveKind.SlotsAnswer;

    (int Id, int Level)? CurrentHeader()
    {
        var p = m_c.m_currentQuestionIndex;
        if ((uint)p >= (uint)m_c.m_questionList.Count) return null;
        var q = m_c.m_questionList[p];
        return QuestionText.AllEmpty(q.Answers) ? (q.ID, q.Difficulty - 1) : null;
    }

    void CountDraw(int level)
    {
        if ((uint)level < 3u) m_levelDraws[level]++;
    }
}
