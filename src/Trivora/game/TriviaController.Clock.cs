using System.Globalization;
using Trivora.Account;
using Trivora.Platform;
using Trivora.QuestionBank;
using Trivora.Shell;

namespace Trivora.Game;

// Screen start, the per-frame update with its timers, answering and scoring, pause.
public sealed partial class TriviaController
{
    // Bus events and sounds, kept as constants so the frame never builds them.
    const string EvCombiEnd = "COMBIEND";
    const string EvCombiNext = "COMBINEXT";
    const string EvOptionsAns = "OPTIONSANS";
    const string EvSlotsAns = "SLOTSANS";
    const string EvCombiAns = "COMBIANS";
    const string EvResume = "RESUME";
    const string EvPlaySfx = "PlaySFX";
    const string SfxCorrect = "Correct";
    const string SfxWrong = "Wrong";

    const int PointsCorrect = 3;
    const int PointsFeverExtra = 3;
    const int PointsGoldenExtra = 6;
    const int PointsWrong = 2;
    const int AnswersPerBonus = 5;


    /// <summary>Tick and cross marks per answer button, so right and wrong never rest on colour alone (layout).</summary>
    internal GameObject?[] m_answerTicks = [];
    internal GameObject?[] m_answerCrosses = [];

    // The whole second the clock label shows now; the label is only rewritten when it changes.
    int m_shownSeconds = int.MinValue;

    // Keys and pointer answer through the same gate: the first answer to a question wins.
    readonly AnswerGate m_answerGate = new();

    public override void Start()
    {
        var game = GameManager.Instance;
        if (game is not null)
        {
            m_Topic = game.CurrentTopic;
            m_TopicTitle = game.TopicTitle;
        }

        ResetDifficultyGroups();

        ReadMainCSV();
        ReadComboCSV();
        ReadOptionsCSV();
        ReadSlotsCSV();

        if (m_optionsList.Count > 0) m_availableBonusGames.Add(GAMETYPE.OPTIONS);
        if (m_combiList.Count > 0) m_availableBonusGames.Add(GAMETYPE.COMBI);
        if (m_slotsList.Count > 0) m_availableBonusGames.Add(GAMETYPE.SLOTS);

        if (m_imageQuestions.Count == 0 && m_debugNextQnImgButton is not null) m_debugNextQnImgButton.interactable = false;

        SetRandomQuestion();

        AttachButtons();

        if (m_endTopic is not null) m_endTopic.text = m_TopicTitle;
        var lit = Math.Min((game?.CurrentDifficulty ?? 0) + 1, m_endStars.Length);
        for (var i = 0; i < lit; i++)
            if (m_endStars[i] is { } star && m_filledStar is not null) star.sprite = m_filledStar;

        m_TriviaTimer = m_TriviaDuration;
        // Every label the clock will show is made now, with a minute to spare for bonus seconds,
        // so that no frame of the game makes one as the clock reaches a second it has not shown yet.
        for (var s = (int)MathF.Ceiling(m_TriviaDuration) + 60; s >= 0; s--) ClockLabel(s);

        Messenger.AddListener<int>(EvCombiEnd, TriggerBonusEnd);
        Messenger.AddListener(EvCombiNext, BonusNext);
        Messenger.AddListener<int>(EvOptionsAns, RegOptionsAns);
        Messenger.AddListener<int[]>(EvSlotsAns, RegSlotsAns);
        Messenger.AddListener<List<int>>(EvCombiAns, RegCombiAns);
        Messenger.AddListener(EvResume, OnResume);
    }

    void AttachButtons()
    {
        foreach (var button in m_AnswerButtons) button?.onClick.AddListener(OnAnswerClick);
        m_caseNextButton?.onClick.AddListener(OnNextClick);
        m_resetButton?.onClick.AddListener(OnPause);
        m_endButton?.onClick.AddListener(OnReset);
        m_retryButton?.onClick.AddListener(OnRetry);
        m_reviewButton?.onClick.AddListener(OnShowReview);
        m_leaderboardButton?.onClick.AddListener(OnShowLeaderboard);
        m_reviewNextButton?.onClick.AddListener(() => SetRevisionQuestion(m_currReviewQn + 1));
        m_reviewBackButton?.onClick.AddListener(() => SetRevisionQuestion(m_currReviewQn - 1));
        m_showCaseButton?.onClick.AddListener(ShowCaseCard);
        m_challengeSend?.onClick.AddListener(OnChallengeConfirm);
        m_challengeCancel?.onClick.AddListener(CancelChallengePopup);
        m_errorClose?.onClick.AddListener(CloseErrorGroup);
        m_saveGameErrorClose?.onClick.AddListener(CloseSaveGameError);
        m_saveGameErrorRetry?.onClick.AddListener(RetrySaveGameError);
        m_replyClose?.onClick.AddListener(CloseReplyPopup);
    }

