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
        var answer = await engine.Server.RetrieveLeaderboardAsync(topic, difficulty);
        if (answer.Kind == LeaderboardKind.Failed)
        {
            DevLog.Warning(answer.Error);
            ShowErrorGroup(NetworkErrorRetryText);
            return;
        }

        LogLeaderboardPieces(answer.Text);
        var entries = answer.Entries;
        var names = new string[entries.Count];
        var scores = new int[entries.Count];
        var profile = PlayerProfile.Instance;
        var me = profile?.playerID ?? "";
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            names[i] = entry.Name;
            scores[i] = entry.Score;
            // A player who is not signed in (empty ID) matches nobody.
            if (profile is null || me.Length == 0 || entry.PlayerId != me) continue;
            if (profile.CheckAchievement("leaderboard") == 0) profile.UpdateAchievement("leaderboard", 1);
            if (entry.Rank == 0 && profile.CheckAchievement("nowfirst") == 0) profile.UpdateAchievement("nowfirst", 1);
        }

        var panel = m_leaderboardCanvas?.GetComponent<LeaderboardController>();
        if (panel is null)
        {
            DevLog.Warning("The leaderboard panel has no LeaderboardController; nothing shown");
            return;
        }
        panel.Populate(m_TopicTitle, names, scores);
    }

    // Every entry of the answer goes to the log as it came, readable or not; whatever follows
    // the last ";" is not an entry.
    static void LogLeaderboardPieces(string text)
    {
        if (text == "none") return;
        var end = text.LastIndexOf(';');
        var start = 0;
        while (start <= end)
        {
            var cut = text.IndexOf(';', start);
            DevLog.Info(text[start..cut]);
            start = cut + 1;
        }
    }
}
