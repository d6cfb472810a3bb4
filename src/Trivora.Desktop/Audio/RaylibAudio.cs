using System.Runtime.InteropServices;
using Trivora.Platform;

namespace Trivora.Desktop.Audio;

/// <summary>
/// The game's audio over a sound device: one mixer whose "sfxVolume" and "bgmVolume" decibels
/// scale an effects group and a music group, every effect and music loop synthesised at start-up,
/// and voices that play through their group. A voice holds device resources (a music stream) only
/// until it is disposed, which its screen does as it unloads, so a long session holds no more than
/// the screen on show needs. Without a sound device everything still works and keeps its state,
/// silently, after one warning.
/// </summary>
public sealed class RaylibAudio : IAudio, IDisposable
{
    public const string SfxParameter = "sfxVolume";
    public const string BgmParameter = "bgmVolume";

    readonly Dictionary<string, SynthClip> m_clips = new(StringComparer.Ordinal);
    readonly List<RaylibVoice> m_voices = new();
    readonly Mixer m_mixer;
    bool m_disposed;

    /// <summary>The game's audio on the window library's sound device.</summary>
    public RaylibAudio(ILog log, Task<Dictionary<string, float[]>>? rendered = null) : this(log, new RaylibSoundDevice(), rendered) { }

    /// <param name="device">The device to play on; null for none (silent).</param>
    /// <param name="rendered">The clips' samples rendered ahead (<see cref="RenderInBackground"/>); null renders them here.</param>
    public RaylibAudio(ILog log, ISoundDevice? device, Task<Dictionary<string, float[]>>? rendered = null)
    {
        m_mixer = new Mixer(this);
        if (device is not null && device.Open()) Device = device;
        else log.Write(LogLevel.Warning, "No audio device; the game plays silently.");
        var samples = rendered?.GetAwaiter().GetResult() ?? Render();
        foreach (var name in Synth.EffectNames) m_clips[name] = new SynthClip(name, samples[name], music: false, Device);
        foreach (var name in Synth.MusicNames) m_clips[name] = new SynthClip(name, samples[name], music: true, Device);
    }

    /// <summary>
    /// Renders every clip's samples on a worker thread, so that the synthesis (a good part of a
    /// second of CPU for the music) runs while the window opens instead of before the first frame.
    /// </summary>
    public static Task<Dictionary<string, float[]>> RenderInBackground() => Task.Run(Render);

    static Dictionary<string, float[]> Render()
    {
        var samples = new Dictionary<string, float[]>(StringComparer.Ordinal);
        foreach (var name in Synth.EffectNames) samples[name] = Synth.Effect(name);
        foreach (var name in Synth.MusicNames) samples[name] = Synth.Music(name);
        return samples;
    }

    /// <summary>The opened device; null when the game plays silently.</summary>
    internal ISoundDevice? Device { get; }

    public bool DeviceReady => Device is not null;

    /// <summary>Voices made and not yet disposed: those the frame walks.</summary>
    public int LiveVoices => m_voices.Count;

    internal float GroupGain(AudioGroup group) => m_mixer.Gain(group);

    public IAudioMixer? LoadMixer(string name) => m_mixer;

    public IAudioClip? LoadClip(string name) => m_clips.GetValueOrDefault(name);

    public IAudioVoice CreateVoice(AudioGroup group)
    {
        ObjectDisposedException.ThrowIf(m_disposed, this);
        var voice = new RaylibVoice(this, group);
        m_voices.Add(voice);
        return voice;
    }

    internal void Forget(RaylibVoice voice) => m_voices.Remove(voice);

    /// <summary>Once per frame: feeds the music streams and applies volume changes.</summary>
    public void Update()
    {
        for (int i = 0; i < m_voices.Count; i++) m_voices[i].Update();
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        // Streams read their clip's bytes, so the voices go before the clips.
        for (int i = m_voices.Count - 1; i >= 0; i--) m_voices[i].Dispose();
        foreach (var c in m_clips.Values) c.Release();
        Device?.Close();
    }

    sealed class Mixer(RaylibAudio audio) : IAudioMixer
    {
        float m_sfx, m_bgm;

        public float Gain(AudioGroup g) => Synth.DecibelsToGain(g == AudioGroup.Music ? m_bgm : m_sfx);

        public bool SetFloat(string parameter, float decibels)
        {
            if (parameter == SfxParameter) m_sfx = decibels;
            else if (parameter == BgmParameter) m_bgm = decibels;
            else return false;
            audio.Update();
            return true;
        }

        public bool GetFloat(string parameter, out float decibels)
        {
            decibels = parameter == SfxParameter ? m_sfx : parameter == BgmParameter ? m_bgm : 0f;
            return parameter is SfxParameter or BgmParameter;
        }
    }
}

/// <summary>
/// A synthesised clip. On a device, an effect holds a sound with a few aliases so one-shots
/// overlap; a music loop holds its WAV file in native memory, once, which every stream of it reads.
/// </summary>
public sealed unsafe class SynthClip : IAudioClip
{
    const int OverlapCount = 4;

    readonly ISoundDevice? m_device;
    readonly int[] m_sounds = [];
    int m_next;

