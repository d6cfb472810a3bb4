using Trivora.Online;
using Trivora.Platform;
using Trivora.Shell;
using Trivora.Topics;

namespace Trivora.Tests.Flow.Topics;

public class QuestionDataSyncTests
{
    static readonly string[] s_names = QuestionTableSet.Tables.Select(t => t.Name).ToArray();

    /// <summary>2 topics, 3 main questions, no bonus questions; one main row is an empty piece.</summary>
    const string Worked = "2[|]1,Alpha[|]2,Beta[|]3[|]m1[|][|]m3[|]0[|]0[|]0";

    [Theory]
    // stored "LastUpdateTime" (null: none), server answer (null: failed request), downloads?, log
    // line, stored after: the server's time that led to the download, in the stored format
    [InlineData(null, "2020-01-01 00:00:00", true, TopicSelectScreen.NoTimestampLog, "2020-01-01 00:00:00.000")]
    [InlineData(null, "none", false, null, "none")]
    [InlineData("2024-03-05 14:07:09.250", "2024-03-05 14:07:09.250", false, null, "2024-03-05 14:07:09.250")]
    [InlineData("2024-03-05 14:07:09.250", "2024-03-05 14:07:09", false, null, "2024-03-05 14:07:09.250")]
    [InlineData("2024-03-05 14:07:09.250", "2024-03-05 14:07:10", true, TopicSelectScreen.OutdatedLog, "2024-03-05 14:07:10.000")]
    [InlineData("2024-03-05 14:07:09.250", "2024-03-05 14:07:10.125", true, TopicSelectScreen.OutdatedLog, "2024-03-05 14:07:10.125")]
    [InlineData("2024-03-05 14:07:09.250", null, false, TopicSelectScreen.CannotRetrieveTimestampLog, "2024-03-05 14:07:09.250")]
    [InlineData("2024-03-05 14:07:09.250", "soon", false, "Cannot read the server's timestamp: soon", "2024-03-05 14:07:09.250")]
    [InlineData("garbled", "2024-03-05 14:07:10", true, "Stored timestamp \"garbled\" is unreadable, updating question bank", "2024-03-05 14:07:10.000")]
    public void TheDataIsDownloadedOnlyWhenTheServerHasNewer(string? stored, string? server, bool downloads, string? log, string after)
    {
        using var t = new TopicScreen();
        if (stored is not null) t.Host.Prefs.SetString("LastUpdateTime", stored);
        t.Host.Http.When(TopicScreen.Endpoint("retrievelastupdatetime.php"), server is null ? HttpAnswer.Error("offline") : server);
        t.Host.Http.When(TopicScreen.Endpoint("retrievequestiondata.php"), Worked);
        t.Open();
        t.Host.Step(4);

        Assert.Equal(1, t.Requests("retrievelastupdatetime.php"));
        Assert.Equal(downloads ? 1 : 0, t.Requests("retrievequestiondata.php"));
        Assert.Equal(downloads, t.Host.Files.Exists("topics.csv"));
        Assert.Equal(after, t.Host.Prefs.GetString("LastUpdateTime", "none"));
        if (log is not null) Assert.True(t.Logged(log), t.Host.Log.ToString());
    }

    [Fact]
    public void ABankRepublishedAfterTheDownloadIsFetchedWhateverTheDeviceClockSays()
    {
        // The device's clock runs years ahead of the server's (drift, or a time zone far east).
        using var t = new TopicScreen();
        t.Host.Clock.Now = new DateTime(2031, 6, 1, 9, 0, 0, DateTimeKind.Local);
        t.Host.Http.When(TopicScreen.Endpoint("retrievelastupdatetime.php"), "2025-04-01 08:00:00.500");
        t.Host.Http.When(TopicScreen.Endpoint("retrievequestiondata.php"), Worked);
        t.Open();
        t.Host.Step(4);
        Assert.Equal(1, t.Requests("retrievequestiondata.php"));
        Assert.Equal("2025-04-01 08:00:00.500", t.Host.Prefs.GetString("LastUpdateTime"));

        // The bank is published again a month later, still long before the device's clock.
        t.Host.Http.When(TopicScreen.Endpoint("retrievelastupdatetime.php"), "2025-05-01 08:00:00");
        t.Host.LoadScreen(Trivora.Shell.Screens.TopicSelect);
        t.Host.Step(4);
        Assert.Equal(2, t.Requests("retrievequestiondata.php"));
        Assert.Equal("2025-05-01 08:00:00.000", t.Host.Prefs.GetString("LastUpdateTime"));

        // The same time again: nothing new to fetch.
        t.Host.LoadScreen(Trivora.Shell.Screens.TopicSelect);
        t.Host.Step(4);
        Assert.Equal(2, t.Requests("retrievequestiondata.php"));
    }

