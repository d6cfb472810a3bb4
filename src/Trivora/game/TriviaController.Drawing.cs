using Trivora.Platform;
using Trivora.QuestionBank;

namespace Trivora.Game;

// Drawing main questions by level, cases, image questions, removing used questions and refilling.
public sealed partial class TriviaController
{
    public void SetRandomQuestion() { }

    public void OnNextClick() { }

    public void RemoveCurrentQn() { }

    public void RepopulateList(GAMETYPE type, int difficulty) { }
}
