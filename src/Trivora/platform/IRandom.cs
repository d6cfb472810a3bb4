namespace Trivora.Platform;

/// <summary>Uniform random numbers, as the game's rules use them.</summary>
public interface IRandom
{
    /// <summary>A float in [0, 1], both ends possible.</summary>
    float Value();
    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    int Range(int min, int max);
}
