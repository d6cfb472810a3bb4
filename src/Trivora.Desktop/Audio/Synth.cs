namespace Trivora.Desktop.Audio;

public enum Waveform { Sine, Triangle, Square, Noise }

/// <summary>One note: when it starts, how long it sounds, its pitch (glide to <see cref="ToHz"/>), voice and loudness.</summary>
public readonly record struct Note(float Start, float Length, float Hz, Waveform Wave = Waveform.Sine, float Gain = 1f, float ToHz = 0f,
    float Attack = 0.005f, float Release = 0.08f);

/// <summary>
/// The game's sounds, made from notes at start-up: sine and triangle tones with short attack and
/// release envelopes and a touch of a second harmonic. Effects are normalised below full scale;
/// music loops wrap their tails around to the start, so a loop joins itself without a click.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;
    public const float Peak = 0.8f;

    /// <summary>The sound names the game plays by name.</summary>
    public static readonly string[] EffectNames =
    [
        "ButtonClick", "Correct", "Wrong", "CorrectConfirm", "SlotPickup", "SlotDrop",
        "BonusStart", "BonusEnd", "FeverStart", "ChallengeAlert", "ChallengeWin", "ChallengeLoss",
    ];

    /// <summary>The three music loops: sign-in, topic selection and the game.</summary>
    public static readonly string[] MusicNames = ["MusicSignIn", "MusicTopics", "MusicGame"];

    static float N(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    public static Note[] EffectNotes(string name) => name switch
    {
        "ButtonClick" => [new(0, 0.045f, N(15), Waveform.Triangle, 1f, N(10), 0.002f, 0.03f)],
        "Correct" => [new(0, 0.09f, N(7), Waveform.Triangle), new(0.07f, 0.2f, N(14), Waveform.Triangle, 1f, 0, 0.005f, 0.15f), new(0.07f, 0.2f, N(19), Waveform.Sine, 0.4f, 0, 0.005f, 0.15f)],
        "Wrong" => [new(0, 0.16f, N(-5), Waveform.Square, 0.35f, N(-9)), new(0.12f, 0.22f, N(-10), Waveform.Square, 0.35f, N(-14), 0.005f, 0.15f)],
        "CorrectConfirm" => [new(0, 0.08f, N(7), Waveform.Triangle), new(0.07f, 0.08f, N(11), Waveform.Triangle), new(0.14f, 0.08f, N(14), Waveform.Triangle), new(0.21f, 0.3f, N(19), Waveform.Sine, 1f, 0, 0.005f, 0.25f)],
        "SlotPickup" => [new(0, 0.07f, N(2), Waveform.Sine, 1f, N(12), 0.003f, 0.04f)],
        "SlotDrop" => [new(0, 0.09f, N(10), Waveform.Sine, 1f, N(-2), 0.002f, 0.06f), new(0, 0.03f, 0, Waveform.Noise, 0.15f, 0, 0.001f, 0.02f)],
        "BonusStart" => [new(0, 0.1f, N(0), Waveform.Triangle), new(0.09f, 0.1f, N(4), Waveform.Triangle), new(0.18f, 0.1f, N(7), Waveform.Triangle), new(0.27f, 0.1f, N(12), Waveform.Triangle), new(0.36f, 0.35f, N(16), Waveform.Sine, 1f, 0, 0.005f, 0.3f)],
        "BonusEnd" => [new(0, 0.12f, N(12), Waveform.Triangle), new(0.1f, 0.12f, N(7), Waveform.Triangle), new(0.2f, 0.35f, N(0), Waveform.Triangle, 1f, 0, 0.005f, 0.3f)],
        "FeverStart" => [new(0, 0.5f, N(0), Waveform.Square, 0.25f, N(24), 0.01f, 0.1f), new(0.45f, 0.12f, N(19), Waveform.Triangle), new(0.55f, 0.12f, N(24), Waveform.Triangle), new(0.65f, 0.4f, N(28), Waveform.Sine, 1f, 0, 0.005f, 0.35f)],
        "ChallengeAlert" => [new(0, 0.12f, N(16), Waveform.Sine), new(0.16f, 0.12f, N(16), Waveform.Sine), new(0.32f, 0.3f, N(21), Waveform.Sine, 1f, 0, 0.005f, 0.25f)],
        "ChallengeWin" => [new(0, 0.12f, N(0), Waveform.Triangle), new(0.12f, 0.12f, N(4), Waveform.Triangle), new(0.24f, 0.12f, N(7), Waveform.Triangle), new(0.36f, 0.5f, N(12), Waveform.Triangle, 1f, 0, 0.005f, 0.4f), new(0.36f, 0.5f, N(16), Waveform.Sine, 0.5f, 0, 0.005f, 0.4f)],
        "ChallengeLoss" => [new(0, 0.2f, N(7), Waveform.Triangle), new(0.2f, 0.2f, N(3), Waveform.Triangle), new(0.4f, 0.55f, N(0), Waveform.Triangle, 1f, N(-1), 0.005f, 0.45f)],
        _ => throw new ArgumentException($"No sound named '{name}'.", nameof(name)),
    };

    /// <summary>Renders notes into mono samples, normalised to <see cref="Peak"/>.</summary>
    public static float[] Render(IReadOnlyList<Note> notes, float? length = null, bool wrap = false, int seed = 1)
    {
        float end = 0;
        foreach (var n in notes) end = MathF.Max(end, n.Start + n.Length + n.Release);
        int count = (int)MathF.Ceiling((length ?? end + 0.01f) * SampleRate);
        var samples = new float[count];
        var noise = new Random(seed);
        foreach (var n in notes)
        {
            int first = (int)(n.Start * SampleRate);
            int total = (int)((n.Length + n.Release) * SampleRate);
            double phase = 0;
            for (int i = 0; i < total; i++)
            {
                float t = i / (float)SampleRate;
                float env = t < n.Attack ? t / n.Attack
                    : t < n.Length ? 1f - 0.25f * (t - n.Attack) / MathF.Max(n.Length - n.Attack, 1e-4f)
                    : 0.75f * (1f - (t - n.Length) / n.Release);
                env = MathF.Max(0, env);
                float hz = n.ToHz > 0 ? n.Hz + (n.ToHz - n.Hz) * MathF.Min(1f, t / MathF.Max(n.Length, 1e-4f)) : n.Hz;
                phase += hz / SampleRate;
                phase -= Math.Floor(phase);
                float x = (float)phase;
                float v = n.Wave switch
                {
                    Waveform.Sine => MathF.Sin(MathF.Tau * x) + 0.18f * MathF.Sin(2 * MathF.Tau * x),
                    Waveform.Triangle => 4f * MathF.Abs(x - 0.5f) - 1f,
                    Waveform.Square => x < 0.5f ? 0.6f : -0.6f,
                    _ => noise.NextSingle() * 2f - 1f,
                };
                int at = first + i;
                if (wrap) at %= count;
                else if (at >= count) break;
                samples[at] += v * env * n.Gain;
            }
        }
        Normalise(samples, Peak);
        return samples;
    }

    public static float[] Effect(string name) => Render(EffectNotes(name));

    /// <summary>A music loop: a chord progression with a bass line and a soft arpeggio, a whole number of bars.</summary>
    public static float[] Music(string name)
    {
        var (bpm, chords, arpeggio) = name switch
        {
            "MusicSignIn" => (92f, new[] { 0, 9, 5, 7 }, new[] { 0, 4, 7, 12, 7, 4, 0, 4 }),
            "MusicTopics" => (104f, new[] { 0, 5, 9, 7 }, new[] { 0, 7, 12, 16, 12, 7, 4, 7 }),
            "MusicGame" => (124f, new[] { 9, 5, 0, 7 }, new[] { 0, 12, 7, 12, 4, 12, 7, 12 }),
            _ => throw new ArgumentException($"No music named '{name}'.", nameof(name)),
        };
        float beat = 60f / bpm;
        float bar = beat * 4;
        var notes = new List<Note>();
        for (int c = 0; c < chords.Length; c++)
        {
            int root = chords[c] - 12;
            bool minor = chords[c] is 9 or 4 or 2;
            int third = minor ? 3 : 4;
            float t0 = c * bar;
            notes.Add(new(t0, bar * 0.95f, N(root - 12), Waveform.Triangle, 0.55f, 0, 0.02f, 0.2f));
            foreach (int step in new[] { 0, third, 7 })
                notes.Add(new(t0, bar * 0.9f, N(root + step), Waveform.Sine, 0.16f, 0, 0.15f, 0.4f));
            for (int i = 0; i < 8; i++)
            {
                int s = arpeggio[i] == 4 || arpeggio[i] == 16 ? arpeggio[i] - 4 + third : arpeggio[i];
                notes.Add(new(t0 + i * beat / 2, beat * 0.35f, N(root + 12 + s), Waveform.Triangle, 0.22f, 0, 0.005f, 0.18f));
            }
            if (name == "MusicGame")
                for (int i = 0; i < 4; i++) notes.Add(new(t0 + i * beat, 0.03f, 0, Waveform.Noise, 0.08f, 0, 0.001f, 0.04f));
        }
        return Render(notes, chords.Length * bar, wrap: true);
    }

    static void Normalise(float[] samples, float peak)
    {
        float max = 0;
        foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0) return;
        float k = peak / max;
        for (int i = 0; i < samples.Length; i++) samples[i] *= k;
    }

    /// <summary>Signed 16-bit samples of a float signal.</summary>
    public static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)Math.Clamp((int)MathF.Round(samples[i] * 32767f), short.MinValue, short.MaxValue);
        return pcm;
    }

    /// <summary>A mono 16-bit WAV file of the samples (music streams read one from memory).</summary>
    public static byte[] ToWav(float[] samples)
    {
        var pcm = ToPcm16(samples);
        using var ms = new MemoryStream(44 + pcm.Length * 2);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + pcm.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(pcm.Length * 2);
        foreach (var s in pcm) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Decibels to a linear gain (-80 dB and below is silence).</summary>
    public static float DecibelsToGain(float db) => db <= -80f || float.IsNaN(db) ? 0f : MathF.Min(1f, MathF.Pow(10f, db / 20f));
}
