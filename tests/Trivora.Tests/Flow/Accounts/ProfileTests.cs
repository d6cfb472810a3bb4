using Trivora.Account;
using Trivora.Online;
using Trivora.Platform;
using Trivora.Shell;

namespace Trivora.Tests.Flow.Accounts;

public class ProfileTests
{
    const string Member = "ann.lee@norvane.edu";
    const string Panel = "Canvas/" + ProfileLayout.PanelName;
    const string Window = Panel + "/AchievementWindow";
    static readonly string s_profileUrl = AccountScreens.Base + "retrieveprofile.php?id=" + Uri.EscapeDataString(Member);

    sealed class Screen : IDisposable
    {
        public HeadlessHost Host { get; }
        public ProfileController C => Host.Find<ProfileController>(Panel);
        public Screen(HeadlessHost host) => Host = host;
        public string Text(string path) => Host.Find<Text>(Panel + "/" + path).text;
        public void Dispose() => Host.Dispose();
    }

    // The panel on a screen of its own, as the topic screen carries it.
    static Screen Open(HttpAnswer answer, string playerId = Member, string? achievements = null, Action<PlayerProfile>? before = null)
    {
        var host = new HeadlessHost(new HeadlessOptions
        {
            Settings = new GameSettings { ServerBaseUrl = AccountScreens.Base },
            Setup = engine => engine.RegisterScreen("ProfileTest", _ =>
            {
                new GameObject("EventSystem").AddComponent<EventSystem>();
                ProfileLayout.Build(LoginLayout.MakeCanvas());
            }),
        });
        var profile = PlayerProfile.Instance!;
        profile.playerID = playerId;
        host.Step();
        if (achievements is not null) profile.SetInitialAchievements(achievements);
        before?.Invoke(profile);
        host.Http.When(AccountScreens.Base + "retrieveprofile.php?id=" + Uri.EscapeDataString(playerId), answer);
        host.Http.Default = "true";
        host.LoadScreen("ProfileTest");
        host.Step(6);
        return new Screen(host);
    }

    static string Answer(string best = "2,870", string achievements = "000000000", int games = 3, int wins = 0, int trim = 0, int flair = 0) =>
        $"Ann,BSCS 2A,{trim},{flair},{achievements},{best},{wins},7,37,412,55,{games},81";

    [Fact]
    public void AProfileAnswerFillsThePanel()
    {
        using var s = Open(Answer());

        Assert.Equal("Ann", s.Text("Username"));
        Assert.Equal("BSCS 2A", s.Text("Course"));
        Assert.Equal("World Geography", s.Text("Best/TopTopic"));
        Assert.Equal("870", s.Text("Best/TopScore"));
        Assert.Equal("0/7", s.Text("Challenges/Wheel/Value"));
        Assert.Equal("Better than 37% of players", s.Text("Challenges/Compare"));
        Assert.Equal("412", s.Text("AverageScore/Wheel/Value"));
        Assert.Equal("Better than 55% of players", s.Text("AverageScore/Compare"));
        Assert.Equal("3", s.Text("Games/Wheel/Value"));
        Assert.Equal("Better than 81% of players", s.Text("Games/Compare"));
        Assert.Equal(0.37f, s.C.m_challengeWheel!.fillAmount, 5);
        Assert.Equal(0.55f, s.C.m_averageWheel!.fillAmount, 5);
        Assert.Equal(0.81f, s.C.m_gamesWheel!.fillAmount, 5);
        Assert.Equal("Ann", PlayerProfile.Instance!.playerUsername);
        // Three games played unlock the first tier, which is uploaded and shown.
        Assert.Contains(s.Host.Http.Requests, r => r.Contains("updateachievements.php?id=ann.lee%40norvane.edu&achievements=100000000", StringComparison.Ordinal));
        Assert.Same(Sprite.Named("Achievement1"), s.C.m_achievementButtons[0].targetGraphic!.sprite);
        Assert.Same(Sprite.Named("AchievementLocked"), s.C.m_achievementButtons[1].targetGraphic!.sprite);
        Assert.True(s.Host.Log.Contains("Achievments: 000000000"));
        Assert.True(s.Host.Find(Panel + "/CourseButton").activeSelf);
    }

