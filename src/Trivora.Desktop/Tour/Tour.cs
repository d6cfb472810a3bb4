using System.Numerics;
using Trivora.Account;
using Trivora.Bonus;
using Trivora.Game;
using Trivora.Online;
using Trivora.Platform;
using Trivora.Topics;

namespace Trivora.Desktop.Tour;

/// <summary>
/// A scripted visit of the whole game through the engine's own input: pointer presses, drags,
/// typed text. Each frame the app asks it for that frame's input (<see cref="BeforeFrame"/>), and
/// after drawing saves the picture it asks for (<see cref="TakeScreenshotRequest"/>). Every wait
/// has a limit in frames; a step that does not finish in time stops the tour with its name.
/// </summary>
public sealed class Tour
{
    public const string Email = "tour.player@norvane.edu";
    public const string UserName = "Tour Player";
    public const string Course = "Medicine 2";
    /// <summary>The frame step the tour runs at; waiting out the clock runs faster.</summary>
    public const float Dt = 1f / 60f, FastDt = 0.1f;
    const int Settle = 40, Long = 1200;

    readonly Engine m_engine;
    readonly IEnumerator<int> m_script;
    int m_shots;
    string? m_shotRequest;

    public Tour(Engine engine)
    {
        m_engine = engine;
        m_script = Script().GetEnumerator();
    }

    /// <summary>The frame step to use for the coming frame.</summary>
    public float FrameTime { get; private set; } = Dt;
    public bool Finished { get; private set; }
    /// <summary>Why the tour stopped early, or null.</summary>
    public string? Failure { get; private set; }
    /// <summary>The step the tour is on (for a stuck step's message).</summary>
    public string Step { get; private set; } = "start";

