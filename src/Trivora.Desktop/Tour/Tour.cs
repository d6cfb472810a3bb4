using Trivora.Bonus;
using Trivora.Bot;
using Trivora.Game;
using Trivora.Platform;
using Trivora.Shell;
using Trivora.Topics;

namespace Trivora.Desktop.Tour;

/// <summary>
/// A visit of the whole game through the engine's own input: the game bot decides every move
/// (sign-in, topic, each question, the end screen, the profile) and the desktop driver makes it as
/// pointer presses, drags and typed text; the tour adds the pictures and the pauses before them.
/// Each frame the app asks it for that frame's input (<see cref="BeforeFrame"/>), and after drawing
/// saves the picture it asks for (<see cref="TakeScreenshotRequest"/>). Every wait has a limit in
/// frames; a step that does not finish in time stops the tour with its name.
/// </summary>
public sealed class Tour
{
    public const string Email = "tour.player@norvane.edu";
    public const string UserName = "Tour Player";
    public const string Course = "Medicine 2";
    /// <summary>The frame step the tour runs at; waiting out the clock runs faster.</summary>
    public const float Dt = 1f / 60f, FastDt = 0.1f;
    const int Settle = 40, Long = 1200;
    /// <summary>Frames with nothing to do after which the tour is stuck (a bonus intro or the server's answer takes far less).</summary>
    const int IdleLimit = 60 * 20;
    /// <summary>The whole visit, the game's few minutes of game time included.</summary>
    const int MaxFrames = 60 * 60 * 10;

    readonly Engine m_engine;
    readonly DesktopBotDriver m_driver;
    readonly IEnumerator<int> m_script;
    int m_shots;
    string? m_shotRequest;
    bool m_sawGame, m_sawOptions, m_sawCombination, m_sawSlots, m_sawFever, m_sawSettings;

    public Tour(Engine engine)
    {
        m_engine = engine;
        m_driver = new DesktopBotDriver(engine);
        m_script = Script().GetEnumerator();
    }

    /// <summary>The frame step to use for the coming frame.</summary>
    public float FrameTime { get; private set; } = Dt;
    public bool Finished { get; private set; }
    /// <summary>Why the tour stopped early, or null.</summary>
    public string? Failure { get; private set; }
    /// <summary>The step the tour is on (for a stuck step's message).</summary>
    public string Step { get; private set; } = "start";

    /// <summary>Runs the script up to this frame's input. False once the tour is over (finished or failed).</summary>
    public bool BeforeFrame()
    {
        if (Finished || Failure is not null) return false;
        try
        {
            if (!m_script.MoveNext()) Finished = true;
        }
        catch (TourStuckException e)
        {
            Failure = $"Stuck at step '{Step}': {e.Message}.";
        }
        return !Finished && Failure is null;
    }

    /// <summary>The file name the picture of this frame is to be saved under, once.</summary>
    public string? TakeScreenshotRequest()
    {
        var name = m_shotRequest;
        m_shotRequest = null;
        return name;
    }

    IEnumerable<int> Script()
    {
        foreach (var f in Splash()) yield return f;
        foreach (var f in Visit()) yield return f;
        // The bot stops with the achievement window open.
        foreach (var f in Frames(Settle)) yield return f;
        foreach (var f in Shot("achievement")) yield return f;
        foreach (var f in Frames(2)) yield return f;
    }

    IEnumerable<int> Splash()
    {
        Step = "splash";
        foreach (var f in Until(() => m_engine.ActiveScreen == Trivora.Shell.Screens.Splash, 120, "the splash screen")) yield return f;
        // The splash leads on by itself once its logo has popped in (half a second) if the server
        // is up by then, so its picture is taken just before.
        foreach (var f in Frames(28)) yield return f;
        foreach (var f in Shot("splash")) yield return f;
        foreach (var f in Until(() => m_engine.ActiveScreen == Trivora.Shell.Screens.Login, Long, "the sign-in screen after the splash")) yield return f;
    }