    [Theory]
    // best topic and score fields, topic shown, score shown
    [InlineData(",", "None", "--")]
    [InlineData(",99", "None", "--")]
    [InlineData("41,500", "Topic Unavailable", "500")]
    public void ABestScoreWithoutATopicOrWithAnUnknownOneSaysSo(string best, string topic, string score)
    {
        using var s = Open(Answer(best));
        Assert.Equal(topic, s.Text("Best/TopTopic"));
        Assert.Equal(score, s.Text("Best/TopScore"));
    }

    [Theory]
    // answer, username shown, games compare shown, achievements uploaded
    [InlineData("None", "Player", "", false)]
    [InlineData("error", "Player", "", false)]
    [InlineData("Ann,X,0,0,000000000,,,1,2,3,4,5", "Ann", "", false)]
    [InlineData("Ann,X,0,0,000000000,,,1,2,3,4,5,x,7", "Ann", "", false)]
    [InlineData("Ann,X,0,0,000000000,,,1,2,3,4,5,6,x", "Ann", "Better than x% of players", false)]
    // The percentiles are read as numbers only after every text is shown.
    [InlineData("Ann,X,0,0,000000000,,,1,2,x,4,5,6,7", "Ann", "Better than 7% of players", false)]
    public void AFailedNoneOrMalformedAnswerStopsWhereItBreaks(string answer, string username, string gamesCompare, bool uploaded)
    {
        using var s = Open(answer == "error" ? HttpAnswer.Error("HTTP/1.1 500 Internal Server Error") : answer);
        Assert.Equal(username, s.Text("Username"));
        Assert.Equal(gamesCompare, s.Text("Games/Compare"));
        Assert.Equal(uploaded, s.Host.Http.Requests.Any(r => r.Contains("updateachievements", StringComparison.Ordinal)));
    }

    [Theory]
    // answer, the reason logged, games played taken over
    [InlineData("Ann,X,0,0,000000000,,,1,2,3,4,5", "field 12 is missing (12 fields)", 0)]
    [InlineData("Ann,X,0,zero,000000000,,,1,2,3,4,5,6,7", "field 3 is not an integer: \"zero\"", 0)]
    [InlineData("Ann,X,0,0,000000000,,,1,2,x,4,5,6,7", "field 9 is not an integer: \"x\"", 6)]
    [InlineData("Ann,X,0,0,000000000,,,1,2,3,4,y,6", "field 13 is missing (13 fields)", 6)]
    public void AMalformedAnswerIsLoggedWhereThePanelStopped(string answer, string reason, int games)
    {
        using var s = Open(answer);
        Assert.True(s.Host.Log.Contains("Retrieve Profile error: malformed answer, " + reason, LogLevel.Warning));
        Assert.Equal(games, PlayerProfile.Instance!.playerGames);
    }

    [Theory]
    // games, wins, streaks, stored levels, summary after the check
    [InlineData(0, 0, 0, "000000000", "000000000")]
    [InlineData(14, 0, 0, "000000000", "100000000")]
    [InlineData(15, 0, 0, "300000000", "200000000")]
    [InlineData(50, 0, 0, "100000000", "300000000")]
    [InlineData(1, 4, 0, "000000000", "100000000")]
    [InlineData(1, 5, 0, "000000000", "100000010")]
    [InlineData(1, 30, 0, "000000010", "100000030")]
    [InlineData(1, 5, 10, "000111100", "111111111")]
    [InlineData(20, 5, 10, "000111100", "211111110")]
    [InlineData(20, 5, 10, "000111101", "211111111")]
    public void TheCheckUnlocksFromTheTotals(int games, int wins, int streaks, string stored, string summary)
    {
        using var s = Open("None", achievements: stored);
        var p = PlayerProfile.Instance!;
        p.playerGames = games;
        p.playerWins = wins;
        p.playerStreaks = Math.Max(p.playerStreaks, streaks);

        Assert.Equal(summary, s.C.CheckPlayerAchievements());
    }

