using Trivora.Platform;

namespace Trivora.Bonus;

/// <summary>The options bonus game: one correct answer among up to five.</summary>
public sealed class OptionsUIController : Behaviour
{
    public void UpdateText(string qn, string[] ans, int correctAns) { }

    public void SetReview(int answer) { }

    public void ResetMode() { }
}