    // The bot does the visiting; the tour only takes its pictures along the way, and once the game
    // has shown every format and fever mode it stops answering and lets the clock run out fast.
    IEnumerable<int> Visit()
    {
        var bot = new GameBot(m_engine, PlayPolicy.Correct, policySeed: 1, s_plan);
        var idle = 0;
        for (var frame = 0; !bot.Finished; frame++)
        {
            if (frame > MaxFrames) throw new TourStuckException($"the visit did not end within {MaxFrames} frames");
            var game = m_engine.FindObjectOfType<TriviaController>();
            if (game is not null && bot.GamesPlayed == 0 && SeenEveryFormat && game.m_endCanvas is not { activeInHierarchy: true } && game.m_currentGameType == TriviaController.GAMETYPE.MAIN
                && game.m_bonusCanvas is not { activeInHierarchy: true })
            {
                Step = "waiting for the clock";
                FrameTime = FastDt;
                yield return 0;
                continue;
            }
            FrameTime = Dt;
            if (bot.Next() is not { } move)
            {
                if (++idle > IdleLimit)
                    throw new TourStuckException($"nothing to do for {idle} frames; the bot waits for {bot.Waiting}{(game is null ? "" : "; " + Describe(game))}");
                yield return 0;
                continue;
            }
            idle = 0;
            Step = move.Kind.ToString();
            foreach (var f in m_driver.Perform(move, BeforeStep)) yield return f;
        }
    }

    static readonly BotPlan s_plan = new()
    {
        Email = Email,
        UserName = UserName,
        Course = Course,
        Topic = 0,
        Difficulty = 2,
        Games = 1,
        ReviewPages = 1,
        ReportReason = 2,
        Leaderboard = true,
        Profile = true,
    };

    bool SeenEveryFormat => m_sawGame && m_sawOptions && m_sawCombination && m_sawSlots && m_sawFever;

    // The tour's pictures and pauses, before the bot's steps.
    IEnumerable<int> BeforeStep(BotMove move, int step)
    {
        bool last = step == move.Steps.Count - 1;
        switch (move.Kind)
        {
            case BotMoveKind.SignIn:
                foreach (var f in SettledShot("signin")) yield return f;
                break;
            case BotMoveKind.ConfirmEmail:
                foreach (var f in Shot("email")) yield return f;
                break;
            case BotMoveKind.ConfirmUserName:
                foreach (var f in Shot("username")) yield return f;
                break;
            case BotMoveKind.ConfirmCourse:
                foreach (var f in Shot("course")) yield return f;
                break;
            case BotMoveKind.Play:
                foreach (var f in SettledShot("start")) yield return f;
                break;
            case BotMoveKind.PickTopic:
                foreach (var f in SettledShot("topics")) yield return f;
                if (m_sawSettings) break;
                m_sawSettings = true;
                foreach (var f in SettingsPictures()) yield return f;
                break;
            case BotMoveKind.PickDifficulty:
            case BotMoveKind.CloseReview:
            case BotMoveKind.OpenProfile:
                foreach (var f in Frames(Settle)) yield return f;
                break;
            case BotMoveKind.StartGame:
                foreach (var f in Frames(10)) yield return f;
                foreach (var f in Shot("difficulty")) yield return f;
                break;
            case BotMoveKind.MainAnswer when !m_sawGame:
                m_sawGame = true;
                foreach (var f in SettledShot("game")) yield return f;
                foreach (var f in LargeTextAndKeys()) yield return f;
                break;
            case BotMoveKind.MainAnswer when !m_sawFever && FeverOn():
                m_sawFever = true;
                foreach (var f in Shot("fever")) yield return f;
                break;
            case BotMoveKind.CaseCard:
                foreach (var f in Frames(20)) yield return f;
                break;
            case BotMoveKind.OptionsAnswer when !m_sawOptions:
                m_sawOptions = true;
                foreach (var f in Shot("options")) yield return f;
                break;
            // The answer is ticked or dropped in; the picture shows it before Submit.
            case BotMoveKind.CombinationAnswer when last && !m_sawCombination:
                m_sawCombination = true;
                foreach (var f in Frames(10)) yield return f;
                foreach (var f in Shot("combination")) yield return f;
                break;
            case BotMoveKind.SlotsAnswer when last && !m_sawSlots:
                m_sawSlots = true;
                foreach (var f in Shot("slots")) yield return f;
                break;
            case BotMoveKind.OpenReview:
                // The score has counted up.
                foreach (var f in Frames(180)) yield return f;
                foreach (var f in Shot("end")) yield return f;
                break;
            case BotMoveKind.NextReview:
                foreach (var f in SettledShot("review")) yield return f;
                break;
            // Back on a main question with its explanation, before the report opens.
            case BotMoveKind.OpenReport:
                foreach (var f in SettledShot("review-explanation")) yield return f;
                break;
            // The dialog has popped in and shows the reason chosen.
            case BotMoveKind.SendReport:
                foreach (var f in SettledShot("report")) yield return f;
                break;
            case BotMoveKind.CloseReport:
                foreach (var f in Frames(10)) yield return f;
                foreach (var f in Shot("report-sent")) yield return f;
                break;
            case BotMoveKind.CloseLeaderboard:
                // The board has come down from the server.
                foreach (var f in Frames(90)) yield return f;
                foreach (var f in Shot("leaderboard")) yield return f;
                break;
            case BotMoveKind.OpenAchievement:
                foreach (var f in Frames(90)) yield return f;
                foreach (var f in Shot("profile")) yield return f;
                break;
        }
    }

