using Trivora.Platform;

namespace Trivora.Bonus;

/// <summary>The slots bonus game: drag the two right tiles into the two labelled slots.</summary>
public sealed class SlotsUIController : Behaviour
{
    public void UpdateText(string qn, string[] ans, string[] labels, int correctans1, int correctans2) { }

    public void SetReview(int answer1, int answer2) { }

    public void ResetMode() { }
}
