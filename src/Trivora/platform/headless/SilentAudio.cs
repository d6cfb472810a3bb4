namespace Trivora.Platform;

/// <summary>What a silent voice was asked to play.</summary>
public readonly record struct PlayedSound(AudioGroup Group, string Clip, bool OneShot, float Volume);

/// <summary>
/// Audio that makes no sound but remembers everything: one mixer per name with the exposed
/// decibel parameters it was given, a clip for every name asked for, and voices that record what
/// they play (also gathered, in order, in <see cref="Played"/>). A voice plays until it is stopped
/// or disposed; there is no clock to end a clip.
/// </summary>
public sealed class SilentAudio : IAudio
{
    readonly Dictionary<string, SilentMixer> m_mixers = new(StringComparer.Ordinal);
    readonly Dictionary<string, SilentClip> m_clips = new(StringComparer.Ordinal);
    readonly List<SilentVoice> m_voices = new();
    readonly List<PlayedSound> m_played = new();

    /// <summary>Parameters every mixer exposes.</summary>
    public static readonly string[] ExposedParameters = ["sfxVolume", "bgmVolume"];

    public IAudioMixer? LoadMixer(string name)
    {
        lock (m_mixers)
        {
            if (!m_mixers.TryGetValue(name, out var mixer)) m_mixers.Add(name, mixer = new SilentMixer(name));
            return mixer;
        }
    }

    public IAudioClip? LoadClip(string name)
    {
        lock (m_clips)
        {
            if (!m_clips.TryGetValue(name, out var clip)) m_clips.Add(name, clip = new SilentClip(name, 1f));
            return clip;
        }
    }

    public IAudioVoice CreateVoice(AudioGroup group)
    {
        var voice = new SilentVoice(this, group);
        lock (m_voices) m_voices.Add(voice);
        return voice;
    }

    /// <summary>The mixer of that name, once loaded.</summary>
    public SilentMixer? Mixer(string name)
    {
        lock (m_mixers) return m_mixers.GetValueOrDefault(name);
    }

    /// <summary>Every voice made so far, disposed ones included.</summary>
    public IReadOnlyList<SilentVoice> Voices
    {
        get
        {
            lock (m_voices) return m_voices.ToArray();
        }
    }

    /// <summary>Voices made and not yet disposed.</summary>
    public int LiveVoices
    {
        get
        {
            lock (m_voices) return m_voices.Count(v => !v.Disposed);
        }
    }

    /// <summary>Every play and one-shot so far, across all voices, in order.</summary>
    public IReadOnlyList<PlayedSound> Played
    {
        get
        {
            lock (m_played) return m_played.ToArray();
        }
    }

    /// <summary>The clip names played so far, in order.</summary>
    public IReadOnlyList<string> PlayedClips
    {
        get
        {
            lock (m_played) return m_played.Select(p => p.Clip).ToArray();
        }
    }

    internal void Record(PlayedSound sound)
    {
        lock (m_played) m_played.Add(sound);
    }
}

public sealed class SilentMixer(string name) : IAudioMixer
{
    readonly Dictionary<string, float> m_values = new(StringComparer.Ordinal);

    public string Name { get; } = name;

    /// <summary>Sets an exposed parameter; false (and nothing stored) for any other name.</summary>
    public bool SetFloat(string parameter, float decibels)
    {
        if (Array.IndexOf(SilentAudio.ExposedParameters, parameter) < 0) return false;
        lock (m_values) m_values[parameter] = decibels;
        return true;
    }

    /// <summary>An exposed parameter's value (0 dB until set); false for any other name.</summary>
    public bool GetFloat(string parameter, out float decibels)
    {
        decibels = 0f;
        if (Array.IndexOf(SilentAudio.ExposedParameters, parameter) < 0) return false;
        lock (m_values) m_values.TryGetValue(parameter, out decibels);
        return true;
    }
}

public sealed record SilentClip(string Name, float Length) : IAudioClip;

public sealed class SilentVoice : IAudioVoice
{
    readonly SilentAudio m_audio;
    readonly List<PlayedSound> m_plays = new();

    internal SilentVoice(SilentAudio audio, AudioGroup group)
    {
        m_audio = audio;
        Group = group;
    }

    public AudioGroup Group { get; }
    public IAudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool IsPlaying { get; private set; }
    public bool Disposed { get; private set; }

    /// <summary>What this voice played, in order.</summary>
    public IReadOnlyList<PlayedSound> Plays
    {
        get
        {
            lock (m_plays) return m_plays.ToArray();
        }
    }

    public void Play()
    {
        if (Disposed || Clip is null) return;
        IsPlaying = true;
        Record(new PlayedSound(Group, Clip.Name, false, Volume));
    }

    public void Stop() => IsPlaying = false;

    public void PlayOneShot(IAudioClip clip, float volumeScale = 1f)
    {
        if (!Disposed) Record(new PlayedSound(Group, clip.Name, true, Volume * volumeScale));
    }

    public void Dispose()
    {
        IsPlaying = false;
        Disposed = true;
    }

    void Record(PlayedSound sound)
    {
        lock (m_plays) m_plays.Add(sound);
        m_audio.Record(sound);
    }
}
