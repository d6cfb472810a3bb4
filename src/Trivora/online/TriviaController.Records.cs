using Trivora.Account;
using Trivora.Online;
using Trivora.Platform;

namespace Trivora.Game;

// Recording the game, sending challenges and replies, and their popups.
public sealed partial class TriviaController
{
    internal const string NetworkErrorRetryText = "Network Error\nPlease check your network connectivity and try again.";
    internal const string NetworkErrorReplyText = "Network Error\nPlease check your network connectivity.";
    internal const string ChallengeErrorText = "Error sending challenge. Please try again.";
    internal const string NoSuchPlayerText = "No player found with that e-mail or user name.";
    internal const string SendingChallengeText = "Sending Challenge...";
    internal const string ChallengeSentText = "Challenge Sent!";
    internal const string DoneText = "Done";
    internal const string VictoryText = "Victory!";
    internal const string DrawText = "Draw";
    internal const string DefeatText = "Defeat";

    static string PlayerId => PlayerProfile.Instance?.playerID ?? "";

    // An ordinary game: log the topic and send the record in the background.
    void StartGameRecord(GameManager game)
    {
        DevLog.Info("Topic Recorded as: " + game.CurrentTopic);
        var email = PlayerId;
        var topic = game.CurrentTopic;
        var difficulty = game.CurrentDifficulty;
        var score = m_currentScore;
        engine.RunTask(this, () => RegisterGame(email, "no", topic, difficulty, score));
    }

    /// <summary>Records an ordinary game; a failed request offers the save-game error group.</summary>
    public async Task RegisterGame(string email, string challenge, int topic, int difficulty, int score)
    {
        // The record endpoint always sends "no": an ordinary game is never a challenge.
        if (challenge != "no") DevLog.Warning("A game record is always sent with challenge \"no\", not \"" + challenge + "\"");
        var answer = await engine.Server.RecordGameAsync(email, topic, difficulty, score);
        switch (answer.Kind)
        {
            case RecordKind.Failed:
                DevLog.Warning("registerscore error:" + answer.Error);
                ShowSaveGameError();
                break;
            case RecordKind.Recorded:
                DevLog.Info(RecordAnswer.SuccessLog);
                break;
            default:
                DevLog.Info(answer.Text);
                break;
        }
    }

    /// <summary>Records this game as the reply to a received challenge; a failure resends on close.</summary>
    public async Task RegisterReply(string email, int challenge, int topic, int difficulty, int score)
    {
        var answer = await engine.Server.RecordReplyAsync(email, challenge, topic, difficulty, score);
        switch (answer.Kind)
        {
            case RecordKind.Failed:
                ShowErrorGroup(NetworkErrorReplyText);
                Hand(m_errorClose, CloseErrorAndReplyAgain);
                break;
            case RecordKind.Recorded:
                DevLog.Info(RecordAnswer.SuccessLog);
                break;
            default:
                DevLog.Info(answer.Text);
                break;
        }
    }

    /// <summary>Sends the challenge; the popup shows how it went.</summary>
    public async Task RegisterChallenge(string email, string challenge, int topic, int difficulty, int score)
    {
        var answer = await engine.Server.RecordChallengeAsync(email, challenge, topic, difficulty, score);
        switch (answer.Kind)
        {
            case ChallengeRecordKind.Sent:
                if (m_challengeTextMessage is not null) m_challengeTextMessage.text = ChallengeSentText;
                if (m_challengeSend is not null)
                {
                    var label = m_challengeSend.GetComponentInChildren<Text>(includeInactive: true);
                    if (label is not null) label.text = DoneText;
                    m_challengeSend.interactable = true;
                    Hand(m_challengeSend, CloseChallengePopup);
                }
                var profile = PlayerProfile.Instance;
                if (profile is not null && profile.CheckAchievement("firstchallenge") == 0)
                    profile.UpdateAchievement("firstchallenge", 1);
                return;
            case ChallengeRecordKind.Failed:
                DevLog.Warning("registerchallenge error:" + answer.Error);
                ShowErrorGroup(NetworkErrorRetryText);
                break;
            case ChallengeRecordKind.NoSuchPlayer:
                // Nothing was stored and nobody was challenged: say so, unlock nothing, and let the
                // player correct the ID (or cancel, which records the game as an ordinary one).
                ShowErrorGroup(NoSuchPlayerText);
                break;
            default:
                ShowErrorGroup(ChallengeErrorText);
                break;
        }
        // Back to the input state: the typed ID stays, and send can be pressed again.
        m_challengeInputGrp?.SetActive(true);
        m_challengeTextMessage?.gameObject.SetActive(false);
        if (m_challengeSend is not null) m_challengeSend.interactable = true;
        if (m_challengeCancel is not null) m_challengeCancel.interactable = true;
    }

