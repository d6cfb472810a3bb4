using System.Runtime.InteropServices;
using Raylib_cs;
using Trivora.Platform;

namespace Trivora.Desktop.Audio;

/// <summary>
/// The game's audio over the window library's sound device: one mixer whose "sfxVolume" and
/// "bgmVolume" decibels scale an effects group and a music group, every effect and music loop
/// synthesised at start-up, and voices that play through their group. Without a sound device
/// everything still works and keeps its state, silently, after one warning.
/// </summary>
public sealed class RaylibAudio : IAudio, IDisposable
{
    public const string SfxParameter = "sfxVolume";
    public const string BgmParameter = "bgmVolume";

    readonly Dictionary<string, SynthClip> m_clips = new(StringComparer.Ordinal);
    readonly List<RaylibVoice> m_voices = new();
    readonly Mixer m_mixer;
    bool m_disposed;

    public RaylibAudio(ILog log, bool openDevice = true)
    {
        m_mixer = new Mixer(this);
        if (openDevice)
        {
            Raylib.InitAudioDevice();
            DeviceReady = Raylib.IsAudioDeviceReady();
        }
        if (!DeviceReady) log.Write(LogLevel.Warning, "No audio device; the game plays silently.");
        foreach (var name in Synth.EffectNames) m_clips[name] = new SynthClip(name, Synth.Effect(name), music: false, DeviceReady);
        foreach (var name in Synth.MusicNames) m_clips[name] = new SynthClip(name, Synth.Music(name), music: true, DeviceReady);
    }

    public bool DeviceReady { get; }

    internal float GroupGain(AudioGroup group) => m_mixer.Gain(group);

    public IAudioMixer? LoadMixer(string name) => m_mixer;

    public IAudioClip? LoadClip(string name) => m_clips.GetValueOrDefault(name);

    public IAudioVoice CreateVoice(AudioGroup group)
    {
        var voice = new RaylibVoice(this, group);
        m_voices.Add(voice);
        return voice;
    }

