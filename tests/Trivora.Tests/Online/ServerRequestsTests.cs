using System.Text;
using Trivora.Online;

namespace Trivora.Tests.Online;

public class ServerRequestsTests
{
    private const string Base = "https://games.norvane.edu/trivora/app/";
    private static readonly ServerRequests s_req = new(Base);

    private const string Ann = "Ann & Bob = #1 100%";
    private const string AnnEncoded = "Ann%20%26%20Bob%20%3D%20%231%20100%25";
    private const string Email = "zoë.o'neil+quiz@norvane.edu";
    private const string EmailEncoded = "zo%C3%AB.o%27neil%2Bquiz%40norvane.edu";
    private const string Emoji = "\U0001F600 go";
    private const string EmojiEncoded = "%F0%9F%98%80%20go";
    private const string AppleUid = "001234.abc_DEF~x-9";

    public static TheoryData<string, string> Urls => new()
    {
        { s_req.CheckUser(Email), "checkuser.php?email=" + EmailEncoded },
        { s_req.CheckUser(""), "checkuser.php?email=" },
        { s_req.AppleCheckUser(AppleUid), "applecheckuser.php?appleuid=001234.abc_DEF~x-9" },
        { s_req.NewUserProfile(Ann, Email, "Zoë", AppleUid),
            "newuserprofile.php?username=" + AnnEncoded + "&email=" + EmailEncoded + "&course=Zo%C3%AB&appleuid=001234.abc_DEF~x-9" },
        { s_req.NewUserProfile(Emoji, "", "", ""), "newuserprofile.php?username=" + EmojiEncoded + "&email=&course=&appleuid=" },
        { s_req.RetrieveProfile(Email), "retrieveprofile.php?id=" + EmailEncoded },
        { s_req.UpdateAchievements(Email, "310011021"), "updateachievements.php?id=" + EmailEncoded + "&achievements=310011021" },
        { s_req.UpdateUserCourse(Email, "BSc CS/2 & Maths"), "updateusercourse.php?id=" + EmailEncoded + "&course=BSc%20CS%2F2%20%26%20Maths" },
        { s_req.UpdateTrimFlair(Email, 0, -3), "updatetrimflair.php?id=" + EmailEncoded + "&trim=0&flair=-3" },
        { s_req.CheckForChallenge(Email), "checkforchallenge.php?id=" + EmailEncoded },
        { s_req.CheckForReply(""), "checkforreply.php?id=" },
        { s_req.RetrieveLastUpdateTime(), "retrievelastupdatetime.php" },
        { s_req.RetrieveQuestionData(), "retrievequestiondata.php" },
        { s_req.RetrieveLeaderboard(0, 4), "retrieveleaderboard.php?topic=0&difficulty=4" },
        { s_req.RecordGame(Email, 0, 2, 57), "recordgame.php?email=" + EmailEncoded + "&challenge=no&topic=0&difficulty=2&score=57" },
        { s_req.RecordReply(Email, 2147483647, 11, 0, -2147483648),
            "recordreply.php?email=" + EmailEncoded + "&challenge=2147483647&topic=11&difficulty=0&score=-2147483648" },
        { s_req.RecordChallenge(Email, Ann, 0, 1, 0),
            "recordchallenge.php?email=" + EmailEncoded + "&challenge=" + AnnEncoded + "&topic=0&difficulty=1&score=0" },
        { s_req.RecordChallenge(Email, "", 3, 1, 9), "recordchallenge.php?email=" + EmailEncoded + "&challenge=&topic=3&difficulty=1&score=9" },
        { s_req.ReportQuestion(Email, "combination_bonus", 3012, 4),
            "reportquestion.php?email=" + EmailEncoded + "&table=combination_bonus&question=3012&reason=4" },
        { s_req.ReportQuestion("", "main", -1, 1), "reportquestion.php?email=&table=main&question=-1&reason=1" },
        { s_req.QuestionImage(123), "images/123.jpg" },
        { s_req.QuestionImage(-7), "images/-7.jpg" },
        { s_req.CaseImage(0), "0.jpg" },
    };

    [Theory]
    [MemberData(nameof(Urls))]
    public void EveryEndpointBuildsItsUrlByteForByte(string url, string relative) =>
        Assert.Equal(Base + relative, url);

    [Fact]
    public void EveryCharacterOutsideUnreservedIsPercentEncodedAsUtf8()
    {
        // Every BMP character except surrogates, against the platform's RFC 3986 escaping.
        var all = new StringBuilder();
        for (var c = 0; c <= 0xFFFF; c++)
        {
            if (!char.IsSurrogate((char)c))
            {
                all.Append((char)c);
            }
        }
        all.Append("\U0001F600\U0010FFFF");
        var text = all.ToString();

        var encoded = Value(text);

        Assert.Equal(Uri.EscapeDataString(text), encoded);
        Assert.Equal(text, Uri.UnescapeDataString(encoded));
        Assert.Matches("^([A-Za-z0-9._~-]|%[0-9A-F]{2})*$", encoded);
    }

    [Fact]
    public void LoneSurrogatesAreSentAsTheReplacementCharacter()
    {
        // A table inside the test: the test runner's own serialisation would mangle lone surrogates.
        (string Text, string Expected)[] cases =
        [
            ("\uD800", "%EF%BF%BD"),
            ("a\uDC00b", "a%EF%BF%BDb"),
            ("\uDBFF\uD83D\uDE00", "%EF%BF%BD%F0%9F%98%80"),
            ("\uDE00\uD83D", "%EF%BF%BD%EF%BF%BD"),
            ("x\uD83D", "x%EF%BF%BD"),
        ];
        foreach (var (text, expected) in cases)
        {
            Assert.Equal(expected, Value(text));
        }
    }

    [Fact]
    public void NullTextsAreSentEmptyAndKeepTheirKey() =>
        Assert.Equal(Base + "newuserprofile.php?username=&email=&course=&appleuid=",
            s_req.NewUserProfile(null!, null!, null!, null!));

    [Fact]
    public void AHugeTextDoesNotLeakIntoTheNextRequest()
    {
        var huge = new string('é', 100_000);
        Assert.Equal(Base.Length + "retrieveprofile.php?id=".Length + 600_000, s_req.RetrieveProfile(huge).Length);
        Assert.Equal(Base + "checkuser.php?email=a", s_req.CheckUser("a"));
    }

    private static string Value(string text) => s_req.CheckForReply(text)[(Base + "checkforreply.php?id=").Length..];
}
