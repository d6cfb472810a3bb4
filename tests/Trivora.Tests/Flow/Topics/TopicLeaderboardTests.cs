using Trivora.Account;
using Trivora.Platform;

namespace Trivora.Tests.Flow.Topics;

public class TopicLeaderboardTests
{
    const string Board = "Canvas/LeaderboardCanvas";

    [Theory]
    // answer, rows shown (name:score)
    [InlineData("Ann,50,me@uni.test;Bo,40,b@uni.test;Cy,30,c@uni.test;", "Ann:50,Bo:40,Cy:30")]
    [InlineData("none", "")]
    [InlineData("Ann,50,me@uni.test;Bo,40,b@uni.test", "Ann:50")]
    [InlineData("Ann,lots,a@uni.test;Bo,40;", "Bo:40")]
    public void TheBoardOfTheChosenTopicOpensUnderItsTitleAndAwardsNothing(string answer, string rows)
    {
        using var t = new TopicScreen();
        t.Host.Files.WriteAllText("topics.csv", TopicScreen.TopicsCsv("Anatomy", "Chemistry"));
        t.Host.Http.When(TopicScreen.Endpoint("retrieveleaderboard.php"), answer);
        PlayerProfile.Instance!.SetInitialAchievements("000000000");
        t.Open();
        t.Host.Click("Canvas/TopicSelect/TopicList/Content/Topic1");
        t.Host.Click("Canvas/DifficultySelect/Card/Stars/Star2");
        Assert.True(t.Host.Click("Canvas/DifficultySelect/Card/Leaderboard"));
        Assert.True(t.Host.RunUntil(() => t.Shown(Board), 5));

        Assert.True(t.Logged("Attempting retrieveleaderboard with " + TopicScreen.BaseUrl + "retrieveleaderboard.php?topic=1&difficulty=2"));
        Assert.Equal("Chemistry", t.TextAt(Board + "/Card/Topic"));
        var shown = Enumerable.Range(0, 10).Where(i => t.Shown($"{Board}/Card/Rows/Row{i}"))
            .Select(i => t.TextAt($"{Board}/Card/Rows/Row{i}/Name") + ":" + t.TextAt($"{Board}/Card/Rows/Row{i}/Score"));
        Assert.Equal(rows, string.Join(",", shown));
        Assert.Equal(0, PlayerProfile.Instance!.CheckAchievement("leaderboard") + PlayerProfile.Instance.CheckAchievement("nowfirst"));

        Assert.True(t.Host.Click(Board + "/Card/Close"));
        Assert.False(t.Shown(Board));
    }

    [Fact]
    public void AFailedFetchIsOnlyLoggedAndThePanelStaysClosed()
    {
        using var t = new TopicScreen();
        t.Host.Http.When(TopicScreen.Endpoint("retrieveleaderboard.php"), HttpAnswer.Error("HTTP/1.1 503 Service Unavailable"));
        t.Open();
        t.Host.Click("Canvas/TopicSelect/TopicList/Content/Topic0");
        t.Host.Click("Canvas/DifficultySelect/Card/Leaderboard");
        t.Host.Step(3);
        Assert.False(t.Shown(Board));
        Assert.True(t.Logged("HTTP/1.1 503 Service Unavailable"));
        Assert.True(t.Shown("Canvas/DifficultySelect"));
    }
}
