using Trivora.Platform;
using Trivora.Tests.Flow.Topics;
using Trivora.Tests.GameScreen.End;
using static Trivora.Tests.GameScreen.End.EndScreen;

namespace Trivora.Tests.Online;

public class LogPrivacyTests
{
    [Theory]
    // line, as the developer log writes it
    [InlineData("checkforreply.php?id=ann.lee%40norvane.edu", "checkforreply.php?id=a***%40norvane.edu")]
    [InlineData("recordchallenge.php?email=me%40uni.test&challenge=rival%26co%40uni.test&topic=2",
        "recordchallenge.php?email=m***%40uni.test&challenge=r***%40uni.test&topic=2")]
    [InlineData("Player 1,90,bo@uni.test;", "Player 1,90,b***@uni.test;")]
    [InlineData("challenge confirm button pressed - ID: José.Núñez@uni.test", "challenge confirm button pressed - ID: J***@uni.test")]
    [InlineData("x@a.b and y@c.d", "x***@a.b and y***@c.d")]
    [InlineData("already a***%40norvane.edu", "already a***%40norvane.edu")]
    // Not addresses: nothing before the at sign, or nothing after it.
    [InlineData("Attempting update achievements ...&achievements=100000000", "Attempting update achievements ...&achievements=100000000")]
    [InlineData("@Assets/Inter-Bold.ttf, a @ b, trailing@", "@Assets/Inter-Bold.ttf, a @ b, trailing@")]
    [InlineData("100%40 of", "100%40 of")]
    public void AnAddressKeepsItsFirstCharacterAndItsDomain(string line, string logged) =>
        Assert.Equal(logged, AddressMaskingLog.Mask(line));

    [Fact]
    public void NoLineOfAGameVisitShowsAnAddressWhole()
    {
        using var s = new EndScreen(g => g.IsChallengeMode = true);
        s.Answer(Endpoint("retrieveleaderboard.php?"), "Me,23,me@uni.test;Rival,20,rival@uni.test;");
        s.Answer(Endpoint("recordchallenge.php?"), "true");
        s.EndGame(23);
        Assert.True(s.Host.Click("Canvas/ChallengePopup/Card/InputGroup/IDField"));
        s.Host.Type("rival@uni.test");
        Assert.True(s.Host.Click("Canvas/ChallengePopup/Card/Send"));
        s.Settle();
        Assert.True(s.Host.Click("Canvas/ChallengePopup/Card/Send"));
        Assert.True(s.Host.Click("Canvas/EndCanvas/Card/Leaderboard"));
        s.Settle();

        AssertNoAddressWhole(s.Host.Log, "me", "rival");
        Assert.Contains("challenge confirm button pressed - ID: r***@uni.test", s.Host.Log.All.Select(l => l.Text));
        Assert.Contains("Me,23,m***@uni.test", s.Host.Log.All.Select(l => l.Text));
    }

    [Fact]
    public void NoLineOfTheTopicScreenShowsAnAddressWhole()
    {
        using var t = new TopicScreen();
        t.Host.Http.When(TopicScreen.Endpoint("checkforreply.php"), "rival@uni.test,1,2,40,12");
        t.Open();
        Assert.True(t.Host.RunUntil(() => t.Shown("Canvas/ResultPopup"), 10));
        t.Host.Step(6);

        AssertNoAddressWhole(t.Host.Log, "me", "rival");
        Assert.True(t.Logged("Attempting retrieve profile " + TopicScreen.BaseUrl + "retrieveprofile.php?id=m***%40uni.test"));
        Assert.True(t.Logged("Attempting checkforreply with " + TopicScreen.BaseUrl + "checkforreply.php?id=m***%40uni.test"));
        Assert.True(t.Logged("checkforreply returned with r***@uni.test,1,2,40,12"));
    }

    static void AssertNoAddressWhole(CapturingLog log, params string[] locals)
    {
        Assert.NotEmpty(log.All);
        foreach (var local in locals)
        {
            Assert.DoesNotContain(log.All, l => l.Text.Contains(local + "@", StringComparison.OrdinalIgnoreCase));
            Assert.DoesNotContain(log.All, l => l.Text.Contains(local + "%40", StringComparison.OrdinalIgnoreCase));
        }
    }
}
