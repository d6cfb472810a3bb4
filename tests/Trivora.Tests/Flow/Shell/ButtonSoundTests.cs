using Trivora.Platform;
using Trivora.Tests.Flow.Topics;
using Trivora.Tests.GameScreen.Core;
using Trivora.Tests.GameScreen.End;

namespace Trivora.Tests.Flow.Shell;

public class ButtonSoundTests
{
    // A press of the button at the path publishes one click, and nothing else that press does
    // stands in for it.
    static void ClicksOnce(HeadlessHost host, List<string> sounds, string path)
    {
        var before = sounds.Count(s => s == "ButtonClick");
        Assert.True(host.Click(path), path + " took no tap");
        Assert.Equal(before + 1, sounds.Count(s => s == "ButtonClick"));
    }

    [Fact]
    public void EveryButtonOfTheGameScreenClicksButTheAnswersWhichSayRightOrWrong()
    {
        const string bank =
            "100,1,A runner twists an ankle.,,,,,,1,1,\r\n"
            + "101,1,First question of the case,right,wrong,,,1,1,1,100\r\n"
            + "102,1,Second question of the case,right,wrong,,,1,1,1,100\r\n";
        using var game = CoreGame.Start(bank);
        var host = game.Host;
        host.Http.When(u => u.Contains("recordgame.php", StringComparison.Ordinal), "true");
        host.Http.When(u => u.Contains("retrieveleaderboard.php", StringComparison.Ordinal), "none");

        // The case card: its button, the CASE button that reopens it, and its button closing it.
        ClicksOnce(host, game.Sounds, CoreGame.CaseNext);
        ClicksOnce(host, game.Sounds, CoreGame.ShowCase);
        ClicksOnce(host, game.Sounds, CoreGame.CaseNext);
        // An answer says right or wrong instead.
        game.C.m_TriviaTimer = 0.3f;
        var clicks = game.Sounds.Count(s => s == "ButtonClick");
        game.Answer(1);
        Assert.Equal(clicks, game.Sounds.Count(s => s == "ButtonClick"));
        Assert.Contains("Correct", game.Sounds);
        Assert.True(host.RunUntil(() => game.C.m_gameEnded && game.C.m_delayTimer <= 0f, 100));

        // The end screen, the review and the leaderboard.
        ClicksOnce(host, game.Sounds, "Canvas/EndCanvas/Card/Review");
        ClicksOnce(host, game.Sounds, "Canvas/ReviewCanvas/Back");
        ClicksOnce(host, game.Sounds, "Canvas/ReviewCanvas/Next");
        ClicksOnce(host, game.Sounds, "Canvas/PauseButton");
        ClicksOnce(host, game.Sounds, "Canvas/EndCanvas/Card/Leaderboard");
        Assert.True(host.RunUntil(() => game.C.m_leaderboardCanvas!.activeInHierarchy, 10));
        ClicksOnce(host, game.Sounds, "Canvas/LeaderboardCanvas/Card/Close");
        ClicksOnce(host, game.Sounds, "Canvas/EndCanvas/Card/Retry");
    }

    // The popups' buttons change what they do (Send becomes Done, an error's Close sends the reply
    // again) and keep their click through every change.
    [Fact]
    public void ThePopupsButtonsClickWhateverTheyHaveBecome()
    {
        static List<string> Sounds(EndScreen s) => s.Events.Where(e => e.StartsWith("PlaySFX ", StringComparison.Ordinal)).Select(e => e["PlaySFX ".Length..]).ToList();
        using (var s = new EndScreen(g => g.IsChallengeMode = true))
        {
            s.Answer(EndScreen.Endpoint("recordchallenge.php?"), "true");
            s.EndGame(23);
            Assert.True(s.Host.Click("Canvas/ChallengePopup/Card/InputGroup/IDField"));
            s.Host.Type("rival@uni.test");
            var before = Sounds(s).Count;
            Assert.True(s.Host.Click("Canvas/ChallengePopup/Card/Send"));
            s.Settle();
            Assert.Equal("Done", s.TextAt("Canvas/ChallengePopup/Card/Send/Text"));
            Assert.True(s.Host.Click("Canvas/ChallengePopup/Card/Send"));
            Assert.False(s.Shown("Canvas/ChallengePopup"));
            Assert.Equal(["ButtonClick", "ButtonClick"], Sounds(s).Skip(before));
        }
        using (var s = new EndScreen(g =>
        {
            g.IsChallengeReply = true;
            g.ChallengeReplyScore = 4;
            g.ChallengeID = 9;
        }))
        {
            s.Answer(EndScreen.Endpoint("recordreply.php?"), HttpAnswer.Error("offline"), "true");
            s.EndGame(8);
            s.Settle();
            var before = Sounds(s).Count;
            Assert.True(s.Host.Click("Canvas/ErrorPopup/Card/Close"));
            Assert.Equal(2, s.Requests("recordreply.php?"));
            Assert.True(s.Host.Click("Canvas/ReplyPopup/Card/Close"));
            Assert.Equal(["ButtonClick", "ButtonClick"], Sounds(s).Skip(before).Where(n => n == "ButtonClick"));
        }
    }

    [Fact]
    public void EveryButtonOfTheTopicScreenClicksTheProfilePanelsIncluded()
    {
        using var t = new TopicScreen();
        t.Host.Http.When(TopicScreen.Endpoint("retrieveleaderboard.php"), "none");
        t.Open();
        var host = t.Host;
        const string profile = "Canvas/ProfileLayer/ProfilePanel/";

        ClicksOnce(host, t.Sounds, "Canvas/ProfileLayer/ProfileOpen");
        host.Step(40);
        ClicksOnce(host, t.Sounds, profile + "Achievements/Achievement1");
        Assert.True(host.RunUntil(() => host.Find(profile + "AchievementWindow").activeInHierarchy, 40));
        host.Step(40);
        ClicksOnce(host, t.Sounds, profile + "AchievementWindow/Card/Close");
        host.Step(40);
        ClicksOnce(host, t.Sounds, profile + "Close");
        host.Step(40);

        ClicksOnce(host, t.Sounds, "Canvas/TopicSelect/TopicList/Content/Topic0");
        ClicksOnce(host, t.Sounds, "Canvas/DifficultySelect/Card/Stars/Star2");
        ClicksOnce(host, t.Sounds, "Canvas/DifficultySelect/Card/Info");
        ClicksOnce(host, t.Sounds, "Canvas/DifficultyInfoPopup/Close");
        ClicksOnce(host, t.Sounds, "Canvas/DifficultySelect/Card/Leaderboard");
        Assert.True(host.RunUntil(() => t.Shown("Canvas/LeaderboardCanvas"), 10));
        ClicksOnce(host, t.Sounds, "Canvas/LeaderboardCanvas/Card/Close");
    }
}
