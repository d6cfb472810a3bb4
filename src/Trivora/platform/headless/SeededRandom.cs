namespace Trivora.Platform;

/// <summary>
/// Uniform random numbers from <see cref="System.Random"/> with a fixed seed. <see cref="Value"/>
/// is one of the 2^24 + 1 evenly spaced floats k / 2^24 (k = 0 .. 2^24), so both 0 and 1 can come
/// up, as the game's rules expect. <see cref="Range"/> is <see cref="System.Random.Next(int, int)"/>,
/// and gives min without drawing when the range is empty.
/// </summary>
public sealed class SeededRandom : IRandom
{
    const int Steps = 1 << 24;
    readonly Random m_random;

    public SeededRandom(int seed) : this(new Random(seed)) => Seed = seed;

    internal SeededRandom(Random random) => m_random = random;

    public int Seed { get; }

    public float Value() => m_random.Next(0, Steps + 1) / (float)Steps;

    public int Range(int min, int max) => max <= min ? min : m_random.Next(min, max);
}

/// <summary>
/// Random numbers a test decides. <see cref="Value"/> returns the queued floats in order, then
/// falls back to a <see cref="SeededRandom"/> with the seed given; <see cref="Range"/> does the
/// same with its own queue of integers. A queued value is returned as it is, even outside [0, 1]
/// or [min, max): the test owns it. An empty range (max ≤ min) returns min and takes nothing from
/// the queue or the fallback. Thread-safe.
/// </summary>
public sealed class ScriptedRandom : IRandom
{
    readonly Queue<float> m_values = new();
    readonly Queue<int> m_ranges = new();
    readonly SeededRandom m_fallback;

    public ScriptedRandom(int seed = 12345) => m_fallback = new SeededRandom(seed);

    public int Seed => m_fallback.Seed;

    /// <summary>Floats still queued for <see cref="Value"/>.</summary>
    public int QueuedValues
    {
        get
        {
            lock (m_values) return m_values.Count;
        }
    }

    /// <summary>Integers still queued for <see cref="Range"/>.</summary>
    public int QueuedRanges
    {
        get
        {
            lock (m_values) return m_ranges.Count;
        }
    }

    public ScriptedRandom QueueValues(params float[] values)
    {
        lock (m_values)
            foreach (var v in values) m_values.Enqueue(v);
        return this;
    }

    public ScriptedRandom QueueRanges(params int[] values)
    {
        lock (m_values)
            foreach (var v in values) m_ranges.Enqueue(v);
        return this;
    }

    public float Value()
    {
        lock (m_values) return m_values.TryDequeue(out var v) ? v : m_fallback.Value();
    }

    public int Range(int min, int max)
    {
        if (max <= min) return min;
        lock (m_values) return m_ranges.TryDequeue(out var v) ? v : m_fallback.Range(min, max);
    }
}
