using Trivora.Account;
using Trivora.Desktop.Audio;
using Trivora.Game;
using Trivora.Platform;
using Trivora.Topics;

namespace Trivora.Desktop.Tests;

public class AudioDeviceTests
{
    [Fact]
    public void TenRoundTripsThroughAGameHoldNoMoreVoicesOrStreamsThanTheFirst()
    {
        var device = new FakeSoundDevice();
        var audio = new RaylibAudio(new CapturingLog(), device);
        using (var host = TopicsAndGame(audio))
        {
            host.LoadScreen(Shell.Screens.TopicSelect);
            host.Step();
            RoundTrip(host);
            var first = (audio.LiveVoices, device.LiveStreams, device.StreamBytes);
            Assert.True(first.LiveStreams > 0 && first.StreamBytes > 0, "the topic screen's music streams");

            var trips = new List<(int, int, long)>();
            for (int i = 0; i < 10; i++)
            {
                RoundTrip(host);
                trips.Add((audio.LiveVoices, device.LiveStreams, device.StreamBytes));
            }
            Assert.Equal(Enumerable.Repeat(first, 10), trips);
        }
        audio.Dispose();
        Assert.Equal(0, audio.LiveVoices);
        Assert.Equal(0, device.LeftAtClose);
    }

    // The audio's share of every frame (music streamed, its volume followed) makes no garbage.
    [Fact]
    public void AFrameOfStreamingMusicAllocatesNothing()
    {
        var device = new FakeSoundDevice();
        using var audio = new RaylibAudio(new CapturingLog(), device);
        var music = audio.CreateVoice(AudioGroup.Music);
        music.Clip = audio.LoadClip(Synth.MusicNames[0])!;
        music.Loop = true;
        music.Play();
        var effect = audio.CreateVoice(AudioGroup.Effects);
        effect.Clip = audio.LoadClip(Synth.EffectNames[0])!;
        effect.Play();
        audio.Update();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) audio.Update();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void ADisposedVoiceGivesBackItsStreamAndLeavesTheFrameWhileItsClipPlaysOnElsewhere()
    {
        var device = new FakeSoundDevice();
        using var audio = new RaylibAudio(new CapturingLog(), device);
        var clip = audio.LoadClip(Synth.MusicNames[2])!;
        var voices = new[] { audio.CreateVoice(AudioGroup.Music), audio.CreateVoice(AudioGroup.Music) };
        foreach (var v in voices)
        {
            v.Clip = clip;
            v.Loop = true;
            v.Play();
        }
        // Both streams read the one copy of the clip's file.
        long file = device.StreamBytes;
        Assert.Equal((2, 2), (device.LiveStreams, audio.LiveVoices));
        Assert.InRange(file, 44 + (long)(clip.Length * Synth.SampleRate * 2) - 2, 44 + (long)(clip.Length * Synth.SampleRate * 2) + 2);

        voices[0].Dispose();
        voices[0].Dispose();
        voices[0].Play();
        audio.Update();
        Assert.False(voices[0].IsPlaying);
        Assert.Equal((1, 1, file), (device.LiveStreams, audio.LiveVoices, device.StreamBytes));
        Assert.Equal([(true, true, 1f)], device.Streams);
        Assert.True(voices[1].IsPlaying);
    }

    [Fact]
    public void WithoutADeviceVoicesKeepTheirStateSilentlyAndStillLeaveWhenDisposed()
    {
        var log = new CapturingLog();
        using var audio = new RaylibAudio(log, new FakeSoundDevice(opens: false));
        var voice = audio.CreateVoice(AudioGroup.Music);
        voice.Clip = audio.LoadClip(Synth.MusicNames[0]);
        voice.Play();
        Assert.True(voice.IsPlaying);
        voice.Dispose();
        Assert.Equal((false, 0), (voice.IsPlaying, audio.LiveVoices));
        Assert.Single(log.All, l => l.Level == LogLevel.Warning && l.Text.Contains("No audio device", StringComparison.Ordinal));
    }

    static HeadlessHost TopicsAndGame(RaylibAudio audio)
    {
        var http = new ScriptedHttp { Default = "None" };
        http.When(u => u.Contains("retrievelastupdatetime.php", StringComparison.Ordinal), "none");
        http.When(u => u.Contains("recordgame.php", StringComparison.Ordinal), "true");
        var host = new HeadlessHost(new HeadlessOptions
        {
            Audio = audio,
            Http = http,
            Settings = new GameSettings { ServerBaseUrl = "https://game.test/trivora/app/" },
            Setup = e =>
            {
                TopicSelectLayout.Register(e);
                MainGameLayout.Register(e);
            },
        });
        PlayerProfile.Instance!.playerID = "me@uni.test";
        return host;
    }

    /// <summary>From the topic screen into a game of the first topic, played until the clock runs out, and back through the end screen's Topics button.</summary>
    static void RoundTrip(HeadlessHost host)
    {
        Assert.True(host.Click("Canvas/TopicSelect/TopicList/Content/Topic0"));
        Assert.True(host.Click("Canvas/DifficultySelect/Card/Start"));
        Assert.True(host.RunUntil(() => host.Engine.ActiveScreen == Shell.Screens.MainGame, 5));
        var end = host.Find<TriviaController>("GameController").m_endButton!;
        // Nobody answers, so the clock runs out in a few hundred long frames.
        Assert.True(host.RunUntil(() => end.gameObject.activeInHierarchy, 2000, 0.25f));
        Assert.True(host.Click(end.gameObject.path));
        Assert.True(host.RunUntil(() => host.Engine.ActiveScreen == Shell.Screens.TopicSelect, 5));
        host.Step();
    }
}
