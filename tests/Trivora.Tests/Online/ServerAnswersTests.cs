using Trivora.Online;
using Trivora.Platform;

namespace Trivora.Tests.Online;

public class ServerAnswersTests
{
    private static HttpTextResult Ok(string text) => HttpTextResult.Ok(text);

    // A failed request that nevertheless carries text must still be read as failed.
    private static readonly HttpTextResult s_failedWithTrue = new("HTTP/1.1 500 Internal Server Error", "true");

    [Theory]
    [InlineData("true", CheckUserKind.Exists)]
    [InlineData("false", CheckUserKind.New)]
    [InlineData("True", CheckUserKind.Failure)]
    [InlineData("true\n", CheckUserKind.Failure)]
    [InlineData(" false", CheckUserKind.Failure)]
    [InlineData("", CheckUserKind.Failure)]
    public void AccountCheckByEmail(string text, CheckUserKind kind) =>
        Assert.Equal(kind, ServerAnswers.ReadCheckUser(Ok(text)).Kind);

    [Fact]
    public void AFailedAccountCheckIsTheFailureBranchWhateverItsText()
    {
        var answer = ServerAnswers.ReadCheckUser(s_failedWithTrue);
        Assert.Equal(CheckUserKind.Failure, answer.Kind);
        Assert.Equal("HTTP/1.1 500 Internal Server Error", answer.Error);
        Assert.Equal(AppleCheckKind.Failure, ServerAnswers.ReadAppleCheckUser(new("timeout", "a@b")).Kind);
    }

    [Theory]
    [InlineData("false", AppleCheckKind.New, "")]
    [InlineData("ann@norvane.edu", AppleCheckKind.Bound, "ann@norvane.edu")]
    [InlineData(" @\n", AppleCheckKind.Bound, " @\n")]
    [InlineData("False", AppleCheckKind.Failure, "")]
    [InlineData("ann.norvane.edu", AppleCheckKind.Failure, "")]
    [InlineData("", AppleCheckKind.Failure, "")]
    public void AccountCheckByAppleIdentifier(string text, AppleCheckKind kind, string email)
    {
        var answer = ServerAnswers.ReadAppleCheckUser(Ok(text));
        Assert.Equal((kind, email), (answer.Kind, answer.Email));
    }

    [Theory]
    [InlineData("true", RegistrationKind.Registered)]
    [InlineData("false", RegistrationKind.Refused)]
    [InlineData("invalid", RegistrationKind.Invalid)]
    [InlineData("exists", RegistrationKind.Refused)]
    [InlineData("true ", RegistrationKind.Refused)]
    [InlineData("", RegistrationKind.Refused)]
    public void Registration(string text, RegistrationKind kind)
    {
        var answer = ServerAnswers.ReadNewUserProfile(Ok(text));
        Assert.Equal((kind, text), (answer.Kind, answer.Text));
        Assert.Equal(RegistrationKind.Failed, ServerAnswers.ReadNewUserProfile(s_failedWithTrue).Kind);
    }

    private const string FullProfile = "Ann,CS-1,2,5,310011021,3,42,4,9,37,17.5,61,14,80";

    [Fact]
    public void AProfileAnswerIsReadIntoItsFourteenTypedFields()
    {
        var answer = ServerAnswers.ReadProfile(Ok(FullProfile));

        Assert.Equal(ProfileKind.Profile, answer.Kind);
        Assert.Equal(new ProfileFields
        {
            Username = "Ann",
            Course = "CS-1",
            Trim = 2,
            Flair = 5,
            Achievements = "310011021",
            BestTopic = 3,
            BestScore = "42",
            ChallengesWon = 4,
            ChallengesPlayed = "9",
            ChallengePercentile = 37,
            AverageScore = "17.5",
            AveragePercentile = 61,
            GamesPlayed = 14,
            GamesPercentile = 80,
        }, answer.Profile);
        Assert.Null(answer.BadField);
    }