    internal SynthClip(string name, float[] samples, bool music, ISoundDevice? device)
    {
        Name = name;
        Length = samples.Length / (float)Synth.SampleRate;
        IsMusic = music;
        m_device = device;
        if (device is null) return;
        if (music)
        {
            var wav = Synth.ToWav(samples);
            Wav = (byte*)NativeMemory.Alloc((nuint)wav.Length);
            WavLength = wav.Length;
            wav.CopyTo(new Span<byte>(Wav, wav.Length));
            return;
        }
        m_sounds = new int[OverlapCount];
        m_sounds[0] = device.LoadSound(Synth.ToPcm16(samples));
        for (int i = 1; i < m_sounds.Length; i++) m_sounds[i] = device.LoadSoundAlias(m_sounds[0]);
    }

    public string Name { get; }
    public float Length { get; }
    public bool IsMusic { get; }
    /// <summary>The music's WAV file, fixed in native memory until the audio goes; null for effects and without a device.</summary>
    internal byte* Wav { get; private set; }
    internal int WavLength { get; }
    internal bool HasSound => m_sounds.Length > 0;

    /// <summary>The next of the clip's sounds, so one started while another plays sounds over it.</summary>
    internal int NextSound()
    {
        var s = m_sounds[m_next];
        m_next = (m_next + 1) % m_sounds.Length;
        return s;
    }

    internal void Release()
    {
        if (m_device is null) return;
        for (int i = m_sounds.Length - 1; i >= 0; i--) m_device.UnloadSound(m_sounds[i]);
        if (Wav is not null) NativeMemory.Free(Wav);
        Wav = null;
    }
}

/// <summary>One audio source. Looping or music clips stream (seamless loops); effects play as sounds.</summary>
public sealed class RaylibVoice : IAudioVoice
{
    readonly RaylibAudio m_audio;
    readonly AudioGroup m_group;
    int m_stream;
    SynthClip? m_streamed;
    int m_playing;
    bool m_logicalPlaying;
    bool m_disposed;
    float m_appliedGain = -1;

    internal RaylibVoice(RaylibAudio audio, AudioGroup group)
    {
        m_audio = audio;
        m_group = group;
    }

    public IAudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }

    ISoundDevice? Device => m_audio.Device;

    public bool IsPlaying
    {
        get
        {
            if (!m_logicalPlaying) return false;
            if (Device is not { } device || Loop) return true;
            if (m_streamed is not null) return device.IsStreamPlaying(m_stream);
            return m_playing != 0 && device.IsSoundPlaying(m_playing);
        }
    }

    float Gain => Math.Clamp(Volume, 0f, 1f) * m_audio.GroupGain(m_group);

    public void Play()
    {
        Stop();
        if (m_disposed || Clip is not SynthClip clip) return;
        m_logicalPlaying = true;
        if (Device is not { } device) return;
        if (clip.IsMusic || Loop)
        {
            StartStream(device, clip);
            return;
        }
        if (!clip.HasSound) return;
        m_playing = clip.NextSound();
        device.SetSoundVolume(m_playing, Gain);
        device.PlaySound(m_playing);
    }

    public void Stop()
    {
        m_logicalPlaying = false;
        if (Device is not { } device) return;
        if (m_streamed is not null) device.StopStream(m_stream);
        if (m_playing != 0) device.StopSound(m_playing);
        m_playing = 0;
    }

    public void PlayOneShot(IAudioClip clip, float volumeScale = 1f)
    {
        if (m_disposed || Device is not { } device || clip is not SynthClip { HasSound: true } synth) return;
        var sound = synth.NextSound();
        device.SetSoundVolume(sound, Gain * Math.Clamp(volumeScale, 0f, 1f));
        device.PlaySound(sound);
    }

    unsafe void StartStream(ISoundDevice device, SynthClip clip)
    {
        if (!ReferenceEquals(m_streamed, clip))
        {
            ReleaseStream(device);
            if (clip.Wav is null) return;
            m_stream = device.LoadStream(clip.Wav, clip.WavLength);
            m_streamed = clip;
        }
        device.SetStreamVolume(m_stream, Gain);
        m_appliedGain = Gain;
        device.PlayStream(m_stream, Loop || clip.IsMusic);
    }

    internal void Update()
    {
        if (Device is not { } device) return;
        float gain = Gain;
        if (m_streamed is not null)
        {
            if (gain != m_appliedGain)
            {
                device.SetStreamVolume(m_stream, gain);
                m_appliedGain = gain;
            }
            if (m_logicalPlaying) device.UpdateStream(m_stream);
        }
        else if (m_playing != 0 && gain != m_appliedGain)
        {
            device.SetSoundVolume(m_playing, gain);
            m_appliedGain = gain;
        }
    }

    void ReleaseStream(ISoundDevice device)
    {
        if (m_streamed is null) return;
        device.UnloadStream(m_stream);
        m_stream = 0;
        m_streamed = null;
    }

    /// <summary>Stops, unloads the voice's stream and leaves the frame's mixing; the voice plays nothing after.</summary>
    public void Dispose()
    {
        if (m_disposed) return;
        Stop();
        m_disposed = true;
        if (Device is { } device) ReleaseStream(device);
        m_audio.Forget(this);
    }
}
