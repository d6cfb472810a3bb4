using Trivora.Account;
using Trivora.Game;
using Trivora.Platform;
using Trivora.Shell;
using Trivora.Tests.Flow.Topics;
using Trivora.Tests.GameScreen.Core;

namespace Trivora.Tests.Flow.Shell;

public class SettingsTests
{
    const string Menu = "Canvas/PauseCanvas";
    const string Panel = Menu + "/" + SettingsLayout.ObjectName;
    const string Card = Panel + "/Card";

    const string LongQuestion =
        "Which of the following structures carries deoxygenated blood from the right ventricle of the heart to the lungs, where it picks up oxygen again?";
    const string LongAnswer = "The pulmonary trunk and its two branches";

    // A game screen whose first question and answers fill their boxes, on the preferences given.
    static CoreGame LongGame(MemoryPreferences? prefs = null, FixedDisplayPreferences? display = null)
    {
        var game = CoreGame.Start(
            $"1,1,\"{LongQuestion}\",{LongAnswer},Aorta,Vena cava,\"Left atrium, through the mitral valve\",1,1,1,\r\n" + CoreGame.Rows(2, 6, 1),
            before: host => ApplyStored(host, prefs, display));
        return game;
    }

    static void ApplyStored(HeadlessHost host, MemoryPreferences? prefs, FixedDisplayPreferences? display)
    {
        if (prefs is not null)
            foreach (var key in new[] { PlayerSettings.TextSizeKey, PlayerSettings.ReducedMotionKey, GameManager.SfxLevelKey, GameManager.BgmLevelKey })
                if (prefs.HasKey(key)) host.Prefs.SetInt(key, prefs.GetInt(key));
        if (display is not null) host.Display.ReducedMotion = display.ReducedMotion;
        PlayerSettings.For(host.Engine);
    }

    static void OpenSettings(CoreGame game)
    {
        game.Host.Press(Key.Escape);
        game.Host.Step(2);
        Assert.True(game.Host.Click(Menu + "/Card/SettingsButton"));
        game.Host.Step(20);
        Assert.True(game.Host.Find(Panel).activeInHierarchy);
    }

    static IEnumerable<Text> ShownTexts(Engine engine)
    {
        var found = new List<Text>();
        foreach (var root in engine.Roots)
            if (!root.destroyed) root.GetComponentsInChildren(found);
        return found.Where(t => t.isActiveAndEnabled && t.text.Length > 0);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(115)]
    [InlineData(130)]
    public void TheTextSizeGrowsEveryTextWithRoomAndCutsNoneThatWasWhole(int percent)
    {
        using var game = LongGame();
        OpenSettings(game);
        var cutAsDesigned = ShownTexts(game.Host.Engine).Where(t => t.isTruncated).Select(t => t.gameObject.path).ToHashSet();
        var sizeAsDesigned = ShownTexts(game.Host.Engine).ToDictionary(t => t, t => t.resolvedFontSize);

        Assert.True(game.Host.Click(Card + "/TextSize/" + percent));
        game.Host.Step();

        Assert.Equal(percent / 100f, game.Host.Engine.TextScale);
        foreach (var text in ShownTexts(game.Host.Engine))
        {
            var path = text.gameObject.path;
            Assert.False(text.isTruncated && !cutAsDesigned.Contains(path), $"'{path}' is cut at {percent}%");
            if (sizeAsDesigned.TryGetValue(text, out var before)) Assert.True(text.resolvedFontSize >= before - 0.01f, $"'{path}' shrank below its size");
        }
        // A label with room grows by the factor; the long question and its answers are whole.
        Assert.Equal(Theme.BodySize * percent / 100f, game.Host.Find<Text>(Card + "/TextSize/100/Text").resolvedFontSize, 0.5f);
        Assert.All([game.C.m_currentQuestionText!, .. game.C.m_AnswerList], (Text t) => Assert.False(t.isTruncated, t.text));
        Assert.Contains(game.C.m_AnswerList, t => t.text == LongAnswer);
        Assert.Equal(percent, game.Host.Prefs.GetInt(PlayerSettings.TextSizeKey));
        Assert.True(game.Host.Find(Card + "/TextSize/" + percent + "/" + SettingsPanel.ChosenMarkName).activeSelf);
    }

