using Trivora.Platform;

namespace Trivora.Online;

/// <summary>
/// The game server as one engine's game code talks to it: one call per endpoint, each building its
/// URL once (<see cref="ServerRequests"/>), writing that URL to the developer log where the
/// endpoint has a log line, sending it, and reading the answer (<see cref="ServerAnswers"/>).
/// None of these throws: an exception of the HTTP layer (or a cancelled request) comes back as a
/// failed request whose error text names it, so every caller keeps the one rule "test for a failed
/// request first". Answers resume on the caller's task context: a request a screen component
/// starts belongs to its screen, and its answer is dropped unhandled when the screen unloads.
/// When the player signed in with a provider, every request carries the player's ID token as its
/// bearer token; a refusal of that token (401) renews it once and sends the request once more,
/// and a second refusal is the request's failure with its error text. Game thread only.
/// </summary>
public sealed class GameServerClient
{
    /// <summary>Logged before the error text when a picture download failed.</summary>
    public const string ImageFailedLog = "Cannot download Image: ";
    /// <summary>Logged before the URL of a question data download.</summary>
    public const string DownloadingLog = "Downloading Question Data from ";

    readonly IHttp m_http;
    readonly GameSettings m_settings;
    readonly ILog m_log;
    readonly IServerCredentials? m_credentials;
    ServerRequests? m_requests;

    /// <param name="credentials">The signed-in player's tokens; null where players have local accounts.</param>
    public GameServerClient(IHttp http, GameSettings settings, ILog log, IServerCredentials? credentials = null)
    {
        ArgumentNullException.ThrowIfNull(http);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(log);
        m_http = http;
        m_settings = settings;
        m_log = log;
        m_credentials = credentials;
    }

    /// <summary>
    /// The requests of the server base URL the settings name now. The URL can change after the
    /// engine starts (the desktop's embedded server gets its port once it is up), so it is read
    /// on every call and the builder made again only when it changed.
    /// </summary>
    public ServerRequests Requests
    {
        get
        {
            var baseUrl = m_settings.ServerBaseUrl;
            if (m_requests is null || m_requests.BaseUrl != baseUrl) m_requests = new ServerRequests(baseUrl);
            return m_requests;
        }
    }

    public Task<CheckUserAnswer> CheckUserAsync(string email, CancellationToken ct = default) =>
        Call(Requests.CheckUser(email), null, ServerAnswers.ReadCheckUser, ct);

    public Task<AppleCheckAnswer> AppleCheckUserAsync(string appleUid, CancellationToken ct = default) =>
        Call(Requests.AppleCheckUser(appleUid), null, ServerAnswers.ReadAppleCheckUser, ct);

    public Task<RegistrationAnswer> NewUserProfileAsync(string username, string email, string course, string appleUid, CancellationToken ct = default) =>
        Call(Requests.NewUserProfile(username, email, course, appleUid), "Attempting new user with ", ServerAnswers.ReadNewUserProfile, ct, masked: true);

    public Task<ProfileAnswer> RetrieveProfileAsync(string id, CancellationToken ct = default) =>
        Call(Requests.RetrieveProfile(id), "Attempting retrieve profile ", ServerAnswers.ReadProfile, ct, masked: true);

    // The three uploads are fire-and-forget for the game; the raw outcome is handed back for tests.
    public Task<HttpTextResult> UpdateAchievementsAsync(string id, string achievements, CancellationToken ct = default) =>
        Call(Requests.UpdateAchievements(id, achievements), "Attempting update achievements ", static r => r, ct);

    public Task<HttpTextResult> UpdateTrimFlairAsync(string id, int trim, int flair, CancellationToken ct = default) =>
        Call(Requests.UpdateTrimFlair(id, trim, flair), "Attempting update Trim and Flair ", static r => r, ct);

    public Task<HttpTextResult> UpdateUserCourseAsync(string id, string course, CancellationToken ct = default) =>
        Call(Requests.UpdateUserCourse(id, course), "Attempting update Course ", static r => r, ct);

    public Task<ChallengeCheckAnswer> CheckForChallengeAsync(string id, CancellationToken ct = default) =>
        Call(Requests.CheckForChallenge(id), "Attempting checkforchallenge with ", ServerAnswers.ReadChallengeCheck, ct);

    public Task<ReplyCheckAnswer> CheckForReplyAsync(string id, CancellationToken ct = default) =>
        Call(Requests.CheckForReply(id), "Attempting checkforreply with ", ServerAnswers.ReadReplyCheck, ct);

    public Task<LastUpdateAnswer> RetrieveLastUpdateTimeAsync(CancellationToken ct = default) =>
        Call(Requests.RetrieveLastUpdateTime(), null, ServerAnswers.ReadLastUpdateTime, ct);

    public Task<QuestionDataAnswer> RetrieveQuestionDataAsync(CancellationToken ct = default) =>
        Call(Requests.RetrieveQuestionData(), DownloadingLog, ServerAnswers.ReadQuestionData, ct);

    public Task<LeaderboardAnswer> RetrieveLeaderboardAsync(int topic, int difficulty, CancellationToken ct = default) =>
        Call(Requests.RetrieveLeaderboard(topic, difficulty), "Attempting retrieveleaderboard with ", ServerAnswers.ReadLeaderboard, ct);

    public Task<RecordAnswer> RecordGameAsync(string email, int topic, int difficulty, int score, CancellationToken ct = default) =>
        Call(Requests.RecordGame(email, topic, difficulty, score), "Attempting registerscore with ", ServerAnswers.ReadRecordGame, ct);

