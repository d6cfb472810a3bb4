using Trivora.Bonus;
using Trivora.Platform;
using Trivora.QuestionBank;
using Trivora.Shell;

namespace Trivora.Game;

// Stepping through the questions of the last game.
public sealed partial class TriviaController
{
    /// <summary>The end screen's review button: opens on the last question of the game.</summary>
    public void OnShowReview()
    {
        m_endCanvas?.SetActive(false);
        m_qnReviewCanvas?.SetActive(true);
        m_Timer2?.SetActive(false);
        m_TimerRing?.gameObject.SetActive(false);
        // The case of the last question is over with the game: no button reopens its card.
        m_showCaseButton?.gameObject.SetActive(false);
        // During the review the pause button leads back to the end screen.
        Hand(m_resetButton, OpenEndCanvas);
        BeginReviewVisit();
        SetRevisionQuestion(m_answeredQns.Count - 1);
    }

    public void SetRevisionMode()
    {
        m_currentGameType = GAMETYPE.REVISION;
        SetRevisionQuestion(m_answeredQns.Count - 1);
    }

    /// <summary>Shows the record at <paramref name="id"/>; past either end nothing changes.</summary>
    public void SetRevisionQuestion(int id)
    {
        DevLog.Info("SetRevisionQn ID: " + id);
        if (id < 0 || id >= m_answeredQns.Count) return;
        m_currReviewQn = id;

        // The strip: the current record sits in the middle light, its neighbours either side.
        var lights = m_reviewIndicatorLights;
        var middle = (lights.Length + 1) / 2;
        for (var i = 0; i < lights.Length; i++)
        {
            var light = lights[i];
            if (light is null) continue;
            var p = id + i - middle + 1;
            if (p < 0 || p >= m_answeredQns.Count)
            {
                light.gameObject.SetActive(false);
                continue;
            }
            light.gameObject.SetActive(true);
            var right = IsRightAnswer(m_answeredQns[p], AnswerEntry(p));
            if (right is bool r) light.sprite = r ? m_correctSlot : m_wrongSlot;
        }
        if (middle >= 1 && middle <= lights.Length) lights[middle - 1]?.gameObject.SetActive(true);

        var given = AnswerEntry(id);
        switch (m_answeredQns[id])
        {
            case MainQuestion main:
                SwitchReviewMode(GAMETYPE.MAIN);
                SetReviewMainQuestion(main, main.CorrectAns == -1 ? 0 : given.Length > 0 ? given[0] : -1);
                break;
            case OptionsQuestion options:
                SwitchReviewMode(GAMETYPE.OPTIONS);
                SetOptionsReview(options, given.Length > 0 ? given[0] : -1);
                break;
            case CombiQuestion combi:
                SwitchReviewMode(GAMETYPE.COMBI);
                SetCombiReview(combi, given);
                break;
            case SlotsQuestion slots:
                SwitchReviewMode(GAMETYPE.SLOTS);
                SetSlotsReview(slots, given);
                break;
        }
        ShowReviewExtras(m_answeredQns[id]);
    }

    public void SetNextReviewQn() => SetRevisionQuestion(m_currReviewQn + 1);

    public void SetPrevReviewQn() => SetRevisionQuestion(m_currReviewQn - 1);

    // The answers kept for record p; a record without its entry reads as no answer.
    int[] AnswerEntry(int p)
    {
        if (p < m_answersGiven.Count && m_answersGiven[p] is { } entry) return entry;
        DevLog.Warning("Review record " + p + " has no answer entry");
        return [];
    }

    /// <summary>Whether the answer entry is right for the record; null for a kind the strip does not know.</summary>
    internal static bool? IsRightAnswer(IQn record, int[] given) => record switch
    {
        // A case header asks nothing, so it never counts as right.
        MainQuestion m => m.CorrectAns != -1 && given.Length > 0 && m.CorrectAns == given[0] + 1,
        OptionsQuestion o => given.Length > 0 && o.CorrectAns == given[0] + 1,
        CombiQuestion c => CombiIsRight(c.CorrectAns, given),
        SlotsQuestion s => given.Length > 1 && s.CorrectAns1 == given[0] + 1 && s.CorrectAns2 == given[1] + 1,
        _ => null,
    };

    static bool CombiIsRight(List<int>? correct, int[] given)
    {
        if (correct is null || given.Length != correct.Count) return false;
        foreach (var c in correct)
            if (Array.IndexOf(given, c - 1) < 0) return false;
        return true;
    }

