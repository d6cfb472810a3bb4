using Trivora.Platform;
using static Trivora.Tests.GameScreen.End.EndScreen;

namespace Trivora.Tests.GameScreen.End;

public class LeaderboardTests
{
    const string Panel = "Canvas/LeaderboardCanvas";
    const string Rows = "Canvas/LeaderboardCanvas/Card/Rows/";

    static string Entries(int count, int mine = -1, bool lastClosed = true)
    {
        var pieces = Enumerable.Range(0, count)
            .Select(i => $"Player {i},{100 - i},{(i == mine ? Player : $"p{i}@uni.test")}");
        var text = string.Join(";", pieces);
        return lastClosed ? text + ";" : text;
    }

    [Theory]
    // answer, rows shown, achievement string before → after, uploads
    [InlineData("none", 0, "000000000", "000000000", 0)]
    [InlineData("3 entries, me first", 3, "000000000", "000111000", 2)]
    [InlineData("12 entries, me fifth", 10, "000000000", "000100000", 1)]
    [InlineData("12 entries, me eleventh", 10, "000000000", "000100000", 1)]
    [InlineData("3 entries, me first", 3, "000111000", "000111000", 0)]
    [InlineData("3 entries, not me", 3, "000000000", "000000000", 0)]
    [InlineData("4 entries, me first, last unclosed", 3, "000000000", "000111000", 2)]
    [InlineData("4 entries, me last and unclosed", 3, "000000000", "000000000", 0)]
    public void TheLeaderboardFillsItsRowsAndAwardsTheAchievements(string answer, int shown, string before, string after, int uploads)
    {
        var text = answer switch
        {
            "none" => "none",
            "3 entries, me first" => Entries(3, mine: 0),
            "12 entries, me fifth" => Entries(12, mine: 4),
            "12 entries, me eleventh" => Entries(12, mine: 10),
            "3 entries, not me" => Entries(3),
            "4 entries, me first, last unclosed" => Entries(4, mine: 0, lastClosed: false),
            "4 entries, me last and unclosed" => Entries(4, mine: 3, lastClosed: false),
            _ => throw new ArgumentException(answer),
        };
        using var s = new EndScreen(achievements: before);
        s.Answer(Endpoint("retrieveleaderboard.php?"), text);
        s.EndGame(10);
        s.Settle();
        Assert.True(s.Host.Click("Canvas/EndCanvas/Card/Leaderboard"));
        s.Settle();

        var url = BaseUrl + "retrieveleaderboard.php?topic=2&difficulty=3";
        Assert.Equal(url, Assert.Single(s.Host.Http.Requests, u => u.Contains("leaderboard", StringComparison.Ordinal)));
        Assert.Contains("Attempting retrieveleaderboard with " + url, s.Host.Log.All.Select(l => l.Text));
        Assert.True(s.Shown(Panel));
        Assert.Equal("World Geography", s.TextAt("Canvas/LeaderboardCanvas/Card/Topic"));
        for (var i = 0; i < 10; i++)
        {
            Assert.Equal(i < shown, s.Shown(Rows + "Row" + i));
            if (i >= shown) continue;
            Assert.Equal("Player " + i, s.TextAt(Rows + $"Row{i}/Name"));
            Assert.Equal((100 - i).ToString(System.Globalization.CultureInfo.InvariantCulture), s.TextAt(Rows + $"Row{i}/Score"));
        }
        // Every entry is logged as it came, also those beyond the rows, with its address masked:
        // its first character and its domain.
        if (text != "none")
        {
            var last = text.Split(';')[^2];
            var address = last.Split(',')[2];
            Assert.Contains(last.Replace(address, address[0] + "***@uni.test", StringComparison.Ordinal), s.Host.Log.All.Select(l => l.Text));
        }

        string levels = string.Concat(Trivora.Online.AchievementString.Keys.Select(k => s.Profile.CheckAchievement(k)));
        Assert.Equal(after, levels);
        Assert.Equal(uploads, s.Requests("updateachievements.php?"));

        Assert.True(s.Host.Click("Canvas/LeaderboardCanvas/Card/Close"));
        Assert.False(s.Shown(Panel));
    }

