using Trivora.Game;
using Trivora.Online;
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

    static Task<TestServer> Server() => TestServer.StartAsync(StoreKind.Sqlite, o => o.SeedWhenNew = true);

    static string NewFolder() => Directory.CreateTempSubdirectory("trivora-device-").FullName;

    [Fact]
    public async Task A_fresh_folder_signs_up_plays_and_records_then_the_next_start_signs_in_silently_and_takes_newer_questions()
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
            Assert.Single(d.Log.All, l => l.Text.StartsWith(GameServerClient.DownloadingLog, StringComparison.Ordinal));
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

    [Fact]
    public async Task A_challenge_sent_by_one_account_is_answered_by_another_and_the_result_comes_back()
    {
        await using var server = await Server();
        var (annFolder, benFolder) = (NewFolder(), NewFolder());
        using (var ben = new Device(benFolder, server.BaseUrl))
            await ben.RegisterNewMember(Ben, "Ben", "CHEM-2");

        int annScore;
        using (var ann = new Device(annFolder, server.BaseUrl))
        {
            await ann.RegisterNewMember(Ann, "Ann", "BIO-101");
            await ann.StartToTopics();
            await ann.Until(() => ann.Prefs.HasKey("LastUpdateTime"), "the question data");
            await ann.ChooseGame(topicButton: 1, stars: 3, challenge: true);
            ann.PlayToEnd(right: 4);
            annScore = Objects.FindObjectOfType<TriviaController>()!.m_currentScore;
            Assert.True(annScore > 0);

            // The end of a challenge game asks whom to send it to.
            const string Popup = "Canvas/ChallengePopup/Card";
            await ann.Until(() => ann.Shown(Popup + "/InputGroup/IDField"), "the challenge popup");
            ann.TypeInto(Popup + "/InputGroup/IDField", Ben);
            ann.Click(Popup + "/Send");
            await ann.Until(() => ann.TextAt(Popup + "/Status") == "Challenge Sent!", "the challenge sent");
            Assert.Equal("Done", ann.TextAt(Popup + "/Send/Text"));
            Assert.Equal(1, Device.Profile.CheckAchievement("firstchallenge"));
            ann.Click(Popup + "/Send");
            Assert.False(ann.Shown("Canvas/ChallengePopup"));
            Assert.Empty(ann.Log.Lines(LogLevel.Error));
        }

        int benScore;
        using (var ben = new Device(benFolder, server.BaseUrl))
        {
            await ben.OpenToSignIn();
            await ben.StartToTopics();
            // The poll finds Ann's challenge and offers it with her numbers.
            const string Offer = "Canvas/ChallengePopup";
            await ben.Until(() => ben.Shown(Offer), "the challenge offer");
            Assert.Equal(["You have been challenged!", "Ann", "Chemistry", "Score: " + annScore],
                new[] { "Title", "Challenger", "Topic", "Score" }.Select(n => ben.TextAt(Offer + "/" + n)));
            Assert.Equal("on,on,on,on,off", Stars(ben, Offer + "/Stars"));
            Assert.Contains("ChallengeAlert", ben.Host.Audio.PlayedClips);

            ben.Click(Offer + "/Play");
            await ben.Until(() => ben.Screen == Screens.MainGame && Objects.FindObjectOfType<TriviaController>() is not null, "the reply game");
            Assert.Equal((1, "Chemistry", 3, true, annScore), (Device.Game.CurrentTopic, Device.Game.TopicTitle, Device.Game.CurrentDifficulty, Device.Game.IsChallengeReply, Device.Game.ChallengeReplyScore));
            ben.Host.Step(2);
            ben.PlayToEnd(right: 0);
            benScore = Objects.FindObjectOfType<TriviaController>()!.m_currentScore;
            Assert.True(benScore < annScore);
            await ben.Until(() => ben.Shown("Canvas/ReplyPopup"), "the reply popup");
            Assert.Equal("Defeat", ben.TextAt("Canvas/ReplyPopup/Card/Result"));
            await ben.Until(() => ben.Logged("Success"), "the reply recorded");
            Assert.Empty(ben.Log.Lines(LogLevel.Error));
        }

        using (var ann = new Device(annFolder, server.BaseUrl))
        {
            await ann.OpenToSignIn();
            await ann.StartToTopics();
            const string Result = "Canvas/ResultPopup";
            await ann.Until(() => ann.Shown(Result), "the result popup");
            Assert.Equal(["Challenge result", "Victory!", "Ben", "Chemistry", "Your Score: " + annScore + " | Their Score: " + benScore],
                new[] { "Title", "Status", "Opponent", "Topic", "Scores" }.Select(n => ann.TextAt(Result + "/" + n)));
            Assert.Equal("on,on,on,on,off", Stars(ann, Result + "/Stars"));
            Assert.Contains("ChallengeWin", ann.Host.Audio.PlayedClips);
            ann.Click(Result + "/Close");
            Assert.False(ann.Shown(Result) || ann.Shown("Canvas/Overlay"));
        }
        Directory.Delete(annFolder, recursive: true);
        Directory.Delete(benFolder, recursive: true);
    }

    const string Panel = "Canvas/ProfileLayer/ProfilePanel";

    [Fact]
    public async Task The_profile_counts_the_games_and_unlocks_the_games_and_streak_achievements_with_their_details()
    {
        await using var server = await Server();
        var folder = NewFolder();
        using (var d = new Device(folder, server.BaseUrl))
        {
            await d.RegisterNewMember(Ann, "Ann", "BIO-101");
            await d.StartToTopics();
            await d.Until(() => d.Logged("Achievments: 000000000"), "the first profile answer");
            Assert.Equal(("Ann", "BIO-101", "0"), (d.TextAt(Panel + "/Username"), d.TextAt(Panel + "/Course"), d.TextAt(Panel + "/Games/Wheel/Value")));
            Assert.All(Enumerable.Range(1, 9), k => Assert.Equal("AchievementLocked", Icon(d, k)));

            await d.ChooseGame(topicButton: 2, stars: 0, challenge: false);
            Assert.Equal(5, d.PlayToEnd(right: 5));
            // Five right in a row unlocks the streak during the game and sends it at once.
            Assert.Equal(1, Device.Profile.CheckAchievement("streak5"));
            await d.Until(() => d.Logged("Success"), "the record's answer");
            d.Click(Device.EndCard + "/Topics");
            await d.Until(() => d.Screen == Screens.TopicSelect && d.Log.All.Count(l => l.Text.StartsWith("Achievments: ", StringComparison.Ordinal)) == 2,
                "the profile after the game");

            Assert.Equal("1", d.TextAt(Panel + "/Games/Wheel/Value"));
            Assert.Equal([1, 1], new[] { "games", "streak5" }.Select(Device.Profile.CheckAchievement));
            Assert.Equal(["Achievement1", "Achievement4"], new[] { 1, 2 }.Select(k => Icon(d, k)));
            Assert.All(Enumerable.Range(3, 7), k => Assert.Equal("AchievementLocked", Icon(d, k)));
            // The server keeps the levels the game sent.
            var stored = "";
            for (var i = 0; i < 200 && !stored.StartsWith("11", StringComparison.Ordinal); i++)
            {
                d.Host.Step();
                stored = await ServerAchievements(server);
            }
            Assert.Equal("110000000", stored);

            d.Click("Canvas/ProfileLayer/ProfileOpen");
            d.Host.Step(40);
            foreach (var (k, title, text) in new[]
            {
                (1, "FRESHIE", "Played your first game!\n\nNext Tier: Play 15 Games"),
                (2, "HOT STREAK", "Hot diggity! You scored 5 correct answers in a row!"),
                (3, "HOT DAMN!", "Score 10 correct answers in a row."),
            })
            {
                d.Click(Panel + "/Achievements/Achievement" + k);
                Assert.True(d.Shown(Panel + "/AchievementWindow"), "detail window of " + k);
                Assert.Equal((title, text), (d.TextAt(Panel + "/AchievementWindow/Card/Title"), d.TextAt(Panel + "/AchievementWindow/Card/Fluff")));
                d.Click(Panel + "/AchievementWindow/Card/Close");
                Assert.False(d.Shown(Panel + "/AchievementWindow"));
            }
            Assert.Empty(d.Log.Lines(LogLevel.Error));
        }
        Directory.Delete(folder, recursive: true);
    }

    static string Icon(Device d, int k) => d.Host.Find<Button>(Panel + "/Achievements/Achievement" + k).targetGraphic is Image i ? i.sprite?.name ?? "" : "";

    static async Task<string> ServerAchievements(TestServer server) =>
        (await server.Get("retrieveprofile.php?id=" + TestServer.E(Ann))).Split(',')[4];

    [Fact]
    public async Task Pause_switches_are_stored_for_the_next_start_and_the_music_cross_fades_at_the_end_frame_by_frame()
    {
        await using var server = await Server();
        var folder = NewFolder();
        using (var d = new Device(folder, server.BaseUrl))
        {
            await d.RegisterNewMember(Ann, "Ann", "BIO-101");
            await d.StartToTopics();
            // The sign-in music carries on over the topics, whose own music waits.
            Assert.True(Voice(d, AudioLayout.LoginMusicClip).IsPlaying);
            Assert.False(Voice(d, AudioLayout.TopicMusicClip).IsPlaying);
            await d.Until(() => d.Prefs.HasKey("LastUpdateTime"), "the question data");
            await d.ChooseGame(topicButton: 0, stars: 1, challenge: false);
            Assert.Null(d.Host.TryFind(AudioLayout.LoginMusicObjectName));
            Assert.False(Voice(d, AudioLayout.LoginMusicClip).IsPlaying);

            const string Card = "Canvas/PauseCanvas/Card/";
            d.Click("Canvas/PauseButton");
            d.Click(Card + "SFXToggle");
            d.Click(Card + "BGMToggle");
            d.Click(Card + "BGMToggle");
            var mixer = d.Host.Audio.Mixer("AudioMixer")!;
            Assert.True(mixer.GetFloat("sfxVolume", out var sfxDb) & mixer.GetFloat("bgmVolume", out var bgmDb));
            Assert.Equal((-80f, 0f), (sfxDb, bgmDb));
            d.Click(Card + "Resume");
            Assert.False(d.Shown("Canvas/PauseCanvas"));

            // Run the clock down, then the last second and the fade at a steady 60 frames a second.
            var c = Objects.FindObjectOfType<TriviaController>()!;
            while (c.m_TriviaTimer > 2f) d.Host.Step(0.5f);
            Assert.True(d.Host.RunUntil(() => c.m_gameEnded, 200));
            var (game, menu) = (Voice(d, AudioLayout.GameMusicClip), Voice(d, AudioLayout.TopicMusicClip));
            var fade = new List<(float Game, float Menu)>();
            for (var i = 0; i < 70 && game.IsPlaying; i++)
            {
                d.Host.Step();
                fade.Add((game.Volume, menu.Volume));
            }
            Assert.False(game.IsPlaying);
            Assert.True(menu.IsPlaying);
            Assert.Equal(1f, menu.Volume);
            // A one-second fade: about sixty frames, game music down and menu music up, always summing to one.
            Assert.InRange(fade.Count, 59, 62);
            Assert.All(fade, v => Assert.Equal(1f, v.Game + v.Menu, 3));
            Assert.All(fade.Zip(fade.Skip(1)), p => Assert.True(p.Second.Game <= p.First.Game));
            Assert.Equal(0f, fade[^1].Game);
        }

        var prefs = File.ReadAllText(Path.Combine(folder, JsonFilePreferences.FileName));
        using (var d = new Device(folder, server.BaseUrl))
        {
            Assert.Equal((0, 1), (d.Prefs.GetInt("SFX", -1), d.Prefs.GetInt("BGM", -1)));
            await d.OpenToSignIn();
            Assert.Equal((false, true), (Device.Game.SFX, Device.Game.BGM));
            Assert.True(d.Host.Audio.Mixer("AudioMixer")!.GetFloat("sfxVolume", out var sfxDb));
            Assert.Equal(-80f, sfxDb);
        }
        Assert.Contains("\"SFX\"", prefs, StringComparison.Ordinal);
        Directory.Delete(folder, recursive: true);
    }

    // The last voice made for that clip.
    static SilentVoice Voice(Device d, string clip) => d.Host.Audio.Voices.Last(v => v.Clip?.Name == clip);

    static string Stars(Device d, string row) =>
        string.Join(",", Enumerable.Range(0, 5).Select(i => d.Host.Find<Image>(row + "/Star" + i).sprite?.name == "StarOn" ? "on" : "off"));
}