    [Theory]
    // button, stored levels, title, text, equip shown, close x
    [InlineData(1, "000000000", "FRESHIE", "Play your first game", false, 0f)]
    [InlineData(1, "200000000", "SOPHOMORE", "Played 15 games!\n\nNext Tier: Play 50 games", true, -150f)]
    [InlineData(2, "020000000", "HOT STREAK", "Hot diggity! You scored 5 correct answers in a row!", true, -150f)]
    [InlineData(7, "000000100", "FIGHT CLUB", "Initiated your first challenge!\n\nWelcome to the club. Now don\u2019t talk about it.", true, -150f)]
    [InlineData(8, "000000030", "HEAVYWEIGHT", "Won 30 Challenge games!", true, -150f)]
    [InlineData(9, "000000000", "OVERACHIEVER", "Achieve every other achievement.", false, 0f)]
    public void AnAchievementButtonOpensItsWindow(int n, string stored, string title, string text, bool equip, float closeX)
    {
        using var s = Open("None", achievements: stored);
        s.Host.Call(() => s.C.OpenProfile());
        s.Host.Step(40);

        Assert.True(s.Host.Click(Panel + "/Achievements/Achievement" + n));

        Assert.Equal(n - 1, s.C.currentOpenAchievement);
        Assert.True(s.Host.Find(Window).activeSelf);
        Assert.Equal(title, s.Host.Find<Text>(Window + "/Card/Title").text);
        Assert.Equal(text, s.Host.Find<Text>(Window + "/Card/Fluff").text);
        Assert.Equal(equip, s.Host.Find(Window + "/Card/Equip").activeSelf);
        Assert.Equal(closeX, s.Host.Find(Window + "/Card/Close").transform.anchoredPosition.X);
    }

    [Theory]
    // button, stored levels, trim after, flair after, trim and flair upload
    [InlineData(1, "300000000", 3, 0, "trim=3&flair=0")]
    [InlineData(8, "000000020", 2, 6, "trim=2&flair=6")]
    [InlineData(9, "000000001", 6, 0, "trim=6&flair=0")]
    public void EquipSetsOneDecorationKeepsTheOtherAndUploadsBoth(int n, string stored, int trim, int flair, string upload)
    {
        using var s = Open(Answer(achievements: stored, games: 0, trim: 2), achievements: stored);
        s.Host.Call(() => s.C.OpenProfile());
        s.Host.Step(40);
        s.Host.Click(Panel + "/Achievements/Achievement" + n);
        s.Host.Step(20);
        var heard = new List<ProfileController.Achievements>();
        s.Host.Engine.Bus.AddListener<ProfileController.Achievements>(AchievementPopup.EquipEvent, heard.Add);

        Assert.True(s.Host.Click(Window + "/Card/Equip"));
        s.Host.Step(2);

        var p = PlayerProfile.Instance!;
        Assert.Equal((trim, flair), (p.playerTrim, p.playerFlair));
        Assert.Same(Sprite.Named("Trim" + trim), s.C.m_playerTrim!.sprite);
        Assert.Same(Sprite.Named("Flair" + flair), s.C.m_playerFlair!.sprite);
        Assert.False(s.Host.Find(Window).activeSelf);
        Assert.Single(heard);
        Assert.Contains(s.Host.Http.Requests, r => r.EndsWith(upload, StringComparison.Ordinal));
    }

    [Fact]
    public void AMemberChangesTheCourseAndAnOutsiderHasNoCourseButton()
    {
        using (var outsider = Open("None", playerId: "bob@example.com"))
            Assert.False(outsider.Host.Find(Panel + "/CourseButton").activeSelf);

        using var s = Open("None");
        s.Host.Call(() => s.C.OpenProfile());
        s.Host.Step(40);
        Assert.True(s.Host.Click(Panel + "/CourseButton"));
        s.Host.Step(20);
        s.Host.Click(Panel + "/CourseWindow/Card/CourseField");
        s.Host.Type("BSN 1B");
        Assert.True(s.Host.Click(Panel + "/CourseWindow/Card/Confirm"));
        s.Host.Step(2);

        Assert.Equal("BSN 1B", s.Text("Course"));
        Assert.Equal("BSN 1B", PlayerProfile.Instance!.playerCourse);
        Assert.Equal("", s.C.m_courseField!.text);
        Assert.False(s.Host.Find(Panel + "/CourseWindow").activeSelf);
        Assert.Contains(s.Host.Http.Requests, r => r.EndsWith("updateusercourse.php?id=ann.lee%40norvane.edu&course=BSN%201B", StringComparison.Ordinal));
    }

