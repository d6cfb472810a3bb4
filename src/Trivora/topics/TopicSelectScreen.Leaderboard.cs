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
        var answer = await LeaderboardController.Fetch(engine.Server, topic, difficulty);
        if (answer.Kind == LeaderboardKind.Failed) return;
        LeaderboardController.Show(m_leaderboardCanvas, m_topicTitle?.text ?? "", answer.Entries);
    }
}
