using Trivora.Platform;

namespace Trivora.Tests.Flow.Topics;

public class ChallengePollTests
{
    const string Popup = "Canvas/ChallengePopup";
    const string Result = "Canvas/ResultPopup";

    static TopicScreen Screen(string? reply = null, string? challenge = null)
    {
        var t = new TopicScreen();
        t.Host.Files.WriteAllText("topics.csv", TopicScreen.TopicsCsv("Anatomy", "Chemistry", "Geography"));
        if (reply is not null) t.Host.Http.When(TopicScreen.Endpoint("checkforreply.php"), reply);
        if (challenge is not null) t.Host.Http.When(TopicScreen.Endpoint("checkforchallenge.php"), challenge);
        return t.Open();
    }

    [Theory]
    // reply answer, status, sound, topic shown, stars, score line
    [InlineData("rival@uni.test,1,2,40,12", "Victory!", "ChallengeWin", "Chemistry", "on,on,on,off,off", "Your Score: 40 | Their Score: 12")]
    [InlineData("rival@uni.test,0,0,40,40", "Draw", "ChallengeWin", "Anatomy", "on,off,off,off,off", "Your Score: 40 | Their Score: 40")]
    [InlineData("rival@uni.test,9,4,3,30", "Defeat", "ChallengeLoss", "Topic Unavailable", "on,on,on,on,on", "Your Score: 3 | Their Score: 30")]
    public void AReplyOpensTheResultPopupAndThatPollSendsNoChallengeCheck(string reply, string status, string sound, string topic, string stars, string scores)
    {
        using var t = Screen(reply, challenge: "x@uni.test,1,1,10,5");
        Assert.True(t.Host.RunUntil(() => t.Shown(Result), 10));
        Assert.Equal(
            [status, "rival@uni.test", topic, scores],
            new[] { "Status", "Opponent", "Topic", "Scores" }.Select(n => t.TextAt(Result + "/" + n)));
        Assert.Equal(stars, TopicScreen.Stars(Enumerable.Range(0, 5).Select(i => t.Host.Find<Image>(Result + "/Stars/Star" + i))));
        Assert.Equal([sound], t.Sounds);
        Assert.True(t.Shown("Canvas/Overlay"));
        Assert.True(t.Logged("checkforreply returned with " + reply.Replace("rival@", "r***@", StringComparison.Ordinal)));
        t.Host.Step(4);
        Assert.Equal(0, t.Requests("checkforchallenge.php"));

        Assert.True(t.Host.Click(Result + "/Close"));
        Assert.False(t.Shown(Result) || t.Shown("Canvas/Overlay"));
    }

    [Fact]
    public void AChallengeOpensItsPopupAndPlayStartsAReplyGame()
    {
        using var t = Screen(challenge: "friend@uni.test,2,3,25,77");
        Assert.True(t.Host.RunUntil(() => t.Shown(Popup), 10));
        Assert.Equal(["friend@uni.test", "Geography", "Score: 25"],
            new[] { "Challenger", "Topic", "Score" }.Select(n => t.TextAt(Popup + "/" + n)));
        Assert.Equal("on,on,on,on,off", TopicScreen.Stars(t.S.m_challengeStars));
        Assert.Equal(["ChallengeAlert"], t.Sounds);
        Assert.Equal(77, t.Game.ChallengeID);
        Assert.True(t.Shown("Canvas/Overlay"));

        Assert.True(t.Host.Click(Popup + "/Play"));
        t.Host.Step();
        Assert.Equal((2, "Geography", 3, false, true, 25),
            (t.Game.CurrentTopic, t.Game.TopicTitle, t.Game.CurrentDifficulty, t.Game.IsChallengeMode, t.Game.IsChallengeReply, t.Game.ChallengeReplyScore));
        Assert.Equal("MainGame", t.Host.Engine.ActiveScreen);
    }

    [Fact]
    public void AChallengeOnATopicThisDeviceLacksOffersOnlyCloseAndStaysOpen()
    {
        using var t = Screen(challenge: "friend@uni.test,7,0,5,31");
        Assert.True(t.Host.RunUntil(() => t.Shown(Popup), 10));
        Assert.Equal("Topic Unavailable", t.TextAt(Popup + "/Topic"));
        Assert.False(t.Shown(Popup + "/Play"));
        Assert.Equal("Close", t.TextAt(Popup + "/Cancel/Text"));
        // Alone, the button takes the middle of the card.
        var card = t.Host.Find(Popup).transform.worldRect;
        Assert.Equal(card.center.X, t.Host.Find(Popup + "/Cancel").transform.worldRect.center.X, 1f);

        // Where Play stood, a tap starts nothing: no empty game that loses by 0.
        Assert.False(t.Host.Click(Popup + "/Play"));
        t.Host.Step(2);
        Assert.Equal("TopicSelect", t.Host.Engine.ActiveScreen);

        var sent = t.Host.Http.Requests.Count;
        Assert.True(t.Host.Click(Popup + "/Cancel"));
        t.Host.Step(2);
        Assert.False(t.Shown(Popup) || t.Shown("Canvas/Overlay"));
        Assert.Equal("TopicSelect", t.Host.Engine.ActiveScreen);
        Assert.False(t.Game.IsChallengeReply);
        // Closing tells the server nothing, so the challenge stays open for a device with the topic.
        Assert.DoesNotContain(t.Host.Http.Requests.Skip(sent), u => u.Contains("record", StringComparison.Ordinal));

        // A challenge on a topic this device has offers Play again, with the layout's own cancel.
        t.S.ShowChallengePopup("friend@uni.test", 1, 2, 40);
        t.Host.Step();
        Assert.True(t.Shown(Popup + "/Play"));
        Assert.Equal("Not now", t.TextAt(Popup + "/Cancel/Text"));
        Assert.NotEqual(card.center.X, t.Host.Find(Popup + "/Cancel").transform.worldRect.center.X, 1f);
    }