    [Fact]
    public void ACourseTheServerWouldRefuseIsRefusedInTheWindowSayingWhy()
    {
        using var s = Open(Answer());
        s.Host.Call(() => s.C.OpenProfile());
        s.Host.Step(40);
        Assert.True(s.Host.Click(Panel + "/CourseButton"));
        s.Host.Step(20);
        const string Message = Panel + "/CourseWindow/Card/Message";
        Assert.False(s.Host.Find(Message).activeSelf);
        s.Host.Click(Panel + "/CourseWindow/Card/CourseField");
        s.Host.Type("BSN;1B");
        Assert.True(s.Host.Click(Panel + "/CourseWindow/Card/Confirm"));
        s.Host.Step(2);

        Assert.True(s.Host.Find(Message).activeSelf);
        Assert.Equal("User names and courses cannot hold \",\", \";\" or invisible characters.", s.Host.Find<Text>(Message).text);
        Assert.True(s.Host.Find(Panel + "/CourseWindow").activeSelf);
        Assert.Equal("BSN;1B", s.C.m_courseField!.text);
        Assert.Equal("BSCS 2A", s.Text("Course"));
        Assert.DoesNotContain(s.Host.Http.Requests, r => r.Contains("updateusercourse", StringComparison.Ordinal));

        // Corrected, it is taken as before.
        s.Host.Click(Panel + "/CourseWindow/Card/CourseField");
        for (var i = 0; i < 3; i++) s.Host.Press(Key.Backspace);
        s.Host.Type(" 1B");
        Assert.True(s.Host.Click(Panel + "/CourseWindow/Card/Confirm"));
        s.Host.Step(2);
        Assert.Equal("BSN 1B", s.Text("Course"));
        Assert.Contains(s.Host.Http.Requests, r => r.EndsWith("updateusercourse.php?id=ann.lee%40norvane.edu&course=BSN%201B", StringComparison.Ordinal));
        s.Host.Call(s.C.OpenCourseWindow);
        Assert.False(s.Host.Find(Message).activeSelf);
    }

    [Theory]
    // trim, flair, the reason logged, trim and flair after the answer, the upload of a later equip
    [InlineData(7, 0, "field 2 names no trim picture: 7 (7 trims)", 0, 0, "trim=0&flair=1")]
    [InlineData(-1, 0, "field 2 names no trim picture: -1 (7 trims)", 0, 0, "trim=0&flair=1")]
    [InlineData(2, 8, "field 3 names no flair picture: 8 (8 flairs)", 2, 0, "trim=2&flair=1")]
    public void ADecorationWithoutAPictureStopsTheAnswerThereAndIsNeverSentBack(int trim, int flair, string reason, int trimAfter, int flairAfter, string upload)
    {
        using var s = Open(Answer(trim: trim, flair: flair, achievements: "000100000"), achievements: "000100000");
        var p = PlayerProfile.Instance!;
        Assert.True(s.Host.Log.Contains("Retrieve Profile error: malformed answer, " + reason, LogLevel.Warning));
        Assert.Equal((trimAfter, flairAfter), (p.playerTrim, p.playerFlair));
        Assert.Equal("Ann", s.Text("Username"));
        Assert.Equal("", s.Text("Games/Compare"));

        // Equipping the flair of "WITNESS ME!" uploads both decorations: only ones that exist.
        s.Host.Call(() => s.C.OpenProfile());
        s.Host.Step(40);
        s.Host.Click(Panel + "/Achievements/Achievement4");
        s.Host.Step(20);
        Assert.True(s.Host.Click(Window + "/Card/Equip"));
        s.Host.Step(2);
        var sent = Assert.Single(s.Host.Http.Requests, r => r.Contains("updatetrimflair", StringComparison.Ordinal));
        Assert.EndsWith(upload, sent, StringComparison.Ordinal);
    }

