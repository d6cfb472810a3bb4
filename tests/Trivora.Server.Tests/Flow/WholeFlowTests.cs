using Trivora.Game;
using Trivora.Platform;
using Trivora.Server.Bank;
using Trivora.Shell;
using Trivora.Topics;

namespace Trivora.Server.Tests.Flow;

/// <summary>
/// The whole app, headless, from a fresh data folder against the game server on loopback with
/// its SQLite file: splash, sign-in, topics, games, the profile, challenges between two accounts.
/// </summary>
public sealed class WholeFlowTests
{
    const string Ann = "ann.lee@norvane.edu";
    const string Ben = "ben.ng@norvane.edu";

    static Task<TestServer> Server() => TestServer.StartAsync(o => o.SeedWhenNew = true);

    static string NewFolder() => Directory.CreateTempSubdirectory("trivora-device-").FullName;

    [Fact]
    public async Task AFreshFolderSignsUpPlaysAndRecordsThenTheNextStartSignsInSilentlyAndTakesNewerQuestions()
    {
        await using var server = await Server();
        var folder = NewFolder();
        string firstTitle;
        using (var d = new Device(folder, server.BaseUrl))
        {
            await d.RegisterNewMember(Ann, "Ann", "BIO-101");
            Assert.StartsWith("Ann,BIO-101,", await server.Get("retrieveprofile.php?id=" + TestServer.E(Ann)), StringComparison.Ordinal);

            await d.StartToTopics();
            // Nothing stored yet: the shipped bank the server published comes down as one set.
            await d.Until(() => d.Prefs.HasKey("LastUpdateTime"), "the first download");
            Assert.True(d.Log.Contains(TopicSelectScreen.NoTimestampLog));
            Assert.All(new[] { "topics", "main", "options_bonus", "combination_bonus", "slots_bonus" },
                t => Assert.True(File.Exists(Path.Combine(folder, t + ".csv")), t));
            var screen = Objects.FindObjectOfType<TopicSelectScreen>()!;
            firstTitle = screen.m_topicTitles[0];
            Assert.Equal(firstTitle, d.TextAt(Device.TopicList + "/Topic0/Text"));

            await d.ChooseGame(topicButton: 0, stars: 2, challenge: false);
            Assert.Equal((0, firstTitle, 2, false), (Device.Game.CurrentTopic, Device.Game.TopicTitle, Device.Game.CurrentDifficulty, Device.Game.IsChallengeMode));
            Assert.Equal(3, d.PlayToEnd(right: 3));
            var score = Objects.FindObjectOfType<TriviaController>()!.m_currentScore;
            Assert.True(score > 0);
            await d.Until(() => d.Logged("Success"), "the record's answer");
            Assert.True(d.Shown("Canvas/EndCanvas"));

            // The server ranks the game: the leaderboard of that topic and difficulty lists Ann's score.
            var board = await server.Get("retrieveleaderboard.php?topic=0&difficulty=2");
            Assert.Contains("Ann," + score, board, StringComparison.Ordinal);

            d.Click(Device.EndCard + "/Topics");
            await d.Until(() => d.Screen == Screens.TopicSelect && d.Shown("Canvas/TopicSelect"), "back on the topics");
            d.Host.Step(3);
            Assert.Single(d.Log.All, l => l.Text.StartsWith(TopicSelectScreen.DownloadingLog, StringComparison.Ordinal));
            Assert.Empty(d.Log.Lines(LogLevel.Error));
            Assert.True(d.DialogSeen);
        }

        // The server publishes a newer bank (a topic renamed) after the first download.
        server.Clock.Advance(TimeSpan.FromDays(400));
        var shipped = ShippedBank.Load()!;
        var tables = new Dictionary<string, string>(shipped.Tables);
        tables["topics"] = tables["topics"].Replace(firstTitle, "Anatomy Revised", StringComparison.Ordinal);
        await server.Store.PublishBankAsync(BankImporter.Prepare(shipped with { Tables = tables }).Bank!);

        using (var d = new Device(folder, server.BaseUrl, new DateTime(2026, 4, 20, 9, 0, 0, DateTimeKind.Local)))
        {
            await d.OpenToSignIn();
            await d.Until(() => d.Shown(Device.StartGroup), "the start panel");
            Assert.False(d.DialogSeen);
            Assert.Equal(Ann, Device.Profile.playerID);
            await d.StartToTopics();
            await d.Until(() => d.Log.Contains(TopicSelectScreen.OutdatedLog) && d.TextAt(Device.TopicList + "/Topic0/Text") == "Anatomy Revised", "the newer bank listed");
            Assert.Empty(d.Log.Lines(LogLevel.Error));
        }
        Directory.Delete(folder, recursive: true);
    }
}
