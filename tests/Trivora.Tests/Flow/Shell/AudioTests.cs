using Trivora.Game;
using Trivora.Platform;
using Trivora.Shell;
using Trivora.Tests.Flow.Topics;
using Trivora.Tests.GameScreen.Core;
using Trivora.Topics;

namespace Trivora.Tests.Flow.Shell;

public class AudioTests
{
    [Theory]
    // names listed on the player, names published in one frame, clips heard
    [InlineData("Correct,Wrong", "Correct", "Correct")]
    [InlineData("Correct,Wrong", "correct", "")]
    [InlineData("Correct,Wrong", "Missing", "")]
    [InlineData("Wrong,Wrong", "Wrong", "clip0")]
    [InlineData("Correct,Wrong", "Correct,Wrong,Correct", "Correct,Wrong,Correct")]
    public void EffectsPlayByExactNameOverEachOther(string listed, string published, string heard)
    {
        var names = listed.Split(',');
        using var host = ShellScreens.Host(("S", e =>
        {
            var sfx = AudioLayout.AddSfx(new GameObject("Canvas"));
            sfx.m_sfxNames = [.. names];
            // A duplicate name gets a clip of its own, so the one played tells which entry won.
            sfx.m_sfxLibrary = names.Select((n, i) => e.Services.Audio.LoadClip(names.Count(x => x == n) > 1 ? "clip" + i : n)).ToArray();
        }
        ));
        host.Show("S");

        foreach (var name in published.Split(',')) host.Engine.Bus.Broadcast("PlaySFX", name);
        host.Step();

        var played = host.Audio.Played;
        Assert.Equal(heard.Length == 0 ? [] : heard.Split(','), played.Select(p => p.Clip));
        Assert.All(played, p => Assert.True(p.OneShot && p.Group == AudioGroup.Effects && p.Volume == 1f));
    }

    [Fact]
    public void EveryNameTheGamePublishesHasAClipAndAButtonPublishesItsOwnName()
    {
        using var host = ShellScreens.Host(("S", e =>
        {
            var canvas = new GameObject("Canvas");
            AudioLayout.AddSfx(canvas);
            AudioLayout.ClickSound(Ui.Button(canvas, "Plain", new Rect(0, 0, 200, 100), "a", Theme.Gold, Theme.Ink));
            AudioLayout.ClickSound(Ui.Button(canvas, "Special", new Rect(0, 200, 200, 100), "b", Theme.Gold, Theme.Ink), "FeverStart");
        }
        ));
        host.Show("S");

        foreach (var name in AudioLayout.SoundNames) host.Engine.Bus.Broadcast("PlaySFX", name);
        host.Step();
        Assert.Equal(AudioLayout.SoundNames, host.Audio.PlayedClips);

        Assert.True(host.Click("Canvas/Plain"));
        Assert.True(host.Click("Canvas/Special"));
        Assert.Equal(["ButtonClick", "FeverStart"], host.Audio.PlayedClips.Skip(AudioLayout.SoundNames.Length));
    }

    [Theory]
    // steady frame time; per frame after the change: game volume, menu volume, game music still playing
    [InlineData(0.25f, "0.75,0.25,1 0.5,0.5,1 0.25,0.75,1 0,1,1 0,1,0 0,1,0")]
    [InlineData(1.5f, "0,1,1 0,1,0 0,1,0")]
    public void MusicCrossFadesAtASteadyFrameTime(float dt, string frames)
    {
        AudioChangeComponent change = null!;
        using var host = ShellScreens.Host(("S", e => change = AudioLayout.AddGameMusic(new GameObject("Canvas"))));
        host.Show("S");
        var game = change.gamebgmSource!;
        var menu = change.menubgmSource!;
        Assert.True(game.isPlaying);
        Assert.False(menu.isPlaying);

        host.Engine.Bus.Broadcast("AUDIOCHANGE");
        Assert.True(menu.isPlaying);
        Assert.Equal(0f, menu.volume);

        foreach (var frame in frames.Split(' '))
        {
            host.Step(dt);
            var v = frame.Split(',').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            Assert.Equal((v[0], v[1], v[2] == 1), (game.volume, menu.volume, game.isPlaying));
        }
        Assert.False(change.m_running);

        // The timer is spent: a second change restarts the menu music silent and switches on the next frame.
        host.Engine.Bus.Broadcast("AUDIOCHANGE");
        Assert.Equal(0f, menu.volume);
        Assert.Equal(2, host.Audio.Played.Count(p => p.Clip == AudioLayout.TopicMusicClip));
        host.Step(dt);
        Assert.Equal((1f, false), (menu.volume, change.m_running));
    }

