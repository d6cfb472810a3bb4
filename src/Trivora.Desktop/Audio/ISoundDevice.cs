namespace Trivora.Desktop.Audio;

/// <summary>
/// The sound device as the game's audio uses it: effects are loaded sounds (an alias shares its
/// sound's samples, so one clip can sound over itself), music is a stream decoding a WAV file that
/// stays in memory. Sounds and streams are named by handles, never 0. The window library's device
/// is the game's; tests put a counting fake in its place.
/// </summary>
public interface ISoundDevice
{
    /// <summary>Opens the device; false when the machine has none (the game then plays silently).</summary>
    bool Open();
    void Close();

    /// <summary>A sound of mono 16-bit samples at <see cref="Synth.SampleRate"/>; the samples are copied.</summary>
    int LoadSound(ReadOnlySpan<short> pcm);
    int LoadSoundAlias(int sound);
    /// <summary>Unloads a sound or an alias; a sound's aliases go first.</summary>
    void UnloadSound(int sound);
    void PlaySound(int sound);
    void StopSound(int sound);
    void SetSoundVolume(int sound, float volume);
    bool IsSoundPlaying(int sound);

    /// <summary>
    /// A stream of the WAV file at <paramref name="wav"/>. The stream reads those bytes while it
    /// lives, so they must neither move nor be freed before <see cref="UnloadStream"/>.
    /// </summary>
    unsafe int LoadStream(byte* wav, int length);
    void UnloadStream(int stream);
    void PlayStream(int stream, bool loop);
    void StopStream(int stream);
    void SetStreamVolume(int stream, float volume);
    bool IsStreamPlaying(int stream);
    /// <summary>Feeds the stream's buffers; once a frame while it plays.</summary>
    void UpdateStream(int stream);
}
