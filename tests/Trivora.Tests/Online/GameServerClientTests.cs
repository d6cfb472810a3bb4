using Trivora.Online;
using Trivora.Platform;

namespace Trivora.Tests.Online;

public class GameServerClientTests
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

    private const string Base = "https://games.norvane.edu/trivora/app/";
    private static readonly ServerRequests s_req = new(Base);

    /// <summary>Keeps each line with the number of requests sent when it was written.</summary>
    private sealed class OrderLog(ScriptedHttp http) : ILog
    {
        public List<(string Text, int Sent)> Lines { get; } = [];
        public void Write(LogLevel level, string message) => Lines.Add((message, http.Urls.Count));
    }

    private static GameServerClient Client(IHttp http, ILog? log = null) =>
        new(http, new GameSettings { ServerBaseUrl = Base, ProbeUrl = "http://probe.example/" }, log ?? new CapturingLog());

    [Fact]
    public async Task EachCallSendsItsEndpointsUrlOnceAndReadsTheAnswer()
    {
        var http = new ScriptedHttp(_ => Task.FromResult(HttpTextResult.Ok("true")));
        var server = Client(http);
        const string me = "ann@norvane.edu";

        Assert.Equal(CheckUserKind.Exists, (await server.CheckUserAsync(me)).Kind);
        Assert.Equal(AppleCheckKind.Failure, (await server.AppleCheckUserAsync("uid")).Kind);
        Assert.Equal(RegistrationKind.Registered, (await server.NewUserProfileAsync("Ann", me, "CS", "")).Kind);
        Assert.Equal(ProfileKind.Malformed, (await server.RetrieveProfileAsync(me)).Kind);
        Assert.Equal("true", (await server.UpdateAchievementsAsync(me, "000000000")).Text);
        await server.UpdateUserCourseAsync(me, "CS");
        await server.UpdateTrimFlairAsync(me, 1, 2);
        Assert.Equal(ChallengeCheckKind.WrongLength, (await server.CheckForChallengeAsync(me)).Kind);
        Assert.Equal(ReplyCheckKind.WrongLength, (await server.CheckForReplyAsync(me)).Kind);
        Assert.Equal(LastUpdateKind.Malformed, (await server.RetrieveLastUpdateTimeAsync()).Kind);
        Assert.Equal(QuestionDataKind.Malformed, (await server.RetrieveQuestionDataAsync()).Kind);
        Assert.Equal(LeaderboardKind.Entries, (await server.RetrieveLeaderboardAsync(0, 1)).Kind);
        Assert.Equal(RecordKind.Recorded, (await server.RecordGameAsync(me, 0, 1, 30)).Kind);
        Assert.Equal(RecordKind.Recorded, (await server.RecordReplyAsync(me, 9, 0, 1, 30)).Kind);
        Assert.Equal(ChallengeRecordKind.Sent, (await server.RecordChallengeAsync(me, "bob@norvane.edu", 0, 1, 30)).Kind);
        Assert.True(await server.ProbeAsync());

        Assert.Equal(
        [
            s_req.CheckUser(me), s_req.AppleCheckUser("uid"), s_req.NewUserProfile("Ann", me, "CS", ""),
            s_req.RetrieveProfile(me), s_req.UpdateAchievements(me, "000000000"), s_req.UpdateUserCourse(me, "CS"),
            s_req.UpdateTrimFlair(me, 1, 2), s_req.CheckForChallenge(me), s_req.CheckForReply(me),
            s_req.RetrieveLastUpdateTime(), s_req.RetrieveQuestionData(), s_req.RetrieveLeaderboard(0, 1),
            s_req.RecordGame(me, 0, 1, 30), s_req.RecordReply(me, 9, 0, 1, 30),
            s_req.RecordChallenge(me, "bob@norvane.edu", 0, 1, 30), "http://probe.example/",
        ], http.Urls);
    }

    public static TheoryData<string, Func<GameServerClient, Task>, string?> LogLines => new()
    {
        { "check user", s => s.CheckUserAsync("ann@norvane.edu"), null },
        { "apple check", s => s.AppleCheckUserAsync("uid"), null },
        { "new user", s => s.NewUserProfileAsync("Ann", "ann@norvane.edu", "CS", "001.uid"),
            "Attempting new user with " + Base + "newuserprofile.php?username=Ann&email=a***%40norvane.edu&course=CS&appleuid=***" },
        { "profile", s => s.RetrieveProfileAsync("ann@norvane.edu"), "Attempting retrieve profile " + Base + "retrieveprofile.php?id=a***%40norvane.edu" },
        { "achievements", s => s.UpdateAchievementsAsync("ann@norvane.edu", "100000000"),
            "Attempting update achievements " + Base + "updateachievements.php?id=ann%40norvane.edu&achievements=100000000" },
        { "trim and flair", s => s.UpdateTrimFlairAsync("ann@norvane.edu", 1, 2),
            "Attempting update Trim and Flair " + Base + "updatetrimflair.php?id=ann%40norvane.edu&trim=1&flair=2" },
        { "course", s => s.UpdateUserCourseAsync("ann@norvane.edu", "CS 1"), "Attempting update Course " + Base + "updateusercourse.php?id=ann%40norvane.edu&course=CS%201" },
        { "challenge poll", s => s.CheckForChallengeAsync("ann@norvane.edu"), "Attempting checkforchallenge with " + Base + "checkforchallenge.php?id=ann%40norvane.edu" },
        { "reply poll", s => s.CheckForReplyAsync("ann@norvane.edu"), "Attempting checkforreply with " + Base + "checkforreply.php?id=ann%40norvane.edu" },
        { "last update", s => s.RetrieveLastUpdateTimeAsync(), null },
        { "question data", s => s.RetrieveQuestionDataAsync(), GameServerClient.DownloadingLog + Base + "retrievequestiondata.php" },
        { "leaderboard", s => s.RetrieveLeaderboardAsync(2, 4), "Attempting retrieveleaderboard with " + Base + "retrieveleaderboard.php?topic=2&difficulty=4" },
        { "game record", s => s.RecordGameAsync("ann@norvane.edu", 2, 4, 30),
            "Attempting registerscore with " + Base + "recordgame.php?email=ann%40norvane.edu&challenge=no&topic=2&difficulty=4&score=30" },
        { "reply record", s => s.RecordReplyAsync("ann@norvane.edu", 9, 2, 4, 30),
            "Attempting registerreply with " + Base + "recordreply.php?email=ann%40norvane.edu&challenge=9&topic=2&difficulty=4&score=30" },
        { "challenge record", s => s.RecordChallengeAsync("ann@norvane.edu", "Bo & Co", 2, 4, 30),
            "Attempting registerchallenge with " + Base + "recordchallenge.php?email=ann%40norvane.edu&challenge=Bo%20%26%20Co&topic=2&difficulty=4&score=30" },
        { "probe", s => s.ProbeAsync(), null },
    };

    [Theory]
    [MemberData(nameof(LogLines))]
    public async Task AnEndpointWithALogLineWritesItOnceBeforeSendingOthersWriteNone(string what, Func<GameServerClient, Task> call, string? line)
    {
        var http = new ScriptedHttp(_ => Task.FromResult(HttpTextResult.Ok("true")));
        var log = new OrderLog(http);

        await call(Client(http, log));

        Assert.Single(http.Urls);
        if (line is null)
        {
            Assert.True(log.Lines.Count == 0, what);
            return;
        }
        Assert.Equal((line, 0), Assert.Single(log.Lines));
        // Apart from the masked addresses the line names exactly the URL that went out.
        if (!line.Contains("***", StringComparison.Ordinal)) Assert.EndsWith(http.Urls[0], line, StringComparison.Ordinal);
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
        var server = Client(new ScriptedHttp(client));

        var record = await server.RecordReplyAsync("a@b", 1, 0, 0, 5);
        Assert.Equal(RecordKind.Failed, record.Kind);
        Assert.NotEmpty(record.Error);
        Assert.Equal(CheckUserKind.Failure, (await server.CheckUserAsync("a@b")).Kind);
        Assert.Equal(ProfileKind.Failed, (await server.RetrieveProfileAsync("a@b")).Kind);
        Assert.False(await server.ProbeAsync(), why);
        Assert.True((await server.UpdateAchievementsAsync("a@b", "000000000")).Failed);
    }

    [Fact]
    public async Task PictureDownloadsNeverThrowEither()
    {
        var jpeg = new byte[] { 0xFF, 0xD8, 0xFF };
        var good = new ScriptedHttp(_ => throw new NotSupportedException(), _ => Task.FromResult(HttpBytesResult.Ok(jpeg)));
        var broken = new ScriptedHttp(_ => throw new NotSupportedException(), _ => throw new HttpRequestException("HTTP/1.1 404 Not Found"));
        var sloppy = new ScriptedHttp(_ => throw new NotSupportedException(), _ => Task.FromResult(default(HttpBytesResult)));

        Assert.Equal(jpeg, (await Client(good).GetQuestionImageAsync(12)).Bytes);
        await Client(good).GetCaseImageAsync(3);
        Assert.Equal([s_req.QuestionImage(12), s_req.CaseImage(3)], good.Urls);

        var failed = await Client(broken).GetAccountPictureAsync("https://photos.example/ann.jpg");
        Assert.True(failed.Failed);
        Assert.Contains("404", failed.Error);
        Assert.Empty((await Client(sloppy).GetAccountPictureAsync("")).Bytes);
    }

    [Fact]
    public async Task ADefaultTextResultFromTheClientIsAnEmptyAnswer()
    {
        var http = new ScriptedHttp(_ => Task.FromResult(default(HttpTextResult)));
        var answer = await Client(http).RecordChallengeAsync("a@b", "", 0, 0, 0);
        Assert.Equal((ChallengeRecordKind.Sent, ""), (answer.Kind, answer.Text));
    }

    [Fact]
    public void EachEngineTalksToTheServerItsOwnSettingsName()
    {
        using var first = new HeadlessHost(new HeadlessOptions { Settings = new GameSettings { ServerBaseUrl = "https://one.example/trivora/app/" } });
        using var second = new HeadlessHost(new HeadlessOptions { Settings = new GameSettings { ServerBaseUrl = "https://two.example/trivora/app/" } });

        Assert.Same(first.Engine.Server, first.Engine.Server);
        Assert.NotSame(first.Engine.Server, second.Engine.Server);
        Assert.StartsWith("https://one.example/", first.Engine.Server.Requests.CheckUser("a@b"), StringComparison.Ordinal);
        Assert.StartsWith("https://two.example/", second.Engine.Server.Requests.CheckUser("a@b"), StringComparison.Ordinal);

        // The desktop's embedded server names its address once it is up: later requests follow it.
        first.Services.Settings.ServerBaseUrl = "http://127.0.0.1:5180/trivora/app/";
        Assert.StartsWith("http://127.0.0.1:5180/", first.Engine.Server.Requests.CheckUser("a@b"), StringComparison.Ordinal);
    }
}
