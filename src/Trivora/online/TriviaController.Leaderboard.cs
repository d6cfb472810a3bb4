namespace Trivora.Game;

// The topic's leaderboard on the end screen.
public sealed partial class TriviaController
{
    public void OnShowLeaderboard() { }

    public Task RetrieveLeaderboard(int topic, int difficulty) => Task.CompletedTask;
}
