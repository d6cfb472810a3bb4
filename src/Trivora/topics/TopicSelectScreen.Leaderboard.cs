using Trivora.Game;
using Trivora.Online;
using Trivora.Platform;

namespace Trivora.Topics;

// The leaderboard of the chosen topic and difficulty. Unlike the end screen's, this one awards
// no achievements and a failure is only logged.
public sealed partial class TopicSelectScreen
{
    public void OnShowLeaderboard()
    {
        var game = GameManager.Instance;
        var topic = game?.CurrentTopic ?? 0;
        var difficulty = game?.CurrentDifficulty ?? 0;
        engine.RunTask(this, () => RetrieveLeaderboard(topic, difficulty));
    }

    public async Task RetrieveLeaderboard(int topic, int difficulty)
    {
        var answer = await engine.Server.RetrieveLeaderboardAsync(topic, difficulty);
        if (answer.Kind == LeaderboardKind.Failed)
        {
            DevLog.Warning(answer.Error);
            return;
        }

        LogEntries(answer.Text);
        var entries = answer.Entries;
        var names = new string[entries.Count];
        var scores = new int[entries.Count];
        for (var i = 0; i < entries.Count; i++)
        {
            names[i] = entries[i].Name;
            scores[i] = entries[i].Score;
        }

        var panel = m_leaderboardCanvas?.GetComponent<LeaderboardController>();
        if (panel is null)
        {
            DevLog.Warning("The leaderboard panel has no LeaderboardController; nothing shown");
            return;
        }
        panel.Populate(m_topicTitle?.text ?? "", names, scores);
    }

    // Each entry goes to the log as received; what follows the last ";" is not an entry.
    static void LogEntries(string text)
    {
        if (text == "none") return;
        var end = text.LastIndexOf(';');
        for (var start = 0; start <= end;)
        {
            var cut = text.IndexOf(';', start);
            DevLog.Info(text[start..cut]);
            start = cut + 1;
        }
    }
}
