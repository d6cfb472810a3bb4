using Trivora.Online;
using Trivora.Platform;

namespace Trivora.Tests.Online;

public class ServerCallsTests
{
    /// <summary>Answers every GET from a script and remembers the URLs asked for.</summary>
    private sealed class ScriptedHttp(Func<string, Task<HttpTextResult>> text, Func<string, Task<HttpBytesResult>>? bytes = null) : IHttp
    {
        public List<string> Urls { get; } = [];

        public Task<HttpTextResult> GetTextAsync(string url, CancellationToken cancellationToken = default)
        {
            Urls.Add(url);
            return text(url);
        }

        public Task<HttpBytesResult> GetBytesAsync(string url, CancellationToken cancellationToken = default)
        {
            Urls.Add(url);
            return bytes?.Invoke(url) ?? throw new InvalidOperationException("no pictures here");
        }
    }

    private static readonly ServerRequests Req = new("https://games.norvane.edu/trivora/app/");

    [Fact]
    public async Task EachCallSendsItsEndpointsUrlOnceAndReadsTheAnswer()
    {
        var http = new ScriptedHttp(_ => Task.FromResult(HttpTextResult.Ok("true")));
        const string me = "ann@norvane.edu";

        Assert.Equal(CheckUserKind.Exists, (await ServerCalls.CheckUserAsync(http, Req, me)).Kind);
        Assert.Equal(AppleCheckKind.Failure, (await ServerCalls.AppleCheckUserAsync(http, Req, "uid")).Kind);
        Assert.Equal(RegistrationKind.Registered, (await ServerCalls.NewUserProfileAsync(http, Req, "Ann", me, "CS", "")).Kind);
        Assert.Equal(ProfileKind.Malformed, (await ServerCalls.RetrieveProfileAsync(http, Req, me)).Kind);
        Assert.Equal("true", (await ServerCalls.UpdateAchievementsAsync(http, Req, me, "000000000")).Text);
        await ServerCalls.UpdateUserCourseAsync(http, Req, me, "CS");
        await ServerCalls.UpdateTrimFlairAsync(http, Req, me, 1, 2);
        Assert.Equal(ChallengeCheckKind.WrongLength, (await ServerCalls.CheckForChallengeAsync(http, Req, me)).Kind);
        Assert.Equal(ReplyCheckKind.WrongLength, (await ServerCalls.CheckForReplyAsync(http, Req, me)).Kind);
        Assert.Equal(LastUpdateKind.Malformed, (await ServerCalls.RetrieveLastUpdateTimeAsync(http, Req)).Kind);
        Assert.Equal(QuestionDataKind.Malformed, (await ServerCalls.RetrieveQuestionDataAsync(http, Req)).Kind);
        Assert.Equal(LeaderboardKind.Entries, (await ServerCalls.RetrieveLeaderboardAsync(http, Req, 0, 1)).Kind);
        Assert.Equal(RecordKind.Recorded, (await ServerCalls.RecordGameAsync(http, Req, me, 0, 1, 30)).Kind);
        Assert.Equal(RecordKind.Recorded, (await ServerCalls.RecordReplyAsync(http, Req, me, 9, 0, 1, 30)).Kind);
        Assert.Equal(ChallengeRecordKind.Sent, (await ServerCalls.RecordChallengeAsync(http, Req, me, "bob@norvane.edu", 0, 1, 30)).Kind);
        Assert.True(await ServerCalls.ProbeAsync(http, "http://probe.example/"));

        Assert.Equal(
        [
            Req.CheckUser(me), Req.AppleCheckUser("uid"), Req.NewUserProfile("Ann", me, "CS", ""),
            Req.RetrieveProfile(me), Req.UpdateAchievements(me, "000000000"), Req.UpdateUserCourse(me, "CS"),
            Req.UpdateTrimFlair(me, 1, 2), Req.CheckForChallenge(me), Req.CheckForReply(me),
            Req.RetrieveLastUpdateTime(), Req.RetrieveQuestionData(), Req.RetrieveLeaderboard(0, 1),
            Req.RecordGame(me, 0, 1, 30), Req.RecordReply(me, 9, 0, 1, 30),
            Req.RecordChallenge(me, "bob@norvane.edu", 0, 1, 30), "http://probe.example/",
        ], http.Urls);
    }

    public static TheoryData<string, Func<string, Task<HttpTextResult>>> BrokenClients => new()
    {
        { "thrown at once", _ => throw new HttpRequestException("No such host is known") },
        { "faulted task", _ => Task.FromException<HttpTextResult>(new IOException("Connection reset")) },
        { "cancelled task", _ => Task.FromCanceled<HttpTextResult>(new CancellationToken(true)) },
        { "no task at all", _ => null! },
    };

    [Theory]
    [MemberData(nameof(BrokenClients))]
    public async Task AnHttpClientThatThrowsGivesAFailedRequest(string why, Func<string, Task<HttpTextResult>> client)
    {
        var http = new ScriptedHttp(client);

        var record = await ServerCalls.RecordReplyAsync(http, Req, "a@b", 1, 0, 0, 5);
        Assert.Equal(RecordKind.Failed, record.Kind);
        Assert.NotEmpty(record.Error);
        Assert.Equal(CheckUserKind.Failure, (await ServerCalls.CheckUserAsync(http, Req, "a@b")).Kind);
        Assert.False(await ServerCalls.ProbeAsync(http, "http://probe.example/"), why);
        Assert.True((await ServerCalls.UpdateAchievementsAsync(http, Req, "a@b", "000000000")).Failed);
    }

    [Fact]
    public async Task PictureDownloadsNeverThrowEither()
    {
        var jpeg = new byte[] { 0xFF, 0xD8, 0xFF };
        var good = new ScriptedHttp(_ => throw new NotSupportedException(), _ => Task.FromResult(HttpBytesResult.Ok(jpeg)));
        var broken = new ScriptedHttp(_ => throw new NotSupportedException(), _ => throw new HttpRequestException("HTTP/1.1 404 Not Found"));
        var sloppy = new ScriptedHttp(_ => throw new NotSupportedException(), _ => Task.FromResult(default(HttpBytesResult)));

        Assert.Equal(jpeg, (await ServerCalls.GetQuestionImageAsync(good, Req, 12)).Bytes);
        await ServerCalls.GetCaseImageAsync(good, Req, 3);
        Assert.Equal([Req.QuestionImage(12), Req.CaseImage(3)], good.Urls);

        var failed = await ServerCalls.GetPictureBytesAsync(broken, "https://photos.example/ann.jpg");
        Assert.True(failed.Failed);
        Assert.Contains("404", failed.Error);
        Assert.Empty((await ServerCalls.GetPictureBytesAsync(sloppy, "")).Bytes);
    }

    [Fact]
    public async Task ADefaultTextResultFromTheClientIsAnEmptyAnswer()
    {
        var http = new ScriptedHttp(_ => Task.FromResult(default(HttpTextResult)));
        var answer = await ServerCalls.RecordChallengeAsync(http, Req, "a@b", "", 0, 0, 0);
        Assert.Equal((ChallengeRecordKind.Sent, ""), (answer.Kind, answer.Text));
    }
}
