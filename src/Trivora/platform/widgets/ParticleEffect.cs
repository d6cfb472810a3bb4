using System.Numerics;

namespace Trivora.Platform;

/// <summary>Where new particles appear within the effect's rectangle.</summary>
public enum EmitShape { Point, Line, Rect }

/// <summary>How the backend draws the particles.</summary>
public enum ParticleStyle { Confetti, Sparkle, Circle }

/// <summary>One live particle, in design-canvas coordinates.</summary>
public struct Particle
{
    public Vector2 position;
    public Vector2 velocity;
    public Color color;
    public float size;
    public float age;
    public float lifetime;
    /// <summary>Degrees, for confetti.</summary>
    public float rotation;
    public float angularVelocity;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float normalizedAge => lifetime > 0 ? Math.Clamp(age / lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// A small decorative particle system: a burst when played, then a steady stream while emitting,
/// each particle flying from the effect's rectangle, falling with gravity and fading out. Live
/// particles sit in a fixed array of <see cref="maxParticles"/>, so frames do not allocate; its
/// random numbers are its own and never touch the game's. With the engine's reduced motion it
/// shows nothing.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    static int s_seeds;

    Particle[] m_particles = [];
    int m_count;
    float m_emitDebt;
    float m_emitTime;
    Random m_random;

    public int maxParticles = 256;
    /// <summary>Particles per second while emitting.</summary>
    public float emissionRate = 30f;
    /// <summary>Particles emitted at once by <see cref="Play"/>.</summary>
    public int burstCount = 20;
    /// <summary>Seconds a particle lives.</summary>
    public float lifetime = 1.2f;
    /// <summary>Design units per second at birth.</summary>
    public float startSpeed = 600f;
    /// <summary>Design units per second squared, downwards.</summary>
    public float gravity = 1200f;
    public List<Color> startColors = new() { Color.white };
    public float startSize = 16f;
    public EmitShape shape = EmitShape.Point;
    public ParticleStyle style = ParticleStyle.Confetti;
    /// <summary>Keep emitting until stopped; otherwise emission ends after <see cref="duration"/>.</summary>
    public bool loop;
    public float duration = 0.5f;
    /// <summary>Main direction of flight (y down); particles spread <see cref="spreadDegrees"/> around it.</summary>
    public Vector2 direction = new(0f, -1f);
    public float spreadDegrees = 360f;

    public ParticleEffect()
    {
        m_random = new Random(Interlocked.Increment(ref s_seeds));
    }

    /// <summary>Makes the effect's randomness repeatable.</summary>
    public void SetSeed(int seed) => m_random = new Random(seed);

    public bool isEmitting { get; private set; }
    public bool isPlaying => isEmitting || m_count > 0;
    public int particleCount => m_count;
    public ReadOnlySpan<Particle> particles => m_particles.AsSpan(0, m_count);

    /// <summary>Starts emitting with a burst; particles already alive go on.</summary>
    public void Play()
    {
        if (ReducedMotion) return;
        EnsureCapacity();
        isEmitting = true;
        m_emitTime = 0f;
        m_emitDebt = 0f;
        var area = transform.worldRect;
        for (int i = 0; i < burstCount; i++) Emit(area);
    }

    bool ReducedMotion => gameObject.engineOrNull?.ReducedMotion == true;

    /// <summary>Stops emitting; live particles finish their flight.</summary>
    public void Stop() => isEmitting = false;

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => m_count = 0;

    public override void Update(float dt)
    {
        if (ReducedMotion)
        {
            // Switched on mid-flight: whatever flies goes at once.
            isEmitting = false;
            m_count = 0;
            return;
        }
        if (dt <= 0f || !float.IsFinite(dt)) return;
        if (isEmitting) Emitting(dt);
        Simulate(dt);
    }

    void Emitting(float dt)
    {
        m_emitTime += dt;
        m_emitDebt += Math.Max(0f, emissionRate) * dt;
        // A long frame must not queue more than the array can hold.
        m_emitDebt = Math.Min(m_emitDebt, m_particles.Length);
        var area = transform.worldRect;
        while (m_emitDebt >= 1f)
        {
            Emit(area);
            m_emitDebt -= 1f;
        }
        if (!loop && m_emitTime >= duration) isEmitting = false;
    }

    void Simulate(float dt)
    {
        int i = 0;
        while (i < m_count)
        {
            ref var p = ref m_particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                m_particles[i] = m_particles[--m_count];
                continue;
            }
            p.velocity.Y += gravity * dt;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            i++;
        }
    }

    void EnsureCapacity()
    {
        int capacity = Math.Max(0, maxParticles);
        if (m_particles.Length == capacity) return;
        var next = new Particle[capacity];
        m_count = Math.Min(m_count, capacity);
        Array.Copy(m_particles, next, m_count);
        m_particles = next;
    }

    void Emit(Rect area)
    {
        if (m_count >= m_particles.Length) return;
        float u = (float)m_random.NextDouble(), v = (float)m_random.NextDouble();
        var position = shape switch
        {
            EmitShape.Line => new Vector2(area.x + u * area.width, area.center.Y),
            EmitShape.Rect => new Vector2(area.x + u * area.width, area.y + v * area.height),
            _ => area.center,
        };
        float baseAngle = MathF.Atan2(direction.Y, direction.X);
        float angle = baseAngle + ((float)m_random.NextDouble() - 0.5f) * spreadDegrees * MathF.PI / 180f;
        float speed = startSpeed * (0.5f + 0.5f * (float)m_random.NextDouble());
        var colour = startColors is { Count: > 0 } ? startColors[m_random.Next(startColors.Count)] : Color.white;
        m_particles[m_count++] = new Particle
        {
            position = position,
            velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
            color = colour,
            size = startSize * (0.7f + 0.6f * (float)m_random.NextDouble()),
            age = 0f,
            lifetime = Math.Max(0.01f, lifetime * (0.8f + 0.4f * (float)m_random.NextDouble())),
            rotation = (float)m_random.NextDouble() * 360f,
            angularVelocity = ((float)m_random.NextDouble() - 0.5f) * 720f,
        };
    }

    protected internal override void OnInstantiated(Component original)
    {
        m_particles = [];
        m_count = 0;
        isEmitting = false;
        startColors = new List<Color>(startColors);
        m_random = new Random(Interlocked.Increment(ref s_seeds));
    }
}
