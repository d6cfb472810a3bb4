using System.Numerics;
using Trivora.Platform;
using Trivora.Shell;
using Trivora.Topics;

namespace Trivora.Tests.Flow.Topics;

public class TopicSelectTests
{
    static readonly string[] s_eight = ["Anatomy", "Chemistry", "Geography", "Computing", "History", "Maths", "Music", "Law"];

    [Theory]
    // topics in the table, then the same screen after a second table of this many topics
    [InlineData(3, 8)]
    [InlineData(8, 3)]
    [InlineData(0, 7)]
    [InlineData(6, 0)]
    public void TheListFollowsTheTableReusingButtonsAndClonesBelowTheTemplate(int first, int second)
    {
        using var t = new TopicScreen();
        t.Host.Files.WriteAllText("topics.csv", TopicScreen.TopicsCsv(s_eight[..first]));
        t.Open();
        AssertList(t, s_eight[..first], Math.Max(first, TopicSelectLayout.DesignTopicButtons));

        var renamed = s_eight[..second].Select(n => n + " 2").ToArray();
        t.Host.Files.WriteAllText("topics.csv", TopicScreen.TopicsCsv(renamed));
        t.S.GenerateTopicButtons();
        AssertList(t, renamed, Math.Max(Math.Max(first, second), TopicSelectLayout.DesignTopicButtons));
        // Every button carries the topic action once, clones included, besides its click sound
        // once that is wired (when the button is first shown).
        Assert.All(t.S.buttons, b => Assert.Equal(b.GetComponent<ButtonSFXScript>()?.m_btn is null ? 1 : 2, b.onClick.listenerCount));
    }

    static void AssertList(TopicScreen t, string[] titles, int buttons)
    {
        var s = t.S;
        Assert.Equal(buttons, s.buttons.Count);
        var shown = t.ShownTopics();
        Assert.Equal(titles, shown.Select(x => x.Title));
        for (var k = 0; k < titles.Length; k++)
        {
            var button = s.buttons[k];
            Assert.Equal(k, button.GetComponent<TopicSelectButton>()!.Topic);
            Assert.Equal(k < TopicSelectLayout.DesignTopicButtons ? "Topic" + k : "Topic_" + k, shown[k].Name);
            Assert.Equal(shown[k].Title, s.m_topicTitles[k]);
            Assert.Same(s.m_topicButton!.parent, button.gameObject.parent);
            if (k >= TopicSelectLayout.DesignTopicButtons)
            {
                var from = s.m_topicButton.transform.localPosition;
                Assert.Equal(new Vector2(from.X, from.Y + TopicSelectScreen.TopicPitch * k), button.transform.localPosition);
            }
        }
        Assert.Equal(TopicSelectScreen.TopicPitch * buttons, s.buttons[0].gameObject.parent!.transform.sizeDelta.Y);
        Assert.False(s.m_topicButton!.activeSelf);
    }

    [Fact]
    public void AMissingOrOddTopicsTableNeverStopsTheScreen()
    {
        using var t = new TopicScreen();
        t.Host.Files.WriteAllText("topics.csv", "ID,Name\r\nx,No number\r\n1,Anatomy\r\n");
        t.Open();
        Assert.Equal([("Topic0", "Anatomy")], t.ShownTopics());
        Assert.Equal("Anatomy", t.S.m_topicTitles[0]);

        // The shipped table lists the topics when nothing was downloaded.
        using var shipped = new TopicScreen();
        shipped.Open();
        Assert.Equal("Human Anatomy and Physiology", shipped.S.m_topicTitles[0]);
        Assert.Equal(8, shipped.ShownTopics().Count);
    }

