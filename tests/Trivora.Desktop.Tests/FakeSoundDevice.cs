using Trivora.Desktop.Audio;

namespace Trivora.Desktop.Tests;

/// <summary>
/// A sound device that plays nothing and keeps count: the sounds and streams loaded and not yet
/// unloaded, and the native bytes the live streams read (each region once).
/// </summary>
sealed unsafe class FakeSoundDevice(bool opens = true) : ISoundDevice
{
    sealed record Stream(nint Data, int Length)
    {
        public bool Playing, Loop;
        public float Volume;
    }

    readonly Dictionary<int, bool> m_sounds = new();   // handle → is an alias
    readonly Dictionary<int, Stream> m_streams = new();
    int m_next;

    public bool IsOpen { get; private set; }
    public int LiveSounds => m_sounds.Count;
    public int LiveStreams => m_streams.Count;
    public long StreamBytes => m_streams.Values.DistinctBy(s => s.Data).Sum(s => (long)s.Length);
    /// <summary>Sounds and streams still loaded when the device was closed; -1 until then.</summary>
    public int LeftAtClose { get; private set; } = -1;

    public bool Open() => IsOpen = opens;

    public void Close()
    {
        LeftAtClose = m_streams.Count + m_sounds.Count;
        IsOpen = false;
    }

    public int LoadSound(ReadOnlySpan<short> pcm) => Add(m_sounds, false);

    public int LoadSoundAlias(int sound)
    {
        Live(m_sounds, sound);
        return Add(m_sounds, true);
    }

    public void UnloadSound(int sound) => Assert.True(m_sounds.Remove(sound), "unloaded twice or never loaded");
    public void PlaySound(int sound) => Live(m_sounds, sound);
    public void StopSound(int sound) => Live(m_sounds, sound);
    public void SetSoundVolume(int sound, float volume) => Live(m_sounds, sound);

    // Effects are heard at once and over: none is still sounding when asked.
    public bool IsSoundPlaying(int sound)
    {
        Live(m_sounds, sound);
        return false;
    }

    public int LoadStream(byte* wav, int length)
    {
        Assert.True(wav is not null && length > 44, "a stream of no WAV file");
        return Add(m_streams, new Stream((nint)wav, length));
    }

    public void UnloadStream(int stream) => Assert.True(m_streams.Remove(stream), "unloaded twice or never loaded");
    public void PlayStream(int stream, bool loop) => (At(stream).Playing, At(stream).Loop) = (true, loop);
    public void StopStream(int stream) => At(stream).Playing = false;
    public void SetStreamVolume(int stream, float volume) => At(stream).Volume = volume;
    public bool IsStreamPlaying(int stream) => At(stream).Playing;
    public void UpdateStream(int stream) => _ = At(stream);

    /// <summary>The live streams as (playing, looping, volume).</summary>
    public IEnumerable<(bool Playing, bool Loop, float Volume)> Streams => m_streams.Values.Select(s => (s.Playing, s.Loop, s.Volume));

    Stream At(int stream) => m_streams.TryGetValue(stream, out var s) ? s : throw new InvalidOperationException($"stream {stream} is not loaded");

    static void Live<T>(Dictionary<int, T> table, int handle)
    {
        if (!table.ContainsKey(handle)) throw new InvalidOperationException($"sound {handle} is not loaded");
    }

    int Add<T>(Dictionary<int, T> table, T value)
    {
        Assert.True(IsOpen, "used while closed");
        table.Add(++m_next, value);
        return m_next;
    }
}