    [Theory]
    // Extra fields are ignored; integers may carry white space; texts are kept as they are.
    [InlineData(" Ann ,,\t2\r\n,\v5\f,12,0, 042 ,-4,x,0,,100,2147483647,-2147483648,extra,,",
        " Ann ", "", 2, 5, 0, " 042 ", -4, 2147483647)]
    // No best score: field 5 empty, field 6 not read even when it holds something.
    [InlineData("Ann,,0,0,000000000,,99,0,0,0,0,0,0,0", "Ann", "", 0, 0, null, "", 0, 0)]
    public void ProfileFieldForms(string text, string username, string course, int trim, int flair,
        int? bestTopic, string bestScore, int wins, int games)
    {
        var answer = ServerAnswers.ReadProfile(Ok(text));
        var p = answer.Profile;
        Assert.Equal(ProfileKind.Profile, answer.Kind);
        Assert.Equal((username, course, trim, flair, bestTopic, bestScore, wins, games),
            (p.Username, p.Course, p.Trim, p.Flair, p.BestTopic, p.BestScore, p.ChallengesWon, p.GamesPlayed));
        Assert.Equal(bestTopic.HasValue, p.HasBestScore);
        Assert.Equal(14, answer.Fields.Count);
    }

    [Theory]
    [InlineData("Ann,CS-1,2,5,310011021,3,42,4,9,37,17.5,61,14", 13)]
    [InlineData("none", 1)]
    [InlineData("", 1)]
    [InlineData("Ann,CS-1,two,5,310011021,3,42,4,9,37,17.5,61,14,80", 2)]
    [InlineData("Ann,CS-1,2,5,310011021, ,42,4,9,37,17.5,61,14,80", 5)]
    [InlineData("Ann,CS-1,2,5,310011021,3,42,4,9,37,17.5,61,14,8 0", 13)]
    [InlineData("Ann,CS-1,2,5,310011021,3,42,4,9,37,17.5,61,2147483648,80", 12)]
    [InlineData("Ann,CS-1,2,5,310011021,3,42,4,9,37.5,17.5,61,14", 9)] // first bad field wins over the count
    [InlineData("Ann,CS-1,2,x,310011021,3,42,4,9,37,17.5,y,14,80", 3)]
    public void AMalformedProfileNamesItsFirstUnreadableField(string text, int badField)
    {
        var answer = ServerAnswers.ReadProfile(Ok(text));
        Assert.Equal((ProfileKind.Malformed, badField), (answer.Kind, answer.BadField));
        Assert.NotEmpty(answer.Reason);
        Assert.Equal(text.Split(',').Take(14), answer.Fields);
    }

    [Theory]
    [InlineData("None", ProfileKind.None)]
    [InlineData("None\r\n", ProfileKind.Malformed)]
    [InlineData("NONE", ProfileKind.Malformed)]
    public void OnlyCapitalNoneMeansNoProfile(string text, ProfileKind kind)
    {
        Assert.Equal(kind, ServerAnswers.ReadProfile(Ok(text)).Kind);
        Assert.Equal(ProfileKind.Failed, ServerAnswers.ReadProfile(new("offline", "None")).Kind);
    }

    public enum Poll { Failed, None, Accepted, WrongLength, Malformed }

    [Theory]
    [InlineData("Ann,0,2,45,17", Poll.Accepted, 5)]
    [InlineData("Zoë ✨, 0 ,\t4\n,-1,2147483647", Poll.Accepted, 5)]
    [InlineData("Ann,0,2,45", Poll.WrongLength, 4)]
    [InlineData("Ann,0,2,45,17,", Poll.WrongLength, 6)]
    [InlineData("none", Poll.WrongLength, 1)]
    [InlineData("", Poll.WrongLength, 1)]
    [InlineData("None", Poll.None, 0)]
    [InlineData("Ann,zero,2,45,17", Poll.Malformed, 5)]
    [InlineData("Ann,0,2,45,", Poll.Malformed, 5)]
    [InlineData("Ann,0,2,45,99999999999", Poll.Malformed, 5)]
    public void BothPollsAcceptExactlyFiveFields(string text, Poll kind, int fieldCount)
    {
        var challenge = ServerAnswers.ReadChallengeCheck(Ok(text));
        var reply = ServerAnswers.ReadReplyCheck(Ok(text));

        Assert.Equal((kind, fieldCount), ((Poll)challenge.Kind, challenge.FieldCount));
        Assert.Equal((kind, fieldCount), ((Poll)reply.Kind, reply.FieldCount));
        Assert.Equal(kind == Poll.Malformed, challenge.Reason.Length > 0);
        Assert.Equal(Poll.Failed, (Poll)ServerAnswers.ReadChallengeCheck(new("offline", "Ann,0,2,45,17")).Kind);
        Assert.Equal(Poll.Failed, (Poll)ServerAnswers.ReadReplyCheck(new("offline", "Ann,0,2,45,17")).Kind);
    }

