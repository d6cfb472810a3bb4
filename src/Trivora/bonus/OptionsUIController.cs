using Trivora.Game;
using Trivora.Platform;
using Trivora.Shell;

namespace Trivora.Bonus;

/// <summary>The options bonus game: one correct answer among up to five.</summary>
public sealed class OptionsUIController : Behaviour
{
    public Text? m_currentQuestionText;
    /// <summary>The question card; this screen leaves it as the layout made it.</summary>
    public Image? m_currentQuestionCard;
    /// <summary>Five buttons named "1" to "5", in answer order.</summary>
    public Button[] m_AnswerButtons = [];
    public Text[] m_AnswerList = [];
    /// <summary>One light per question of a bonus game, children of one row.</summary>
    public Image[] m_indicators = [];
    public Text? m_bonusText;

    int m_ans;
    readonly AnswerGate m_answerGate = new();
    int m_questionCount;
    int m_correctCount;

    /// <summary>The correct answer (1-based) of the question on screen.</summary>
    public int CorrectAnswer => m_ans;
    public int QuestionCount => m_questionCount;
    public int CorrectCount => m_correctCount;

    public override void Start()
    {
        foreach (var button in m_AnswerButtons)
            button?.onClick.AddListener(OnAnswerClick);
    }

    public void UpdateText(string qn, string[] ans, int correctAns)
    {
        if (m_currentQuestionText is not null) m_currentQuestionText.text = qn;
        for (var i = 0; i < ans.Length && i < m_AnswerButtons.Length; i++)
        {
            BonusLook.SetColor(m_AnswerButtons, i, Color.white);
            if (string.IsNullOrEmpty(ans[i]))
            {
                BonusLook.Show(m_AnswerButtons, i, false);
            }
            else
            {
                BonusLook.SetLabel(m_AnswerList, i, ans[i]);
                BonusLook.Show(m_AnswerButtons, i, true);
            }
        }
        PlaceThirdButton(ans);
        if (correctAns < 1 || correctAns > ans.Length)
            DevLog.Warning("Options: the correct answer " + correctAns + " is not one of the " + ans.Length + " answers");
        m_ans = correctAns;
        m_answerGate.Open();
    }

    // Three answers sit as a triangle (the third centred under the first two); four or five keep
    // the third in the first button's column.
    void PlaceThirdButton(string[] ans)
    {
        var k = 0;
        while (k < ans.Length && !string.IsNullOrEmpty(ans[k])) k++;
        if (k <= 1) return;
        if (k == 3)
        {
            if (m_AnswerButtons.Length > 2 && m_AnswerButtons[2] is { } third)
                third.transform.anchoredPosition = new System.Numerics.Vector2(0f, third.transform.anchoredPosition.Y);
            DevLog.Info("Centered");
            return;
        }
        if (k >= 4 && m_AnswerButtons.Length > 2 && m_AnswerButtons[0] is { } first && m_AnswerButtons[2] is { } back)
            back.transform.anchoredPosition = new System.Numerics.Vector2(first.transform.anchoredPosition.X, back.transform.anchoredPosition.Y);
        DevLog.Info("Not Centered");
    }

    public void OnAnswerClick()
    {
        var n = BonusLook.TappedNumber(engine, "Options");
        if (n == 0 || !m_answerGate.TryTake()) return;
        var chosen = n - 1;
        Messenger.Broadcast(BonusEvents.OptionsAnswer, chosen);

        BonusLook.Show(m_indicators, m_questionCount, true);
        string sound;
        if (n == m_ans)
        {
            BonusLook.SetColor(m_AnswerButtons, chosen, Theme.Right);
            m_correctCount++;
            BonusLook.SetColor(m_indicators, m_questionCount, Color.white);
            sound = "Correct";
        }
        else
        {
            DevLog.Info("Answer Clicked: " + chosen + ", Correct: " + (m_ans - 1));
            BonusLook.SetColor(m_AnswerButtons, m_ans - 1, Theme.Right);
            BonusLook.SetColor(m_AnswerButtons, chosen, Theme.Wrong);
            BonusLook.SetColor(m_indicators, m_questionCount, Theme.IndicatorWrong);
            sound = "Wrong";
        }
        Messenger.Broadcast(BonusEvents.PlaySfx, sound);

        m_questionCount++;
        if (m_questionCount > 2) Messenger.Broadcast(BonusEvents.End, m_correctCount);
        else Messenger.Broadcast(BonusEvents.Next);
    }

    public void ResetMode()
    {
        m_questionCount = 0;
        m_correctCount = 0;
        for (var i = 0; i < m_indicators.Length; i++) BonusLook.Show(m_indicators, i, false);
    }

    public void SetReview(int answer)
    {
        m_bonusText?.gameObject.SetActive(false);
        BonusLook.HideIndicatorRow(m_indicators);
        for (var i = 0; i < m_AnswerButtons.Length; i++)
        {
            if (m_AnswerButtons[i] is { } button) button.interactable = false;
            BonusLook.SetColor(m_AnswerButtons, i, Color.white);
        }
        BonusLook.SetColor(m_AnswerButtons, m_ans - 1, Theme.Right);
        if (answer + 1 != m_ans) BonusLook.SetColor(m_AnswerButtons, answer, Theme.Wrong);
    }
}