    InputState Input => m_engine.Input;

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
            Failure = e.Message;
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
        foreach (var f in SignIn()) yield return f;
        foreach (var f in PickTopic()) yield return f;
        foreach (var f in PlayGame()) yield return f;
        foreach (var f in AfterTheGame()) yield return f;
        foreach (var f in Profile()) yield return f;
    }

    IEnumerable<int> Splash()
    {
        Step = "splash";
        foreach (var f in Until(() => m_engine.ActiveScreen == Trivora.Shell.Screens.Splash, 120, "the splash screen")) yield return f;
        foreach (var f in Frames(Settle)) yield return f;
        foreach (var f in Shot("splash")) yield return f;
        foreach (var f in Until(() => m_engine.ActiveScreen == Trivora.Shell.Screens.Login, Long, "the sign-in screen after the splash")) yield return f;
    }

    IEnumerable<int> SignIn()
    {
        Step = "sign-in";
        LoginController? login = null;
        foreach (var f in Until(() => (login = m_engine.FindObjectOfType<LoginController>()) is { m_googleSignInGroup.activeInHierarchy: true }
            && Reachable(login.m_googleSignInButton), Long, "the sign-in choice")) yield return f;
        foreach (var f in Frames(Settle)) yield return f;
        foreach (var f in Shot("signin")) yield return f;
        foreach (var f in Click(login!.m_googleSignInButton)) yield return f;

        Step = "e-mail dialog";
        LocalSignInDialog? dialog = null;
        foreach (var f in Until(() => (dialog = m_engine.FindObjectOfType<LocalSignInDialog>()) is not null && ReachableField(dialog.m_emailField), Long, "the e-mail dialog")) yield return f;
        foreach (var f in TypeInto(dialog!.m_emailField, Email)) yield return f;
        foreach (var f in Shot("email")) yield return f;
        foreach (var f in Click(dialog.m_okButton)) yield return f;

        Step = "user name";
        foreach (var f in Until(() => login.m_registerUsernameGroup is { activeInHierarchy: true } && ReachableField(login.m_usernameField), Long, "the user name panel")) yield return f;
        foreach (var f in TypeInto(login.m_usernameField, UserName)) yield return f;
        foreach (var f in Shot("username")) yield return f;
        foreach (var f in Click(login.m_UsernameButton)) yield return f;

        Step = "course";
        foreach (var f in Until(() => login.m_registerCourseGroup is { activeInHierarchy: true } && ReachableField(login.m_courseSectionField), Long, "the course panel")) yield return f;
        foreach (var f in TypeInto(login.m_courseSectionField, Course)) yield return f;
        foreach (var f in Shot("course")) yield return f;
        foreach (var f in Click(login.m_CourseButton)) yield return f;

        Step = "play";
        foreach (var f in Until(() => login.m_startGroup is { activeInHierarchy: true } && Reachable(login.m_StartGameButton), Long, "the PLAY button")) yield return f;
        foreach (var f in Frames(Settle)) yield return f;
        foreach (var f in Shot("start")) yield return f;
        foreach (var f in Click(login.m_StartGameButton)) yield return f;
    }

    IEnumerable<int> PickTopic()
    {
        Step = "topics";
        TopicSelectScreen? topics = null;
        foreach (var f in Until(() => m_engine.ActiveScreen == Trivora.Shell.Screens.TopicSelect
            && (topics = m_engine.FindObjectOfType<TopicSelectScreen>()) is { buttons.Count: > 0 } && Reachable(topics.buttons[0]), Long, "the topic list")) yield return f;
        foreach (var f in Frames(Settle)) yield return f;
        foreach (var f in Shot("topics")) yield return f;
        foreach (var f in Click(topics!.buttons[0])) yield return f;

        Step = "difficulty";
        foreach (var f in Until(() => topics.difficultyStars.Length > 2 && Reachable(topics.difficultyStars[2]), Long, "the difficulty stars")) yield return f;
        foreach (var f in Frames(Settle)) yield return f;
        foreach (var f in Click(topics.difficultyStars[2])) yield return f;
        foreach (var f in Frames(10)) yield return f;
        foreach (var f in Shot("difficulty")) yield return f;
        foreach (var f in Click(topics.startButton)) yield return f;
    }

    IEnumerable<int> PlayGame()
    {
        Step = "game start";
        TriviaController? game = null;
        foreach (var f in Until(() => m_engine.ActiveScreen == Trivora.Shell.Screens.MainGame
            && (game = m_engine.FindObjectOfType<TriviaController>()) is not null && game.m_AnswerButtons.Length > 0 && Reachable(game.m_AnswerButtons[0]),
            Long, "the first question")) yield return f;
        var c = game!;
        var fever = m_engine.FindObjectOfType<FeverModeController>();
        bool sawGame = false, sawOptions = false, sawCombination = false, sawSlots = false, sawFever = false;
        int lastOptions = -1, lastCombination = -1, lastSlots = -1;
        // A game with three bonus games runs a few minutes of game time at most.
        int idle = 0;
        for (int frame = 0; ; frame++)
        {
            if (frame > 60 * 60 * 8) throw new TourStuckException($"The game did not end ({Step}).");
            // Nothing to press for this long while the game runs: describe what is on show.
            if (++idle > (FrameTime == Dt ? 60 * 20 : 60 * 80)) throw new TourStuckException($"Stuck at step '{Step}': nothing to press for {idle} frames; {Describe(c)}.");
            if (c.m_endCanvas is { activeInHierarchy: true }) break;
            // The clock stands still during a bonus game: that one is played to its end.
            bool done = sawGame && sawOptions && sawCombination && sawSlots && sawFever && c.m_currentGameType == TriviaController.GAMETYPE.MAIN
                && c.m_bonusCanvas is not { activeInHierarchy: true };
            if (done)
            {
                // Everything is seen: the clock runs out on its own.
                Step = "waiting for the clock";
                FrameTime = FastDt;
                yield return 0;
                continue;
            }

            if (c.m_optionsCanvas is { activeInHierarchy: true } && c.m_optionsCanvas.GetComponent<OptionsUIController>() is { } options)
            {
                Step = "options bonus game";
                if (options.QuestionCount != lastOptions && At(options.m_AnswerButtons, options.CorrectAnswer - 1) is { } right && Reachable(right) && Calm(c))
                {
                    if (!sawOptions)
                    {
                        sawOptions = true;
                        foreach (var f in Shot("options")) yield return f;
                    }
                    lastOptions = options.QuestionCount;
                    foreach (var f in Click(right)) yield return f;
                    idle = 0;
                    continue;
                }
            }
            else if (c.m_combinationCanvas is { activeInHierarchy: true } && c.m_combinationCanvas.GetComponent<CombinationUIController>() is { } combination)
            {
                Step = "combination bonus game";
                if (combination.QuestionCount != lastCombination && Reachable(combination.m_confirmButton) && Calm(c)
                    && (uint)c.m_currentQuestionIndex < (uint)c.m_combiList.Count)
                {
                    lastCombination = combination.QuestionCount;
                    var correct = c.m_combiList[c.m_currentQuestionIndex].CorrectAns ?? [];
                    foreach (var n in correct.ToArray())
                        foreach (var f in Click(At(combination.m_AnswerButtons, n - 1))) yield return f;
                    if (!sawCombination)
                    {
                        sawCombination = true;
                        foreach (var f in Frames(10)) yield return f;
                        foreach (var f in Shot("combination")) yield return f;
                    }
                    foreach (var f in Click(combination.m_confirmButton)) yield return f;
                    idle = 0;
                    continue;
                }
            }
            else if (c.m_slotCanvas is { activeInHierarchy: true } && c.m_slotCanvas.GetComponent<SlotsUIController>() is { } slots)
            {
                Step = "slots bonus game";
                var first = At(slots.m_AnswerButtons, slots.m_CorrectAnswer1 - 1);
                var second = At(slots.m_AnswerButtons, slots.m_CorrectAnswer2 - 1);
                if (slots.QuestionCount != lastSlots && slots.m_slots.Length == 2 && Reachable(first) && Reachable(second) && Calm(c))
                {
                    lastSlots = slots.QuestionCount;
                    foreach (var f in Drag(first!, slots.m_slots[0])) yield return f;
                    foreach (var f in Drag(second!, slots.m_slots[1])) yield return f;
                    if (!sawSlots)
                    {
                        sawSlots = true;
                        foreach (var f in Shot("slots")) yield return f;
                    }
                    foreach (var f in Until(() => Reachable(slots.m_confirmButton), 120, "the slots Submit button after both tiles were dropped")) yield return f;
                    foreach (var f in Click(slots.m_confirmButton)) yield return f;
                    idle = 0;
                    continue;
                }
            }
            else if (CorrectMainAnswer(c) is { } right && Reachable(right) && Calm(c))
            {
                Step = "main questions";
                bool feverOn = fever is not null && fever.m_activatedObjects.Any(o => o is { activeInHierarchy: true });
                if (!sawGame)
                {
                    sawGame = true;
                    foreach (var f in Frames(Settle)) yield return f;
                    foreach (var f in Shot("game")) yield return f;
                }
                else if (feverOn && !sawFever)
                {
                    sawFever = true;
                    foreach (var f in Shot("fever")) yield return f;
                }
                foreach (var f in Click(right)) yield return f;
                idle = 0;
                continue;
            }
            else if (Reachable(c.m_caseNextButton))
            {
                Step = "case card";
                foreach (var f in Frames(20)) yield return f;
                foreach (var f in Click(c.m_caseNextButton)) yield return f;
                idle = 0;
                continue;
            }
            yield return 0;
        }
        FrameTime = Dt;
    }

    IEnumerable<int> AfterTheGame()
    {
        var c = m_engine.FindObjectOfType<TriviaController>()!;
        Step = "end of the game";
        foreach (var f in Until(() => Reachable(c.m_reviewButton), Long, "the end screen's Review button")) yield return f;
        foreach (var f in Frames(180)) yield return f;
        foreach (var f in Shot("end")) yield return f;
        foreach (var f in Click(c.m_reviewButton)) yield return f;

        Step = "review";
        foreach (var f in Until(() => c.m_qnReviewCanvas is { activeInHierarchy: true } && Reachable(c.m_reviewNextButton), Long, "the review")) yield return f;
        foreach (var f in Frames(Settle)) yield return f;
        foreach (var f in Shot("review")) yield return f;
        foreach (var f in Click(c.m_reviewNextButton)) yield return f;
        foreach (var f in Frames(Settle)) yield return f;
        foreach (var f in Click(c.m_resetButton)) yield return f;

        Step = "leaderboard";
        foreach (var f in Until(() => Reachable(c.m_leaderboardButton), Long, "the end screen's Leaderboard button")) yield return f;
        foreach (var f in Click(c.m_leaderboardButton)) yield return f;
        LeaderboardController? board = null;
        foreach (var f in Until(() => (board = c.m_leaderboardCanvas?.GetComponent<LeaderboardController>()) is not null && Reachable(board.m_backButton), Long, "the leaderboard")) yield return f;
        foreach (var f in Frames(90)) yield return f;
        foreach (var f in Shot("leaderboard")) yield return f;
        foreach (var f in Click(board!.m_backButton)) yield return f;

        Step = "back to topics";
        foreach (var f in Until(() => Reachable(c.m_endButton), Long, "the end screen's button back to the topics")) yield return f;
        foreach (var f in Click(c.m_endButton)) yield return f;
    }

    IEnumerable<int> Profile()
    {
        Step = "profile";
        ProfileController? profile = null;
        foreach (var f in Until(() => m_engine.ActiveScreen == Trivora.Shell.Screens.TopicSelect
            && (profile = m_engine.FindObjectOfType<ProfileController>()) is not null && Reachable(profile.m_openButton), Long, "the profile button")) yield return f;
        foreach (var f in Frames(Settle)) yield return f;
        foreach (var f in Click(profile!.m_openButton)) yield return f;
        foreach (var f in Until(() => profile.m_achievementButtons.Count > 0 && Reachable(profile.m_achievementButtons[0]), Long, "the profile panel")) yield return f;
        foreach (var f in Frames(90)) yield return f;
        foreach (var f in Shot("profile")) yield return f;

        Step = "achievement";
        foreach (var f in Click(profile.m_achievementButtons[0])) yield return f;
        foreach (var f in Until(() => profile.m_achievementWindow is { activeInHierarchy: true }, Long, "the achievement window")) yield return f;
        foreach (var f in Frames(Settle)) yield return f;
        foreach (var f in Shot("achievement")) yield return f;
        foreach (var f in Frames(2)) yield return f;
    }

    string Describe(TriviaController c)
    {
        static string On(GameObject? o) => o is { activeInHierarchy: true } ? "on" : "off";
        var slots = c.m_slotCanvas?.GetComponent<SlotsUIController>();
        return $"main {On(c.m_mainCanvas)}, options {On(c.m_optionsCanvas)}, combination {On(c.m_combinationCanvas)}, slots {On(c.m_slotCanvas)}, " +
            $"bonus panel {On(c.m_bonusCanvas)}, pause {On(c.m_pauseCanvas)}, input {(m_engine.EventSystemEnabled ? "on" : "off")}, " +
            $"delay {c.m_delayTimer:F2}, intro {c.m_introTimer:F2}, type {c.m_currentGameType}" +
            (slots is null ? "" : $", slots question {slots.QuestionCount}, right tiles {slots.m_CorrectAnswer1} and {slots.m_CorrectAnswer2}, " +
                $"tiles reachable {string.Join("", slots.m_AnswerButtons.Select(b => Reachable(b) ? '1' : '0'))}, hit at tile 1: {m_engine.Raycast(slots.m_AnswerButtons[0].transform.worldRect.center)?.path}");
    }

    // ---- the main question ----

    // The button of the right answer of the main question on show (the controller knows it).
    static Button? CorrectMainAnswer(TriviaController c)
    {
        if (c.m_mainCanvas is not { activeInHierarchy: true }) return null;
        int answer;
        if (c.m_caseMode)
        {
            if (!c.m_caseQuestions.TryGetValue(c.m_caseRef, out var members) || members.Count == 0) return null;
            answer = members[0].CorrectAns;
        }
        else
        {
            if ((uint)c.m_currentQuestionIndex >= (uint)c.m_questionList.Count) return null;
            answer = c.m_questionList[c.m_currentQuestionIndex].CorrectAns;
        }
        return At(c.m_AnswerButtons, answer - 1);
    }

    // No answer delay or panel intro running.
    static bool Calm(TriviaController c) => c.m_delayTimer <= 0f && c.m_introTimer <= 0f;

    static Button? At(Button[] buttons, int i) => (uint)i < (uint)buttons.Length ? buttons[i] : null;

    // ---- input through the engine ----

    bool Reachable(Button? button) => button is { IsInteractable: true, gameObject.activeInHierarchy: true } && Reaches(button.gameObject);

    bool ReachableField(InputField? field) => field is { gameObject.activeInHierarchy: true } && Reaches(field.gameObject);

    // A press at the object's centre lands on it (nothing covers it) and input is on.
    bool Reaches(GameObject target)
    {
        if (!m_engine.EventSystemEnabled) return false;
        for (var hit = m_engine.Raycast(target.transform.worldRect.center); hit is not null; hit = hit.parent)
            if (ReferenceEquals(hit, target)) return true;
        return false;
    }

    IEnumerable<int> Click(Button? button)
    {
        if (button is null) throw new TourStuckException($"A button the tour needs is missing ({Step}).");
        foreach (var f in Until(() => Reachable(button), 300, $"'{button.gameObject.path}' to take a click")) yield return f;
        var at = button.transform.worldRect.center;
        Input.PointerMove(at);
        Input.PointerDown(at);
        yield return 0;
        Input.PointerUp(at);
        yield return 0;
    }

    IEnumerable<int> TypeInto(InputField? field, string text)
    {
        if (field is null) throw new TourStuckException($"A text field the tour needs is missing ({Step}).");
        var at = field.transform.worldRect.center;
        Input.PointerMove(at);
        Input.PointerDown(at);
        yield return 0;
        Input.PointerUp(at);
        yield return 0;
        foreach (var ch in text)
        {
            Input.TypeChar(ch);
            yield return 0;
        }
        foreach (var f in Frames(10)) yield return f;
        if (field.text != text) throw new TourStuckException($"Typing into '{field.gameObject.path}' gave \"{field.text}\", not \"{text}\".");
    }

    IEnumerable<int> Drag(Button tile, GameObject slot)
    {
        Vector2 from = tile.transform.worldRect.center, to = slot.transform.worldRect.center;
        Input.PointerMove(from);
        Input.PointerDown(from);
        yield return 0;
        const int steps = 12;
        for (int i = 1; i <= steps; i++)
        {
            Input.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
            yield return 0;
        }
        Input.PointerUp(to);
        yield return 0;
        foreach (var f in Frames(3)) yield return f;
    }

    // ---- waiting and pictures ----

    IEnumerable<int> Until(Func<bool> condition, int maxFrames, string what)
    {
        for (int i = 0; !condition(); i++)
        {
            if (i >= maxFrames) throw new TourStuckException($"Stuck at step '{Step}': waited {maxFrames} frames for {what} (screen '{m_engine.ActiveScreen}').");
            yield return 0;
        }
    }

    static IEnumerable<int> Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return 0;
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