    // ---- the settings, the largest text and the keys ----

    // The settings panel from the topic screen's gear, as it opens and at the largest text size;
    // the text size the visit began with is set again before it closes.
    IEnumerable<int> SettingsPictures()
    {
        Step = "the settings panel";
        var topics = m_engine.FindObjectOfType<TopicSelectScreen>() ?? throw new TourStuckException("no topic screen for the settings");
        var panel = topics.m_settingsPanel ?? throw new TourStuckException("the topic screen has no settings panel");
        var keep = PlayerSettings.For(m_engine).TextSize;
        foreach (var f in PressAndSettle(topics.m_settingsButton!)) yield return f;
        foreach (var f in SettledShot("settings")) yield return f;
        foreach (var f in PressAndSettle(SizeButton(panel, LargestText))) yield return f;
        foreach (var f in SettledShot("settings-" + LargestText)) yield return f;
        foreach (var f in PressAndSettle(SizeButton(panel, keep))) yield return f;
        foreach (var f in PressAndSettle(panel.m_closeButton!)) yield return f;
    }

    // The game screen at the largest text size, then its keys list (F1), then the size it had.
    IEnumerable<int> LargeTextAndKeys()
    {
        Step = "the game at the largest text";
        var game = m_engine.FindObjectOfType<TriviaController>() ?? throw new TourStuckException("no game screen");
        var pause = game.m_pauseCanvas?.GetComponent<PauseController>() ?? throw new TourStuckException("the game has no pause menu");
        var keep = PlayerSettings.For(m_engine).TextSize;
        foreach (var f in TextSizeInGame(game, pause, LargestText)) yield return f;
        foreach (var f in SettledShot("game-" + LargestText)) yield return f;

        Step = "the keys";
        foreach (var f in m_driver.PressKey(Key.F1)) yield return f;
        foreach (var f in SettledShot("keys")) yield return f;
        foreach (var f in m_driver.PressKey(Key.F1)) yield return f;
        foreach (var f in PressAndSettle(pause.m_resumeButton!)) yield return f;
        foreach (var f in TextSizeInGame(game, pause, keep)) yield return f;
        foreach (var f in Frames(Settle)) yield return f;

        // The credits from the pause menu: the version that is playing and the font's licence.
        Step = "the credits";
        foreach (var f in PressAndSettle(game.m_resetButton!)) yield return f;
        foreach (var f in PressAndSettle(pause.m_creditButton!)) yield return f;
        foreach (var f in SettledShot("credits")) yield return f;
        foreach (var f in PressAndSettle(pause.m_creditsCloseButton!)) yield return f;
        foreach (var f in PressAndSettle(pause.m_resumeButton!)) yield return f;
        foreach (var f in Frames(Settle)) yield return f;
    }

