using Trivora.Account;
using Trivora.Game;
using Trivora.Online;
using Trivora.Platform;
using Trivora.Topics;

namespace Trivora.Bot;

/// <summary>
/// A player that needs no script: asked on any frame, it looks at the screen and says what it
/// would do now (<see cref="Next"/>), or nothing when the screen does not take taps yet. It signs
/// up through the sign-in dialogs, picks its plan's topic and difficulty, answers every question
/// format as its <see cref="PlayPolicy"/> says, and after the game reviews it, opens the
/// leaderboard and goes back to the topics and the profile. It never touches the input itself:
/// a driver makes its moves, headless through the host or on the desktop through synthesised
/// pointer and key input, so one policy serves the tools, the tests and the tour.
/// </summary>
public sealed partial class GameBot
{
    readonly Engine m_engine;
    readonly BotPlan m_plan;
    TriviaController? m_game;
    TriviaController? m_endedGame;
    LoginController? m_signedInAt;
    readonly HashSet<InputField> m_confirmed = [];
    int m_gamesPlayed;
    int m_reviewPages;
    bool m_reviewed, m_askedLeaderboard, m_leaderboardShown, m_openedProfile;
    bool m_reported, m_reportSent;

    /// <param name="engine">The engine whose screens the bot looks at.</param>
    /// <param name="policy">How it answers.</param>
    /// <param name="policySeed">Seeds the bot's own choices (random answers, chance of a right one).</param>
    /// <param name="plan">What it sets out to do; the default plan plays one game of the first topic.</param>
    public GameBot(Engine engine, PlayPolicy policy, int policySeed, BotPlan? plan = null)
    {
        m_engine = engine;
        m_policy = policy;
        m_choices = new SeededRandom(policySeed);
        m_plan = plan ?? new BotPlan();
    }

    /// <summary>Set once the plan is carried out; <see cref="Next"/> then has nothing more to do.</summary>
    public bool Finished { get; private set; }

    /// <summary>What the bot waited for when it last had no move (for a stuck run's message).</summary>
    public string Waiting { get; private set; } = "";

    /// <summary>Games the bot has seen to their end.</summary>
    public int GamesPlayed => m_gamesPlayed;

    /// <summary>The move to make now, or null when nothing on screen can be done this frame.</summary>
    public BotMove? Next()
    {
        if (Finished) return null;
        if (Game() is { } game) return game.m_gameEnded ? AfterGame(game) : Answer(game);
        if (m_engine.FindObjectOfType<TopicSelectScreen>() is { } topics) return Topics(topics);
        if (m_engine.FindObjectOfType<LoginController>() is { } login) return SignIn(login);
        return Wait($"a screen to act on (on '{m_engine.ActiveScreen}')");
    }

    /// <summary>The game screen's controller while that screen is up.</summary>
    TriviaController? Game()
    {
        if (m_game is { destroyed: false }) return m_game;
        return m_game = m_engine.FindObjectOfType<TriviaController>();
    }

    BotMove? Wait(string what)
    {
        Waiting = what;
        return null;
    }

    // A control is pressed once it takes taps and has come to rest: a panel still sliding in would
    // move its buttons between the press and the release.
    bool Takes(Button? button) => m_engine.TakesTap(button) && AtRest(button!.gameObject);

    static bool AtRest(GameObject target)
    {
        if (!new Rect(0f, 0f, RectTransform.CanvasWidth, RectTransform.CanvasHeight).Contains(target.transform.worldRect.center)) return false;
        for (var o = target; o is not null; o = o.parent)
            if (o.GetComponent<Animator>() is { isPlaying: true }) return false;
        return true;
    }

    static BotMove Tap(BotMoveKind kind, Component control) => new(kind, BotStep.Tap(control));

    // ---- the sign-in screen ----