    /// <summary>Locks the popup while the challenge is on its way and sends it.</summary>
    public void SendChallenge()
    {
        m_challengeInputGrp?.SetActive(false);
        if (m_challengeTextMessage is not null)
        {
            m_challengeTextMessage.gameObject.SetActive(true);
            m_challengeTextMessage.text = SendingChallengeText;
        }
        // One send at a time: both buttons stay locked until the answer is in.
        if (m_challengeSend is not null) m_challengeSend.interactable = false;
        if (m_challengeCancel is not null) m_challengeCancel.interactable = false;

        var game = GameManager.Instance;
        var email = PlayerId;
        // Spaces around a pasted name or address are never part of it.
        var opponent = (m_challengeIDField?.text ?? "").Trim();
        var topic = game?.CurrentTopic ?? m_Topic;
        var difficulty = game?.CurrentDifficulty ?? 0;
        var score = m_currentScore;
        engine.RunTask(this, () => RegisterChallenge(email, opponent, topic, difficulty, score));
    }

    /// <summary>The send button: an empty opponent ID is refused on the spot.</summary>
    public void OnChallengeConfirm()
    {
        var typed = m_challengeIDField?.text ?? "";
        DevLog.Info("challenge confirm button pressed - ID: " + typed);
        if (typed.Trim().Length == 0)
        {
            // Only spaces is no ID either; empty the field so its red placeholder can be seen.
            if (typed.Length > 0 && m_challengeIDField is not null) m_challengeIDField.text = "";
            var placeholder = m_challengeIDField?.placeholder;
            if (placeholder is not null) placeholder.color = new Color(1f, 0f, 0f, 1f);
            return;
        }
        SendChallenge();
    }

    /// <summary>Shows how the reply game went against the challenger and records it.</summary>
    public void OpenReplyPopup()
    {
        m_replyPopup?.SetActive(true);
        var game = GameManager.Instance;
        var theirs = game?.ChallengeReplyScore ?? 0;
        if (m_replyMessage is not null)
            m_replyMessage.text = theirs > m_currentScore ? DefeatText : theirs == m_currentScore ? DrawText : VictoryText;

        var email = PlayerId;
        var challenge = game?.ChallengeID ?? 0;
        var topic = game?.CurrentTopic ?? m_Topic;
        var difficulty = game?.CurrentDifficulty ?? 0;
        var score = m_currentScore;
        engine.RunTask(this, () => RegisterReply(email, challenge, topic, difficulty, score));
    }

    public void CloseReplyPopup() => m_replyPopup?.SetActive(false);

    /// <summary>Shows the error popup; its close button only closes it until a caller says otherwise.</summary>
    public void ShowErrorGroup(string text)
    {
        if (m_errorPopupText is not null) m_errorPopupText.text = text;
        m_errorPopup?.SetActive(true);
        Hand(m_errorClose, CloseErrorGroup);
    }

    public void CloseErrorGroup() => m_errorPopup?.SetActive(false);

    /// <summary>Closing a failed reply's error shows the result again and resends the reply.</summary>
    public void CloseErrorAndReplyAgain()
    {
        m_errorPopup?.SetActive(false);
        OpenReplyPopup();
    }

    public void ShowSaveGameError() => m_saveGameErrorGroup?.SetActive(true);

    public void CloseSaveGameError() => m_saveGameErrorGroup?.SetActive(false);

    /// <summary>Sends the same record again; the group hides before the answer comes.</summary>
    public void RetrySaveGameError()
    {
        var game = GameManager.Instance;
        if (game is not null) StartGameRecord(game);
        m_saveGameErrorGroup?.SetActive(false);
    }

    /// <summary>
    /// Cancel: no challenge went out, so the finished game is recorded as an ordinary one and still
    /// counts for the board and the statistics.
    /// </summary>
    public void CancelChallengePopup()
    {
        CloseChallengePopup();
        if (GameManager.Instance is { } game) StartGameRecord(game);
    }

    /// <summary>"Done" after sending (and the end of a cancel): the game leaves challenge mode.</summary>
    public void CloseChallengePopup()
    {
        m_challengePopup?.SetActive(false);
        var game = GameManager.Instance;
        if (game is not null) game.IsChallengeMode = false;
    }
}
