using Trivora.Bonus;
using Trivora.Platform;
using Trivora.QuestionBank;

namespace Trivora.Game;

// Fever mode and the bonus games.
public sealed partial class TriviaController
{
    /// <summary>Seconds of golden fever a perfect bonus game buys while fever mode is on.</summary>
    internal const float GoldenFeverSeconds = 10f;

    internal const string OptionsTitle = "OPTIONS";
    internal const string OptionsText = "Select the correct answer out of the given options.";
    internal const string CombiTitle = "COMBINATION";
    internal const string CombiText = "Select every correct answer, or all of them, then click Submit";
    internal const string SlotsTitle = "SLOTS";
    internal const string SlotsText = "Drag the correct answers into the correct slots, then click Submit";

    bool m_noBonusWarned;

    internal FeverModeController? FeverController => GetComponent<FeverModeController>();
    internal OptionsUIController? OptionsUI => m_optionsCanvas?.GetComponent<OptionsUIController>();
    internal CombinationUIController? CombinationUI => m_combinationCanvas?.GetComponent<CombinationUIController>();
    internal SlotsUIController? SlotsUI => m_slotCanvas?.GetComponent<SlotsUIController>();

    // ---- Fever mode ----

    public void StartFeverMode()
    {
        m_isFeverMode = true;
        FeverController?.ActivateFeverMode(false);
        Messenger.Broadcast(BonusEvents.PlaySfx, "FeverStart");
        m_FeverCounter = 0;
        foreach (var emitter in m_feverEmitters) emitter?.Play();
        if (m_feverText is not null)
        {
            m_feverText.SetActive(true);
            SetFeverText("FEVER! X2");
        }
    }

    public void EndFeverMode()
    {
        m_isFeverMode = false;
        FeverController?.DeactivateFeverMode();
        m_FeverCounter = 0;
        m_feverText?.SetActive(false);
        foreach (var emitter in m_feverEmitters)
        {
            if (emitter is null) continue;
            emitter.Stop();
            emitter.Clear();
        }
        DevLog.Info("End Fever Mode");
    }

    public void GoldenFeverMode()
    {
        FeverController?.ActivateFeverMode(true);
        SetFeverText("FEVER! X3");
    }

    void SetFeverText(string text)
    {
        if (m_feverText?.GetComponentInChildren<Text>(includeInactive: true) is { } label) label.text = text;
    }

    // ---- Formats ----

    /// <summary>
    /// Enters the next bonus format in rotation (options, combination, slots, as far as the topic
    /// has questions for them) and restarts the count of main answers. A topic without any bonus
    /// question skips its bonus games: the count restarts and main questions go on.
    /// </summary>
    internal void StartNextBonusGame()
    {
        m_BonusCounter = 0;
        var count = m_availableBonusGames.Count;
        if (count == 0)
        {
            if (!m_noBonusWarned) DevLog.Warning("Topic " + m_Topic + " has no bonus questions; bonus games are skipped");
            m_noBonusWarned = true;
            return;
        }
        var next = m_prevBonus + 1;
        if (next >= count || next < 0) next = 0;
        m_prevBonus = next;
        SwitchMode(m_availableBonusGames[next]);
    }

    public void SwitchMode(GAMETYPE mode)
    {
        switch (m_currentGameType)
        {
            case GAMETYPE.MAIN:
                SetMainPanelSet(false);
                break;
            case GAMETYPE.COMBI:
                SetPanelSet(m_combinationCanvas, m_combiBG, m_combiFG, false);
                break;
            case GAMETYPE.SLOTS:
                SlotsUI?.ResetMode();
                SetPanelSet(m_slotCanvas, m_slotsBG, m_slotsFG, false);
                break;
            case GAMETYPE.OPTIONS:
                SetPanelSet(m_optionsCanvas, m_optionsBG, m_optionsFG, false);
                break;
        }

        switch (mode)
        {
            case GAMETYPE.MAIN:
                SetMainPanelSet(true);
                m_BonusEnded = false;
                Messenger.Broadcast(BonusEvents.PlaySfx, "BonusEnd");
                m_currentGameType = GAMETYPE.MAIN;
                return;
            case GAMETYPE.REVISION:
                m_currentGameType = GAMETYPE.REVISION;
                return;
        }

        if (mode == GAMETYPE.SLOTS) m_slotCanvas?.SetActive(true);
        ShowBonusPanel("intro");
        if (mode == GAMETYPE.SLOTS)
        {
            m_slotsBG?.SetActive(true);
            m_slotsFG?.SetActive(true);
        }
        var (title, text, bg, fg) = mode switch
        {
            GAMETYPE.COMBI => (CombiTitle, CombiText, m_combiBGSprite, m_combiFGSprite),
            GAMETYPE.SLOTS => (SlotsTitle, SlotsText, m_slotsBGSprite, m_slotsFGSprite),
            _ => (OptionsTitle, OptionsText, m_optionsBGSprite, m_optionsFGSprite),
        };
        if (m_bonusTitle is not null) m_bonusTitle.text = title;
        if (m_bonusText is not null) m_bonusText.text = text;
        m_introTimer = m_introDuration;
        if (m_introBG?.GetComponent<Image>() is { } introBG) introBG.sprite = bg;
        if (m_introFG?.GetComponent<Image>() is { } introFG) introFG.sprite = fg;
        m_introHideQn = true;
        if (mode == GAMETYPE.SLOTS) SlotsUI?.ResetMode();
        Messenger.Broadcast(BonusEvents.PlaySfx, "BonusStart");
        m_currentGameType = mode;
    }

