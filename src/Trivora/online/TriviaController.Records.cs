namespace Trivora.Game;

// Recording the game, sending challenges and replies, and their popups.
public sealed partial class TriviaController
{
    public Task RegisterGame(string email, string challenge, int topic, int difficulty, int score) => Task.CompletedTask;

    public Task RegisterReply(string email, int challenge, int topic, int difficulty, int score) => Task.CompletedTask;

    public Task RegisterChallenge(string email, string challenge, int topic, int difficulty, int score) => Task.CompletedTask;

    public void SendChallenge() { }

    public void OnChallengeConfirm() { }

    public void OpenReplyPopup() { }

    public void CloseReplyPopup() { }

    public void ShowErrorGroup(string text) { }

    public void CloseErrorGroup() { }

    public void CloseErrorAndReplyAgain() { }

    public void ShowSaveGameError() { }

    public void CloseSaveGameError() { }

    public void RetrySaveGameError() { }

    public void CloseChallengePopup() { }
}