    [Theory]
    // stored choice (-1 none), the system's setting, what the game does
    [InlineData(-1, null, false)]
    [InlineData(-1, true, true)]
    [InlineData(-1, false, false)]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(1, null, true)]
    public void ReducedMotionIsThePlayersChoiceElseTheSystems(int stored, bool? system, bool reduced)
    {
        var prefs = new MemoryPreferences();
        if (stored >= 0) prefs.SetInt(PlayerSettings.ReducedMotionKey, stored);
        using var game = LongGame(prefs, new FixedDisplayPreferences { ReducedMotion = system });
        Assert.Equal(reduced, game.Host.Engine.ReducedMotion);

        OpenSettings(game);
        var caption = game.Host.Find<Text>(Card + "/MotionCaption").text;
        Assert.Equal(stored < 0 && system is not null ? SettingsLayout.MotionFollowsSystemCaption : SettingsLayout.MotionCaption, caption);
        Assert.Equal(reduced, game.Host.Find(Card + "/MotionSwitch/Knob/Tick").activeSelf);

        // The switch is the player's choice from then on, whatever the system says.
        Assert.True(game.Host.Click(Card + "/MotionSwitch"));
        Assert.Equal(!reduced, game.Host.Engine.ReducedMotion);
        Assert.Equal(reduced ? 0 : 1, game.Host.Prefs.GetInt(PlayerSettings.ReducedMotionKey, -1));
        Assert.Equal(SettingsLayout.MotionCaption, game.Host.Find<Text>(Card + "/MotionCaption").text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReducedMotionShowsNoParticlesAndPanelsArriveAtOnce(bool reduced)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(PlayerSettings.ReducedMotionKey, reduced ? 1 : 0);
        using var game = LongGame(prefs);
        var emitter = game.C.m_answerEmitters[0];

        game.Host.Click(CoreGame.Answers + "1");
        Assert.Equal(reduced, emitter.particleCount == 0);

        // The settings card pops in over a quarter second; with reduced motion it is there at once.
        OpenSettingsAfterOneFrame(game, out var card);
        Assert.Equal(reduced, card.transform.localScale == System.Numerics.Vector2.One);
        game.Host.Step(30);
        Assert.Equal(System.Numerics.Vector2.One, card.transform.localScale);
    }

    static void OpenSettingsAfterOneFrame(CoreGame game, out GameObject card)
    {
        Assert.True(game.Host.RunUntil(() => game.C.m_delayTimer <= 0f, 200));
        game.Host.Press(Key.Escape);
        game.Host.Step(2);
        game.Host.Click(Menu + "/Card/SettingsButton");
        card = game.Host.Find(Card);
    }

    [Fact]
    public void TheVolumeSlidersSetTheMixerInDecibelsAndTheSwitchesKeepThem()
    {
        using var game = LongGame();
        GameManager.Instance!.LoadUserPreferences();
        var mixer = game.Host.Audio.Mixer("AudioMixer")!;
        OpenSettings(game);
        var slider = game.Host.Find<Slider>(Card + "/SfxSlider");
        var track = slider.transform.worldRect;

        // A press a quarter along the track: -30 dB.
        game.Host.ClickAt(new System.Numerics.Vector2(track.x + track.width * 0.25f, track.center.Y));
        Assert.True(mixer.GetFloat(GameManager.SfxVolume, out var db));
        Assert.Equal(-30f, db);
        Assert.Equal("–30 dB", game.Host.Find<Text>(Card + "/SfxValue").text);

        // Dragging the music's handle to the right end: full volume.
        var music = game.Host.Find<Slider>(Card + "/BgmSlider");
        game.Host.Drag(music.handle!.transform.worldRect.center, new System.Numerics.Vector2(music.transform.worldRect.xMax + 40f, music.transform.worldRect.center.Y));
        Assert.Equal(0f, music.value);

        // Tab onto the effects slider; each arrow key is 2 dB.
        var keys = game.Host.Find<DialogKeys>(Panel);
        for (var i = 0; i < 10 && keys.current != slider; i++) game.Host.Press(Key.Tab);
        Assert.Same(slider, keys.current);
        game.Host.Press(Key.Left);
        game.Host.Press(Key.Left);
        game.Host.Press(Key.Right);
        Assert.True(mixer.GetFloat(GameManager.SfxVolume, out db));
        Assert.Equal(-32f, db);
        Assert.Equal(-32, game.Host.Prefs.GetInt(GameManager.SfxLevelKey));

        // Off is silence; on again is the player's volume, not full.
        game.Host.Press(Key.Escape);
        Assert.True(game.Host.Click(Menu + "/Card/SFXToggle"));
        Assert.True(mixer.GetFloat(GameManager.SfxVolume, out db));
        Assert.Equal(-80f, db);
        Assert.True(game.Host.Click(Menu + "/Card/SFXToggle"));
        Assert.True(mixer.GetFloat(GameManager.SfxVolume, out db));
        Assert.Equal(-32f, db);
    }

    [Fact]
    public void EverySettingIsStoredAndTheNextStartBeginsWithIt()
    {
        var prefs = new MemoryPreferences();
        using (var first = new TopicScreen(prefs: prefs).Open())
        {
            PlayerSettings.For(first.Host.Engine);
            Assert.True(first.Host.Click("Canvas/SettingsOpen"));
            first.Host.Step(20);
            const string card = "Canvas/" + SettingsLayout.ObjectName + "/Card";
            Assert.True(first.Host.Click(card + "/TextSize/115"));
            Assert.True(first.Host.Click(card + "/MotionSwitch"));
            var slider = first.Host.Find<Slider>(card + "/BgmSlider").transform.worldRect;
            first.Host.ClickAt(new System.Numerics.Vector2(slider.x + slider.width * 0.5f, slider.center.Y));
            Assert.True(first.Host.Click(card + "/CloseButton"));
            Assert.False(first.Shown("Canvas/" + SettingsLayout.ObjectName));
        }

        using var next = new HeadlessHost(new HeadlessOptions { Preferences = prefs, Setup = Screens.RegisterAll });
        Assert.Equal(1.15f, next.Engine.TextScale);
        Assert.True(next.Engine.ReducedMotion);
        next.LoadScreen(Screens.Splash);
        next.Step();
        Assert.True(next.Audio.Mixer("AudioMixer")!.GetFloat(GameManager.BgmVolume, out var db));
        Assert.Equal(-20f, db);
    }
}
