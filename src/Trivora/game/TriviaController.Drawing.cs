using System.Globalization;
using Trivora.Platform;
using Trivora.QuestionBank;

namespace Trivora.Game;

// Drawing main questions by level, cases, image questions, removing used questions and refilling.
public sealed partial class TriviaController
{
    /// <summary>Shown on the question card when the topic has no main question to draw at all.</summary>
    public const string NoQuestionsText = "No questions are available for this topic yet.";

    // Set while the card shows the no-questions message instead of a question.
    bool m_noQuestionShown;

    public void SetRandomQuestion()
    {
        var level = GameManager.Instance?.GetRandomDifficulty() ?? 0;
        if ((uint)level > 2) level = Math.Clamp(level, 0, 2);
        if (m_questionsByDifficulty[level].Count == 0) RepopulateList(GAMETYPE.MAIN, level);

        MainQuestion q;
        if (m_caseMode && m_caseQuestions.TryGetValue(m_caseRef, out var members) && members.Count > 0)
        {
            q = members[0];
            m_showCaseButton?.gameObject.SetActive(true);
        }
        else
        {
            if (m_caseMode)
            {
                DevLog.Warning("Case " + m_caseRef + " has no member left to show; back to the random draw");
                m_caseMode = false;
            }
            if (m_questionsByDifficulty[level].Count == 0 && !TryNearestLevel(level, out level))
            {
                ShowNoQuestion();
                return;
            }
            var group = m_questionsByDifficulty[level];
            var i = engine.Services.Random.Range(0, group.Count);
            if ((uint)i >= (uint)group.Count) i = Math.Clamp(i, 0, group.Count - 1);
            m_currentQuestionIndex = group[i];
            DevLog.Info("Random Question Index:" + i + " from Diff " + level + " list. QL Index: " + m_currentQuestionIndex);
            group.RemoveAt(i);
            if ((uint)m_currentQuestionIndex >= (uint)m_questionList.Count)
            {
                DevLog.Warning("Level " + level + " named position " + m_currentQuestionIndex + ", past the " + m_questionList.Count + " questions left; drawing again");
                SetRandomQuestion();
                return;
            }
            q = m_questionList[m_currentQuestionIndex];
            m_showCaseButton?.gameObject.SetActive(false);
        }

        m_noQuestionShown = false;
        SetDebugText("QnID: " + q.ID + " Answer: " + q.CorrectAns + " Diff: " + q.Difficulty + " CaseRef: " + q.CaseReference);
        DevLog.Info("QnID: " + q.ID + " Answer: " + q.CorrectAns + " Diff: " + q.Difficulty + " CaseRef: " + q.CaseReference + " Qn: " + q.Question);

        if (QuestionText.AllEmpty(q.Answers))
        {
            ShowCaseHeader(q, review: false);
            var caseId = q.ID;
            engine.RunTask(this, () => RetrieveCaseImage(caseId));
            m_caseMode = true;
            m_caseRef = q.ID;
        }
        else
        {
            ShowQuestion(q);
        }
    }

    /// <summary>
    /// A level the setting can draw that has no question even after refilling: take the nearest
    /// level that has some (the lower one on a tie), so the game never stalls.
    /// </summary>
    bool TryNearestLevel(int wanted, out int level)
    {
        for (var distance = 1; distance <= 2; distance++)
        {
            foreach (var candidate in (ReadOnlySpan<int>)[wanted - distance, wanted + distance])
            {
                if ((uint)candidate > 2) continue;
                if (m_questionsByDifficulty[candidate].Count == 0 && PrimeHasLevel(candidate)) RepopulateList(GAMETYPE.MAIN, candidate);
                if (m_questionsByDifficulty[candidate].Count == 0) continue;
                DevLog.Warning("Topic " + m_Topic + " has no question of level " + wanted + "; drawing from level " + candidate + " instead");
                level = candidate;
                return true;
            }
        }
        level = wanted;
        return false;
    }

    bool PrimeHasLevel(int level)
    {
        if (m_questionListPrime is null) return false;
        foreach (var q in m_questionListPrime)
            if (q.Difficulty - 1 == level && !QuestionText.AllEmpty(q.Answers)) return true;
        return false;
    }

    /// <summary>A topic without any main question: say so on the card; the clock still ends the game.</summary>
    void ShowNoQuestion()
    {
        DevLog.Warning("Topic " + m_Topic + " has no main question to draw");
        m_noQuestionShown = true;
        m_caseCard?.SetActive(false);
        m_imageQnGroup?.SetActive(false);
        m_showCaseButton?.gameObject.SetActive(false);
        foreach (var button in m_AnswerButtons) button?.gameObject.SetActive(false);
        if (m_currentQuestionText is not null)
        {
            m_currentQuestionText.text = NoQuestionsText;
            m_currentQuestionText.gameObject.SetActive(true);
        }
        m_currentQuestionCard?.gameObject.SetActive(true);
    }

