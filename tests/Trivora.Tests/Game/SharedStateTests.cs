using Trivora.Account;
using Trivora.Game;
using Trivora.Platform;

namespace Trivora.Tests.Game;

public class SharedStateTests
{
    [Theory]
    // setting, v, level: ties go to the lower level; rows 0 and 1 never reach level 2.
    [InlineData(0, 0f, 0)]
    [InlineData(0, 0.7f, 0)]
    [InlineData(0, 0.7000001f, 1)]
    [InlineData(0, 1f, 1)]
    [InlineData(1, 1f, 1)]
    [InlineData(2, 0.8f, 1)]
    [InlineData(2, 0.8000001f, 2)]
    [InlineData(4, 0.1f, 0)]
    [InlineData(4, 0.10001f, 1)]
    [InlineData(4, 0.41f, 2)]
    public void RandomDifficultyFollowsTheTable(int setting, float v, int level)
    {
        using var host = new HeadlessHost();
        var gm = GameManager.Instance!;
        gm.CurrentDifficulty = setting;
        host.Random.QueueValues(v);
        Assert.Equal(level, gm.GetRandomDifficulty());
        Assert.Contains(host.Log.Lines(LogLevel.Info), l => l.StartsWith("Random Difficulty Val: ", StringComparison.Ordinal) && l.EndsWith(" LeveL: " + level, StringComparison.Ordinal));
    }

    [Fact]
    public void InstanceIsCreatedOnceKeptAcrossScreensAndGoneAfterQuit()
    {
        using var host = new HeadlessHost();
        host.Engine.RegisterScreen("Other", _ => new GameObject("Thing"));
        var first = GameManager.Instance!;
        Assert.Same(first, GameManager.Instance);
        Assert.Equal("GameManager (Singleton)", first.gameObject.name);

        host.LoadScreen("Other");
        Assert.Same(first, GameManager.Instance);
        Assert.False(first.destroyed);

        host.Engine.Quit();
        Assert.Null(GameManager.Instance);
        Assert.Contains("[Singleton] Instance 'GameManager' already destroyed. Returning null.", host.Log.Lines(LogLevel.Warning));
    }

    [Theory]
    // stored SFX, stored BGM → after creation's first frame, then after LoadUserPreferences
    [InlineData(null, null, 0f, 0f, 0f, 0f)]
    [InlineData(0, 1, -80f, 0f, -80f, 0f)]
    [InlineData(2, 0, 0f, -80f, -80f, -80f)]
    public void AudioSwitchesFollowTheStoredPreferences(int? sfx, int? bgm, float sfxAtStart, float bgmAtStart, float sfxAfterLoad, float bgmAfterLoad)
    {
        using var host = new HeadlessHost();
        if (sfx is int s) host.Prefs.SetInt("SFX", s);
        if (bgm is int b) host.Prefs.SetInt("BGM", b);
        var gm = GameManager.Instance!;
        var mixer = host.Audio.Mixer("AudioMixer")!;
        mixer.SetFloat("sfxVolume", 0f);
        mixer.SetFloat("bgmVolume", 0f);
        host.Step();
        Assert.Equal((sfxAtStart, bgmAtStart), (Db(mixer, "sfxVolume"), Db(mixer, "bgmVolume")));

        gm.LoadUserPreferences();
        Assert.Equal((sfxAfterLoad, bgmAfterLoad), (Db(mixer, "sfxVolume"), Db(mixer, "bgmVolume")));
        Assert.Equal((sfxAfterLoad == 0f, bgmAfterLoad == 0f), (gm.SFX, gm.BGM));
        Assert.Equal((sfxAfterLoad == 0f ? 1 : 0, bgmAfterLoad == 0f ? 1 : 0), (host.Prefs.GetInt("SFX", -1), host.Prefs.GetInt("BGM", -1)));
    }

    static float Db(IAudioMixer mixer, string name) => mixer.GetFloat(name, out var db) ? db : float.NaN;

    [Fact]
    public void InitialAchievementsSetLevelsAndFlagsButIgnoreWrongLengths()
    {
        using var host = new HeadlessHost();
        var profile = PlayerProfile.Instance!;
        host.Step();

        profile.SetInitialAchievements("21100101");
        Assert.All(profile.playerAchievements!.Values, v => Assert.Equal(0, v));

        profile.SetInitialAchievements("311011021");
        Assert.Equal([3, 1, 1, 0, 1, 1, 0, 2, 1], Trivora.Online.AchievementString.Keys.Select(k => profile.CheckAchievement(k)));
        Assert.Equal(10, profile.playerStreaks);
        Assert.True(profile.playerHasBeenFirst && profile.playerIsNowFirst);
        Assert.False(profile.playerOnLeaderboard || profile.playerHasFirstChallenged);

        // A malformed digit stops the update where it stands.
        profile.SetInitialAchievements("422x11111");
        Assert.Equal([4, 2, 2, 0, 1, 1, 0, 2, 1], Trivora.Online.AchievementString.Keys.Select(k => profile.CheckAchievement(k)));
    }

