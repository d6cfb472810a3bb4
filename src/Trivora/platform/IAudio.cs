namespace Trivora.Platform;

/// <summary>The two mixer groups every sound plays through.</summary>
public enum AudioGroup { Effects, Music }

/// <summary>A mixer with exposed decibel parameters ("sfxVolume", "bgmVolume").</summary>
public interface IAudioMixer
{
    bool SetFloat(string parameter, float decibels);
    bool GetFloat(string parameter, out float decibels);
}

/// <summary>A sound clip by name; the desktop synthesises them at start-up.</summary>
public interface IAudioClip
{
    string Name { get; }
    float Length { get; }
}

/// <summary>
/// One playing voice: a clip, a volume from 0 to 1, looping or not. Disposing it stops it and gives
/// back what it holds on the device (a music stream, its place in the per-frame mixing); a disposed
/// voice plays nothing. Its owner disposes it when it goes, usually with its screen.
/// </summary>
public interface IAudioVoice : IDisposable
{
    IAudioClip? Clip { get; set; }
    float Volume { get; set; }
    bool Loop { get; set; }
    bool IsPlaying { get; }
    void Play();
    void Stop();
    void PlayOneShot(IAudioClip clip, float volumeScale = 1f);
}

public interface IAudio
{
    /// <summary>The mixer asset of that name, or null when the build has none.</summary>
    IAudioMixer? LoadMixer(string name);
    /// <summary>The clip of that name, or null when there is no such sound.</summary>
    IAudioClip? LoadClip(string name);
    IAudioVoice CreateVoice(AudioGroup group);
}
