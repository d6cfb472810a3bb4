using Trivora.Platform;

namespace Trivora.Game;

/// <summary>The end screen: counts the score up once the game is over.</summary>
public sealed class EndCanvasScript : Behaviour
{
    /// <summary>The final score to count up to.</summary>
    public int m_endScore;
    /// <summary>Set when the game ends; the count-up runs while it is set.</summary>
    public bool m_active;
}