    [Fact]
    public void PollFieldsArePlacedByPosition()
    {
        var challenge = ServerAnswers.ReadChallengeCheck(Ok("Ann Lee,0,2,45,17"));
        Assert.Equal(("Ann Lee", 0, 2, 45, 17),
            (challenge.Challenger, challenge.Topic, challenge.Difficulty, challenge.Score, challenge.ChallengeId));
        var reply = ServerAnswers.ReadReplyCheck(Ok("Bob,11,0,40,41"));
        Assert.Equal(("Bob", 11, 0, 40, 41),
            (reply.Opponent, reply.Topic, reply.Difficulty, reply.OwnScore, reply.OpponentScore));
    }

    [Fact]
    public void WrongLengthLogTextsAreTheGamesOwn()
    {
        Assert.Equal("checkforchallenge error: wrong return length", ChallengeCheckAnswer.WrongLengthLog);
        Assert.Equal("checkforreply error: wrong return length", ReplyCheckAnswer.WrongLengthLog);
    }

    [Theory]
    [InlineData("2024-03-05 14:07:09", 2024, 3, 5, 14, 7, 9, 0)]
    [InlineData("2024-03-05 14:07:09.250", 2024, 3, 5, 14, 7, 9, 250)]
    [InlineData("2024-03-05 14:07:09.2", 2024, 3, 5, 14, 7, 9, 200)]
    [InlineData("2024-03-05T14:07:09", 2024, 3, 5, 14, 7, 9, 0)]
    [InlineData("03/05/2024 14:07", 2024, 3, 5, 14, 7, 0, 0)]
    public void LastUpdateTimesAreLocalTimes(string text, int y, int mo, int d, int h, int mi, int s, int ms)
    {
        var answer = ServerAnswers.ReadLastUpdateTime(Ok(text));
        Assert.Equal(LastUpdateKind.Time, answer.Kind);
        Assert.Equal(new DateTime(y, mo, d, h, mi, s, ms), answer.Time);
        Assert.Equal(DateTimeKind.Local, answer.Time.Kind);
    }

    [Theory]
    [InlineData("none", LastUpdateKind.None)]
    [InlineData("None", LastUpdateKind.Malformed)]
    [InlineData("", LastUpdateKind.Malformed)]
    [InlineData("2024-13-05 14:07:09", LastUpdateKind.Malformed)]
    [InlineData("yesterday", LastUpdateKind.Malformed)]
    public void LastUpdateMarkersAndGarbage(string text, LastUpdateKind kind)
    {
        Assert.Equal(kind, ServerAnswers.ReadLastUpdateTime(Ok(text)).Kind);
        Assert.Equal(LastUpdateKind.Failed, ServerAnswers.ReadLastUpdateTime(new("offline", "none")).Kind);
    }

    [Fact]
    public void ATimeOfDayAloneDoesNotTakeTodaysDate()
    {
        Assert.True(ServerAnswers.TryParseTime("14:07:09", out var time));
        Assert.Equal(new DateTime(1, 1, 1, 14, 7, 9), time);
    }

