using Trivora.Platform;

namespace Trivora.Game;

// Reopening the case card, and downloading question and case pictures.
public sealed partial class TriviaController
{
    public void ShowCaseCard() { }

    public void CloseCaseCard() { }

    public Task RetrieveWebImage(int id, Image image, GameObject scrollRect, bool reveal) => Task.CompletedTask;

    public Task RetrieveCaseImage(int id) => Task.CompletedTask;
}