    [Fact]
    public void ADownloadWritesEveryTableWithItsHeaderAndRelistsTheTopicsAtOnce()
    {
        using var t = new TopicScreen();
        t.Host.Http.When(TopicScreen.Endpoint("retrievelastupdatetime.php"), "2024-01-01 00:00:00");
        t.Host.Http.When(TopicScreen.Endpoint("retrievequestiondata.php"), Worked);
        t.Open();
        Assert.Equal(8, t.ShownTopics().Count);
        t.Host.Step(4);

        var files = t.Host.Files;
        Assert.Equal("ID,Name\r\n1,Alpha\r\n2,Beta\r\n", files.ReadAllText("topics.csv"));
        Assert.Equal(QuestionTableSet.Tables[1].Header + "m1\r\n\r\nm3\r\n", files.ReadAllText("main.csv"));
        for (var i = 2; i < 5; i++) Assert.Equal(QuestionTableSet.Tables[i].Header, files.ReadAllText(s_names[i] + ".csv"));
        Assert.Equal(5, files.Files.Count);
        Assert.Equal([("Topic0", "Alpha"), ("Topic1", "Beta")], t.ShownTopics());
        Assert.True(t.Logged(GameServerClient.DownloadingLog + TopicScreen.BaseUrl + "retrievequestiondata.php"));
    }

    [Theory]
    // answer (null: failed request), what the log must say
    [InlineData(null, "Cannot Download Data: HTTP/1.1 500 Internal Server Error")]
    [InlineData("2[|]1,A[|]2,B[|]x[|]0[|]0[|]0", "main: the count is not an integer")]
    [InlineData("2[|]1,A[|]2,B[|]9[|]m1[|]0", "main: the count 9 points past the last piece")]
    [InlineData("1[|]1,A[|]0[|]0[|]0", "slots_bonus: the count is missing")]
    [InlineData("-1[|]0[|]0[|]0[|]0", "the count is negative")]
    [InlineData("", "topics: the count is not an integer")]
    public void ARejectedOrFailedDownloadWritesNothing(string? answer, string log)
    {
        using var t = new TopicScreen();
        t.Host.Files.WriteAllText("topics.csv", TopicScreen.TopicsCsv("Old"));
        t.Host.Prefs.SetString("LastUpdateTime", "2020-01-01 00:00:00.000");
        t.Host.Http.When(TopicScreen.Endpoint("retrievelastupdatetime.php"), "2024-01-01 00:00:00");
        t.Host.Http.When(TopicScreen.Endpoint("retrievequestiondata.php"),
            answer is null ? HttpAnswer.Error("HTTP/1.1 500 Internal Server Error") : answer);
        t.Open();
        t.Host.Step(4);

        Assert.Equal(["topics.csv"], t.Host.Files.Files.Keys);
        Assert.Equal("2020-01-01 00:00:00.000", t.Host.Prefs.GetString("LastUpdateTime"));
        Assert.Contains(t.Host.Log.All, l => l.Text.Contains(log, StringComparison.Ordinal));
        Assert.Equal([("Topic0", "Old")], t.ShownTopics());
    }

    [Fact]
    public void LeavingTheScreenDuringTheDownloadStoresNothing()
    {
        using var t = new TopicScreen();
        t.Host.Http.When(TopicScreen.Endpoint("retrievelastupdatetime.php"), "2024-01-01 00:00:00");
        var download = t.Host.Http.Hold(TopicScreen.Endpoint("retrievequestiondata.php"));
        t.Open();
        Assert.True(t.Host.RunUntil(() => download.Waiting == 1, 10));
        t.Host.LoadScreen("MainGame");
        download.Complete(Worked);
        t.Host.Step(4);
        Assert.Empty(t.Host.Files.Files);
        Assert.False(t.Host.Prefs.HasKey("LastUpdateTime"));
    }

    public static TheoryData<int, bool> EveryChange()
    {
        var data = new TheoryData<int, bool>();
        // Five staged files, the journal, five live files, the journal and five staged deleted: 17.
        for (var step = 1; step <= 18; step++)
        {
            data.Add(step, true);
            data.Add(step, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryChange))]
    public void AKillAtAnyChangeLeavesTheWholeOldSetOrTheWholeNewOneAtTheNextStart(int killAt, bool hadDownload)
    {
        var disk = new MemoryFileStore();
        var prefs = new MemoryPreferences();
        string[] old = s_names.Select(n => "old " + n).ToArray();
        if (hadDownload)
        {
            for (var i = 0; i < s_names.Length; i++) disk.WriteAllText(s_names[i] + ".csv", old[i]);
            prefs.SetString("LastUpdateTime", "old");
        }
        string[] fresh = s_names.Select(n => "new " + n).ToArray();

        var dying = new FailingFileStore(disk) { FailAt = killAt, Dead = true };
        var killed = Record.Exception(() => QuestionTableSet.Commit(dying, fresh, "new"));
        Assert.Equal(killAt <= 17, killed is IOException);

        // The next start, on what reached the disk.
        using var host = new HeadlessHost(new HeadlessOptions { Files = disk, Preferences = prefs });
        var recovery = QuestionTableSet.Recover(disk, prefs);
        var live = s_names.Select(n => disk.Exists(n + ".csv") ? disk.ReadAllText(n + ".csv") : null).ToArray();
        Assert.Equal(s_names.Select(n => n + ".csv").Where(disk.Exists).Order(), disk.Files.Keys.Order());
        if (live[0] == fresh[0])
        {
            Assert.Equal(fresh, live);
            // Finishing the update also records it; an update that had finished leaves the key to its caller.
            Assert.Equal(recovery == QuestionTableSet.Recovery.Completed ? "new" : hadDownload ? "old" : "none",
                prefs.GetString("LastUpdateTime", "none"));
        }
        else
        {
            Assert.Equal(hadDownload ? old : new string?[s_names.Length], live);
            Assert.Equal(hadDownload ? "old" : "none", prefs.GetString("LastUpdateTime", "none"));
        }
        // Killed once the journal was written, the new set is what counts.
        Assert.Equal(killAt > 6, live[0] == fresh[0]);
    }