    [Theory]
    // Two topics, three main questions, none of the rest.
    [InlineData("2[|]t1[|]t2[|]3[|]m1[|]m2[|]m3[|]0[|]0[|]0", "t1|t2", "m1|m2|m3", "", "", "")]
    // A zero count is followed directly by the next count; empty rows are kept; trailing pieces ignored.
    [InlineData("0[|]1[|][|]1[|]c,1[|]0[|]2[|]s1[|]s2[|]junk[|]", "", "", "c,1", "", "s1|s2")]
    [InlineData(" 1\r\n[|]t[|]\t0[|]0[|]0[|]0 ", "t", "", "", "", "")]
    public void QuestionDataIsCutIntoItsFiveSections(string text, string topics, string main, string combination, string options, string slots)
    {
        var answer = ServerAnswers.ReadQuestionData(Ok(text));
        Assert.Equal(QuestionDataKind.Sections, answer.Kind);
        Assert.Equal(
            new[] { topics, main, combination, options, slots },
            new[] { answer.Topics, answer.Main, answer.Combination, answer.Options, answer.Slots }.Select(s => string.Join('|', s)));
    }

    [Fact]
    public void AnEmptyRowSurvivesAsAnEmptyRow() =>
        Assert.Equal(new[] { "", "" }, ServerAnswers.ReadQuestionData(Ok("0[|]2[|][|][|]0[|]0[|]0")).Main);

    [Theory]
    [InlineData("2[|]t1[|]t2[|]9[|]m1[|]m2[|]0[|]0[|]0", "main")]       // count past the last piece
    [InlineData("2[|]t1[|]t2[|]x[|]0[|]0[|]0", "main")]                 // not a number
    [InlineData("1[|]t[|]0[|]-1[|]0[|]0", "combination_bonus")]         // negative
    [InlineData("0[|]0[|]0[|]0", "slots_bonus")]                        // a section missing
    [InlineData("0[|]0[|]0[|]0[|]", "slots_bonus")]                     // an empty count
    [InlineData("2147483647[|]0", "topics")]
    [InlineData("", "topics")]
    [InlineData("1 0[|]0[|]0[|]0[|]0", "topics")]
    public void BrokenQuestionDataIsMalformedWithTheSectionNamed(string text, string section)
    {
        var answer = ServerAnswers.ReadQuestionData(Ok(text));
        Assert.Equal(QuestionDataKind.Malformed, answer.Kind);
        Assert.StartsWith(section + ":", answer.Reason);
        Assert.Empty(answer.Topics);
    }

    [Theory]
    [InlineData("Ann,40,a@x;Bob,30,b@x;", "Ann 40 a@x 0|Bob 30 b@x 1", 0)]
    [InlineData("Ann,40,a@x;Bob,30,b@x", "Ann 40 a@x 0", 0)]             // no final ";": last entry dropped
    [InlineData("Ann,40,a@x;Bob,30,b@x;trailing", "Ann 40 a@x 0|Bob 30 b@x 1", 0)]
    [InlineData("Ann, 40 ,a@x,extra;", "Ann 40 a@x 0", 0)]
    [InlineData("Ann,40;", "Ann 40 - 0", 0)]                              // no player ID: matches nobody
    [InlineData("Ann,forty,a@x;Bob,30,b@x;", "Bob 30 b@x 1", 1)]         // rank kept past a skipped entry
    [InlineData("Ann;;Bob,30,b@x;", "Bob 30 b@x 2", 2)]
    [InlineData(";", "", 1)]
    [InlineData("", "", 0)]
    [InlineData("None", "", 0)]
    [InlineData("none;", "", 1)]
    public void LeaderboardEntries(string text, string expected, int skipped)
    {
        var answer = ServerAnswers.ReadLeaderboard(Ok(text));
        Assert.Equal(LeaderboardKind.Entries, answer.Kind);
        Assert.Equal(expected, string.Join('|', answer.Entries.Select(e => $"{e.Name} {e.Score} {e.PlayerId ?? "-"} {e.Rank}")));
        Assert.Equal(skipped, answer.SkippedEntries);
    }

    [Fact]
    public void OnlyLowerCaseNoneIsTheEmptyLeaderboard()
    {
        Assert.Equal(LeaderboardKind.Empty, ServerAnswers.ReadLeaderboard(Ok("none")).Kind);
        Assert.Equal(LeaderboardKind.Failed, ServerAnswers.ReadLeaderboard(new("offline", "none")).Kind);
    }

