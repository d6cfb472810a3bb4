using Trivora.Game;
using Trivora.Platform;
using Trivora.Shell;

namespace Trivora.Bonus;

/// <summary>The slots bonus game: drag the two right tiles into the two labelled slots.</summary>
public sealed class SlotsUIController : Behaviour
{
    public Text? m_currentQuestionText;
    /// <summary>The question card; this screen leaves it as the layout made it.</summary>
    public Image? m_currentQuestionCard;
    /// <summary>Five tiles named "1" to "5", each with a <see cref="SlotsButton"/>.</summary>
    public Button[] m_AnswerButtons = [];
    public Text[] m_AnswerList = [];
    /// <summary>Slot 1 and slot 2, named "1" and "2", each with a "Slot" trigger area and a caption.</summary>
    public GameObject[] m_slots = [];
    /// <summary>One light per question of a bonus game, children of one row.</summary>
    public Image[] m_indicators = [];
    public Text? m_bonusText;
    public Button? m_confirmButton;

    /// <summary>The tile (0-based) in slot 1 and slot 2; -1 while a slot is empty.</summary>
    public int m_Input1 = -1;
    public int m_Input2 = -1;
    /// <summary>The right tiles (1-based) for slot 1 and slot 2.</summary>
    public int m_CorrectAnswer1;
    public int m_CorrectAnswer2;
    int m_questionCount;
    int m_correctCount;
    readonly AnswerGate m_answerGate = new();

    public int QuestionCount => m_questionCount;
    public int CorrectCount => m_correctCount;

    public override void Start()
    {
        m_confirmButton?.onClick.AddListener(OnConfirmClick);
        m_Input1 = -1;
        m_Input2 = -1;
    }

