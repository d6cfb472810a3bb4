using Trivora.Platform;

namespace Trivora.Topics;

/// <summary>Marks a difficulty star with the 0-based setting it selects; star i carries i.</summary>
public sealed class DifficultySelectButton : Behaviour
{
    public int Difficulty;
}