    public override void Update(float dt)
    {
        if (!m_gameStarted || m_gamePaused) return;

        // A finished bonus game is scored after a short wait.
        if (m_bonusEndTimer > 0f)
        {
            m_bonusEndTimer -= dt;
            if (m_bonusEndTimer <= 0f) BonusEnd(m_bonusEndResults);
        }

        if (m_introTimer > 0f)
        {
            m_introTimer -= dt;
            if (m_introHideQn && m_introTimer <= m_introDuration * 0.5f)
            {
                m_introHideQn = false;
                RevealCurrentFormat();
            }
            if (m_introTimer <= 0f) m_bonusCanvas?.SetActive(false);
        }

        // Golden time only runs down while fever mode is on.
        if (m_goldenFeverTimer > 0f && m_isFeverMode)
        {
            m_goldenFeverTimer -= dt;
            if (m_goldenFeverTimer < 0f) m_goldenFeverTimer = 0f;
        }

        // An ended game's clock never runs again, so its end (and its record) comes once.
        if (!m_gameEnded && m_TriviaTimer > 0f && m_currentGameType == GAMETYPE.MAIN) RunClock(dt);

        if (m_delayTimer > 0f)
        {
            m_delayTimer -= dt;
            // No tap is taken while the answer is on show.
            if (m_EventSystem is not null) m_EventSystem.enabled = false;
            if (m_delayTimer <= 0f) EndOfDelay();
        }
    }

    void RunClock(float dt)
    {
        m_TriviaTimer -= dt;
        ShowClockSeconds((int)MathF.Ceiling(m_TriviaTimer));
        // Above 1 after bonus time; the ring clamps it.
        if (m_TimerRing is not null) m_TimerRing.fillAmount = m_TriviaTimer / m_TriviaDuration;

        if (m_TriviaTimer > 0f) return;

        ShowClockSeconds(0);
        if (m_endCanvas is not null)
        {
            m_endCanvas.SetActive(true);
            if (m_endCanvas.GetComponent<EndCanvasScript>() is { } end)
            {
                end.m_endScore = m_currentScore;
                end.m_active = true;
            }
        }
        if (m_endScore is not null) m_endScore.text = "0";
        m_gameEnded = true;
        OnGameEnd();
    }

    void ShowClockSeconds(int seconds)
    {
        if (seconds == m_shownSeconds) return;
        m_shownSeconds = seconds;
        if (m_Timer2?.GetComponent<Text>() is { } label) label.text = ClockLabel(seconds);
    }

    // Clock labels are made once per second value and kept: the label changes every second of
    // every game, and the same few hundred texts come back each time.
    static readonly string?[] s_clockLabels = new string?[1000];

    internal static string ClockLabel(int seconds)
    {
        if ((uint)seconds >= (uint)s_clockLabels.Length)
            return "<mspace=45>" + seconds.ToString(CultureInfo.InvariantCulture) + "</mspace>";
        return s_clockLabels[seconds] ??= "<mspace=45>" + seconds.ToString(CultureInfo.InvariantCulture) + "</mspace>";
    }

    void EndOfDelay()
    {
        RemoveCurrentQn();
        foreach (var star in m_rewardStars) star?.SetActive(false);
        if (m_EventSystem is not null) m_EventSystem.enabled = true;

        // Also restarts the count of main answers. A game whose clock ran out in this delay gets
        // no bonus game: it would play behind the end screen and its seconds would restart the clock.
        if (m_BonusCounter >= AnswersPerBonus && !m_gameEnded) StartNextBonusGame();

        if (m_timeAddText is not null && m_timeAddText.text.Length > 0) m_timeAdd?.SetActive(true);

        if (m_isFeverMode && m_FeverCounter >= 2) EndFeverMode();
        else if (!m_isFeverMode && m_FeverCounter >= 3) StartFeverMode();

        if (m_BonusEnded) SwitchMode(GAMETYPE.MAIN);

        switch (m_currentGameType)
        {
            case GAMETYPE.MAIN: SetRandomQuestion(); break;
            case GAMETYPE.COMBI: SetCombiQuestion(); break;
            case GAMETYPE.SLOTS: SetSlotsQuestion(); break;
            case GAMETYPE.OPTIONS: SetOptionsQuestion(); break;
        }
    }

