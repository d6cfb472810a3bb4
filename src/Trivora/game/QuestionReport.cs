using Trivora.Account;
using Trivora.Online;
using Trivora.Platform;
using Trivora.QuestionBank;
using Trivora.Shell;

namespace Trivora.Game;

/// <summary>
/// "Report" in the review: a small dialog of reasons that tells the server what is wrong with the
/// question on show. A question is sent once per review visit; its button then says so. A report
/// that did not get through says why and keeps the chosen reason, so one more tap sends it again.
/// </summary>
public sealed class QuestionReport : Behaviour
{
    /// <summary>The reasons in the order the server numbers them, 1 to 5.</summary>
    public static readonly string[] Reasons = ["Wrong answer", "Unclear", "Out of date", "Typo", "Other"];

    public const string OpenLabel = "Report";
    public const string SentLabel = "Reported";
    public const string SendLabel = "Send";
    public const string SendingLabel = "Sending…";
    public const string ThanksText = "Thanks — the question makers will look at it.";
    public const string FailedText = "The report could not be sent. Check your connection and try again.";
    public const string RefusedText = "The server did not take the report. Please try again later.";

    public Button? m_openButton;
    public Text? m_openLabel;
    public Image? m_openIcon;
    public Sprite? m_openSprite, m_sentSprite;
    public GameObject? m_dialog;
    public Button[] m_reasonButtons = [];
    public Button? m_sendButton;
    public Button? m_closeButton;
    public Text? m_status;

    // Questions reported in this visit of the review, by table and question id.
    readonly HashSet<(string table, int id)> m_sent = [];
    IQn? m_record;
    int m_reason;
    bool m_sending;

    /// <summary>The reason chosen in the dialog, 1 to 5, or 0.</summary>
    public int Reason => m_reason;

    public bool IsOpen => m_dialog is { activeInHierarchy: true };

    /// <summary>A report is on its way to the server.</summary>
    public bool IsSending => m_sending;

    public override void Start()
    {
        m_openButton?.onClick.AddListener(Open);
        m_sendButton?.onClick.AddListener(Send);
        m_closeButton?.onClick.AddListener(Close);
        for (var i = 0; i < m_reasonButtons.Length; i++)
        {
            var reason = i + 1;
            m_reasonButtons[i]?.onClick.AddListener(() => Choose(reason));
        }
    }

    /// <summary>A new visit of the review: every question can be reported again.</summary>
    public void BeginVisit()
    {
        m_sent.Clear();
        m_dialog?.SetActive(false);
    }

    /// <summary>The review shows this record now.</summary>
    public void Show(IQn? record)
    {
        m_record = record;
        RefreshOpenButton();
    }

    /// <summary>Whether the record was reported in this visit.</summary>
    public bool WasSent(IQn? record) => record is not null && TableOf(record) is { } table && m_sent.Contains((table, record.ID));

    public void Open()
    {
        if (m_record is null || WasSent(m_record) || m_dialog is null) return;
        m_reason = 0;
        SetStatus("", Theme.InkSoft);
        m_dialog.SetActive(true);
        m_dialog.GetComponentInChildren<Animator>()?.SetTrigger("intro");
        RefreshDialog();
    }

    public void Close()
    {
        // A report under way still lands; only its answer finds the dialog closed.
        m_dialog?.SetActive(false);
    }

    public void Choose(int reason)
    {
        if (m_sending || reason < 1 || reason > Reasons.Length) return;
        m_reason = reason;
        RefreshDialog();
    }

    public void Send()
    {
        if (m_sending || m_reason == 0 || m_record is not { } record || TableOf(record) is not { } table || WasSent(record)) return;
        m_sending = true;
        SetStatus("", Theme.InkSoft);
        RefreshDialog();
        engine.RunTask(this, () => SendAsync(table, record.ID, m_reason));
    }

    async Task SendAsync(string table, int question, int reason)
    {
        var email = PlayerProfile.Instance?.playerID ?? "";
        var answer = await engine.Server.ReportQuestionAsync(email, table, question, reason);
        m_sending = false;
        switch (answer.Kind)
        {
            case ReportKind.Stored:
                m_sent.Add((table, question));
                SetStatus(ThanksText, Theme.RightSoft);
                break;
            case ReportKind.Failed:
                DevLog.Warning("Report not sent: " + answer.Error);
                SetStatus(FailedText, Theme.WrongSoft);
                break;
            default:
                DevLog.Warning("Report refused: " + answer.Text);
                SetStatus(RefusedText, Theme.WrongSoft);
                break;
        }
        RefreshDialog();
        RefreshOpenButton();
    }

    /// <summary>The name of the bank table a record comes from, as the server knows it.</summary>
    public static string? TableOf(IQn record) => record switch
    {
        MainQuestion => "main",
        OptionsQuestion => "options_bonus",
        CombiQuestion => "combination_bonus",
        SlotsQuestion => "slots_bonus",
        _ => null,
    };

    void RefreshOpenButton()
    {
        var sent = WasSent(m_record);
        if (m_openButton is not null) m_openButton.interactable = m_record is not null && !sent;
        if (m_openLabel is not null) m_openLabel.text = sent ? SentLabel : OpenLabel;
        if (m_openIcon is not null) m_openIcon.sprite = sent ? m_sentSprite : m_openSprite;
    }

    void RefreshDialog()
    {
        var done = WasSent(m_record);
        for (var i = 0; i < m_reasonButtons.Length; i++)
        {
            if (m_reasonButtons[i] is not { } button) continue;
            var chosen = m_reason == i + 1;
            button.interactable = !m_sending && !done;
            if (button.targetGraphic is { } face) face.color = chosen ? Theme.Gold : Theme.CardMuted;
            if (Ui.LabelOf(button) is { } label) label.color = chosen ? Theme.Brown : Theme.Ink;
        }
        if (m_sendButton is not null)
        {
            m_sendButton.interactable = !m_sending && !done && m_reason != 0;
            if (Ui.LabelOf(m_sendButton) is { } label) label.text = m_sending ? SendingLabel : done ? SentLabel : SendLabel;
        }
        if (m_closeButton is not null && Ui.LabelOf(m_closeButton) is { } close) close.text = done ? "Close" : "Cancel";
    }

    void SetStatus(string text, Color color)
    {
        if (m_status is null) return;
        m_status.text = text;
        m_status.color = color;
    }
}