    // Pause, the menu's gear, the size, close, resume: as a player sets the text size mid-game.
    IEnumerable<int> TextSizeInGame(TriviaController game, PauseController pause, int percent)
    {
        foreach (var f in PressAndSettle(game.m_resetButton!)) yield return f;
        foreach (var f in PressAndSettle(pause.m_settingsButton!)) yield return f;
        var panel = pause.m_settingsPanel!;
        foreach (var f in PressAndSettle(SizeButton(panel, percent))) yield return f;
        foreach (var f in PressAndSettle(panel.m_closeButton!)) yield return f;
        foreach (var f in PressAndSettle(pause.m_resumeButton!)) yield return f;
    }

    // A panel a press opens pops in: the next press waits for it to stand still, as a player's would.
    IEnumerable<int> PressAndSettle(Button button)
    {
        foreach (var f in m_driver.Press(button)) yield return f;
        foreach (var f in Frames(20)) yield return f;
    }

    static int LargestText => PlayerSettings.TextSizes[^1];

    static Button SizeButton(SettingsPanel panel, int percent) =>
        panel.m_textSizeButtons[Array.IndexOf(PlayerSettings.TextSizes, percent)];

    bool FeverOn() => m_engine.FindObjectOfType<FeverModeController>() is { } fever && fever.m_activatedObjects.Any(o => o is { activeInHierarchy: true });

    string Describe(TriviaController c)
    {
        static string On(GameObject? o) => o is { activeInHierarchy: true } ? "on" : "off";
        var slots = c.m_slotCanvas?.GetComponent<SlotsUIController>();
        return $"main {On(c.m_mainCanvas)}, options {On(c.m_optionsCanvas)}, combination {On(c.m_combinationCanvas)}, slots {On(c.m_slotCanvas)}, " +
            $"bonus panel {On(c.m_bonusCanvas)}, pause {On(c.m_pauseCanvas)}, end {On(c.m_endCanvas)}, input {(m_engine.EventSystemEnabled ? "on" : "off")}, " +
            $"delay {c.m_delayTimer:F2}, intro {c.m_introTimer:F2}, type {c.m_currentGameType}" +
            (slots is null ? "" : $", slots question {slots.QuestionCount}, right tiles {slots.m_CorrectAnswer1} and {slots.m_CorrectAnswer2}, " +
                $"tiles reachable {string.Join("", slots.m_AnswerButtons.Select(b => m_engine.TakesTap(b) ? '1' : '0'))}, hit at tile 1: {m_engine.Raycast(slots.m_AnswerButtons[0].transform.worldRect.center)?.path}");
    }

    // ---- waiting and pictures ----

    IEnumerable<int> Until(Func<bool> condition, int maxFrames, string what)
    {
        for (int i = 0; !condition(); i++)
        {
            if (i >= maxFrames) throw new TourStuckException($"waited {maxFrames} frames for {what} (screen '{m_engine.ActiveScreen}')");
            yield return 0;
        }
    }

    static IEnumerable<int> Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return 0;
    }

    IEnumerable<int> SettledShot(string label)
    {
        foreach (var f in Frames(Settle)) yield return f;
        foreach (var f in Shot(label)) yield return f;
    }

    // The picture is taken after the coming frame is drawn.
    IEnumerable<int> Shot(string label)
    {
        m_shotRequest = $"{++m_shots:D2}-{label}.png";
        yield return 0;
    }
}

/// <summary>A tour step that cannot go on.</summary>
public sealed class TourStuckException(string message) : Exception(message);