    /// <summary>
    /// Puts a case header on the case card, in play and in review alike: its text, and its picture
    /// when the text holds the marker. In play the picture shows at once and its download replaces
    /// it; in review it shows once its download is in.
    /// </summary>
    void ShowCaseHeader(MainQuestion q, bool review)
    {
        var shown = Math.Min((q.Answers ?? []).Length, m_AnswerButtons.Length);
        for (var k = 0; k < shown; k++) m_AnswerButtons[k]?.gameObject.SetActive(false);
        m_currentQuestionCard?.gameObject.SetActive(false);
        m_caseCard?.SetActive(true);
        // In review the card shows a record and leads nowhere.
        m_caseNextButton?.gameObject.SetActive(!review);

        var text = q.Question ?? "";
        if (QuestionText.HasImage(text))
        {
            if (m_caseImage is not null)
            {
                StartImageFetch(q.ID, m_caseImage, ZoomViewOf(m_caseImage), reveal: review);
                if (!review) m_caseImage.enabled = true;
            }
            text = CutMarker(text);
        }
        else if (m_caseImage is not null)
        {
            m_caseImage.enabled = false;
        }
        if (m_caseText is not null) m_caseText.text = text;
    }

    /// <summary>
    /// Puts a main question on the question card, in play and in review alike: its text (split
    /// around its picture, which is downloaded) and each answer on its button, white and without a
    /// mark; a button without an answer is hidden.
    /// </summary>
    void ShowQuestion(MainQuestion q)
    {
        m_caseCard?.SetActive(false);

        var text = q.Question ?? "";
        var answers = q.Answers ?? [];
        if (QuestionText.HasImage(text))
        {
            if (m_imageQnImage is not null) StartImageFetch(q.ID, m_imageQnImage, m_imageQnImageScrollView, false);
            var (upper, lower) = SplitAroundMarker(text);
            if (m_imageQnText1 is not null) m_imageQnText1.text = upper;
            if (m_imageQnText2 is not null) m_imageQnText2.text = lower;
            m_imageQnGroup?.SetActive(true);
            m_currentQuestionText?.gameObject.SetActive(false);
        }
        else
        {
            if (m_currentQuestionText is not null)
            {
                m_currentQuestionText.text = text;
                m_currentQuestionText.gameObject.SetActive(true);
            }
            m_imageQnGroup?.SetActive(false);
        }
        m_currentQuestionCard?.gameObject.SetActive(true);
        m_answerGate.Open();

        for (var k = 0; k < m_AnswerButtons.Length; k++)
        {
            if (m_AnswerButtons[k] is not { } button) continue;
            SetButtonColour(k, Color.white);
            SetMark(m_answerTicks, k, false);
            SetMark(m_answerCrosses, k, false);
            var answer = k < answers.Length ? answers[k] : "";
            if (string.IsNullOrEmpty(answer))
            {
                button.gameObject.SetActive(false);
                continue;
            }
            if (k < m_AnswerList.Length && m_AnswerList[k] is { } label) label.text = answer;
            button.gameObject.SetActive(true);
        }
    }

    void StartImageFetch(int id, Image image, GameObject? zoomView, bool reveal)
    {
        if (zoomView is null)
        {
            DevLog.Warning("The picture of question " + id + " has no zoom view around it");
            zoomView = image.gameObject;
        }
        var view = zoomView;
        engine.RunTask(this, () => RetrieveWebImage(id, image, view, reveal));
    }

    static GameObject? ZoomViewOf(Image image) => image.GetComponentInParent<PinchZoomView>()?.gameObject;

    // Takes the picture marker's span, from the first "[" to the "]" that closes it, out of a text.
    static string CutMarker(string text)
    {
        var d = text.IndexOf('[', StringComparison.Ordinal);
        if (d < 0) return text;
        var e = text.IndexOf(']', d);
        return e < 0 ? text : text.Remove(d, e - d + 1);
    }

    // The text above and below a question picture, the character just before the
    // marker (its separating space) is dropped.
    static (string upper, string lower) SplitAroundMarker(string text)
    {
        var d = text.IndexOf('[', StringComparison.Ordinal);
        var e = d < 0 ? -1 : text.IndexOf(']', d);
        if (d < 0 || e < 0) return (text, "");
        var after = e + 1 < text.Length ? text[(e + 1)..] : "";
        return d > 0 ? (text[..(d - 1)], after) : (after, "");
    }

