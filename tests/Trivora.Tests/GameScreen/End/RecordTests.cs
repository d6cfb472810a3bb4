using Trivora.Platform;
using static Trivora.Tests.GameScreen.End.EndScreen;

namespace Trivora.Tests.GameScreen.End;

public class RecordTests
{
    const string SaveGroup = "Canvas/SaveGameError";
    const string ErrorPopup = "Canvas/ErrorPopup";
    const string ErrorText = "Canvas/ErrorPopup/Card/Message";
    const string ChallengePopup = "Canvas/ChallengePopup";
    const string Send = "Canvas/ChallengePopup/Card/Send";
    const string Cancel = "Canvas/ChallengePopup/Card/Cancel";
    const string IdField = "Canvas/ChallengePopup/Card/InputGroup/IDField";
    const string InputGroup = "Canvas/ChallengePopup/Card/InputGroup";
    const string Status = "Canvas/ChallengePopup/Card/Status";
    const string ReplyPopup = "Canvas/ReplyPopup";
    const string ReplyResult = "Canvas/ReplyPopup/Card/Result";

    const string RecordUrl = BaseUrl + "recordgame.php?email=me%40uni.test&challenge=no&topic=2&difficulty=3&score=17";
    // The same request as the developer log writes it: the player's address masked.
    const string RecordUrlLogged = BaseUrl + "recordgame.php?email=m***%40uni.test&challenge=no&topic=2&difficulty=3&score=17";

    [Theory]
    // server answer (null: failed request), whether the save-game error shows, the log line
    [InlineData(null, true, "registerscore error:HTTP/1.1 500 Internal Server Error")]
    [InlineData("true", false, "Success")]
    [InlineData("false", false, "false")]
    [InlineData("", false, "")]
    public void AnOrdinaryGameIsRecordedAndOnlyAFailedRequestShowsTheSaveError(string? answer, bool saveError, string logged)
    {
        using var s = new EndScreen();
        s.Answer(Endpoint("recordgame.php?"), answer is null ? HttpAnswer.Error("HTTP/1.1 500 Internal Server Error") : HttpAnswer.Text(answer));
        s.EndGame(17);
        s.Settle();

        Assert.Equal([RecordUrl], s.Host.Http.Requests.Where(u => u.Contains("recordgame", StringComparison.Ordinal)));
        Assert.Contains("Topic Recorded as: 2", s.Host.Log.All.Select(l => l.Text));
        Assert.Contains("Attempting registerscore with " + RecordUrlLogged, s.Host.Log.All.Select(l => l.Text));
        Assert.Contains(logged, s.Host.Log.All.Select(l => l.Text));
        Assert.Equal(saveError, s.Shown(SaveGroup));
        Assert.Equal(["AUDIOCHANGE"], s.Events);
        Assert.False(s.Shown(ChallengePopup));
        Assert.False(s.Shown(ReplyPopup));
        Assert.True(s.C.m_retryButton!.interactable);
    }

    [Fact]
    public void RetryingAFailedRecordSendsTheSameRecordAndHidesTheGroupAtOnce()
    {
        using var s = new EndScreen();
        s.Answer(Endpoint("recordgame.php?"), HttpAnswer.Error("timeout"), HttpAnswer.Error("timeout"));
        s.EndGame(17);
        s.Settle();
        Assert.True(s.Shown(SaveGroup));

        // The second attempt is held: the group is gone before its answer arrives.
        var held = s.Host.Http.Hold(Endpoint("recordgame.php?"));
        Assert.True(s.Host.Click(SaveGroup + "/Card/Retry"));
        Assert.False(s.Shown(SaveGroup));
        Assert.Equal([RecordUrl, RecordUrl], s.Host.Http.Requests.Where(u => u.Contains("recordgame", StringComparison.Ordinal)));
        Assert.Equal(2, s.Host.Log.All.Count(l => l.Text == "Topic Recorded as: 2"));

        held.Fail("timeout");
        s.Settle();
        Assert.True(s.Shown(SaveGroup));
        Assert.True(s.Host.Click(SaveGroup + "/Card/Close"));
        Assert.False(s.Shown(SaveGroup));
        Assert.Equal(2, s.Requests("recordgame.php?"));
        // Retry and Close click like every other button.
        Assert.Equal(["AUDIOCHANGE", "PlaySFX ButtonClick", "PlaySFX ButtonClick"], s.Events);
    }