    BotMove? SignIn(LoginController login)
    {
        // The local account's dialog sits over the screen while it is open.
        if (m_engine.FindObjectOfType<LocalSignInDialog>() is { m_emailField: { } email } dialog)
            return Field(email, m_plan.Email, BotMoveKind.EnterEmail, dialog.m_okButton, BotMoveKind.ConfirmEmail, "the e-mail dialog");
        if (login.m_errorGroup is { activeInHierarchy: true })
            return Wait($"nothing: the sign-in screen shows an error (\"{login.m_errorText?.text}\")");
        if (login.m_startGroup is { activeInHierarchy: true } && Takes(login.m_StartGameButton))
            return Tap(BotMoveKind.Play, login.m_StartGameButton!);
        if (login.m_registerCourseGroup is { activeInHierarchy: true } && login.m_courseSectionField is { } course)
            return Field(course, m_plan.Course, BotMoveKind.EnterCourse, login.m_CourseButton, BotMoveKind.ConfirmCourse, "the course panel");
        if (login.m_registerUsernameGroup is { activeInHierarchy: true } && login.m_usernameField is { } name)
            return Field(name, m_plan.UserName, BotMoveKind.EnterUserName, login.m_UsernameButton, BotMoveKind.ConfirmUserName, "the user name panel");
        // One press starts the sign-in; its button stays on show while the server answers.
        if (!ReferenceEquals(m_signedInAt, login) && login.m_googleSignInGroup is { activeInHierarchy: true } && Takes(login.m_googleSignInButton))
        {
            m_signedInAt = login;
            return Tap(BotMoveKind.SignIn, login.m_googleSignInButton!);
        }
        return Wait(ReferenceEquals(m_signedInAt, login) ? "the sign-in to go on" : "the sign-in screen to offer a choice");
    }

    // An empty field is filled in; a field holding the wanted text is confirmed.
    BotMove? Field(InputField field, string text, BotMoveKind enter, Button? confirm, BotMoveKind confirmKind, string what)
    {
        if (field.text.Length == 0 && field.interactable && m_engine.Reaches(field.gameObject) && AtRest(field.gameObject))
            return new BotMove(enter, BotStep.Type(field, text));
        // One press sends it; the panel stays on show while the server answers.
        if (field.text == text && !m_confirmed.Contains(field) && Takes(confirm))
        {
            m_confirmed.Add(field);
            return Tap(confirmKind, confirm!);
        }
        return Wait(field.text.Length == 0 || field.text == text ? what : $"{what}: its field holds \"{field.text}\", not \"{text}\"");
    }

    // ---- the topic screen ----

    BotMove? Topics(TopicSelectScreen topics)
    {
        if (m_engine.FindObjectOfType<ChallengePopup>() is { } challenge)
            return Takes(challenge.m_CancelButton) ? Tap(BotMoveKind.DeclineChallenge, challenge.m_CancelButton!) : Wait("the challenge popup");
        if (m_engine.FindObjectOfType<ResultPopup>() is { } result)
            return Takes(result.m_closeButton) ? Tap(BotMoveKind.CloseResult, result.m_closeButton!) : Wait("the result popup");
        if (m_gamesPlayed >= m_plan.Games) return Errands();

        if (topics.m_diffSelectCanvas is not { activeInHierarchy: true })
        {
            var button = m_plan.Topic < topics.buttons.Count ? topics.buttons[m_plan.Topic] : null;
            return Takes(button) ? Tap(BotMoveKind.PickTopic, button!) : Wait($"topic button {m_plan.Topic}");
        }
        if (GameManager.Instance is { } state && state.CurrentDifficulty != m_plan.Difficulty)
        {
            var star = m_plan.Difficulty < topics.difficultyStars.Length ? topics.difficultyStars[m_plan.Difficulty] : null;
            return Takes(star) ? Tap(BotMoveKind.PickDifficulty, star!) : Wait($"difficulty star {m_plan.Difficulty}");
        }
        if (topics.isChallengeMode != m_plan.ChallengeMode)
        {
            var mode = m_plan.ChallengeMode ? topics.challengeMode : topics.normalMode;
            return Takes(mode) ? Tap(BotMoveKind.PickMode, mode!) : Wait("the mode buttons");
        }
        return Takes(topics.startButton) ? Tap(BotMoveKind.StartGame, topics.startButton!) : Wait("the start button");
    }

    // What is left once the games are played: the profile and an achievement, then done.
    BotMove? Errands()
    {
        if (!m_plan.Profile)
        {
            Finished = true;
            return null;
        }
        if (m_engine.FindObjectOfType<ProfileController>() is not { } profile) return Wait("the profile button");
        // The panel waits off screen and slides in over a while: one press opens it.
        if (!m_openedProfile)
        {
            if (!Takes(profile.m_openButton)) return Wait("the profile button");
            m_openedProfile = true;
            return Tap(BotMoveKind.OpenProfile, profile.m_openButton!);
        }
        if (profile.m_achievementWindow is { activeInHierarchy: true })
        {
            Finished = true;
            return null;
        }
        if (profile.m_achievementButtons.Count > 0 && Takes(profile.m_achievementButtons[0]))
            return Tap(BotMoveKind.OpenAchievement, profile.m_achievementButtons[0]);
        return Wait("the profile panel's achievements");
    }

