using Trivora.Platform;

namespace Trivora.Bonus;

/// <summary>The combination bonus game: tick every correct answer, then submit.</summary>
public sealed class CombinationUIController : Behaviour
{
    public void UpdateText(string qn, string[] ans, List<int> correctAns) { }

    public void SetReview(int[] answers) { }

    public void ResetMode() { }
}