    [Fact]
    public void SignInMusicCarriesIntoTheFirstTopicScreenAndEndsWhenItIsLeft()
    {
        using var host = ShellScreens.Host(
            ("Login", e => AudioLayout.AddLoginMusic(e)),
            ("TopicSelect", e => AudioLayout.AddTopicMusic(new GameObject("Canvas"))),
            ("Other", e => new GameObject("Canvas")));
        SilentVoice Voice(string clip) => host.Audio.Voices.Last(v => v.Clip?.Name == clip);

        host.Show("Login");
        host.Show("Login");
        Assert.Single(host.Audio.Voices, v => v.Clip?.Name == AudioLayout.LoginMusicClip);
        var login = Voice(AudioLayout.LoginMusicClip);
        Assert.True(login.IsPlaying && login.Loop && login.Group == AudioGroup.Music);

        host.Show("TopicSelect");
        Assert.True(login.IsPlaying);
        Assert.False(Voice(AudioLayout.TopicMusicClip).IsPlaying);

        host.Show("Other");
        Assert.Null(host.TryFind(AudioLayout.LoginMusicObjectName));
        Assert.False(login.IsPlaying);

        host.Show("TopicSelect");
        Assert.True(Voice(AudioLayout.TopicMusicClip).IsPlaying);
    }

    [Fact]
    public void GameScreenPlaysItsSoundsAndFadesIntoTheMenuMusicWhenTheClockRunsOut()
    {
        using var game = CoreGame.Start(CoreGame.Rows(1, 8, 1));
        var music = game.Host.Audio.Voices.Where(v => v.Group == AudioGroup.Music).ToArray();
        Assert.Equal([(AudioLayout.GameMusicClip, true)], music.Where(v => v.Clip is not null).Select(v => (v.Clip!.Name, v.IsPlaying)));

        game.Answer(1);
        Assert.Contains(new PlayedSound(AudioGroup.Effects, "Correct", true, 1f), game.Host.Audio.Played);

        game.C.m_TriviaTimer = 0.01f;
        game.Host.Step(0.1f);
        Assert.True(game.C.m_gameEnded);
        Assert.True(game.Host.RunUntil(() => !music[0].IsPlaying, 20, 0.25f));
        var menu = game.Host.Audio.Voices.Single(v => v.Clip?.Name == AudioLayout.TopicMusicClip);
        Assert.Equal((true, 1f), (menu.IsPlaying, menu.Volume));
    }

    [Fact]
    public void EveryRoundTripThroughAGameGivesBackTheVoicesOfTheScreensItLeft()
    {
        using var t = new TopicScreen();
        t.Host.Http.When(TopicScreen.Endpoint("recordgame.php"), "true");
        t.Open();
        int onTopics = t.Host.Audio.LiveVoices;
        var left = t.Host.Find<AudioSource>(t.S.gameObject.path + "/" + AudioLayout.TopicMusicObjectName);
        var counts = new List<int>();
        for (int trip = 0; trip < 10; trip++)
        {
            PlayOneGameAndGoBack(t);
            counts.Add(t.Host.Audio.LiveVoices);
        }
        // A late call on a source of a screen left behind makes no voice.
        left.Play();
        left.PlayOneShot(t.Host.Services.Audio.LoadClip("Correct")!);

        Assert.Equal(Enumerable.Repeat(onTopics, 10), counts);
        Assert.Equal(onTopics, t.Host.Audio.LiveVoices);
        // The screens left behind hold no voice that still sounds.
        Assert.All(t.Host.Audio.Voices.Where(v => v.Disposed), v => Assert.False(v.IsPlaying));
        var music = t.Host.Audio.Voices.Where(v => !v.Disposed && v.Group == AudioGroup.Music && v.IsPlaying);
        Assert.Equal([AudioLayout.TopicMusicClip], music.Select(v => v.Clip!.Name));
    }

    /// <summary>Topics → game (the clock run out) → end screen → its Topics button, back on the topic screen.</summary>
    static void PlayOneGameAndGoBack(TopicScreen t)
    {
        Assert.True(t.Host.Click("Canvas/TopicSelect/TopicList/Content/Topic0"));
        Assert.True(t.Host.Click("Canvas/DifficultySelect/Card/Start"));
        Assert.True(t.Host.RunUntil(() => t.Host.Engine.ActiveScreen == Screens.MainGame, 5));
        var game = t.Host.Find<TriviaController>("GameController");
        t.Host.Step();
        game.m_TriviaTimer = 0.001f;
        Assert.True(t.Host.RunUntil(() => game.m_gameEnded && game.m_endButton!.gameObject.activeInHierarchy, 60));
        Assert.True(t.Host.Click(game.m_endButton!.gameObject.path));
        Assert.True(t.Host.RunUntil(() => t.Host.Engine.ActiveScreen == Screens.TopicSelect, 5));
        t.Host.Step();
    }
}