    [Fact]
    public void AChallengeGameOffersThePopupCannotBeReplayedAndCancelRecordsItAsAnOrdinaryGame()
    {
        using var s = new EndScreen(g => g.IsChallengeMode = true);
        s.EndGame(23);
        s.Settle();

        Assert.True(s.Shown(ChallengePopup));
        Assert.False(s.C.m_retryButton!.interactable);
        Assert.Equal(0, s.Requests("recordgame.php?"));
        Assert.Equal(["AUDIOCHANGE"], s.Events);

        // An empty ID is refused on the spot.
        Assert.True(s.Host.Click(Send));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), s.C.m_challengeIDField!.placeholder!.color);
        Assert.Contains("challenge confirm button pressed - ID: ", s.Host.Log.All.Select(l => l.Text));
        s.Settle();
        Assert.Equal(0, s.Requests("recordchallenge.php?"));

        // Cancel leaves challenge mode, and the game still counts: it is recorded as an ordinary
        // game. The retry button stays off for this screen.
        Assert.True(s.Host.Click(Cancel));
        Assert.False(s.Shown(ChallengePopup));
        Assert.False(s.Game.IsChallengeMode);
        Assert.False(s.C.m_retryButton.interactable);
        s.Settle();
        Assert.Equal([BaseUrl + "recordgame.php?email=me%40uni.test&challenge=no&topic=2&difficulty=3&score=23"],
            s.Host.Http.Requests.Where(u => u.Contains("record", StringComparison.Ordinal)));
        Assert.Contains("Topic Recorded as: 2", s.Host.Log.All.Select(l => l.Text));
    }

    [Fact]
    public void ACancelledChallengeWhoseRecordFailsOffersTheSaveErrorLikeAnyGame()
    {
        using var s = new EndScreen(g => g.IsChallengeMode = true);
        s.Answer(Endpoint("recordgame.php?"), HttpAnswer.Error("offline"), HttpAnswer.Text("true"));
        s.EndGame(23);
        Assert.True(s.Host.Click(Cancel));
        s.Settle();
        Assert.True(s.Shown(SaveGroup));
        Assert.True(s.Host.Click(SaveGroup + "/Card/Retry"));
        s.Settle();
        Assert.False(s.Shown(SaveGroup));
        Assert.Equal(2, s.Requests("recordgame.php?email=me%40uni.test&challenge=no&topic=2&difficulty=3&score=23"));
        Assert.Equal(0, s.Requests("recordchallenge.php?"));
    }

    [Theory]
    [InlineData("true")]
    [InlineData("")]
    public void ASentChallengeTurnsSendIntoDoneAndUnlocksTheFirstChallenge(string answer)
    {
        using var s = new EndScreen(g => g.IsChallengeMode = true);
        var held = s.Host.Http.Hold(Endpoint("recordchallenge.php?"));
        s.EndGame(23);
        Assert.True(s.Host.Click(IdField));
        s.Host.Type("rival&co@uni.test");
        Assert.True(s.Host.Click(Send));

        // While the request is out: no input, a status line, both buttons locked.
        Assert.False(s.Shown(InputGroup));
        Assert.True(s.Shown(Status));
        Assert.Equal("Sending Challenge...", s.TextAt(Status));
        Assert.False(s.C.m_challengeSend!.interactable);
        Assert.False(s.C.m_challengeCancel!.interactable);
        const string url = BaseUrl + "recordchallenge.php?email=me%40uni.test&challenge=rival%26co%40uni.test&topic=2&difficulty=3&score=23";
        Assert.Equal(url, Assert.Single(s.Host.Http.Requests, u => u.Contains("recordchallenge", StringComparison.Ordinal)));
        Assert.Contains("Attempting registerchallenge with " + BaseUrl
            + "recordchallenge.php?email=m***%40uni.test&challenge=r***%40uni.test&topic=2&difficulty=3&score=23", s.Host.Log.All.Select(l => l.Text));

        held.Complete(answer);
        s.Settle();
        Assert.Equal("Challenge Sent!", s.TextAt(Status));
        Assert.Equal("Done", s.TextAt(Send + "/Text"));
        Assert.True(s.C.m_challengeSend.interactable);
        Assert.False(s.C.m_challengeCancel.interactable);
        Assert.Equal(1, s.Profile.CheckAchievement("firstchallenge"));
        Assert.Equal(1, s.Requests("updateachievements.php?"));

        Assert.True(s.Host.Click(Send));
        Assert.False(s.Shown(ChallengePopup));
        Assert.False(s.Game.IsChallengeMode);
        Assert.Equal(1, s.Requests("recordchallenge.php?"));
    }

    [Theory]
    // typed, the opponent ID sent
    [InlineData("José", "Jos%C3%A9")]
    [InlineData("  Ann Lee-Smith ", "Ann%20Lee-Smith")]
    [InlineData("Zoë & Ørjan #1", "Zo%C3%AB%20%26%20%C3%98rjan%20%231")]
    [InlineData(" rival@uni.test\t", "rival%40uni.test")]
    public void TheOpponentIdTakesAnyTextTrimmed(string typed, string sent)
    {
        using var s = new EndScreen(g => g.IsChallengeMode = true);
        s.Answer(Endpoint("recordchallenge.php?"), "true");
        s.EndGame(23);
        Assert.True(s.Host.Click(IdField));
        s.Host.Type(typed);
        Assert.True(s.Host.Click(Send));
        s.Settle();

        Assert.Equal(BaseUrl + "recordchallenge.php?email=me%40uni.test&challenge=" + sent + "&topic=2&difficulty=3&score=23",
            Assert.Single(s.Host.Http.Requests, u => u.Contains("recordchallenge", StringComparison.Ordinal)));
        Assert.Equal("Challenge Sent!", s.TextAt(Status));
    }

    [Fact]
    public void AnIdOfOnlySpacesIsRefusedLikeAnEmptyOne()
    {
        using var s = new EndScreen(g => g.IsChallengeMode = true);
        s.EndGame(23);
        Assert.True(s.Host.Click(IdField));
        s.Host.Type("   ");
        Assert.True(s.Host.Click(Send));
        s.Settle();

        Assert.Equal(0, s.Requests("recordchallenge.php?"));
        Assert.Equal("", s.C.m_challengeIDField!.text);
        Assert.True(s.C.m_challengeIDField.placeholder!.enabled);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), s.C.m_challengeIDField.placeholder.color);
        Assert.True(s.Shown(InputGroup));
    }

    [Fact]
    public void AnIdThatNamesNoPlayerSaysSoKeepsThePopupForCorrectingAndUnlocksNothing()
    {
        using var s = new EndScreen(g => g.IsChallengeMode = true);
        s.Answer(Endpoint("recordchallenge.php?"), "invalid", "true");
        s.EndGame(23);
        Assert.True(s.Host.Click(IdField));
        s.Host.Type("nobdy@uni.test");
        Assert.True(s.Host.Click(Send));
        s.Settle();

        Assert.True(s.Shown(ErrorPopup));
        Assert.Equal("No player found with that e-mail or user name.", s.TextAt(ErrorText));
        Assert.True(s.Shown(ChallengePopup));
        Assert.True(s.Shown(InputGroup));
        Assert.False(s.Shown(Status));
        Assert.NotEqual("Done", s.TextAt(Send + "/Text"));
        Assert.Equal(0, s.Profile.CheckAchievement("firstchallenge"));
        Assert.Equal(0, s.Requests("updateachievements.php?"));

        // Correct the ID and send again: now it goes out.
        Assert.True(s.Host.Click(ErrorPopup + "/Card/Close"));
        Assert.True(s.Host.Click(IdField));
        for (var i = 0; i < "dy@uni.test".Length; i++) s.Host.Press(Key.Backspace);
        s.Host.Type("ody@uni.test");
        Assert.True(s.Host.Click(Send));
        s.Settle();
        Assert.Equal("Challenge Sent!", s.TextAt(Status));
        Assert.Equal(1, s.Profile.CheckAchievement("firstchallenge"));
        Assert.Equal([BaseUrl + "recordchallenge.php?email=me%40uni.test&challenge=nobdy%40uni.test&topic=2&difficulty=3&score=23",
            BaseUrl + "recordchallenge.php?email=me%40uni.test&challenge=nobody%40uni.test&topic=2&difficulty=3&score=23"],
            s.Host.Http.Requests.Where(u => u.Contains("record", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(null, "Network Error\nPlease check your network connectivity and try again.")]
    [InlineData("false", "Error sending challenge. Please try again.")]
    [InlineData("none", "Error sending challenge. Please try again.")]
    public void AFailedChallengeShowsItsErrorAndReturnsToInput(string? answer, string message)
    {
        using var s = new EndScreen(g => g.IsChallengeMode = true, achievements: "000000100");
        s.Answer(Endpoint("recordchallenge.php?"),
            answer is null ? HttpAnswer.Error("HTTP/1.1 503 Service Unavailable") : HttpAnswer.Text(answer), HttpAnswer.Text("true"));
        s.EndGame(5);
        s.Host.Click(IdField);
        s.Host.Type("rival@uni.test");
        Assert.True(s.Host.Click(Send));
        s.Settle();

        Assert.True(s.Shown(ErrorPopup));
        Assert.Equal(message, s.TextAt(ErrorText));
        Assert.Equal(answer is null, s.Host.Log.All.Any(l => l.Text == "registerchallenge error:HTTP/1.1 503 Service Unavailable"));
        Assert.True(s.Shown(InputGroup));
        Assert.False(s.Shown(Status));
        Assert.True(s.C.m_challengeSend!.interactable);
        Assert.True(s.C.m_challengeCancel!.interactable);
        Assert.Equal("rival@uni.test", s.C.m_challengeIDField!.text);

        // The error popup lies over the challenge popup: close it, then send again.
        Assert.False(s.Host.Click(Send));
        Assert.True(s.Host.Click(ErrorPopup + "/Card/Close"));
        Assert.False(s.Shown(ErrorPopup));
        Assert.True(s.Host.Click(Send));
        s.Settle();
        Assert.Equal("Challenge Sent!", s.TextAt(Status));
        Assert.Equal(2, s.Requests("recordchallenge.php?"));
        // Already unlocked: nothing is uploaded.
        Assert.Equal(0, s.Requests("updateachievements.php?"));
    }

    [Theory]
    // challenger's score, this game's score, result
    [InlineData(10, 9, "Defeat")]
    [InlineData(10, 10, "Draw")]
    [InlineData(10, 11, "Victory!")]
    [InlineData(0, 0, "Draw")]
    public void AReplyGameShowsItsResultAndRecordsTheReply(int theirs, int mine, string result)
    {
        using var s = new EndScreen(g =>
        {
            g.IsChallengeReply = true;
            g.IsChallengeMode = true;
            g.ChallengeReplyScore = theirs;
            g.ChallengeID = 77;
        });
        s.Answer(Endpoint("recordreply.php?"), "true");
        s.EndGame(mine);
        s.Settle();

        Assert.True(s.Shown(ReplyPopup));
        Assert.Equal(result, s.TextAt(ReplyResult));
        var url = BaseUrl + $"recordreply.php?email=me%40uni.test&challenge=77&topic=2&difficulty=3&score={mine}";
        Assert.Equal([url], s.Host.Http.Requests.Where(u => u.Contains("record", StringComparison.Ordinal)));
        Assert.Contains("Attempting registerreply with " + url.Replace("me%40", "m***%40", StringComparison.Ordinal), s.Host.Log.All.Select(l => l.Text));
        Assert.Contains("Success", s.Host.Log.All.Select(l => l.Text));
        // The reply check comes first: no challenge popup, and the game can be replayed.
        Assert.False(s.Shown(ChallengePopup));
        Assert.True(s.C.m_retryButton!.interactable);
        Assert.Equal(["AUDIOCHANGE"], s.Events);

        Assert.True(s.Host.Click(ReplyPopup + "/Card/Close"));
        Assert.False(s.Shown(ReplyPopup));
    }

    [Fact]
    public void RetryAfterAReplyGamePlaysAnOrdinaryGame()
    {
        using var s = new EndScreen(g =>
        {
            g.IsChallengeReply = true;
            g.ChallengeReplyScore = 10;
            g.ChallengeID = 77;
        });
        s.Answer(Endpoint("recordreply.php?"), "true");
        s.EndGame(12);
        s.Settle();
        Assert.True(s.Host.Click(ReplyPopup + "/Card/Close"));

        // The server settled the challenge on the first reply; the replay is a game of its own.
        s.Retry();
        Assert.False(s.Game.IsChallengeReply);
        s.EndGame(30);
        s.Settle();
        Assert.False(s.Shown(ReplyPopup));
        Assert.Equal([BaseUrl + "recordreply.php?email=me%40uni.test&challenge=77&topic=2&difficulty=3&score=12",
            BaseUrl + "recordgame.php?email=me%40uni.test&challenge=no&topic=2&difficulty=3&score=30"],
            s.Host.Http.Requests.Where(u => u.Contains("record", StringComparison.Ordinal)));
        Assert.Equal((2, 3), (s.Game.CurrentTopic, s.Game.CurrentDifficulty));
    }

    [Fact]
    public void AFailedReplyIsSentAgainOnEveryCloseOfItsError()
    {
        using var s = new EndScreen(g =>
        {
            g.IsChallengeReply = true;
            g.ChallengeReplyScore = 4;
            g.ChallengeID = 9;
        });
        s.Answer(Endpoint("recordreply.php?"), HttpAnswer.Error("offline"), HttpAnswer.Error("offline"), "odd answer");
        s.EndGame(8);
        s.Settle();

        for (var attempt = 1; attempt <= 2; attempt++)
        {
            Assert.True(s.Shown(ErrorPopup));
            Assert.Equal("Network Error\nPlease check your network connectivity.", s.TextAt(ErrorText));
            Assert.Equal(attempt, s.Requests("recordreply.php?"));
            s.C.CloseReplyPopup();
            Assert.True(s.Host.Click(ErrorPopup + "/Card/Close"));
            Assert.False(s.Shown(ErrorPopup));
            Assert.True(s.Shown(ReplyPopup));
            Assert.Equal("Victory!", s.TextAt(ReplyResult));
            s.Settle();
        }
        Assert.Equal(3, s.Requests("recordreply.php?"));
        Assert.False(s.Shown(ErrorPopup));
        Assert.Contains("odd answer", s.Host.Log.All.Select(l => l.Text));

        // Another error later closes plainly: its close action is set afresh each time.
        s.Answer(Endpoint("retrieveleaderboard.php?"), HttpAnswer.Error("offline"));
        s.C.OnShowLeaderboard();
        s.Settle();
        Assert.Equal("Network Error\nPlease check your network connectivity and try again.", s.TextAt(ErrorText));
        Assert.True(s.Host.Click(ErrorPopup + "/Card/Close"));
        s.Settle();
        Assert.Equal(3, s.Requests("recordreply.php?"));
    }
}
