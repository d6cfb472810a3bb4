using System.Numerics;
using Trivora.Account;
using Trivora.Bonus;
using Trivora.Game;
using Trivora.Online;
using Trivora.Platform;
using Trivora.QuestionBank;
using Trivora.Shell;

namespace Trivora.Tools.Play;

/// <summary>
/// Plays one whole game on a headless host through the real input path: every main question,
/// case card and bonus question is answered on the first frame the screen takes a tap, as the
/// policy says, until the clock runs out and the game is recorded.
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
    readonly PlayPolicy m_policy;
    readonly IRandom m_choices;
    readonly TriviaController m_c;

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
    public GamePlayer(HeadlessHost host, PlayPolicy policy, int policySeed)
    {
        m_host = host;
        m_policy = policy;
        m_choices = new SeededRandom(policySeed);
        m_c = Objects.FindObjectOfType<TriviaController>() ?? throw new InvalidOperationException("The game screen is not loaded.");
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

    /// <summary>A fresh host with the shipped bank and the in-memory server, the game screen loaded and played.</summary>
    public static PlayResult PlayOne(int topic, int difficulty, int seed, PlayPolicy policy)
    {
        using var host = NewHost(seed, new PlayServer());
        StartGame(host, topic, difficulty);
        return new GamePlayer(host, policy, unchecked(seed * 7919 + 17)).Play();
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
        if (m_host.Services.Log is CapturingLog log) errors.AddRange(log.Lines(LogLevel.Error));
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

    bool InputOpen =>
        !m_c.m_gameEnded && !m_c.m_gamePaused && m_c.m_delayTimer <= 0f
        && (m_c.m_EventSystem is null || m_c.m_EventSystem.enabled)
        && m_c.m_bonusCanvas?.activeInHierarchy != true;

    /// <summary>Answers whatever the screen offers now; false when nothing can be tapped this frame.</summary>
    bool TryAct()
    {
        if (!InputOpen) return false;
        return m_c.m_currentGameType switch
        {
            TriviaController.GAMETYPE.MAIN => ActMain(),
            TriviaController.GAMETYPE.OPTIONS => ActOptions(),
            TriviaController.GAMETYPE.COMBI => ActCombi(),
            TriviaController.GAMETYPE.SLOTS => ActSlots(),
            _ => false,
        };
    }

    bool ActMain()
    {
        if (m_c.m_caseCard is { activeInHierarchy: true } && m_c.m_caseNextButton is { } next && next.gameObject.activeInHierarchy)
        {
            var header = CurrentHeader();
            if (!Click(next)) return false;
            if (header is { } h)
            {
                m_cases++;
                m_mainIds.Add(h.Id);
                CountDraw(h.Level);
            }
            return true;
        }
        if (!TryCurrentMain(out var q)) return false;
        var visible = Visible(m_c.m_AnswerButtons);
        if (visible.Count == 0) return false;
        var pick = Choose(visible, q.CorrectAns - 1);
        if (!Click(m_c.m_AnswerButtons[pick])) return false;
        m_mainAnswers++;
        if (pick + 1 == q.CorrectAns) m_mainCorrect++;
        m_mainIds.Add(q.ID);
        // Case members come with their header, which already counted as the level's draw.
        if (!m_c.m_caseMode) CountDraw(q.Difficulty - 1);
        return true;
    }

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

    bool TryCurrentMain(out MainQuestion q)
    {
        q = default;
        if (m_c.m_caseMode)
        {
            if (!m_c.m_caseQuestions.TryGetValue(m_c.m_caseRef, out var members) || members.Count == 0) return false;
            q = members[0];
            return true;
        }
        if ((uint)m_c.m_currentQuestionIndex >= (uint)m_c.m_questionList.Count) return false;
        q = m_c.m_questionList[m_c.m_currentQuestionIndex];
        return true;
    }

    bool ActOptions()
    {
        var ui = m_c.OptionsUI;
        if (ui is null || !ui.gameObject.activeInHierarchy || ui.QuestionCount >= 3) return false;
        var visible = Visible(ui.m_AnswerButtons);
        if (visible.Count == 0) return false;
        return Click(ui.m_AnswerButtons[Choose(visible, ui.CorrectAnswer - 1)]);
    }

    bool ActCombi()
    {
        var ui = m_c.CombinationUI;
        if (ui is null || !ui.gameObject.activeInHierarchy || ui.QuestionCount >= 3 || ui.m_confirmButton is null) return false;
        var p = m_c.m_currentQuestionIndex;
        var right = (uint)p < (uint)m_c.m_combiList.Count ? m_c.m_combiList[p].CorrectAns ?? [] : [];
        var visible = Visible(ui.m_AnswerButtons);

        var ticks = new List<int>();
        var mode = Decide();
        foreach (var i in visible)
        {
            var isRight = right.Contains(i + 1);
            var tick = mode switch
            {
                Decision.Right => isRight,
                Decision.Wrong => isRight,
                _ => m_choices.Value() < 0.5f,
            };
            if (tick) ticks.Add(i);
        }
        // A wrong set differs from the right one by the first answer on show.
        if (mode == Decision.Wrong && visible.Count > 0)
        {
            if (!ticks.Remove(visible[0])) ticks.Add(visible[0]);
        }
        foreach (var i in ticks)
            if (!Click(ui.m_AnswerButtons[i])) return true;
        Click(ui.m_confirmButton);
        return true;
    }

    bool ActSlots()
    {
        var ui = m_c.SlotsUI;
        if (ui is null || !ui.gameObject.activeInHierarchy || ui.QuestionCount >= 3 || ui.m_confirmButton is null || ui.m_slots.Length < 2) return false;
        var visible = Visible(ui.m_AnswerButtons);
        if (visible.Count < 2) return false;
        int first, second;
        switch (Decide())
        {
            case Decision.Right:
                first = ui.m_CorrectAnswer1 - 1;
                second = ui.m_CorrectAnswer2 - 1;
                break;
            case Decision.Wrong:
                // The right tile of slot 2 in slot 1 can never be right unless both slots want one tile.
                first = visible.Contains(ui.m_CorrectAnswer2 - 1) && ui.m_CorrectAnswer2 != ui.m_CorrectAnswer1 ? ui.m_CorrectAnswer2 - 1 : Other(visible, ui.m_CorrectAnswer1 - 1);
                second = Other(visible, first);
                break;
            default:
                first = visible[m_choices.Range(0, visible.Count)];
                second = Other(visible, first, random: true);
                break;
        }
        if (!visible.Contains(first)) first = Other(visible, second);
        if (!visible.Contains(second) || second == first) second = Other(visible, first);

        DragInto(ui, first, 0);
        DragInto(ui, second, 1);
        if (!ui.m_confirmButton.interactable)
        {
            m_host.Step();
            return true;
        }
        Click(ui.m_confirmButton);
        return true;
    }

    void DragInto(SlotsUIController ui, int tile, int slot)
    {
        var from = ui.m_AnswerButtons[tile].transform.worldRect.center;
        var to = ui.m_slots[slot].transform.worldRect.center;
        m_host.Drag(from, to);
        // Contacts settle on the next frame.
        m_host.Step();
    }

    int Other(List<int> visible, int not, bool random = false)
    {
        if (random)
        {
            var k = m_choices.Range(0, visible.Count - 1);
            foreach (var v in visible)
            {
                if (v == not) continue;
                if (k-- == 0) return v;
            }
        }
        foreach (var v in visible)
            if (v != not) return v;
        return not;
    }

    enum Decision { Right, Wrong, Any }

    Decision Decide() => m_policy.Mode switch
    {
        PlayPolicy.Kind.Correct => Decision.Right,
        PlayPolicy.Kind.Wrong => Decision.Wrong,
        PlayPolicy.Kind.Random => Decision.Any,
        _ => m_choices.Value() < m_policy.Chance ? Decision.Right : Decision.Wrong,
    };

    /// <summary>The answer to tap among those on show: the right one, another one, or any.</summary>
    int Choose(List<int> visible, int right) => Decide() switch
    {
        Decision.Right when visible.Contains(right) => right,
        Decision.Right => visible[0],
        Decision.Wrong => Other(visible, right),
        _ => visible[m_choices.Range(0, visible.Count)],
    };

    static List<int> Visible(Button[] buttons)
    {
        var shown = new List<int>(buttons.Length);
        for (var i = 0; i < buttons.Length; i++)
            if (buttons[i] is { } b && b.gameObject.activeInHierarchy && b.interactable) shown.Add(i);
        return shown;
    }

    bool Click(Button button) => m_host.Click(button.gameObject.path);
}
