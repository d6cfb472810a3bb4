using Trivora.Account;
using Trivora.Game;
using Trivora.Online;
using Trivora.Platform;

namespace Trivora.Topics;

// The periodic poll of the topic screen: first for a reply to a challenge this player sent, then
// for a challenge sent to this player. One poll opens at most one popup.
public sealed partial class TopicSelectScreen
{
    /// <summary>Shown for a topic number the local topics table does not have.</summary>
    public const string UnknownTopicTitle = "Topic Unavailable";
    public const string PlaySfx = "PlaySFX";
    public const string ChallengeAlertSound = "ChallengeAlert";
    public const string ChallengeWinSound = "ChallengeWin";
    public const string ChallengeLossSound = "ChallengeLoss";

    public GameObject? m_challengePopup;
    public GameObject? m_replyPopup;
    public Text? m_challengerID;
    public Text? m_challengerTopic;
    public Text? m_challengerScore;
    public Image[] m_challengeStars = [];
    /// <summary>Seconds between polls.</summary>
    public float m_challengeInterval = 6000f;
    public float m_challengeIntervalTimer;

    // Runs every frame; starting a poll is the only thing here that allocates.
    void PollTick(float dt)
    {
        if (m_challengeIntervalTimer >= 0f)
        {
            m_challengeIntervalTimer -= dt;
            return;
        }
        engine.RunTask(this, CheckServerForUpdate);
        m_challengeIntervalTimer = m_challengeInterval;
    }

    bool PopupShown => (m_challengePopup?.activeSelf ?? false) || (m_replyPopup?.activeSelf ?? false);

    static string PlayerId => PlayerProfile.Instance?.playerID ?? "";

    string TitleOfTopic(int topic) => m_topicTitles.TryGetValue(topic, out var title) ? title : UnknownTopicTitle;

    public async Task CheckServerForUpdate()
    {
        if (!PopupShown) await CheckServerForReply();
        if (PopupShown) return;
        await CheckServerForChallenge();
    }

    public async Task CheckServerForReply()
    {
        var answer = await engine.Server.CheckForReplyAsync(PlayerId);
        switch (answer.Kind)
        {
            case ReplyCheckKind.Failed:
                DevLog.Warning(ReplyCheckAnswer.ErrorLog + answer.Error);
                return;
            case ReplyCheckKind.None:
                return;
        }
        DevLog.Info("checkforreply returned with " + answer.Text);
        if (answer.Kind == ReplyCheckKind.WrongLength)
        {
            DevLog.Warning(ReplyCheckAnswer.WrongLengthLog);
            return;
        }
        if (answer.Kind == ReplyCheckKind.Malformed)
        {
            DevLog.Warning(ReplyCheckAnswer.ErrorLog + " " + answer.Reason);
            return;
        }

        var s = answer.OwnScore;
        var t = answer.OpponentScore;
        var (sound, status) = s > t ? (ChallengeWinSound, "Victory!")
            : s == t ? (ChallengeWinSound, "Draw")
            : (ChallengeLossSound, "Defeat");
        Messenger.Broadcast(PlaySfx, sound);
        var popup = m_replyPopup?.GetComponent<ResultPopup>();
        if (popup is null)
        {
            DevLog.Warning("The reply popup has no ResultPopup; nothing shown");
            return;
        }
        popup.ShowResults(answer.Opponent, TitleOfTopic(answer.Topic), answer.Difficulty,
            "Your Score: " + s + " | Their Score: " + t, status);
    }

    public async Task CheckServerForChallenge()
    {
        var answer = await engine.Server.CheckForChallengeAsync(PlayerId);
        switch (answer.Kind)
        {
            case ChallengeCheckKind.Failed:
                DevLog.Warning(ChallengeCheckAnswer.ErrorLog + answer.Error);
                return;
            case ChallengeCheckKind.None:
                return;
        }
        DevLog.Info("checkforchallenge returned with " + answer.Text);
        if (answer.Kind == ChallengeCheckKind.WrongLength)
        {
            DevLog.Warning(ChallengeCheckAnswer.WrongLengthLog);
            return;
        }
        if (answer.Kind == ChallengeCheckKind.Malformed)
        {
            DevLog.Warning(ChallengeCheckAnswer.ErrorLog + " " + answer.Reason);
            return;
        }

        ShowChallengePopup(answer.Challenger, answer.Topic, answer.Difficulty, answer.Score);
        if (GameManager.Instance is { } game) game.ChallengeID = answer.ChallengeId;
    }

    public void ShowChallengePopup(string challenger, int topic, int difficulty, int score)
    {
        m_challengePopup?.SetActive(true);
        m_overlay?.SetActive(true);
        // The challenger's name is another player's text: shown as written, never as markup.
        m_challengerID?.ShowPlain(challenger);
        var title = TitleOfTopic(topic);
        m_challengerTopic?.ShowPlain(title);
        m_challengerScore?.ShowPlain("Score: " + score);
        ResultPopup.SetStars(m_challengeStars, difficulty, starOn, starOff);
        m_challengePopup?.GetComponent<ChallengePopup>()?.SetupChallenge(topic, m_challengerTopic?.text ?? title, difficulty, score,
            playable: m_topicTitles.ContainsKey(topic));
        Messenger.Broadcast(PlaySfx, ChallengeAlertSound);
    }
}
