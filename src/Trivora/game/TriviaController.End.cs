namespace Trivora.Game;

// The end of a game.
public sealed partial class TriviaController
{
    public void OnGameEnd() { }

    public void OpenEndCanvas() { }
}
