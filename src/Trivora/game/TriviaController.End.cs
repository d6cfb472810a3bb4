using Trivora.Platform;

namespace Trivora.Game;

// The end of a game.
public sealed partial class TriviaController
{
    internal const string AudioChangeEvent = "AUDIOCHANGE";

    /// <summary>
    /// Runs once when the clock runs out: the score becomes a reply, a challenge to send, or an
    /// ordinary record; the music then changes over in every case.
    /// </summary>
    public void OnGameEnd()
    {
        var game = GameManager.Instance;
        if (game is null)
        {
            DevLog.Warning("No game state at the end of the game; nothing recorded");
        }
        else if (game.IsChallengeReply)
        {
            OpenReplyPopup();
        }
        else if (game.IsChallengeMode)
        {
            m_challengePopup?.SetActive(true);
            // A challenge score is sent once; replaying would let the player fish for a better one.
            if (m_retryButton is not null) m_retryButton.interactable = false;
        }
        else
        {
            StartGameRecord(game);
        }
        Messenger.Broadcast(AudioChangeEvent);
    }

    /// <summary>Brings the end screen back (from the review).</summary>
    public void OpenEndCanvas()
    {
        m_endCanvas?.SetActive(true);
        m_qnReviewCanvas?.SetActive(false);
    }
}