    [Fact]
    public void TheChallengersNameIsShownAsTypedNeverAsMarkup()
    {
        using var t = Screen(challenge: "<size=400><color=#FF000000>Boss</color>,1,1,10,5");
        Assert.True(t.Host.RunUntil(() => t.Shown(Popup), 10));
        var name = t.Host.Find<Text>(Popup + "/Challenger");
        Assert.Equal("<size=400><color=#FF000000>Boss</color>", name.visibleText);
        var run = Assert.Single(name.document.runs);
        Assert.Equal((0f, (Color?)null), (run.size, run.color));
    }

    [Fact]
    public void CancelHidesThePopupAndAnOpenPopupHoldsBackBothChecks()
    {
        using var t = Screen(challenge: "friend@uni.test,7,0,5,1");
        t.S.m_challengeInterval = 1f;
        Assert.True(t.Host.RunUntil(() => t.Shown(Popup), 10));
        Assert.Equal("Topic Unavailable", t.TextAt(Popup + "/Topic"));
        var (replies, challenges) = (t.Requests("checkforreply.php"), t.Requests("checkforchallenge.php"));
        t.Host.Step(90, 1f / 30f); // three more polls
        Assert.Equal((replies, challenges), (t.Requests("checkforreply.php"), t.Requests("checkforchallenge.php")));

        Assert.True(t.Host.Click(Popup + "/Cancel"));
        Assert.False(t.Shown(Popup) || t.Shown("Canvas/Overlay"));
        Assert.True(t.Host.RunUntil(() => t.Requests("checkforchallenge.php") > challenges, 60));
    }

    [Theory]
    // answer of both checks (null: failed request), the log lines it leaves
    [InlineData(null, "checkforreply error:HTTP/1.1 404 Not Found", "checkforchallenge error:HTTP/1.1 404 Not Found")]
    [InlineData("a,1,2,3", "checkforreply error: wrong return length", "checkforchallenge error: wrong return length")]
    [InlineData("a,1,2,3,4,5", "checkforreply error: wrong return length", "checkforchallenge error: wrong return length")]
    [InlineData("a,one,2,3,4", "checkforreply error: field 1 (topic) is not an integer: \"one\"", "checkforchallenge error: field 1 (topic) is not an integer: \"one\"")]
    public void ABadPollAnswerIsOnlyLoggedAndThePollGoesOn(string? answer, string replyLog, string challengeLog)
    {
        using var t = new TopicScreen();
        var bad = answer is null ? HttpAnswer.Error("HTTP/1.1 404 Not Found") : HttpAnswer.Text(answer);
        t.Host.Http.When(TopicScreen.Endpoint("checkforreply.php"), bad);
        t.Host.Http.When(TopicScreen.Endpoint("checkforchallenge.php"), bad);
        t.Open();
        t.S.m_challengeInterval = 0.5f;
        t.Host.Step(20, 0.1f);
        Assert.True(t.Logged(replyLog), t.Host.Log.ToString());
        Assert.True(t.Logged(challengeLog));
        Assert.False(t.Shown(Popup) || t.Shown(Result));
        Assert.True(t.Requests("checkforchallenge.php") >= 2);
    }

    [Fact]
    public void TheFirstPollGoesOutOnTheSecondFrameAndTheNextAfterAFullInterval()
    {
        using var t = new TopicScreen();
        t.Host.LoadScreen("TopicSelect");
        t.S.m_challengeInterval = 1f;
        var sentAt = new List<int>();
        for (var frame = 1; frame <= 14; frame++)
        {
            var before = t.Requests("checkforreply.php");
            t.Host.Step(0.25f);
            if (t.Requests("checkforreply.php") > before) sentAt.Add(frame);
        }
        // The timer must go below 0: an interval of 1 s at 0.25 s frames is used up over five frames.
        Assert.Equal([2, 8, 14], sentAt);
        Assert.Contains("Attempting checkforreply with " + TopicScreen.BaseUrl + "checkforreply.php?id=m***%40uni.test",
            t.Host.Log.All.Select(l => l.Text));
    }
}