    /// <summary>Shows the panels of one format (the main one without its clock) and hides the rest.</summary>
    public void SwitchReviewMode(GAMETYPE mode)
    {
        SetPanels(m_combinationCanvas, m_combiBG, m_combiFG, false);
        SetPanels(m_mainCanvas, m_mainBG, m_mainFG, false);
        m_Timer2?.SetActive(false);
        m_TimerRingObject?.SetActive(false);
        SetPanels(m_optionsCanvas, m_optionsBG, m_optionsFG, false);
        // The tiles go home while their canvas is still live.
        BonusScreen<SlotsUIController>(m_slotCanvas)?.ResetMode();
        SetPanels(m_slotCanvas, m_slotsBG, m_slotsFG, false);

        switch (mode)
        {
            case GAMETYPE.MAIN:
                SetPanels(m_mainCanvas, m_mainBG, m_mainFG, true);
                break;
            case GAMETYPE.COMBI:
                SetPanels(m_combinationCanvas, m_combiBG, m_combiFG, true);
                BonusScreen<CombinationUIController>(m_combinationCanvas)?.ResetMode();
                break;
            case GAMETYPE.SLOTS:
                SetPanels(m_slotCanvas, m_slotsBG, m_slotsFG, true);
                BonusScreen<SlotsUIController>(m_slotCanvas)?.ResetMode();
                break;
            case GAMETYPE.OPTIONS:
                SetPanels(m_optionsCanvas, m_optionsBG, m_optionsFG, true);
                BonusScreen<OptionsUIController>(m_optionsCanvas)?.ResetMode();
                break;
        }
    }

    static void SetPanels(GameObject? canvas, GameObject? background, GameObject? foreground, bool on)
    {
        canvas?.SetActive(on);
        background?.SetActive(on);
        foreground?.SetActive(on);
    }

    // A bonus screen's controller sits on its canvas or inside it.
    static T? BonusScreen<T>(GameObject? canvas) where T : class =>
        canvas is null ? null : canvas.GetComponent<T>() ?? canvas.GetComponentInChildren<T>(includeInactive: true);

    /// <summary>Shows a main question (or a case header's card) with the answer given.</summary>
    public void SetReviewMainQuestion(MainQuestion question, int answer)
    {
        if (question.CorrectAns == -1)
        {
            ShowCaseHeader(question, review: true);
            return;
        }

        // The card as play showed it, then nothing on it reacts and the answers are coloured.
        ShowQuestion(question);
        var answers = question.Answers ?? [];
        for (var k = 0; k < answers.Length && k < m_AnswerButtons.Length; k++)
            if (m_AnswerButtons[k] is { } button && !string.IsNullOrEmpty(answers[k])) button.interactable = false;

        if (question.CorrectAns == answer + 1)
        {
            Judge(answer, right: true);
        }
        else
        {
            Judge(question.CorrectAns - 1, right: true);
            Judge(answer, right: false);
        }
    }

    // Marks answer button k as play did; an index the bank or the records got wrong marks nothing.
    void Judge(int k, bool right)
    {
        if (k < 0 || k >= m_AnswerButtons.Length || m_AnswerButtons[k] is null)
        {
            if (k != -1) DevLog.Warning("Review has no answer button " + k);
            return;
        }
        ShowVerdict(k, right);
    }

    /// <summary>Shows an options question on its own screen with the answer given.</summary>
    public void SetOptionsReview(OptionsQuestion question, int answer)
    {
        var screen = BonusScreen<OptionsUIController>(m_optionsCanvas);
        if (screen is null)
        {
            DevLog.Warning("No options screen to review on");
            return;
        }
        screen.UpdateText(question.Question, question.Answers, question.CorrectAns);
        screen.SetReview(answer);
    }

    /// <summary>Shows a combination question on its own screen with the ticks given.</summary>
    public void SetCombiReview(CombiQuestion question, int[] answers)
    {
        var screen = BonusScreen<CombinationUIController>(m_combinationCanvas);
        if (screen is null)
        {
            DevLog.Warning("No combination screen to review on");
            return;
        }
        screen.UpdateText(question.Question, question.Answers, question.CorrectAns);
        screen.SetReview(answers);
    }

    /// <summary>Shows a slots question on its own screen with the two tiles given.</summary>
    public void SetSlotsReview(SlotsQuestion question, int[] answers)
    {
        var screen = BonusScreen<SlotsUIController>(m_slotCanvas);
        if (screen is null)
        {
            DevLog.Warning("No slots screen to review on");
            return;
        }
        screen.UpdateText(question.Question, question.Answers, question.Labels, question.CorrectAns1, question.CorrectAns2);
        screen.SetReview(answers.Length > 0 ? answers[0] : -1, answers.Length > 1 ? answers[1] : -1);
    }
}
