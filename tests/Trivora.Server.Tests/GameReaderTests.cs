using Trivora.Online;
using Trivora.Platform;
using Trivora.Server.Bank;

namespace Trivora.Server.Tests;

/// <summary>The game's own request builder and answer readers against the real server: every
/// endpoint's answer is read as the good kind, never as malformed or wrong length.</summary>
public sealed class GameReaderTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private ServerRequests _urls = null!;
    private readonly HttpClient _http = new();

    public Task InitializeAsync() => Task.CompletedTask;

    private async Task Start(StoreKind store)
    {
        _server = await TestServer.StartAsync(store);
        _urls = new ServerRequests(_server.BaseUrl);
        var bank = BankImporter.Prepare(BankSource.FromFolder(TestServer.BankFolder)).Bank!;
        await _server.Store.PublishBankAsync(bank);
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        if (_server is not null)
            await _server.DisposeAsync();
    }

    private async Task<HttpTextResult> Get(string url)
    {
        using var response = await _http.GetAsync(url);
        string text = await response.Content.ReadAsStringAsync();
        return response.IsSuccessStatusCode ? HttpTextResult.Ok(text) : HttpTextResult.Fail($"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}");
    }

    [Theory, Sqlite, Postgres]
    public async Task Every_answer_of_a_whole_season_reads_as_the_game_expects(StoreKind store)
    {
        await Start(store);
        const string ann = "ann.lee@uni.edu", bo = "bo+games@gmail.com";
        Assert.Equal(CheckUserKind.New, ServerAnswers.ReadCheckUser(await Get(_urls.CheckUser(ann))).Kind);
        Assert.Equal(RegistrationKind.Registered, ServerAnswers.ReadNewUserProfile(await Get(_urls.NewUserProfile("Ann & Co = #1 %", ann, "BSc Physics", ""))).Kind);
        Assert.Equal(RegistrationKind.Registered, ServerAnswers.ReadNewUserProfile(await Get(_urls.NewUserProfile("Bö", bo, "", "001234.abcdef"))).Kind);
        Assert.Equal(CheckUserKind.Exists, ServerAnswers.ReadCheckUser(await Get(_urls.CheckUser(ann))).Kind);
        var apple = ServerAnswers.ReadAppleCheckUser(await Get(_urls.AppleCheckUser("001234.abcdef")));
        Assert.Equal((AppleCheckKind.Bound, bo), (apple.Kind, apple.Email));
        Assert.Equal(AppleCheckKind.New, ServerAnswers.ReadAppleCheckUser(await Get(_urls.AppleCheckUser("unknown"))).Kind);

        var fresh = ServerAnswers.ReadProfile(await Get(_urls.RetrieveProfile(ann)));
        Assert.Equal(ProfileKind.Profile, fresh.Kind);
        Assert.False(fresh.Profile.HasBestScore);
        Assert.Equal(ProfileKind.None, ServerAnswers.ReadProfile(await Get(_urls.RetrieveProfile("nobody@uni.edu"))).Kind);

        await Get(_urls.UpdateAchievements(ann, "100100100"));
        await Get(_urls.UpdateTrimFlair(ann, 2, 3));
        await Get(_urls.UpdateUserCourse(ann, "MSc Physics"));
        Assert.Equal(RecordKind.Recorded, ServerAnswers.ReadRecordGame(await Get(_urls.RecordGame(ann, 0, 2, 48))).Kind);
        Assert.Equal(RecordKind.Recorded, ServerAnswers.ReadRecordGame(await Get(_urls.RecordGame(bo, 0, 2, 51))).Kind);

        var board = ServerAnswers.ReadLeaderboard(await Get(_urls.RetrieveLeaderboard(0, 2)));
        Assert.Equal(LeaderboardKind.Entries, board.Kind);
        Assert.Equal(0, board.SkippedEntries);
        Assert.Equal([("Bö", bo, 51), ("Ann & Co = #1 %", ann, 48)], board.Entries.Select(e => (e.Name, e.PlayerId!, e.Score)));
        Assert.Equal(LeaderboardKind.Empty, ServerAnswers.ReadLeaderboard(await Get(_urls.RetrieveLeaderboard(1, 2))).Kind);

        Assert.Equal(ChallengeRecordKind.Sent, ServerAnswers.ReadRecordChallenge(await Get(_urls.RecordChallenge(ann, "Bö", 0, 2, 60))).Kind);
        Assert.Equal(ChallengeRecordKind.NoSuchPlayer, ServerAnswers.ReadRecordChallenge(await Get(_urls.RecordChallenge(ann, "nobody", 0, 2, 60))).Kind);
        var challenge = ServerAnswers.ReadChallengeCheck(await Get(_urls.CheckForChallenge(bo)));
        Assert.Equal((ChallengeCheckKind.Challenge, "Ann & Co = #1 %", 0, 2, 60), (challenge.Kind, challenge.Challenger, challenge.Topic, challenge.Difficulty, challenge.Score));
        Assert.Equal(RecordKind.Recorded, ServerAnswers.ReadRecordReply(await Get(_urls.RecordReply(bo, challenge.ChallengeId, 0, 2, 59))).Kind);
        Assert.Equal(ChallengeCheckKind.None, ServerAnswers.ReadChallengeCheck(await Get(_urls.CheckForChallenge(bo))).Kind);
        var reply = ServerAnswers.ReadReplyCheck(await Get(_urls.CheckForReply(ann)));
        Assert.Equal((ReplyCheckKind.Reply, "Bö", 0, 2, 60, 59), (reply.Kind, reply.Opponent, reply.Topic, reply.Difficulty, reply.OwnScore, reply.OpponentScore));
        Assert.Equal(ReplyCheckKind.None, ServerAnswers.ReadReplyCheck(await Get(_urls.CheckForReply(ann))).Kind);

        var profile = ServerAnswers.ReadProfile(await Get(_urls.RetrieveProfile(ann)));
        Assert.Equal(ProfileKind.Profile, profile.Kind);
        Assert.Equal(("Ann & Co = #1 %", "MSc Physics", 2, 3, "100100100"), (profile.Profile.Username, profile.Profile.Course, profile.Profile.Trim, profile.Profile.Flair, profile.Profile.Achievements));
        // The challenge to nobody stored no game: one ordinary game and one challenge.
        Assert.Equal((0, "60", 1, "1", 2), (profile.Profile.BestTopic, profile.Profile.BestScore, profile.Profile.ChallengesWon, profile.Profile.ChallengesPlayed, profile.Profile.GamesPlayed));

        var time = ServerAnswers.ReadLastUpdateTime(await Get(_urls.RetrieveLastUpdateTime()));
        Assert.Equal((LastUpdateKind.Time, new DateTime(2025, 3, 5, 12, 0, 0)), (time.Kind, time.Time));

        var data = ServerAnswers.ReadQuestionData(await Get(_urls.RetrieveQuestionData()));
        Assert.Equal(QuestionDataKind.Sections, data.Kind);
        IReadOnlyList<string>[] sections = [data.Topics, data.Main, data.Combination, data.Options, data.Slots];
        for (int t = 0; t < sections.Length; t++)
        {
            string file = Trivora.QuestionBank.BankLint.Layouts[t].Value + "\r\n" + string.Concat(sections[t].Select(r => r + "\r\n"));
            Assert.Equal(GameSync.Rows(File.ReadAllText(Path.Combine(TestServer.BankFolder, BankSource.TableNames[t] + ".csv"))), GameSync.Rows(file));
        }

        using var picture = await _http.GetAsync(_urls.QuestionImage(101));
        Assert.True(picture.IsSuccessStatusCode);
        using var casePicture = await _http.GetAsync(_urls.CaseImage(300));
        Assert.True(casePicture.IsSuccessStatusCode);
        using var missing = await _http.GetAsync(_urls.QuestionImage(111));
        Assert.False(missing.IsSuccessStatusCode);
    }
}
