using Trivora.Platform;

namespace Trivora.Online;

/// <summary>
/// One call per endpoint: build the URL, send it, read the answer. None of these throws: an
/// exception from the HTTP layer (or a cancelled request) comes back as a failed request whose
/// error text names it, so every caller keeps the one rule "test for a failed request first".
/// </summary>
public static class ServerCalls
{
    public static async Task<CheckUserAnswer> CheckUserAsync(IHttp http, ServerRequests req, string email, CancellationToken ct = default) =>
        ServerAnswers.ReadCheckUser(await GetTextAsync(http, req.CheckUser(email), ct));

    public static async Task<AppleCheckAnswer> AppleCheckUserAsync(IHttp http, ServerRequests req, string appleUid, CancellationToken ct = default) =>
        ServerAnswers.ReadAppleCheckUser(await GetTextAsync(http, req.AppleCheckUser(appleUid), ct));

    public static async Task<RegistrationAnswer> NewUserProfileAsync(IHttp http, ServerRequests req, string username, string email, string course, string appleUid, CancellationToken ct = default) =>
        ServerAnswers.ReadNewUserProfile(await GetTextAsync(http, req.NewUserProfile(username, email, course, appleUid), ct));

    public static async Task<ProfileAnswer> RetrieveProfileAsync(IHttp http, ServerRequests req, string id, CancellationToken ct = default) =>
        ServerAnswers.ReadProfile(await GetTextAsync(http, req.RetrieveProfile(id), ct));

    // The three uploads are fire-and-forget for the game; the raw outcome is handed back for logging.
    public static Task<HttpTextResult> UpdateAchievementsAsync(IHttp http, ServerRequests req, string id, string achievements, CancellationToken ct = default) =>
        GetTextAsync(http, req.UpdateAchievements(id, achievements), ct);

    public static Task<HttpTextResult> UpdateUserCourseAsync(IHttp http, ServerRequests req, string id, string course, CancellationToken ct = default) =>
        GetTextAsync(http, req.UpdateUserCourse(id, course), ct);

    public static Task<HttpTextResult> UpdateTrimFlairAsync(IHttp http, ServerRequests req, string id, int trim, int flair, CancellationToken ct = default) =>
        GetTextAsync(http, req.UpdateTrimFlair(id, trim, flair), ct);

    public static async Task<ChallengeCheckAnswer> CheckForChallengeAsync(IHttp http, ServerRequests req, string id, CancellationToken ct = default) =>
        ServerAnswers.ReadChallengeCheck(await GetTextAsync(http, req.CheckForChallenge(id), ct));

    public static async Task<ReplyCheckAnswer> CheckForReplyAsync(IHttp http, ServerRequests req, string id, CancellationToken ct = default) =>
        ServerAnswers.ReadReplyCheck(await GetTextAsync(http, req.CheckForReply(id), ct));

    public static async Task<LastUpdateAnswer> RetrieveLastUpdateTimeAsync(IHttp http, ServerRequests req, CancellationToken ct = default) =>
        ServerAnswers.ReadLastUpdateTime(await GetTextAsync(http, req.RetrieveLastUpdateTime(), ct));

    public static async Task<QuestionDataAnswer> RetrieveQuestionDataAsync(IHttp http, ServerRequests req, CancellationToken ct = default) =>
        ServerAnswers.ReadQuestionData(await GetTextAsync(http, req.RetrieveQuestionData(), ct));

    public static async Task<LeaderboardAnswer> RetrieveLeaderboardAsync(IHttp http, ServerRequests req, int topic, int difficulty, CancellationToken ct = default) =>
        ServerAnswers.ReadLeaderboard(await GetTextAsync(http, req.RetrieveLeaderboard(topic, difficulty), ct));

    public static async Task<RecordAnswer> RecordGameAsync(IHttp http, ServerRequests req, string email, int topic, int difficulty, int score, CancellationToken ct = default) =>
        ServerAnswers.ReadRecordGame(await GetTextAsync(http, req.RecordGame(email, topic, difficulty, score), ct));

    public static async Task<RecordAnswer> RecordReplyAsync(IHttp http, ServerRequests req, string email, int challengeId, int topic, int difficulty, int score, CancellationToken ct = default) =>
        ServerAnswers.ReadRecordReply(await GetTextAsync(http, req.RecordReply(email, challengeId, topic, difficulty, score), ct));

    public static async Task<ChallengeRecordAnswer> RecordChallengeAsync(IHttp http, ServerRequests req, string email, string opponentId, int topic, int difficulty, int score, CancellationToken ct = default) =>
        ServerAnswers.ReadRecordChallenge(await GetTextAsync(http, req.RecordChallenge(email, opponentId, topic, difficulty, score), ct));

    /// <summary>Logged before the error text when a picture download failed.</summary>
    public const string ImageFailedLog = "Cannot download Image: ";

    public static Task<HttpBytesResult> GetQuestionImageAsync(IHttp http, ServerRequests req, int id, CancellationToken ct = default) =>
        GetPictureBytesAsync(http, req.QuestionImage(id), ct);

    public static Task<HttpBytesResult> GetCaseImageAsync(IHttp http, ServerRequests req, int id, CancellationToken ct = default) =>
        GetPictureBytesAsync(http, req.CaseImage(id), ct);

    /// <summary>The bytes of a picture: a question or case image, or the account picture's URL.</summary>
    public static async Task<HttpBytesResult> GetPictureBytesAsync(IHttp http, string url, CancellationToken ct = default)
    {
        try
        {
            var result = await http.GetBytesAsync(url, ct).ConfigureAwait(true);
            // A fake or broken client could hand back a default result; keep it null-free.
            return result.Failed || result.Bytes is not null ? result : HttpBytesResult.Ok([]);
        }
        catch (Exception e)
        {
            return HttpBytesResult.Fail(Describe(e));
        }
    }

    /// <summary>The connectivity probe: any answer means online, a failed request offline.</summary>
    public static async Task<bool> ProbeAsync(IHttp http, string probeUrl, CancellationToken ct = default) =>
        !(await GetTextAsync(http, probeUrl, ct)).Failed;

    private static async Task<HttpTextResult> GetTextAsync(IHttp http, string url, CancellationToken ct)
    {
        try
        {
            // Resume on the game thread: the answer is handled at a frame boundary.
            var result = await http.GetTextAsync(url, ct).ConfigureAwait(true);
            return result.Failed || result.Text is not null ? result : HttpTextResult.Ok("");
        }
        catch (Exception e)
        {
            return HttpTextResult.Fail(Describe(e));
        }
    }

    private static string Describe(Exception e) => e switch
    {
        OperationCanceledException => "Request cancelled",
        _ => $"{e.GetType().Name}: {e.Message}",
    };
}
