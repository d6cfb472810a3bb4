using Trivora.Game;
using Trivora.Platform;
using Trivora.Shell;

namespace Trivora.Bonus;

/// <summary>The combination bonus game: tick every correct answer, then submit.</summary>
public sealed class CombinationUIController : Behaviour
{
    public Text? m_currentQuestionText;
    /// <summary>The question card; this screen leaves it as the layout made it.</summary>
    public Image? m_currentQuestionCard;
    /// <summary>Four buttons named "1" to "4", in answer order.</summary>
    public Button[] m_AnswerButtons = [];
    public Text[] m_AnswerList = [];
    /// <summary>The tick marks of the four answers.</summary>
    public Image[] m_ticks = [];
    /// <summary>One light per question of a bonus game, children of one row.</summary>
    public Image[] m_indicators = [];
    public Text? m_bonusText;
    public Button? m_confirmButton;

    // The question's own list of correct answers (1-based), never changed here.
    List<int> m_ans = new();
    // Ticked answers, 0-based, in ticking order; published as is, so listeners copy it.
    readonly List<int> m_checkedAnswers = new();
    // Open from a new question until its Submit: a confirmed answer takes no second Submit or tick.
    readonly AnswerGate m_answerGate = new();
    int m_questionCount;
    int m_correctCount;

    public IReadOnlyList<int> CheckedAnswers => m_checkedAnswers;
    public int QuestionCount => m_questionCount;
    public int CorrectCount => m_correctCount;

    public override void Start()
    {
        foreach (var button in m_AnswerButtons)
            button?.onClick.AddListener(OnAnswerClick);
        m_confirmButton?.onClick.AddListener(OnConfirmClick);
    }

    public void UpdateText(string qn, string[] ans, List<int> correctAns)
    {
        if (m_currentQuestionText is not null) m_currentQuestionText.text = qn;
        for (var i = 0; i < ans.Length && i < m_AnswerButtons.Length; i++)
        {
            BonusLook.SetColor(m_AnswerButtons, i, Color.white);
            if (!string.IsNullOrEmpty(ans[i]))
            {
                BonusLook.SetLabel(m_AnswerList, i, ans[i]);
                BonusLook.Show(m_AnswerButtons, i, true);
            }
            else
            {
                BonusLook.Show(m_AnswerButtons, i, false);
            }
        }
        m_checkedAnswers.Clear();
        for (var i = 0; i < m_ticks.Length; i++) BonusLook.Show(m_ticks, i, false);
        m_ans = correctAns ?? new List<int>();
        foreach (var c in m_ans)
            if (c < 1 || c > ans.Length)
                DevLog.Warning("Combination: the correct answer " + c + " is not one of the " + ans.Length + " answers");
        m_answerGate.Open();
    }

    public void OnAnswerClick()
    {
        var n = BonusLook.TappedNumber(engine, "Combination");
        if (n == 0 || !m_answerGate.IsOpen) return;
        var i = n - 1;
        if (m_checkedAnswers.Remove(i))
        {
            BonusLook.Show(m_ticks, i, false);
            BonusLook.SetColor(m_AnswerButtons, i, Color.white);
        }
        else
        {
            m_checkedAnswers.Add(i);
            BonusLook.Show(m_ticks, i, true);
            BonusLook.SetColor(m_AnswerButtons, i, Theme.Right);
        }
    }

    public void OnConfirmClick()
    {
        if (!m_answerGate.TryTake()) return;
        Messenger.Broadcast(BonusEvents.CombiAnswer, m_checkedAnswers);

        var correct = m_ans.Count == m_checkedAnswers.Count;
        foreach (var c in m_ans)
        {
            if (m_checkedAnswers.Contains(c - 1)) continue;
            correct = false;
            DevLog.Info("Checked Answers don't contain correct answer " + (c - 1) + "changing button " + (c - 1) + " green");
            BonusLook.SetColor(m_AnswerButtons, c - 1, Theme.Right);
        }

        BonusLook.Show(m_indicators, m_questionCount, true);
        if (correct)
        {
            BonusLook.SetColor(m_indicators, m_questionCount, Color.white);
            m_correctCount++;
            DevLog.Info("Answer " + m_questionCount + " Correct");
            Messenger.Broadcast(BonusEvents.PlaySfx, "CorrectConfirm");
        }
        else
        {
            foreach (var k in m_checkedAnswers)
            {
                if (m_ans.Contains(k + 1)) continue;
                DevLog.Info("Answer List doesn't have " + (k + 1) + "changing button " + k + " red");
                BonusLook.SetColor(m_AnswerButtons, k, Theme.Wrong);
            }
            BonusLook.SetColor(m_indicators, m_questionCount, Theme.IndicatorWrong);
            Messenger.Broadcast(BonusEvents.PlaySfx, "Wrong");
            DevLog.Info("Answer " + m_questionCount + " Wrong");
        }

        m_questionCount++;
        if (m_questionCount > 2) Messenger.Broadcast(BonusEvents.End, m_correctCount);
        else Messenger.Broadcast(BonusEvents.Next);
    }

    public void ResetMode()
    {
        m_questionCount = 0;
        m_correctCount = 0;
        m_checkedAnswers.Clear();
        for (var i = 0; i < m_indicators.Length; i++) BonusLook.Show(m_indicators, i, false);
        for (var i = 0; i < m_ticks.Length; i++) BonusLook.Show(m_ticks, i, false);
    }

    public void SetReview(int[] answers)
    {
        m_bonusText?.gameObject.SetActive(false);
        BonusLook.HideIndicatorRow(m_indicators);
        for (var i = 0; i < m_AnswerButtons.Length; i++)
        {
            if (m_AnswerButtons[i] is { } button) button.interactable = false;
            BonusLook.SetColor(m_AnswerButtons, i, Color.white);
        }
        if (m_confirmButton is not null) m_confirmButton.interactable = false;
        foreach (var k in answers)
        {
            BonusLook.Show(m_ticks, k, true);
            if (!m_ans.Contains(k + 1)) BonusLook.SetColor(m_AnswerButtons, k, Theme.Wrong);
        }
        foreach (var c in m_ans) BonusLook.SetColor(m_AnswerButtons, c - 1, Theme.Right);
    }
}
