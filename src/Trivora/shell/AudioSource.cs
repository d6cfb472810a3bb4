using Trivora.Platform;

namespace Trivora.Shell;

/// <summary>
/// A sound source on an object: one voice of the platform's audio in the effects or the music
/// group, with a clip, a volume and looping. The voice is made on first use, so the layout can set
/// the group after adding the component. It is disposed when the object goes (with its screen), so
/// the device lets go of its stream and stops mixing it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioGroup group = AudioGroup.Effects;
    public IAudioClip? clip;
    public bool loop;
    /// <summary>Starts the clip when its screen starts (music).</summary>
    public bool playOnStart;

    float m_volume = 1f;
    IAudioVoice? m_voice;

    IAudioVoice Voice => m_voice ??= CreateVoice();

    IAudioVoice CreateVoice()
    {
        var voice = engine.Services.Audio.CreateVoice(group);
        voice.Volume = m_volume;
        return voice;
    }

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float volume
    {
        get => m_volume;
        set
        {
            m_volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (m_voice is not null) m_voice.Volume = m_volume;
        }
    }

    public bool isPlaying => m_voice?.IsPlaying ?? false;

    public override void Start()
    {
        if (playOnStart) Play();
    }

    /// <summary>Plays <see cref="clip"/> from its beginning.</summary>
    public void Play()
    {
        // Gone with its screen: a late call must not make a voice that nothing would dispose.
        if (clip is null || destroyed) return;
        var voice = Voice;
        voice.Clip = clip;
        voice.Loop = loop;
        voice.Volume = m_volume;
        voice.Play();
    }

    public void Stop() => m_voice?.Stop();

    /// <summary>Plays a clip once over whatever this source already plays.</summary>
    public void PlayOneShot(IAudioClip clip, float volumeScale = 1f)
    {
        if (!destroyed) Voice.PlayOneShot(clip, volumeScale);
    }

    public override void OnDestroy()
    {
        m_voice?.Dispose();
        m_voice = null;
    }

    // A copy makes a voice of its own; sharing the original's would end the copy's sound with it.
    protected internal override void OnInstantiated(Component original) => m_voice = null;
}
