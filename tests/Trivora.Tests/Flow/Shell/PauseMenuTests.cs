using Trivora.Game;
using Trivora.Platform;
using Trivora.Shell;
using Trivora.Tests.GameScreen.Core;

namespace Trivora.Tests.Flow.Shell;

public class PauseMenuTests
{
    const string Menu = "Canvas/PauseCanvas/";
    const string Card = Menu + "Card/";

    static CoreGame Paused(int storedSfx = 1, int storedBgm = 1)
    {
        var game = CoreGame.Start(CoreGame.Rows(1, 8, 1));
        game.Host.Engine.RegisterScreen("TopicSelect", _ => new GameObject("Topics"));
        game.Host.Prefs.SetInt("SFX", storedSfx);
        game.Host.Prefs.SetInt("BGM", storedBgm);
        GameManager.Instance!.LoadUserPreferences();
        Assert.True(game.Host.Click("Canvas/PauseButton"));
        return game;
    }

    static Sprite? Icon(CoreGame game, string toggle) => game.Host.Find<Image>(Card + toggle + "/Icon").sprite;

    [Theory]
    // stored switches, then after one press of each toggle
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(0, 1)]
    public void TogglesShowStoreAndApplyEachSwitch(int sfx, int bgm)
    {
        using var game = Paused(sfx, bgm);
        var mixer = game.Host.Audio.Mixer("AudioMixer")!;
        string[] sfxIcons = ["SoundOff", "SoundOn"], bgmIcons = ["MusicOff", "MusicOn"];
        Assert.Equal((sfxIcons[sfx], bgmIcons[bgm]), (Icon(game, "SFXToggle")!.name, Icon(game, "BGMToggle")!.name));

        Assert.True(game.Host.Click(Card + "SFXToggle"));
        Assert.True(game.Host.Click(Card + "BGMToggle"));

        int nowSfx = 1 - sfx, nowBgm = 1 - bgm;
        Assert.Equal((sfxIcons[nowSfx], bgmIcons[nowBgm]), (Icon(game, "SFXToggle")!.name, Icon(game, "BGMToggle")!.name));
        Assert.Equal((nowSfx, nowBgm), (game.Host.Prefs.GetInt("SFX", -1), game.Host.Prefs.GetInt("BGM", -1)));
        Assert.Equal((nowSfx == 1, nowBgm == 1), (GameManager.Instance!.SFX, GameManager.Instance.BGM));
        Assert.True(mixer.GetFloat("sfxVolume", out var sfxDb));
        Assert.True(mixer.GetFloat("bgmVolume", out var bgmDb));
        Assert.Equal((nowSfx == 1 ? 0f : -80f, nowBgm == 1 ? 0f : -80f), (sfxDb, bgmDb));
    }

    [Fact]
    public void PanelsOpenAndCloseOverTheMenuAndResumeGoesBackToTheGame()
    {
        using var game = Paused();
        foreach (var (open, panel) in new[] { ("CreditsButton", "Credits"), ("HowToPlayButton", "HowToPlay") })
        {
            Assert.True(game.Host.Click(Card + open));
            Assert.True(game.Host.Find(Menu + panel).activeSelf);
            Assert.True(game.Host.Click(Menu + panel + "/Card/CloseButton"));
            Assert.False(game.Host.Find(Menu + panel).activeSelf);
        }
        var resumes = 0;
        game.Host.Engine.Bus.AddListener("RESUME", () => resumes++);
        Assert.True(game.Host.Click(Card + "Resume"));
        Assert.Equal(1, resumes);
        Assert.False(game.C.m_pauseCanvas!.activeSelf);
        Assert.False(game.C.m_gamePaused);
        // The pause button, the four panel buttons and resume each clicked.
        Assert.Equal(6, game.Sounds.Count(s => s == "ButtonClick"));
    }

    [Fact]
    public void LeavingForTheTopicsRecordsNothing()
    {
        using var game = Paused();
        game.C.m_currentScore = 12;
        Assert.True(game.Host.Click(Card + "ExitButton"));
        Assert.Equal("TopicSelect", game.Host.Engine.ActiveScreen);
        game.Host.Step(10);
        Assert.Empty(game.Host.Http.Requests);
    }

    [Fact]
    public void CreditsLinkOpensInTheBrowserAndBothPanelsFitTheirBoxes()
    {
        using var game = Paused();
        Assert.True(game.Host.Click(Card + "CreditsButton"));
        var credits = game.Host.Find<Text>(Menu + "Credits/Card/Body");
        Assert.Contains("SIL Open Font License 1.1", credits.visibleText);

        var links = credits.linkInfo;
        Assert.Equal([PauseMenuLayout.FontUrl, PauseMenuLayout.FontLicenceUrl], links.Select(l => l.id));
        Assert.True(game.Host.ClickAt(ShellScreens.PointOver(credits, links[1].firstCharacterIndex + 2)));
        Assert.Equal([PauseMenuLayout.FontLicenceUrl], game.Host.Urls.Opened);

        var rules = game.Host.Find<Text>(Menu + "HowToPlay/Card/Body");
        Assert.False(credits.isTruncated);
        Assert.False(rules.isTruncated);
        // The rules told are the rules played.
        Assert.Contains((int)game.C.m_TriviaDuration + " seconds", rules.visibleText);
        Assert.Contains((int)TriviaController.GoldenFeverSeconds + " seconds", rules.visibleText);
    }
}