    /// <summary>Once per frame: feeds the music streams and applies volume changes.</summary>
    public void Update()
    {
        for (int i = 0; i < m_voices.Count; i++) m_voices[i].Update();
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        foreach (var v in m_voices) v.Release();
        foreach (var c in m_clips.Values) c.Release();
        if (DeviceReady) Raylib.CloseAudioDevice();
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

/// <summary>A synthesised clip; on a real device it holds a sound with a few aliases so one-shots overlap, or the samples for a music stream.</summary>
public sealed class SynthClip : IAudioClip
{
    readonly Sound[] m_sounds = [];
    int m_next;

    internal SynthClip(string name, float[] samples, bool music, bool device)
    {
        Name = name;
        Length = samples.Length / (float)Synth.SampleRate;
        IsMusic = music;
        if (!device) return;
        if (music)
        {
            Wav = Synth.ToWav(samples);
            return;
        }
        m_sounds = new Sound[OverlapCount];
        var pcm = Synth.ToPcm16(samples);
        unsafe
        {
            fixed (short* data = pcm)
            {
                var wave = new Raylib_cs.Wave { SampleCount = (uint)pcm.Length, SampleRate = Synth.SampleRate, SampleSize = 16, Channels = 1, Data = data };
                m_sounds[0] = Raylib.LoadSoundFromWave(wave);
            }
        }
        for (int i = 1; i < m_sounds.Length; i++) m_sounds[i] = Raylib.LoadSoundAlias(m_sounds[0]);
    }

    const int OverlapCount = 4;

    public string Name { get; }
    public float Length { get; }
    public bool IsMusic { get; }
    internal byte[]? Wav { get; }
    internal bool HasSound => m_sounds.Length > 0;

    /// <summary>The next of the clip's sounds, so one started while another plays sounds over it.</summary>
    internal Sound NextSound()
    {
        var s = m_sounds[m_next];
        m_next = (m_next + 1) % m_sounds.Length;
        return s;
    }

    internal Sound FirstSound => m_sounds[0];

    internal void Release()
    {
        for (int i = m_sounds.Length - 1; i >= 1; i--) Raylib.UnloadSoundAlias(m_sounds[i]);
        if (m_sounds.Length > 0) Raylib.UnloadSound(m_sounds[0]);
    }
}

/// <summary>One audio source. Looping or music clips stream (seamless loops); effects play as sounds.</summary>
public sealed class RaylibVoice : IAudioVoice
{
    readonly RaylibAudio m_audio;
    readonly AudioGroup m_group;
    Music m_music;
    nint m_musicData;
    SynthClip? m_streamed;
    Sound m_playing;
    bool m_playingSound;
    bool m_logicalPlaying;
    float m_appliedGain = -1;

    internal RaylibVoice(RaylibAudio audio, AudioGroup group)
    {
        m_audio = audio;
        m_group = group;
    }

    public IAudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }

    public bool IsPlaying
    {
        get
        {
            if (!m_logicalPlaying) return false;
            if (!m_audio.DeviceReady || Loop) return true;
            if (m_streamed is not null) return Raylib.IsMusicStreamPlaying(m_music);
            return m_playingSound && Raylib.IsSoundPlaying(m_playing);
        }
    }

    float Gain => Math.Clamp(Volume, 0f, 1f) * m_audio.GroupGain(m_group);

    public void Play()
    {
        Stop();
        if (Clip is not SynthClip clip) return;
        m_logicalPlaying = true;
        if (!m_audio.DeviceReady) return;
        if (clip.IsMusic || Loop)
        {
            StartStream(clip);
            return;
        }
        m_playing = clip.NextSound();
        m_playingSound = true;
        Raylib.SetSoundVolume(m_playing, Gain);
        Raylib.PlaySound(m_playing);
    }

    public void Stop()
    {
        m_logicalPlaying = false;
        if (!m_audio.DeviceReady) return;
        if (m_streamed is not null) Raylib.StopMusicStream(m_music);
        if (m_playingSound) Raylib.StopSound(m_playing);
        m_playingSound = false;
    }

    public void PlayOneShot(IAudioClip clip, float volumeScale = 1f)
    {
        if (!m_audio.DeviceReady || clip is not SynthClip { HasSound: true } synth) return;
        var sound = synth.NextSound();
        Raylib.SetSoundVolume(sound, Gain * Math.Clamp(volumeScale, 0f, 1f));
        Raylib.PlaySound(sound);
    }

    unsafe void StartStream(SynthClip clip)
    {
        if (!ReferenceEquals(m_streamed, clip))
        {
            ReleaseStream();
            var wav = clip.Wav ?? Synth.ToWav(new float[Synth.SampleRate / 10]);
            // The stream reads its file from memory for as long as it plays, so the bytes must not move.
            m_musicData = (nint)NativeMemory.Alloc((nuint)wav.Length);
            wav.CopyTo(new Span<byte>((void*)m_musicData, wav.Length));
            sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
            m_music = Raylib.LoadMusicStreamFromMemory(type, (byte*)m_musicData, wav.Length);
            m_streamed = clip;
        }
        m_music.Looping = Loop || clip.IsMusic;
        Raylib.SetMusicVolume(m_music, Gain);
        m_appliedGain = Gain;
        Raylib.PlayMusicStream(m_music);
    }

    internal void Update()
    {
        if (!m_audio.DeviceReady) return;
        float gain = Gain;
        if (m_streamed is not null)
        {
            if (gain != m_appliedGain)
            {
                Raylib.SetMusicVolume(m_music, gain);
                m_appliedGain = gain;
            }
            if (m_logicalPlaying) Raylib.UpdateMusicStream(m_music);
        }
        else if (m_playingSound && gain != m_appliedGain)
        {
            Raylib.SetSoundVolume(m_playing, gain);
            m_appliedGain = gain;
        }
    }

    void ReleaseStream()
    {
        if (m_streamed is null) return;
        Raylib.UnloadMusicStream(m_music);
        unsafe { NativeMemory.Free((void*)m_musicData); }
        m_musicData = 0;
        m_streamed = null;
    }

    internal void Release()
    {
        Stop();
        if (m_audio.DeviceReady) ReleaseStream();
    }
}