    [Fact]
    public void ALevelReadFromTheServerNeverLowersOneReachedHere()
    {
        using var host = new HeadlessHost();
        host.Http.Default = HttpAnswer.Text("true");
        var profile = PlayerProfile.Instance!;
        profile.playerID = "ann@norvane.edu";
        host.Step();
        profile.SetInitialAchievements("100000000");

        // "nowfirst" is reached while the profile is being read; the answer was made before the
        // upload arrived, so it still says 0.
        profile.UpdateAchievement("nowfirst", 1);
        profile.SetInitialAchievements("200000010");
        Assert.Equal([2, 0, 0, 0, 1, 1, 0, 1, 0], Trivora.Online.AchievementString.Keys.Select(k => profile.CheckAchievement(k)));
    }

    [Fact]
    public void AchievementUploadsGoOneAtATimeAndTheNewestLevelsFollowTheOneOut()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Settings = new GameSettings { ServerBaseUrl = "https://games.norvane.edu/trivora/app/" } });
        var first = host.Http.Hold(u => u.Contains("updateachievements.php", StringComparison.Ordinal));
        var profile = PlayerProfile.Instance!;
        profile.playerID = "ann@norvane.edu";
        host.Step();
        profile.SetInitialAchievements("000000000");

        profile.UpdateAchievement("nowfirst", 1);
        profile.UpdateAchievement("streak5", 1);
        profile.UpdateAchievement("oncefirst", 0);
        host.Step(3);
        string[] Uploads() => host.Http.Requests.Where(u => u.Contains("updateachievements.php", StringComparison.Ordinal)).ToArray();
        const string Url = "https://games.norvane.edu/trivora/app/updateachievements.php?id=ann%40norvane.edu&achievements=";
        Assert.Equal([Url + "000011000"], Uploads());

        // The changes made while it was out go up after it, as one upload of the levels now.
        host.Http.Default = HttpAnswer.Text("true");
        first.Complete("true");
        host.Step(3);
        Assert.Equal([Url + "000011000", Url + "010001000"], Uploads());
        Assert.True(host.Log.Contains("Attempting update achievements https://games.norvane.edu/trivora/app/updateachievements.php?id=a***%40norvane.edu&achievements=000011000"));
    }

    [Fact]
    public void NothingGoesUpBeforeThePlayersLevelsWereReadAndAnotherPlayerStartsFromNothing()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Settings = new GameSettings { ServerBaseUrl = "https://games.norvane.edu/trivora/app/" } });
        host.Http.Default = HttpAnswer.Text("true");
        var profile = PlayerProfile.Instance!;
        profile.playerID = "ann@norvane.edu";
        host.Step();
        int Uploads() => host.Http.RequestCount(u => u.Contains("updateachievements.php", StringComparison.Ordinal));

        // Ann's levels were never read (say the profile fetch failed): her streak waits.
        profile.UpdateAchievement("streak5", 1);
        host.Step(3);
        Assert.Equal(0, Uploads());

        // Once they are read, the streak goes up with them, lowering nothing.
        profile.SetInitialAchievements("301100020");
        host.Step(3);
        Assert.Equal(["https://games.norvane.edu/trivora/app/updateachievements.php?id=ann%40norvane.edu&achievements=311100020"],
            host.Http.Requests.Where(u => u.Contains("updateachievements.php", StringComparison.Ordinal)));

        // Bo signs in on the same device: none of Ann's unlocks is his, and none reaches his record.
        profile.playerID = "bo@norvane.edu";
        Assert.All(Trivora.Online.AchievementString.Keys, k => Assert.Equal(0, profile.CheckAchievement(k)));
        Assert.Equal(0, profile.playerStreaks);
        profile.UpdateAchievement("firstchallenge", 1);
        host.Step(3);
        Assert.Equal(1, Uploads());
        profile.SetInitialAchievements("000000000");
        host.Step(3);
        Assert.Equal("https://games.norvane.edu/trivora/app/updateachievements.php?id=bo%40norvane.edu&achievements=000000100", host.Http.Requests[^1]);
    }

    [Fact]
    public void CourseAndDecorationUploadsSurviveAScreenChange()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Settings = new GameSettings { ServerBaseUrl = "https://games.norvane.edu/trivora/app/" } });
        host.Engine.RegisterScreen("Other", _ => new GameObject("Thing"));
        var held = host.Http.Hold(u => u.Contains("updateusercourse.php", StringComparison.Ordinal));
        host.Http.Default = HttpAnswer.Text("ok");
        var profile = PlayerProfile.Instance!;
        profile.playerID = "bo@norvane.edu";
        profile.playerTrim = 2;
        profile.playerFlair = 5;

        profile.UpdateCourse("BSc Nursing / 2");
        profile.UpdateTrimFlair();
        host.LoadScreen("Other");
        held.Complete("true");
        host.Step(2);

        Assert.Equal("BSc Nursing / 2", profile.playerCourse);
        Assert.Contains("https://games.norvane.edu/trivora/app/updateusercourse.php?id=bo%40norvane.edu&course=BSc%20Nursing%20%2F%202", host.Http.Requests);
        Assert.Contains("https://games.norvane.edu/trivora/app/updatetrimflair.php?id=bo%40norvane.edu&trim=2&flair=5", host.Http.Requests);
        Assert.Empty(host.Log.Lines(LogLevel.Error));
    }
}
