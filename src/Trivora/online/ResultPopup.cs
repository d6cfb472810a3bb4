using Trivora.Platform;

namespace Trivora.Online;

/// <summary>The popup that shows how a challenge this player sent was answered.</summary>
public sealed class ResultPopup : Behaviour
{
    public Button? m_closeButton;
    public Text? m_opponentID;
    public Text? m_topic;
    public Text? m_scores;
    public Text? m_status;
    public Image[] m_difficultyStars = [];
    public Sprite? starOn;
    public Sprite? starOff;
    public GameObject? m_overlay;

    bool m_wired;

    public override void Start() => Wire();

    // Hidden until the first result, so opening wires the close button as well.
    void Wire()
    {
        if (m_wired) return;
        m_wired = true;
        m_closeButton?.onClick.AddListener(Close);
    }

    public void ShowResults(string opponentID, string topic, int difficulty, string score, string status)
    {
        Wire();
        gameObject.SetActive(true);
        m_overlay?.SetActive(true);
        // The opponent's name comes from another player and the rest from the server: plain text.
        m_opponentID?.ShowPlain(opponentID);
        m_topic?.ShowPlain(topic);
        m_scores?.ShowPlain(score);
        m_status?.ShowPlain(status);
        SetStars(m_difficultyStars, difficulty, starOn, starOff);
    }

    public void Close()
    {
        gameObject.SetActive(false);
        m_overlay?.SetActive(false);
    }

    /// <summary>Star i is lit when i is at most the difficulty, so difficulty 0 lights one star.</summary>
    public static void SetStars(Image[] stars, int difficulty, Sprite? on, Sprite? off)
    {
        for (var i = 0; i < stars.Length; i++) stars[i].sprite = i <= difficulty ? on : off;
    }
}