    [Fact]
    public void AnUnlockAfterAFailedFetchWaitsAndGoesUpMergedWithTheServersLevels()
    {
        using var s = Open(HttpAnswer.Error("HTTP/1.1 503 Service Unavailable"));
        var p = PlayerProfile.Instance!;
        // A streak of five in the next game.
        p.UpdateAchievement("streak5", 1);
        s.Host.Step(3);
        Assert.DoesNotContain(s.Host.Http.Requests, r => r.Contains("updateachievements", StringComparison.Ordinal));

        // The next visit reads the server's levels; the streak goes up with them, nothing lower.
        s.Host.Http.When(s_profileUrl, Answer(achievements: "301100020", games: 60));
        s.Host.LoadScreen("ProfileTest");
        s.Host.Step(6);
        var uploads = s.Host.Http.Requests.Where(r => r.Contains("updateachievements", StringComparison.Ordinal)).ToArray();
        Assert.NotEmpty(uploads);
        Assert.All(uploads, u => Assert.EndsWith("achievements=311100020", u, StringComparison.Ordinal));
    }

    [Fact]
    public void TheServersTextsAreShownAsWrittenNeverAsMarkup()
    {
        using var s = Open("<size=300>Ann</size>,<color=#0000>BSCS</color>,0,0,000000000,2,<b>870</b>,0,7,37,<mspace=99>412,55,3,81");
        Assert.Equal("<size=300>Ann</size>", s.Host.Find<Text>(Panel + "/Username").visibleText);
        Assert.Equal("<color=#0000>BSCS</color>", s.Host.Find<Text>(Panel + "/Course").visibleText);
        Assert.Equal("<b>870</b>", s.Host.Find<Text>(Panel + "/Best/TopScore").visibleText);
        Assert.Equal("<mspace=99>412", s.Host.Find<Text>(Panel + "/AverageScore/Wheel/Value").visibleText);
    }

    [Fact]
    public void OpenAndCloseSlideThePanelInAndOut()
    {
        using var s = Open("None");
        var panel = s.Host.Find(Panel).transform;
        var rest = panel.worldRect.y;

        Assert.True(s.Host.Click("Canvas/" + ProfileLayout.OpenButtonName));
        s.Host.Step(40);
        Assert.NotEqual(rest, panel.worldRect.y);

        Assert.True(s.Host.Click(Panel + "/Close"));
        s.Host.Step(40);
        Assert.Equal(rest, panel.worldRect.y, 1);
    }

    [Fact]
    public void TheOpenButtonIsCoveredFromTheFirstFrameOfTheSlideUntilThePanelIsDownAgain()
    {
        using var s = Open("None");
        const string open = "Canvas/" + ProfileLayout.OpenButtonName;
        var panel = s.Host.Find(Panel).transform;
        var slide = s.Host.Find<Animator>(Panel);
        var rest = panel.worldRect.y;

        // Tapping the open button again while the panel slides up neither restarts nor stops it.
        Assert.True(s.Host.Click(open));
        var frames = 0;
        while (slide.isPlaying && frames++ < 100)
        {
            var before = panel.worldRect.y;
            Assert.False(s.Host.Click(open));
            Assert.True(panel.worldRect.y <= before);
        }
        Assert.Equal(rest - RectTransform.CanvasHeight, panel.worldRect.y, 1);

        Assert.True(s.Host.Click(Panel + "/Close"));
        Assert.False(s.Host.Click(open));
        Assert.True(s.Host.RunUntil(() => !slide.isPlaying, 100));
        Assert.Equal(rest, panel.worldRect.y, 1);
        // Down again, the panel opens as before.
        Assert.True(s.Host.Click(open));
        Assert.Equal(ProfileController.ProfileInTrigger, slide.currentClip);
    }
}
