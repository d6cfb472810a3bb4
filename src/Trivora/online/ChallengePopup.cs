using Trivora.Game;
using Trivora.Platform;
using Trivora.Shell;

namespace Trivora.Online;

/// <summary>
/// The popup that offers a challenge received from another player: play it (same topic and
/// difficulty, the challenger's score to beat) or put it aside.
/// </summary>
public sealed class ChallengePopup : Behaviour
{
    public Button? m_playButton;
    public Button? m_CancelButton;
    public GameObject? m_overlay;
    public int m_topicID;
    public string m_topicTitle = "";
    public int m_difficulty;
    public int m_score;

    bool m_wired;

    public override void Start() => Wire();

    // The popup starts hidden, so its Start comes only when it first opens; opening wires too.
    void Wire()
    {
        if (m_wired) return;
        m_wired = true;
        m_playButton?.onClick.AddListener(StartGame);
        m_CancelButton?.onClick.AddListener(Cancel);
    }

    public void SetupChallenge(int topic, string topicTitle, int diff, int score)
    {
        Wire();
        gameObject.SetActive(true);
        m_topicID = topic;
        m_topicTitle = topicTitle;
        m_difficulty = diff;
        m_score = score;
    }

    /// <summary>Plays the challenge as a reply; the challenge number was set by the poll that found it.</summary>
    public void StartGame()
    {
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