    [Theory]
    // the one change that fails during a live download, and whether the new set wins
    [InlineData(3, false)]
    [InlineData(6, false)]
    [InlineData(7, true)]
    [InlineData(11, true)]
    [InlineData(12, true)]
    public void AStoreFailureDuringADownloadStillLeavesOneSetAndTheScreenGoesOn(int failAt, bool fresh)
    {
        var disk = new MemoryFileStore();
        disk.WriteAllText("topics.csv", TopicScreen.TopicsCsv("Old"));
        var store = new FailingFileStore(disk) { FailAt = failAt };
        using var t = new TopicScreen(files: store);
        t.Host.Prefs.SetString("LastUpdateTime", "2020-01-01 00:00:00.000");
        t.Host.Http.When(TopicScreen.Endpoint("retrievelastupdatetime.php"), "2024-01-01 00:00:00");
        t.Host.Http.When(TopicScreen.Endpoint("retrievequestiondata.php"), Worked);
        t.Open();
        t.Host.Step(4);

        Assert.Contains(t.Host.Log.All, l => l.Text.StartsWith("Cannot store question data: simulated failure", StringComparison.Ordinal));
        Assert.Equal(fresh ? ["Alpha", "Beta"] : ["Old"], t.ShownTopics().Select(x => x.Title));
        Assert.Equal(fresh ? 5 : 1, disk.Files.Count);
        Assert.Equal(fresh ? "2024-01-01 00:00:00.000" : "2020-01-01 00:00:00.000", t.Host.Prefs.GetString("LastUpdateTime"));
    }

    [Fact]
    public void TheScreenFinishesAnInterruptedUpdateBeforeListingTopics()
    {
        const string Stamp = "2024-01-01 00:00:00.000";
        var disk = new MemoryFileStore();
        disk.WriteAllText("topics.csv", TopicScreen.TopicsCsv("Old"));
        var texts = QuestionTableSet.Tables.Select(t => t.Header).ToArray();
        texts[0] = TopicScreen.TopicsCsv("New one", "New two");
        Assert.Throws<IOException>(() => QuestionTableSet.Commit(new FailingFileStore(disk) { FailAt = 8, Dead = true }, texts, Stamp));

        using var t = new TopicScreen(files: disk);
        t.Open();
        Assert.Equal(["New one", "New two"], t.ShownTopics().Select(x => x.Title));
        Assert.Equal(Stamp, t.Host.Prefs.GetString("LastUpdateTime"));
        Assert.Equal(5, disk.Files.Count);
    }

    const string Updating = "Canvas/UpdatingQuestions";

    [Theory]
    // how the download ends: an answer, a failed request, an answer that is rejected
    [InlineData(Worked)]
    [InlineData(null)]
    [InlineData("1[|]1,A[|]0")]
    public void TheUpdatingPillShowsWhileTheDataDownloadsAndTopicsStillTakeTaps(string? answer)
    {
        using var t = new TopicScreen();
        t.Host.Files.WriteAllText("topics.csv", TopicScreen.TopicsCsv("Old", "Older"));
        t.Host.Http.When(TopicScreen.Endpoint("retrievelastupdatetime.php"), "2024-01-01 00:00:00");
        var download = t.Host.Http.Hold(TopicScreen.Endpoint("retrievequestiondata.php"));
        t.Open();
        Assert.True(t.Host.RunUntil(() => t.Requests("retrievequestiondata.php") == 1, 10));
        t.Host.Step(30);
        Assert.True(t.Shown(Updating));
        Assert.Equal(ProgressPill.UpdatingText, t.TextAt(Updating + "/Text"));

        // The pill is no window: a tap on a topic opens its difficulty panel while the data comes.
        Assert.True(t.Host.Click("Canvas/TopicSelect/TopicList/Content/Topic1"));
        Assert.True(t.Shown("Canvas/DifficultySelect"));
        Assert.True(t.Host.Click("Canvas/DifficultySelect/Card/Back"));
        Assert.True(t.Shown(Updating));

        if (answer is null) download.Fail("offline");
        else download.Complete(answer);
        t.Host.Step(3);
        Assert.False(t.Shown(Updating));
    }

    [Fact]
    public void NoPillWhenTheDataIsUpToDate()
    {
        using var t = new TopicScreen();
        t.Open();
        t.Host.Step(4);
        Assert.Equal(1, t.Requests("retrievelastupdatetime.php"));
        Assert.False(t.Shown(Updating));
    }
}
