using Trivora.Account;
using Trivora.Game;
using Trivora.Platform;
using Trivora.Shell;
using Trivora.Topics;

namespace Trivora.Server.Tests.Flow;

/// <summary>The topic screen and a game against the embedded server on loopback, headless.</summary>
public sealed class TopicFlowTests
{
    const string Player = "flow@norvane.edu";

    [Fact]
    public async Task Topics_refresh_then_a_game_is_played_recorded_and_leads_back_to_topics()
    {
        var folder = Directory.CreateTempSubdirectory("trivora-flow-").FullName;
        try
        {
            await using var server = await EmbeddedServer.StartAsync(folder);
            using (var http = new HttpClient())
                Assert.Equal("true", await http.GetStringAsync(server.BaseUrl + "newuserprofile.php?username=Flow&email=flow%40norvane.edu&course=&appleuid="));

            var settings = new GameSettings { ServerBaseUrl = server.BaseUrl };
            using var client = new HttpService(settings);
            // The device's clock runs after the server published its bank, as a real one would.
            using var host = new HeadlessHost(new HeadlessOptions
            {
                Settings = settings,
                Http = client,
                Clock = new FixedClock(DateTime.Now.AddMinutes(5)),
                Setup = Screens.RegisterAll,
            });
            PlayerProfile.Instance!.playerID = Player;

            host.LoadScreen(Screens.TopicSelect);
            // The server publishes the shipped bank: the first start downloads all of it.
            await Until(host, () => host.Prefs.HasKey("LastUpdateTime"));
            Assert.Equal(5, host.Files.Files.Count(f => f.Key.EndsWith(".csv", StringComparison.Ordinal)));
            var screen = Objects.FindObjectOfType<TopicSelectScreen>()!;
            Assert.NotEmpty(screen.m_topicTitles);
            await Until(host, () => host.Log.Contains("Attempting checkforchallenge with " + server.BaseUrl + "checkforchallenge.php?id=f***%40norvane.edu"));

            Assert.True(host.Click("Canvas/TopicSelect/TopicList/Content/Topic0"));
            Assert.True(host.Click("Canvas/DifficultySelect/Card/Stars/Star2"));
            Assert.True(host.Click("Canvas/DifficultySelect/Card/Challenge"));
            Assert.True(host.Click("Canvas/DifficultySelect/Card/Normal"));
            Assert.True(host.Click("Canvas/DifficultySelect/Card/Start"));
            await Until(host, () => host.Engine.ActiveScreen == Screens.MainGame);
            var game = GameManager.Instance!;
            Assert.Equal((0, screen.m_topicTitles[0], 2, false), (game.CurrentTopic, game.TopicTitle, game.CurrentDifficulty, game.IsChallengeMode));

            // Let the clock run out, then the score is recorded on the server.
            for (var i = 0; i < 70; i++) host.Step(1f);
            await Until(host, () => host.Log.Contains("Success"));
            Assert.True(host.Find("Canvas/EndCanvas").activeInHierarchy);

            Assert.True(host.Click("Canvas/EndCanvas/Card/Topics"));
            await Until(host, () => host.Engine.ActiveScreen == Screens.TopicSelect);
            host.Step(3);
            Assert.True(host.Find("Canvas/TopicSelect").activeInHierarchy);
            // The same data is not downloaded twice.
            Assert.Single(host.Log.All, l => l.Text.StartsWith("Downloading Question Data from ", StringComparison.Ordinal));
            Assert.DoesNotContain(host.Log.All, l => l.Level == LogLevel.Error);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // Real requests finish on other threads: step frames and give them a moment between frames.
    static async Task Until(HeadlessHost host, Func<bool> condition, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            host.Step();
            if (host.Engine.PendingContinuations == 0) await Task.Delay(2);
        }
        Assert.True(condition(), "Never happened. Log:\n" + host.Log);
    }
}