    // ---- the end of the game ----

    BotMove? AfterGame(TriviaController c)
    {
        if (!ReferenceEquals(m_endedGame, c))
        {
            m_endedGame = c;
            m_gamesPlayed++;
            m_reviewPages = 0;
            m_reviewed = m_askedLeaderboard = m_leaderboardShown = m_reported = m_reportSent = false;
        }
        if (c.m_leaderboardCanvas is { activeInHierarchy: true } board)
        {
            m_leaderboardShown = true;
            var back = board.GetComponent<LeaderboardController>()?.m_backButton;
            return Takes(back) ? Tap(BotMoveKind.CloseLeaderboard, back!) : Wait("the leaderboard");
        }
        // The board opens once the server's answer is in.
        if (m_askedLeaderboard && !m_leaderboardShown) return Wait("the leaderboard to come from the server");
        if (c.m_qnReviewCanvas is { activeInHierarchy: true })
        {
            if (m_reviewPages < m_plan.ReviewPages && Takes(c.m_reviewNextButton))
            {
                m_reviewPages++;
                return Tap(BotMoveKind.NextReview, c.m_reviewNextButton!);
            }
            if (m_plan.ReportReason > 0 && !m_reported && c.m_questionReport is { } report) return Report(c, report);
            // During the review the pause button leads back to the end screen.
            return Takes(c.m_resetButton) ? Tap(BotMoveKind.CloseReview, c.m_resetButton!) : Wait("the review");
        }
        if (c.m_endCanvas is not { activeInHierarchy: true }) return Wait("the end screen");
        if (!m_reviewed && m_plan.ReviewPages > 0)
        {
            if (!Takes(c.m_reviewButton)) return Wait("the end screen's Review button");
            m_reviewed = true;
            return Tap(BotMoveKind.OpenReview, c.m_reviewButton!);
        }
        if (!m_askedLeaderboard && m_plan.Leaderboard)
        {
            if (!Takes(c.m_leaderboardButton)) return Wait("the end screen's Leaderboard button");
            m_askedLeaderboard = true;
            return Tap(BotMoveKind.OpenLeaderboard, c.m_leaderboardButton!);
        }
        return Takes(c.m_endButton) ? Tap(BotMoveKind.BackToTopics, c.m_endButton!) : Wait("the end screen's Topics button");
    }

    // One report in the review: back to a main question with its explanation on show, then the
    // dialog's reason, Send, and Close once the server answered (a report that failed is not sent again).
    BotMove? Report(TriviaController c, QuestionReport report)
    {
        if (report.IsOpen)
        {
            if (report.IsSending) return Wait("the server to take the report");
            if (m_reportSent)
            {
                if (!Takes(report.m_closeButton)) return Wait("the report dialog's Close button");
                m_reported = true;
                return Tap(BotMoveKind.CloseReport, report.m_closeButton!);
            }
            var reason = m_plan.ReportReason - 1;
            var choice = reason < report.m_reasonButtons.Length ? report.m_reasonButtons[reason] : null;
            if (report.Reason != m_plan.ReportReason)
                return Takes(choice) ? Tap(BotMoveKind.ChooseReportReason, choice!) : Wait("the report dialog's reasons");
            if (!Takes(report.m_sendButton)) return Wait("the report dialog's Send button");
            m_reportSent = true;
            return Tap(BotMoveKind.SendReport, report.m_sendButton!);
        }
        var explained = c.ReviewedRecord is QuestionBank.MainQuestion { CorrectAns: > 0 } && c.m_reviewExplanation?.Shown is not null;
        if (!explained && c.m_currReviewQn > 0)
            return Takes(c.m_reviewBackButton) ? Tap(BotMoveKind.PreviousReview, c.m_reviewBackButton!) : Wait("the review's back arrow");
        if (!Takes(report.m_openButton))
        {
            // Reported before in this visit: nothing more to send.
            if (report.WasSent(c.ReviewedRecord)) m_reported = true;
            return Wait("the review's Report button");
        }
        return Tap(BotMoveKind.OpenReport, report.m_openButton!);
    }
}