    public void UpdateText(string qn, string[] ans, string[] labels, int correctans1, int correctans2)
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
        for (var s = 0; s < m_slots.Length && s < 2; s++)
        {
            var caption = m_slots[s]?.GetComponentInChildren<Text>(includeInactive: true);
            if (caption is not null) caption.text = labels is { Length: > 0 } && s < labels.Length ? labels[s] : "";
        }
        if (correctans1 < 1 || correctans1 > ans.Length || correctans2 < 1 || correctans2 > ans.Length)
            DevLog.Warning("Slots: the right tiles " + correctans1 + " and " + correctans2 + " are not both among the " + ans.Length + " tiles");
        m_CorrectAnswer1 = correctans1;
        m_CorrectAnswer2 = correctans2;
        m_Input1 = -1;
        m_Input2 = -1;
        ResetButtonColors();
        ResetTiles();
        m_answerGate.Open();
    }

    /// <summary>Records that <paramref name="answerButton"/> (or none) is now in <paramref name="slot"/>.</summary>
    public void SetButton(GameObject? answerButton, GameObject? slot)
    {
        var t = answerButton is not null && int.TryParse(answerButton.name, out var tn) ? tn : 0;
        var s = slot is not null && int.TryParse(slot.name, out var sn) ? sn : 0;
        var index = t - 1;
        DevLog.Info((answerButton?.name ?? "None") + ", " + (slot?.name ?? "None"));
        DevLog.Info("Button " + index + " insert into slot " + (s - 1));
        if (s == 2)
        {
            if (m_Input2 != -1) ResetTile(m_Input2);
            m_Input2 = index;
        }
        else if (s == 1)
        {
            if (m_Input1 != -1) ResetTile(m_Input1);
            m_Input1 = index;
        }
        DevLog.Info("Curent Slots: (1) " + m_Input1 + " (2) " + m_Input2);
        if (m_confirmButton is not null) m_confirmButton.interactable = m_Input1 != -1 && m_Input2 != -1;
    }

    public void ResetButtonColors()
    {
        for (var i = 0; i < m_AnswerButtons.Length; i++) BonusLook.SetColor(m_AnswerButtons, i, Color.white);
        SetConfirmColor(Color.white);
        if (m_confirmButton is not null) m_confirmButton.interactable = false;
    }

    public void ResetMode()
    {
        m_questionCount = 0;
        m_correctCount = 0;
        m_Input1 = -1;
        m_Input2 = -1;
        for (var i = 0; i < m_indicators.Length; i++) BonusLook.Show(m_indicators, i, false);
        ResetButtonColors();
        ResetTiles();
    }

    public void OnConfirmClick()
    {
        if (!m_answerGate.TryTake()) return;
        Messenger.Broadcast(BonusEvents.SlotsAnswer, new[] { m_Input1, m_Input2 });

        BonusLook.Show(m_indicators, m_questionCount, true);
        var slot1Right = m_CorrectAnswer1 == m_Input1 + 1;
        var slot2Right = m_CorrectAnswer2 == m_Input2 + 1;
        string sound;
        if (slot1Right && slot2Right)
        {
            m_correctCount++;
            BonusLook.SetColor(m_indicators, m_questionCount, Color.white);
            SetConfirmColor(Theme.SlotsRight);
            sound = "CorrectConfirm";
        }
        else
        {
            BonusLook.SetColor(m_indicators, m_questionCount, Theme.IndicatorWrong);
            SetConfirmColor(Theme.SlotsWrong);
            if (!slot1Right)
            {
                BonusLook.SetColor(m_AnswerButtons, m_Input1, Theme.SlotsWrong);
                BonusLook.SetColor(m_AnswerButtons, m_CorrectAnswer1 - 1, Theme.SlotsRight);
            }
            if (!slot2Right)
            {
                BonusLook.SetColor(m_AnswerButtons, m_Input2, Theme.SlotsWrong);
                BonusLook.SetColor(m_AnswerButtons, m_CorrectAnswer2 - 1, Theme.SlotsRight);
            }
            sound = "Wrong";
        }
        Messenger.Broadcast(BonusEvents.PlaySfx, sound);

        m_questionCount++;
        if (m_questionCount > 2) Messenger.Broadcast(BonusEvents.End, m_correctCount);
        else Messenger.Broadcast(BonusEvents.Next);
    }

    public void SetReview(int answer1, int answer2)
    {
        DevLog.Info("A1: " + m_CorrectAnswer1 + ", A2:" + m_CorrectAnswer2);
        m_bonusText?.gameObject.SetActive(false);
        BonusLook.HideIndicatorRow(m_indicators);
        var right = m_CorrectAnswer1 == answer1 + 1 && m_CorrectAnswer2 == answer2 + 1;
        SetConfirmColor(right ? Theme.SlotsRight : Theme.SlotsWrong);
        PutTileInSlot(m_CorrectAnswer1 - 1, 0);
        PutTileInSlot(m_CorrectAnswer2 - 1, 1);
        foreach (var tile in m_AnswerButtons)
        {
            if (tile is null) continue;
            if (tile.GetComponent<SlotsButton>() is { } drag) drag.enabled = false;
            tile.interactable = false;
        }
        if (m_confirmButton is not null) m_confirmButton.interactable = false;
    }

    void PutTileInSlot(int tile, int slot)
    {
        if ((uint)tile >= (uint)m_AnswerButtons.Length || m_AnswerButtons[tile] is not { } button) return;
        if ((uint)slot >= (uint)m_slots.Length || m_slots[slot] is not { } target) return;
        button.transform.position = target.transform.position;
    }

    void SetConfirmColor(Color color)
    {
        if (m_confirmButton is not null && (m_confirmButton.targetGraphic ?? m_confirmButton.GetComponent<Image>()) is { } image)
            image.color = color;
    }

    void ResetTile(int index)
    {
        if ((uint)index < (uint)m_AnswerButtons.Length && m_AnswerButtons[index]?.GetComponent<SlotsButton>() is { } tile)
            tile.ResetButton();
    }

    void ResetTiles()
    {
        for (var i = 0; i < m_AnswerButtons.Length; i++) ResetTile(i);
    }
}