    /// <summary>
    /// Shows the panel of the format now played once its intro is half over: the main panel set,
    /// or the options or combination panel with a fresh game (the slots panel is already shown).
    /// </summary>
    internal void RevealCurrentFormat()
    {
        switch (m_currentGameType)
        {
            case GAMETYPE.MAIN:
                SetMainPanelSet(true);
                break;
            case GAMETYPE.OPTIONS:
                SetPanelSet(m_optionsCanvas, m_optionsBG, m_optionsFG, true);
                OptionsUI?.ResetMode();
                break;
            case GAMETYPE.COMBI:
                SetPanelSet(m_combinationCanvas, m_combiBG, m_combiFG, true);
                CombinationUI?.ResetMode();
                break;
        }
    }

    /// <summary>The main panel set: panel, backgrounds, clock label and ring, score panel.</summary>
    internal void SetMainPanelSet(bool show)
    {
        SetPanelSet(m_mainCanvas, m_mainBG, m_mainFG, show);
        m_Timer2?.SetActive(show);
        m_TimerRingObject?.SetActive(show);
        m_ScoreText?.gameObject.parent?.SetActive(show);
    }

    static void SetPanelSet(GameObject? panel, GameObject? bg, GameObject? fg, bool show)
    {
        panel?.SetActive(show);
        bg?.SetActive(show);
        fg?.SetActive(show);
    }

    void ShowBonusPanel(string trigger)
    {
        if (m_bonusCanvas is null) return;
        m_bonusCanvas.SetActive(true);
        m_bonusCanvas.GetComponentInChildren<Animator>()?.SetTrigger(trigger);
    }

    // ---- Drawing bonus questions ----

    public void SetCombiQuestion()
    {
        GameManager.Instance?.GetRandomDifficulty();
        if (m_combiList.Count == 0) RepopulateList(GAMETYPE.COMBI, 0);
        if (m_combiList.Count == 0)
        {
            DevLog.Warning("No combination question to draw");
            EndUnplayableBonus();
            return;
        }
        var i = Random.Range(0, m_combiList.Count);
        m_currentQuestionIndex = i;
        var q = m_combiList[i];
        if (!Playable(q.Answers, 1, q.ID, m_combiList, m_combiListPrime))
        {
            SetCombiQuestion();
            return;
        }
        var answers = q.Answers ?? [];
        var correct = q.CorrectAns ?? new List<int>();
        CombinationUI?.UpdateText(q.Question ?? "", answers, correct);

        var debug = "Combi QnID: " + q.ID + " Answer: ";
        foreach (var c in correct) debug += c + " ";
        SetDebugText(debug);
        DevLog.Info("Combi ID: " + q.ID + "Qn: " + q.Question + " Answers: " + string.Join(" ", answers));
    }

    public void SetOptionsQuestion()
    {
        var n = m_optionsList.Count;
        m_currentQuestionIndex = n == 0 ? 0 : Random.Range(0, n);
        if (n == 0) RepopulateList(GAMETYPE.OPTIONS, 0);
        if (m_currentQuestionIndex >= m_optionsList.Count)
        {
            DevLog.Warning("No options question to draw");
            EndUnplayableBonus();
            return;
        }
        var q = m_optionsList[m_currentQuestionIndex];
        if (!Playable(q.Answers, 1, q.ID, m_optionsList, m_optionsListPrime))
        {
            SetOptionsQuestion();
            return;
        }
        OptionsUI?.UpdateText(q.Question ?? "", q.Answers ?? [], q.CorrectAns);
        SetDebugText("Opts QnID: " + q.ID + " Answer: " + q.CorrectAns);
        DevLog.Info("Opts ID: " + q.ID + "Qn: " + q.Question + " Answer: " + q.CorrectAns);
    }