    [Theory]
    [InlineData("true", RecordKind.Recorded)]
    [InlineData("True", RecordKind.Other)]
    [InlineData("true\n", RecordKind.Other)]
    [InlineData("", RecordKind.Other)]
    [InlineData("invalid", RecordKind.Other)]
    public void GameAndReplyRecords(string text, RecordKind kind)
    {
        Assert.Equal(kind, ServerAnswers.ReadRecordGame(Ok(text)).Kind);
        Assert.Equal(kind, ServerAnswers.ReadRecordReply(Ok(text)).Kind);
        Assert.Equal(RecordKind.Failed, ServerAnswers.ReadRecordGame(s_failedWithTrue).Kind);
        Assert.Equal(RecordKind.Failed, ServerAnswers.ReadRecordReply(s_failedWithTrue).Kind);
    }

    [Theory]
    [InlineData("true", ChallengeRecordKind.Sent)]
    [InlineData("invalid", ChallengeRecordKind.NoSuchPlayer)]
    [InlineData("", ChallengeRecordKind.Sent)]
    [InlineData("false", ChallengeRecordKind.Other)]
    [InlineData("Invalid", ChallengeRecordKind.Other)]
    [InlineData(" ", ChallengeRecordKind.Other)]
    public void ChallengeRecords(string text, ChallengeRecordKind kind)
    {
        Assert.Equal(kind, ServerAnswers.ReadRecordChallenge(Ok(text)).Kind);
        // A failed request has an empty text but is not "sent".
        Assert.Equal(ChallengeRecordKind.Failed, ServerAnswers.ReadRecordChallenge(HttpTextResult.Fail("offline")).Kind);
    }

    [Theory]
    [InlineData("true", ReportKind.Stored)]
    [InlineData("invalid", ReportKind.Refused)]
    [InlineData("false", ReportKind.Refused)]
    [InlineData("true\n", ReportKind.Refused)]
    [InlineData("", ReportKind.Refused)]
    public void QuestionReports(string text, ReportKind kind)
    {
        Assert.Equal(kind, ServerAnswers.ReadReportQuestion(Ok(text)).Kind);
        Assert.Equal(ReportKind.Failed, ServerAnswers.ReadReportQuestion(s_failedWithTrue).Kind);
    }

    [Theory]
    [InlineData("0", true, 0)]
    [InlineData(" \t\r\n\v\f-17 \f", true, -17)]
    [InlineData("+5", true, 5)]
    [InlineData("-2147483648", true, int.MinValue)]
    [InlineData("2147483647", true, int.MaxValue)]
    [InlineData("000000000000000000042", true, 42)]
    [InlineData("2147483648", false, 0)]
    [InlineData("-2147483649", false, 0)]
    [InlineData("99999999999999999999999", false, 0)]
    [InlineData("", false, 0)]
    [InlineData("-", false, 0)]
    [InlineData("1 2", false, 0)]
    [InlineData("5\0", false, 0)]
    [InlineData("\u00A05", false, 0)]   // no-break space is not white space here
    [InlineData("٣", false, 0)]          // only ASCII digits
    [InlineData("1e3", false, 0)]
    [InlineData("--1", false, 0)]
    public void IntegerFields(string text, bool ok, int value)
    {
        Assert.Equal(ok, ServerAnswers.TryParseInt(text, out var parsed));
        Assert.Equal(value, parsed);
    }

    [Fact]
    public void ADefaultResultReadsAsAnEmptyAnswerWithoutNulls()
    {
        HttpTextResult none = default;
        Assert.Equal(CheckUserKind.Failure, ServerAnswers.ReadCheckUser(none).Kind);
        Assert.Equal(ChallengeRecordKind.Sent, ServerAnswers.ReadRecordChallenge(none).Kind);
        Assert.Equal("", ServerAnswers.ReadProfile(none).Text);
        Assert.Empty(ServerAnswers.ReadLeaderboard(none).Entries);
        Assert.Empty(default(QuestionDataAnswer).Slots);
        Assert.Equal("", default(ProfileAnswer).Profile.Username);
    }
}
