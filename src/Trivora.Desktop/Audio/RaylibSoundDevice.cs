using Raylib_cs;

namespace Trivora.Desktop.Audio;

/// <summary>The window library's sound device. Its sounds and streams sit in tables whose freed slots are reused.</summary>
public sealed class RaylibSoundDevice : ISoundDevice
{
    readonly HandleTable<(Sound Sound, bool Alias)> m_sounds = new();
    readonly HandleTable<Music> m_streams = new();

    public bool Open()
    {
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady();
    }

    public void Close() => Raylib.CloseAudioDevice();

    public unsafe int LoadSound(ReadOnlySpan<short> pcm)
    {
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = Synth.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            return m_sounds.Add((Raylib.LoadSoundFromWave(wave), false));
        }
    }

    public int LoadSoundAlias(int sound) => m_sounds.Add((Raylib.LoadSoundAlias(m_sounds[sound].Sound), true));

    public void UnloadSound(int sound)
    {
        var (s, alias) = m_sounds[sound];
        if (alias) Raylib.UnloadSoundAlias(s);
        else Raylib.UnloadSound(s);
        m_sounds.Remove(sound);
    }

    public void PlaySound(int sound) => Raylib.PlaySound(m_sounds[sound].Sound);
    public void StopSound(int sound) => Raylib.StopSound(m_sounds[sound].Sound);
    public void SetSoundVolume(int sound, float volume) => Raylib.SetSoundVolume(m_sounds[sound].Sound, volume);
    public bool IsSoundPlaying(int sound) => Raylib.IsSoundPlaying(m_sounds[sound].Sound);

    public unsafe int LoadStream(byte* wav, int length)
    {
        sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        return m_streams.Add(Raylib.LoadMusicStreamFromMemory(type, wav, length));
    }

    public void UnloadStream(int stream)
    {
        Raylib.UnloadMusicStream(m_streams[stream]);
        m_streams.Remove(stream);
    }

    public void PlayStream(int stream, bool loop)
    {
        m_streams[stream].Looping = loop;
        Raylib.PlayMusicStream(m_streams[stream]);
    }

    public void StopStream(int stream) => Raylib.StopMusicStream(m_streams[stream]);
    public void SetStreamVolume(int stream, float volume) => Raylib.SetMusicVolume(m_streams[stream], volume);
    public bool IsStreamPlaying(int stream) => Raylib.IsMusicStreamPlaying(m_streams[stream]);
    public void UpdateStream(int stream) => Raylib.UpdateMusicStream(m_streams[stream]);
}

/// <summary>Values named by handles from 1; a removed value's slot is the next one given out.</summary>
sealed class HandleTable<T>
{
    T[] m_items = new T[16];
    readonly Stack<int> m_free = new();
    int m_count;

    public ref T this[int handle] => ref m_items[handle - 1];

    public int Add(T item)
    {
        int handle;
        if (!m_free.TryPop(out handle))
        {
            if (m_count == m_items.Length) Array.Resize(ref m_items, m_count * 2);
            handle = ++m_count;
        }
        m_items[handle - 1] = item;
        return handle;
    }

    public void Remove(int handle)
    {
        m_items[handle - 1] = default!;
        m_free.Push(handle);
    }
}