    public void OnAnswerClick()
    {
        if (m_gameEnded) return;

        var tapped = engine.CurrentSelected;
        if (tapped is null || !int.TryParse(tapped.name, NumberStyles.None, CultureInfo.InvariantCulture, out var a) || a < 1)
        {
            DevLog.Error("An answer button must be named with its answer number 1 to 4, not \"" + tapped?.name + "\"");
            return;
        }
        if (!TryGetCurrentMain(out var question))
        {
            DevLog.Warning("Answer " + a + " tapped with no main question on show; ignored");
            return;
        }
        if (!m_answerGate.TryTake()) return;

        m_answersGiven.Add([a - 1]);
        var correct = question.CorrectAns;

        if (a == correct)
        {
            ShowVerdict(a - 1, right: true);
            m_currentScore += PointsCorrect;
            Messenger.Broadcast(EvPlaySfx, SfxCorrect);
            SetActiveAt(m_rewardStars, a - 1, true);

            if (m_isFeverMode) m_currentScore += m_goldenFeverTimer > 0f ? PointsGoldenExtra : PointsFeverExtra;
            else m_FeverCounter++;

            m_streakCounter++;
            if (PlayerProfile.Instance is { } profile)
            {
                if (m_streakCounter is >= 5 and <= 9 && profile.CheckAchievement("streak5") == 0) profile.UpdateAchievement("streak5", 1);
                if (m_streakCounter >= 10 && profile.CheckAchievement("streak10") == 0) profile.UpdateAchievement("streak10", 1);
            }

            ShowScore();
            if ((uint)(a - 1) < (uint)m_answerEmitters.Length) m_answerEmitters[a - 1]?.Play();
        }
        else
        {
            DevLog.Info("Answer Clicked: " + (a - 1) + ", Correct: " + (correct - 1));
            if ((uint)(correct - 1) < (uint)m_AnswerButtons.Length) ShowVerdict(correct - 1, right: true);
            else DevLog.Warning("Question " + question.ID + " names answer " + correct + " as correct, which has no button");
            ShowVerdict(a - 1, right: false);
            Messenger.Broadcast(EvPlaySfx, SfxWrong);

            if (m_currentScore > 0) m_currentScore = Math.Max(0, m_currentScore - PointsWrong);

            if (m_isFeverMode) m_FeverCounter++;
            else m_FeverCounter = 0;
            m_streakCounter = 0;
            ShowScore();
        }

        m_BonusCounter++;
        m_delayTimer = m_delayDuration;
        m_gameStarted = true;
    }

    /// <summary>The main question the answer buttons stand for: the case's current member, or the drawn question.</summary>
    bool TryGetCurrentMain(out MainQuestion question)
    {
        question = default;
        if (m_noQuestionShown) return false;
        if (m_caseMode)
        {
            if (!m_caseQuestions.TryGetValue(m_caseRef, out var members) || members.Count == 0) return false;
            question = members[0];
            return true;
        }
        if ((uint)m_currentQuestionIndex >= (uint)m_questionList.Count) return false;
        question = m_questionList[m_currentQuestionIndex];
        return true;
    }

    void ShowScore()
    {
        if (m_ScoreText is not null) m_ScoreText.text = m_currentScore.ToString(CultureInfo.InvariantCulture);
    }

    Image? ButtonImage(int k)
    {
        if ((uint)k >= (uint)m_AnswerButtons.Length || m_AnswerButtons[k] is not { } button) return null;
        return button.targetGraphic ?? button.GetComponent<Image>();
    }

    void SetButtonColour(int k, Color colour)
    {
        if (ButtonImage(k) is { } image) image.color = colour;
    }

    /// <summary>
    /// Shows answer k as right (green, tick) or wrong (red, cross), in play and in review alike:
    /// colour and shape together, so no player depends on telling the colours apart.
    /// </summary>
    void ShowVerdict(int k, bool right)
    {
        SetButtonColour(k, right ? Theme.Right : Theme.Wrong);
        SetMark(right ? m_answerTicks : m_answerCrosses, k, true);
    }

    static void SetMark(GameObject?[] marks, int k, bool shown)
    {
        if ((uint)k < (uint)marks.Length) marks[k]?.SetActive(shown);
    }

    static void SetActiveAt(GameObject[] objects, int k, bool shown)
    {
        if ((uint)k < (uint)objects.Length) objects[k]?.SetActive(shown);
    }

    public void OnPause()
    {
        m_pauseCanvas?.SetActive(true);
        m_gamePaused = true;
        // Paused during an answer delay, input would stay off and the menu could never be left;
        // the menu covers the answers, and the delay turns input off again once resumed.
        if (m_EventSystem is not null) m_EventSystem.enabled = true;
    }

    // A timed game must not run on while nobody is looking: losing the focus opens the pause menu,
    // as the pause button does, and the player resumes on coming back. An ended game (its end screen,
    // review) has no clock to stop, and a game already paused stays as it is.
    public override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus || m_gameEnded || m_gamePaused || m_pauseCanvas is not { activeSelf: false }) return;
        OnPause();
    }

    public void OnResume()
    {
        m_gamePaused = false;
        m_pauseCanvas?.SetActive(false);
    }

    public void Pause() => m_gamePaused = true;

    public void UnPause() => m_gamePaused = false;

    public void OnReset() => SceneManager.LoadScene(Screens.TopicSelect);

    /// <summary>
    /// Plays the same topic and difficulty again. A reply game is replayed as an ordinary game: the
    /// server settles a challenge on its first reply, so a second reply could never count.
    /// </summary>
    public void OnRetry()
    {
        if (GameManager.Instance is { IsChallengeReply: true } game)
        {
            game.IsChallengeReply = false;
            game.IsChallengeMode = false;
            game.ChallengeReplyScore = 0;
        }
        SceneManager.LoadScene(Screens.MainGame);
    }

    public void SetDebugText(string text)
    {
        if (m_debugQnText is not null) m_debugQnText.text = text;
    }
}