    [Fact]
    public void ToppingTheBoardSendsOneUploadAtATimeAndTheLastCarriesEveryUnlock()
    {
        using var s = new EndScreen(achievements: "011000000");
        var first = s.Host.Http.Hold(Endpoint("updateachievements.php?"));
        s.Answer(Endpoint("retrieveleaderboard.php?"), Entries(3, mine: 0));
        s.EndGame(10);
        s.Settle();
        Assert.True(s.Host.Click("Canvas/EndCanvas/Card/Leaderboard"));
        s.Settle();

        // "leaderboard" and "nowfirst" are reached in the same frame; only one upload is out.
        const string Upload = BaseUrl + "updateachievements.php?id=me%40uni.test&achievements=";
        Assert.Equal([Upload + "011100000"], s.Host.Http.Requests.Where(u => u.Contains("updateachievements", StringComparison.Ordinal)));

        s.Answer(Endpoint("updateachievements.php?"), "true");
        first.Complete("true");
        s.Settle();
        Assert.Equal([Upload + "011100000", Upload + "011111000"],
            s.Host.Http.Requests.Where(u => u.Contains("updateachievements", StringComparison.Ordinal)));
    }

    [Fact]
    public void NamesFromOtherPlayersAreShownAsTypedNeverAsMarkup()
    {
        using var s = new EndScreen();
        s.Answer(Endpoint("retrieveleaderboard.php?"),
            "<size=300>Big,90,p1@uni.test;<color=#00000000>Ghost</color>,80,p2@uni.test;<b>Bold</b> & <link=x>Co</link>,70,p3@uni.test;");
        s.EndGame(1);
        s.C.m_TopicTitle = "<mspace=9>Topic";
        s.C.OnShowLeaderboard();
        s.Settle();

        Assert.Equal(["<size=300>Big", "<color=#00000000>Ghost</color>", "<b>Bold</b> & <link=x>Co</link>"],
            Enumerable.Range(0, 3).Select(i => s.Host.Find<Text>(Rows + $"Row{i}/Name").visibleText));
        // One run in the widget's own style: no size, colour, weight or link of the name's choosing.
        Assert.All(Enumerable.Range(0, 3), i =>
        {
            var run = Assert.Single(s.Host.Find<Text>(Rows + $"Row{i}/Name").document.runs);
            Assert.Equal((0f, 0f, (Color?)null, false, -1), (run.size, run.sizePercent, run.color, run.bold, run.linkIndex));
        });
        Assert.Equal("<mspace=9>Topic", s.Host.Find<Text>("Canvas/LeaderboardCanvas/Card/Topic").visibleText);
    }

    [Fact]
    public void EachFetchRebuildsEveryRow()
    {
        using var s = new EndScreen();
        s.Answer(Endpoint("retrieveleaderboard.php?"), Entries(7), "Solo,5,solo@uni.test;");
        s.EndGame(1);
        s.C.OnShowLeaderboard();
        s.Settle();
        Assert.True(s.Shown(Rows + "Row6"));
        s.C.OnShowLeaderboard();
        s.Settle();
        Assert.Equal("Solo", s.TextAt(Rows + "Row0/Name"));
        Assert.Equal("5", s.TextAt(Rows + "Row0/Score"));
        Assert.All(Enumerable.Range(1, 9), i => Assert.False(s.Shown(Rows + "Row" + i)));
    }

    [Fact]
    public void AFailedFetchShowsTheNetworkErrorAndKeepsThePanelClosed()
    {
        using var s = new EndScreen();
        s.Answer(Endpoint("retrieveleaderboard.php?"), HttpAnswer.Error("HTTP/1.1 502 Bad Gateway"));
        s.EndGame(1);
        s.C.OnShowLeaderboard();
        s.Settle();

        Assert.False(s.Shown(Panel));
        Assert.True(s.Shown("Canvas/ErrorPopup"));
        Assert.Equal("Network Error\nPlease check your network connectivity and try again.", s.TextAt("Canvas/ErrorPopup/Card/Message"));
        Assert.Contains("HTTP/1.1 502 Bad Gateway", s.Host.Log.All.Select(l => l.Text));
        Assert.True(s.Host.Click("Canvas/ErrorPopup/Card/Close"));
        Assert.False(s.Shown("Canvas/ErrorPopup"));
        Assert.Equal(0, s.Requests("updateachievements.php?"));
    }
}