    public void SetSlotsQuestion()
    {
        var n = m_slotsList.Count;
        m_currentQuestionIndex = n == 0 ? 0 : Random.Range(0, n);
        if (n == 0) RepopulateList(GAMETYPE.SLOTS, 0);
        if (m_currentQuestionIndex >= m_slotsList.Count)
        {
            DevLog.Warning("No slots question to draw");
            EndUnplayableBonus();
            return;
        }
        var q = m_slotsList[m_currentQuestionIndex];
        if (!Playable(q.Answers, 2, q.ID, m_slotsList, m_slotsListPrime))
        {
            SetSlotsQuestion();
            return;
        }
        SlotsUI?.UpdateText(q.Question ?? "", q.Answers ?? [], q.Labels ?? [], q.CorrectAns1, q.CorrectAns2);
        SetDebugText("Slots QnID: " + q.ID + " Answers: " + q.CorrectAns1 + ", " + q.CorrectAns2);
        DevLog.Info("Slots ID: " + q.ID + "Qn: " + q.Question + " Ans1: " + q.CorrectAns1 + " Ans2: " + q.CorrectAns2);
    }

    IRandom Random => engine.Services.Random;

    /// <summary>
    /// A bonus question with fewer answers on show than its screen needs (one to tap, two tiles
    /// for the slots) could never be answered: the clock would stand still for good. It is taken
    /// out of the game, copies included, so the draw moves on.
    /// </summary>
    static bool Playable<T>(string[]? answers, int needed, int id, List<T> list, List<T>? prime) where T : IQn
    {
        var shown = 0;
        foreach (var a in answers ?? []) if (!string.IsNullOrEmpty(a)) shown++;
        if (shown >= needed) return true;
        DevLog.Warning("Bonus question " + id + " shows " + shown + " answers and cannot be played; left out");
        list.RemoveAll(q => q.ID == id);
        prime?.RemoveAll(q => q.ID == id);
        return false;
    }

    /// <summary>No question of this format can be played: the bonus game ends with what it scored.</summary>
    void EndUnplayableBonus()
    {
        if (m_currentGameType is GAMETYPE.MAIN or GAMETYPE.REVISION || m_BonusEnded || m_bonusEndTimer > 0f) return;
        var scored = m_currentGameType switch
        {
            GAMETYPE.OPTIONS => OptionsUI?.CorrectCount ?? 0,
            GAMETYPE.COMBI => CombinationUI?.CorrectCount ?? 0,
            _ => SlotsUI?.CorrectCount ?? 0,
        };
        TriggerBonusEnd(scored);
    }

    // ---- Answers and the end of a bonus game ----

    public void BonusNext() => m_delayTimer = m_delayDuration;

    public void TriggerBonusEnd(int results)
    {
        DevLog.Info("Bonus Round End Result:" + results);
        m_bonusEndResults = results;
        m_bonusEndTimer = m_bonusEndDuration;
        m_delayTimer = m_delayDuration;
    }

    public void BonusEnd(int results)
    {
        var wasFever = m_isFeverMode;
        if (results >= 1)
        {
            m_TriviaTimer += 5f;
            SetTimeAddText("+5");
        }
        if (results >= 2)
        {
            m_TriviaTimer += 5f;
            SetTimeAddText("+10");
        }
        if (results >= 3)
        {
            m_TriviaTimer += 5f;
            SetTimeAddText("+15");
            if (m_isFeverMode)
            {
                m_goldenFeverTimer = GoldenFeverSeconds;
                GoldenFeverMode();
            }
            else
            {
                StartFeverMode();
            }
        }

        if (m_bonusRewardText is not null)
        {
            m_bonusRewardText.text = results switch
            {
                <= 0 => "Better luck next time!",
                1 => "+5 seconds",
                2 => "+10 seconds",
                _ => wasFever ? "+15 seconds\nGolden Fever Mode!" : "+15 seconds\nFever Mode!",
            };
        }

        ShowBonusPanel("outro");
        if (m_bonusTitle is not null) m_bonusTitle.text = "COMPLETE!";
        if (m_bonusText is not null) m_bonusText.text = "";

        m_BonusEnded = true;
        m_introTimer = m_introDuration;
        m_delayTimer = m_introDuration - 0.5f;
    }

    void SetTimeAddText(string text)
    {
        if (m_timeAddText is not null) m_timeAddText.text = text;
    }

    public void RegCombiAns(List<int> answers) => m_answersGiven.Add(answers is null ? [] : answers.ToArray());

    public void RegOptionsAns(int answer) => m_answersGiven.Add([answer]);

    public void RegSlotsAns(int[] answers) => m_answersGiven.Add(answers ?? []);
}