    public void OnNextClick()
    {
        if (m_gameEnded) return;
        var p = m_currentQuestionIndex;
        if ((uint)p >= (uint)m_questionList.Count || !QuestionText.AllEmpty(m_questionList[p].Answers))
        {
            DevLog.Warning("The case card's button was pressed with no case header drawn; ignored");
            return;
        }

        m_answersGiven.Add([]);
        m_answeredQns.Add(m_questionList[p]);
        RemoveFromMainList(p);

        if (m_imageQuestions.Count == 0 && m_debugNextQnImgButton is not null) m_debugNextQnImgButton.interactable = false;
        DevLog.Info("Remove Current Qn");

        SetRandomQuestion();
    }

    public void RemoveCurrentQn()
    {
        switch (m_currentGameType)
        {
            case GAMETYPE.MAIN when m_noQuestionShown:
                return;
            case GAMETYPE.MAIN when m_caseMode:
                if (!m_caseQuestions.TryGetValue(m_caseRef, out var members) || members.Count == 0)
                {
                    DevLog.Warning("Case " + m_caseRef + " has no member to remove");
                    m_caseMode = false;
                    return;
                }
                m_answeredQns.Add(members[0]);
                members.RemoveAt(0);
                DevLog.Info("Case Mode Remove Curr Qn");
                if (members.Count == 0) m_caseMode = false;
                return;
            case GAMETYPE.MAIN:
                {
                    var p = m_currentQuestionIndex;
                    if ((uint)p >= (uint)m_questionList.Count)
                    {
                        DevLog.Warning("No main question at position " + p + " to remove");
                        return;
                    }
                    var q = m_questionList[p];
                    if (QuestionText.HasImage(q.Question)) m_imageQuestions.Remove(p);
                    m_answeredQns.Add(q);
                    RemoveFromMainList(p);
                    if (m_imageQuestions.Count == 0 && m_debugNextQnImgButton is not null) m_debugNextQnImgButton.interactable = false;
                    DevLog.Info("Remove Current Qn");
                    return;
                }
            case GAMETYPE.COMBI:
                MoveToReview(m_combiList);
                return;
            case GAMETYPE.SLOTS:
                MoveToReview(m_slotsList);
                return;
            case GAMETYPE.OPTIONS:
                MoveToReview(m_optionsList);
                return;
        }
    }

    void MoveToReview<T>(List<T> list) where T : IQn
    {
        var p = m_currentQuestionIndex;
        if ((uint)p >= (uint)list.Count)
        {
            DevLog.Warning("No " + m_currentGameType + " question at position " + p + " to remove");
            return;
        }
        m_answeredQns.Add(list[p]);
        list.RemoveAt(p);
    }

    /// <summary>Removes position p of the main list and keeps every stored position pointing at the same question.</summary>
    void RemoveFromMainList(int p)
    {
        m_questionList.RemoveAt(p);
        foreach (var group in m_questionsByDifficulty) LowerAbove(group, p);
        LowerAbove(m_imageQuestions, p);
    }

    static void LowerAbove(List<int>? positions, int p)
    {
        if (positions is null) return;
        for (var i = 0; i < positions.Count; i++)
            if (positions[i] > p) positions[i]--;
    }

    public void RepopulateList(GAMETYPE type, int difficulty)
    {
        DevLog.Info("Repopulating");
        switch (type)
        {
            case GAMETYPE.MAIN:
                if (m_questionListPrime is null) return;
                foreach (var q in m_questionListPrime)
                {
                    if (q.Difficulty - 1 != difficulty) continue;
                    m_questionList.Add(q);
                    DevLog.Info("Re-adding Question Index #" + q.ID.ToString(CultureInfo.InvariantCulture));
                    // A refill never offers a case header again; its members are long gone.
                    if (QuestionText.AllEmpty(q.Answers) || q.Difficulty == -1) continue;
                    var last = m_questionList.Count - 1;
                    m_questionsByDifficulty[q.Difficulty - 1].Add(last);
                    if (QuestionText.HasImage(q.Question)) m_imageQuestions.Add(last);
                }
                return;
            case GAMETYPE.COMBI:
                if (m_combiListPrime is not null) m_combiList.AddRange(m_combiListPrime);
                return;
            case GAMETYPE.SLOTS:
                if (m_slotsListPrime is not null) m_slotsList.AddRange(m_slotsListPrime);
                return;
            case GAMETYPE.OPTIONS:
                if (m_optionsListPrime is not null) m_optionsList.AddRange(m_optionsListPrime);
                return;
        }
    }
}
