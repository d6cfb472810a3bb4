using Trivora.Account;
using Trivora.Online;
using Trivora.Platform;

namespace Trivora.Game;

// The topic's leaderboard on the end screen.
public sealed partial class TriviaController
{
    /// <summary>Fetches the leaderboard of the topic and difficulty just played.</summary>
    public void OnShowLeaderboard()
    {
        var game = GameManager.Instance;
        var topic = game?.CurrentTopic ?? m_Topic;
        var difficulty = game?.CurrentDifficulty ?? 0;
        engine.RunTask(this, () => RetrieveLeaderboard(topic, difficulty));
    }

    /// <summary>
    /// Fills the leaderboard panel from the server's answer, and awards the achievements for
    /// being on it and for being first.
    /// </summary>
    public async Task RetrieveLeaderboard(int topic, int difficulty)
    {
        var answer = await LeaderboardController.Fetch(engine.Server, topic, difficulty);
        if (answer.Kind == LeaderboardKind.Failed)
        {
            ShowErrorGroup(NetworkErrorRetryText);
            return;
        }

        var profile = PlayerProfile.Instance;
        var me = profile?.playerID ?? "";
        foreach (var entry in answer.Entries)
        {
            // A player who is not signed in (empty ID) matches nobody.
            if (profile is null || me.Length == 0 || entry.PlayerId != me) continue;
            if (profile.CheckAchievement("leaderboard") == 0) profile.UpdateAchievement("leaderboard", 1);
            if (entry.Rank == 0 && profile.CheckAchievement("nowfirst") == 0) profile.UpdateAchievement("nowfirst", 1);
        }
        LeaderboardController.Show(m_leaderboardCanvas, m_TopicTitle, answer.Entries);
    }
}