    [Theory]
    // star pressed (-1: none), mode presses in order, then what the game gets
    [InlineData(2, "", 2, false)]
    [InlineData(-1, "C", 0, true)]
    [InlineData(4, "CN", 4, false)]
    [InlineData(0, "NC", 0, true)]
    public void TopicStarAndModeGoIntoTheGameStateAndStartLoadsTheGame(int star, string modes, int difficulty, bool challenge)
    {
        using var t = new TopicScreen();
        t.Host.Files.WriteAllText("topics.csv", TopicScreen.TopicsCsv(s_eight[..4]));
        t.Game.IsChallengeReply = true;
        t.Open();
        Assert.True(t.Host.Click("Canvas/TopicSelect/TopicList/Content/Topic2"));
        Assert.Equal((2, "Geography"), (t.Game.CurrentTopic, t.Game.TopicTitle));
        Assert.False(t.Shown("Canvas/TopicSelect"));
        Assert.True(t.Shown("Canvas/DifficultySelect") && t.Shown("Canvas/DifficultyBanner"));
        Assert.Equal("Geography", t.TextAt("Canvas/DifficultySelect/Card/Topic"));

        if (star >= 0) Assert.True(t.Host.Click("Canvas/DifficultySelect/Card/Stars/Star" + star));
        foreach (var m in modes) Assert.True(t.Host.Click(m == 'C' ? "Canvas/DifficultySelect/Card/Challenge" : "Canvas/DifficultySelect/Card/Normal"));
        Assert.Equal(challenge, t.Shown("Canvas/DifficultySelect/Card/ChallengeHint"));
        var (chosen, other) = challenge ? ("Challenge", "Normal") : ("Normal", "Challenge");
        Assert.Equal("ModeDown", t.Host.Find<Image>("Canvas/DifficultySelect/Card/" + chosen).sprite!.name);
        Assert.Equal("ModeUp", t.Host.Find<Image>("Canvas/DifficultySelect/Card/" + other).sprite!.name);
        // The chosen mode's gold and the other's deep brown.
        Assert.Equal(new Color(0.984f, 0.682f, 0.219f), t.Host.Find<Text>("Canvas/DifficultySelect/Card/" + chosen + "/Text").color);
        Assert.Equal(new Color(0.317f, 0.243f, 0.121f), t.Host.Find<Text>("Canvas/DifficultySelect/Card/" + other + "/Text").color);
        Assert.False(t.Game.IsChallengeMode);

        Assert.True(t.Host.Click("Canvas/DifficultySelect/Card/Start"));
        t.Host.Step();
        Assert.True(t.Logged("Loading Topic 2 Diff " + difficulty));
        Assert.Equal((difficulty, challenge, false), (t.Game.CurrentDifficulty, t.Game.IsChallengeMode, t.Game.IsChallengeReply));
        Assert.Equal("MainGame", t.Host.Engine.ActiveScreen);
    }

    [Theory]
    [InlineData(0, "on,off,off,off,off")]
    [InlineData(2, "on,on,on,off,off")]
    [InlineData(4, "on,on,on,on,on")]
    public void AStarLightsItselfAndEveryStarBeforeIt(int star, string lit)
    {
        using var t = new TopicScreen();
        t.Open();
        t.Host.Click("Canvas/TopicSelect/TopicList/Content/Topic0");
        t.Host.Click("Canvas/DifficultySelect/Card/Stars/Star4");
        Assert.True(t.Host.Click("Canvas/DifficultySelect/Card/Stars/Star" + star));
        Assert.Equal(lit, TopicScreen.Stars(t.S.difficultyStars.Select(b => b.targetGraphic!)));
        Assert.Equal(star, t.Game.CurrentDifficulty);
    }

    [Fact]
    public void BackThenAnotherTopicKeepsTheDifficultyAndStartResetsOnlyTheChoices()
    {
        using var t = new TopicScreen();
        t.Game.CurrentTopic = 5;
        t.Game.TopicTitle = "Earlier";
        t.Game.CurrentDifficulty = 3;
        t.Game.IsChallengeMode = true;
        t.Open();
        // The screen's start clears difficulty and flags and leaves the topic alone.
        Assert.Equal((5, "Earlier", 0, false), (t.Game.CurrentTopic, t.Game.TopicTitle, t.Game.CurrentDifficulty, t.Game.IsChallengeMode));

        t.Host.Click("Canvas/TopicSelect/TopicList/Content/Topic1");
        t.Host.Click("Canvas/DifficultySelect/Card/Stars/Star3");
        Assert.True(t.Host.Click("Canvas/DifficultySelect/Card/Back"));
        Assert.True(t.Shown("Canvas/TopicSelect"));
        Assert.False(t.Shown("Canvas/DifficultySelect") || t.Shown("Canvas/DifficultyBanner"));
        t.Host.Click("Canvas/TopicSelect/TopicList/Content/Topic4");
        Assert.Equal((4, 3), (t.Game.CurrentTopic, t.Game.CurrentDifficulty));
        Assert.Equal(t.S.m_topicTitles[4], t.TextAt("Canvas/DifficultySelect/Card/Topic"));
    }

    [Fact]
    public void TheDifficultyInfoOpensOverTheOverlayAndCloses()
    {
        using var t = new TopicScreen();
        t.Open();
        t.Host.Click("Canvas/TopicSelect/TopicList/Content/Topic0");
        Assert.True(t.Host.Click("Canvas/DifficultySelect/Card/Info"));
        Assert.True(t.Shown("Canvas/Overlay") && t.Shown("Canvas/DifficultyInfoPopup"));
        // The overlay takes taps meant for the panel below.
        Assert.False(t.Host.Click("Canvas/DifficultySelect/Card/Start"));
        Assert.True(t.Host.Click("Canvas/DifficultyInfoPopup/Close"));
        Assert.False(t.Shown("Canvas/Overlay") || t.Shown("Canvas/DifficultyInfoPopup"));
        Assert.Equal("TopicSelect", t.Host.Engine.ActiveScreen);
    }
}
