namespace Trivora.Platform;

/// <summary>
/// Uniform random numbers. <see cref="Value"/> draws k / 2^24 for an integer k uniform in
/// [0, 2^24]: 2^24 + 1 equally likely values, each exactly representable as a float, with 0 and 1
/// both possible, so a threshold test such as v ≤ 0.1 has the probability it says (to 2^-24).
/// </summary>
public sealed class SystemRandom : IRandom
{
    private const int Steps = 1 << 24;
    private readonly Random m_random;

    /// <param name="seed">A fixed seed for a repeatable sequence; the shared, thread-safe generator when null.</param>
    public SystemRandom(int? seed = null) => m_random = seed is { } s ? new Random(s) : Random.Shared;

    public float Value() => m_random.Next(0, Steps + 1) / (float)Steps;

    public int Range(int min, int max) => max <= min ? min : m_random.Next(min, max);
}
