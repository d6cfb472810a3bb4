using System.Numerics;
using Trivora.Game;
using Trivora.Platform;
using Trivora.Shell;

namespace Trivora.Online;

/// <summary>
/// The popup that offers a challenge received from another player: play it (same topic and
/// difficulty, the challenger's score to beat) or put it aside. A challenge on a topic this
/// device does not have offers only Close.
/// </summary>
public sealed class ChallengePopup : Behaviour
{
    /// <summary>The cancel button's label when it is the only way out.</summary>
    public const string CloseText = "Close";

    public Button? m_playButton;
    public Button? m_CancelButton;
    public GameObject? m_overlay;
    public int m_topicID;
    public string m_topicTitle = "";
    public int m_difficulty;
    public int m_score;

    bool m_wired;
    bool m_playable = true;
    Text? m_cancelLabel;
    string m_cancelText = "";
    Vector2 m_cancelAt;

    public override void Start() => Wire();

    // The popup starts hidden, so its Start comes only when it first opens; opening wires too.
    void Wire()
    {
        if (m_wired) return;
        m_wired = true;
        m_playButton?.onClick.AddListener(StartGame);
        m_CancelButton?.onClick.AddListener(Cancel);
        // The layout's label and place of the cancel button, to put back for a playable challenge.
        m_cancelLabel = m_CancelButton?.GetComponentInChildren<Text>(includeInactive: true);
        m_cancelText = m_cancelLabel?.text ?? "";
        m_cancelAt = m_CancelButton?.transform.anchoredPosition ?? Vector2.Zero;
    }

    public void SetupChallenge(int topic, string topicTitle, int diff, int score, bool playable = true)
    {
        Wire();
        gameObject.SetActive(true);
        m_topicID = topic;
        m_topicTitle = topicTitle;
        m_difficulty = diff;
        m_score = score;
        m_playable = playable;
        OfferPlay(playable);
    }

    // Without the topic a game would hold no question and lose by 0, so Play goes and the cancel
    // button, now Close, takes the middle. Closing tells the server nothing: the challenge stays
    // open, to be played on a device that has the topic.
    void OfferPlay(bool playable)
    {
        m_playButton?.gameObject.SetActive(playable);
        if (m_cancelLabel is not null) m_cancelLabel.text = playable ? m_cancelText : CloseText;
        if (m_CancelButton is null) return;
        var at = m_cancelAt;
        if (!playable && m_playButton is not null)
            at = new Vector2((m_cancelAt.X + m_playButton.transform.anchoredPosition.X) / 2f, m_cancelAt.Y);
        m_CancelButton.transform.anchoredPosition = at;
    }

    /// <summary>Plays the challenge as a reply; the challenge number was set by the poll that found it.</summary>
    public void StartGame()
    {
        if (!m_playable) return;
        if (GameManager.Instance is { } game)
        {
            game.CurrentDifficulty = m_difficulty;
            game.CurrentTopic = m_topicID;
            game.TopicTitle = m_topicTitle;
            game.IsChallengeMode = false;
            game.IsChallengeReply = true;
            game.ChallengeReplyScore = m_score;
        }
        SceneManager.LoadScene(Screens.MainGame);
    }

    public void Cancel()
    {
        gameObject.SetActive(false);
        m_overlay?.SetActive(false);
    }
}