    public Task<RecordAnswer> RecordReplyAsync(string email, int challengeId, int topic, int difficulty, int score, CancellationToken ct = default) =>
        Call(Requests.RecordReply(email, challengeId, topic, difficulty, score), "Attempting registerreply with ", ServerAnswers.ReadRecordReply, ct);

    public Task<ChallengeRecordAnswer> RecordChallengeAsync(string email, string opponentId, int topic, int difficulty, int score, CancellationToken ct = default) =>
        Call(Requests.RecordChallenge(email, opponentId, topic, difficulty, score), "Attempting registerchallenge with ", ServerAnswers.ReadRecordChallenge, ct);

    public Task<ReportAnswer> ReportQuestionAsync(string email, string table, int question, int reason, CancellationToken ct = default) =>
        Call(Requests.ReportQuestion(email, table, question, reason), "Attempting reportquestion with ", ServerAnswers.ReadReportQuestion, ct, masked: true);

    public Task<HttpBytesResult> GetQuestionImageAsync(int id, CancellationToken ct = default) =>
        SendForBytesAsync(Requests.QuestionImage(id), ct);

    public Task<HttpBytesResult> GetCaseImageAsync(int id, CancellationToken ct = default) =>
        SendForBytesAsync(Requests.CaseImage(id), ct);

    /// <summary>The connectivity probe: any answer means online, a failed request offline.</summary>
    public async Task<bool> ProbeAsync(CancellationToken ct = default) =>
        !(await GetTextAsync(m_settings.ProbeUrl, ct)).Failed;

    /// <summary>The bytes of the account picture at the address the account service gave.</summary>
    public Task<HttpBytesResult> GetAccountPictureAsync(string url, CancellationToken ct = default) => GetBytesAsync(url, ct);

    async Task<T> Call<T>(string url, string? logPrefix, Func<HttpTextResult, T> read, CancellationToken ct, bool masked = false)
    {
        // The line shows the very URL that is sent; player addresses are masked where asked.
        if (logPrefix is not null) m_log.Write(LogLevel.Info, logPrefix + (masked ? SafeLog.Url(url) : url));
        return read(await SendAsync(url, ct).ConfigureAwait(true));
    }

    // Every request to the game server leaves through these two, so whatever the server needs on
    // each request (the signed-in player's token) is added here and nowhere else.
    // The probe and the account picture go to other addresses and never carry it.
    Task<HttpTextResult> SendAsync(string url, CancellationToken ct) =>
        WithBearer(token => GetTextAsync(url, token, ct), static r => r.Status, ct);

    Task<HttpBytesResult> SendForBytesAsync(string url, CancellationToken ct) =>
        WithBearer(token => GetBytesAsync(url, token, ct), static r => r.Status, ct);

    async Task<T> WithBearer<T>(Func<string?, Task<T>> send, Func<T, int> status, CancellationToken ct)
    {
        var credentials = m_credentials;
        var token = credentials?.BearerToken;
        var first = await send(token).ConfigureAwait(true);
        // Without a token (a local account) the server's refusal is simply the answer.
        if (credentials is null || token is null || status(first) != 401) return first;
        bool renewed;
        try
        {
            renewed = await credentials.RenewAsync(token, ct).ConfigureAwait(true);
        }
        catch (Exception e)
        {
            m_log.Write(LogLevel.Warning, "The sign-in could not be renewed: " + e.GetType().Name);
            renewed = false;
        }
        return renewed ? await send(credentials.BearerToken).ConfigureAwait(true) : first;
    }

    Task<HttpTextResult> GetTextAsync(string url, CancellationToken ct) => GetTextAsync(url, null, ct);

    async Task<HttpTextResult> GetTextAsync(string url, string? token, CancellationToken ct)
    {
        try
        {
            // Resume on the game thread: the answer is handled at a frame boundary.
            var result = await (token is null ? m_http.GetTextAsync(url, ct) : m_http.GetTextAsync(url, token, ct)).ConfigureAwait(true);
            return result.Failed || result.Text is not null ? result : HttpTextResult.Ok("");
        }
        catch (Exception e)
        {
            return HttpTextResult.Fail(Describe(e));
        }
    }

    Task<HttpBytesResult> GetBytesAsync(string url, CancellationToken ct) => GetBytesAsync(url, null, ct);

    async Task<HttpBytesResult> GetBytesAsync(string url, string? token, CancellationToken ct)
    {
        try
        {
            var result = await (token is null ? m_http.GetBytesAsync(url, ct) : m_http.GetBytesAsync(url, token, ct)).ConfigureAwait(true);
            // A fake or broken client could hand back a default result; keep it null-free.
            return result.Failed || result.Bytes is not null ? result : HttpBytesResult.Ok([]);
        }
        catch (Exception e)
        {
            return HttpBytesResult.Fail(Describe(e));
        }
    }

    static string Describe(Exception e) => e switch
    {
        OperationCanceledException => "Request cancelled",
        _ => $"{e.GetType().Name}: {e.Message}",
    };
}

/// <summary>The game server client of each engine, made from its platform services the first time game code asks.</summary>
public static class EngineServer
{
    extension(Engine engine)
    {
        /// <summary>The client of the game server this engine's settings name.</summary>
        public GameServerClient Server => engine.GetSingletonState(typeof(GameServerClient),
            () => new GameServerClient(engine.Services.Http, engine.Services.Settings, engine.Services.Log, engine.Services.Accounts as IServerCredentials));
    }
}
