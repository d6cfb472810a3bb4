using System.Collections.Concurrent;
using System.Text;
using Trivora.Server.Bank;
using Trivora.Server.Storage;

namespace Trivora.Server.Http;

/// <summary>Every endpoint the game calls, under the base path.</summary>
/// <param name="auth">Present when players sign in: the endpoints that act for a player then serve
/// only the player the request's token proves, and leaderboards hide other players' addresses.</param>
internal sealed class GameEndpoints(ITrivoraStore store, TimeZoneInfo zone, PlayerAuthentication? auth = null)
{
    public const string BasePath = "/trivora/app";
    private const string TextType = "text/plain; charset=utf-8";

    private readonly ConcurrentDictionary<int, CachedBoard> _boards = new();
    // Swapped as one reference, so a version is never read with another version's text.
    private volatile CachedText _questionData = new(-1, "");
    private volatile CachedQuestions _questions = new(-1, BankQuestions.Empty);

    private sealed record CachedText(long Version, string Text);
    private sealed record CachedQuestions(long Version, BankQuestions Questions);

    /// <summary>A board's entries and its answer as anybody sees it, kept while its version stands;
    /// the answer is kept encoded, as it is sent far more often than it changes.</summary>
    private sealed record CachedBoard(long Version, IReadOnlyList<LeaderboardEntry> Entries, byte[] Utf8);

    public void Map(IEndpointRouteBuilder routes)
    {
        var app = routes.MapGroup(BasePath);
        // The game's connectivity probe defaults to the base URL itself, so it must answer.
        app.MapGet("/", () => Text("Trivora game server"));
        ActsFor(MapText(app, "/checkuser.php", CheckUser), "email");
        var apple = MapText(app, "/applecheckuser.php", AppleCheckUser);
        if (auth is not null) // Apple sign-in is not offered, so no token can name an Apple identifier.
            apple.AddEndpointFilter((invocation, _) => ValueTask.FromResult<object?>(auth.Refuse(invocation.HttpContext, "Apple sign-in is not offered")));
        ActsFor(MapText(app, "/newuserprofile.php", Register), "email");
        ActsFor(MapText(app, "/retrieveprofile.php", Profile), "id");
        ActsFor(MapText(app, "/updateachievements.php", UpdateAchievements), "id");
        ActsFor(MapText(app, "/updateusercourse.php", UpdateCourse), "id");
        ActsFor(MapText(app, "/updatetrimflair.php", UpdateTrimFlair), "id");
        ActsFor(MapText(app, "/checkforchallenge.php", CheckForChallenge), "id");
        ActsFor(MapText(app, "/checkforreply.php", CheckForReply), "id");
        MapText(app, "/retrievelastupdatetime.php", LastUpdateTime);
        MapText(app, "/retrievequestiondata.php", QuestionData);
        app.MapGet("/retrieveleaderboard.php", Leaderboard);
        ActsFor(MapText(app, "/recordgame.php", RecordGame), "email");
        ActsFor(MapText(app, "/recordreply.php", RecordReply), "email");
        ActsFor(MapText(app, "/recordchallenge.php", RecordChallenge), "email");
        ActsFor(MapText(app, "/reportquestion.php", ReportQuestion), "email");
        app.MapGet("/images/{file}", (string file) => PictureResult(file));
        app.MapGet("/{file}", (string file) => PictureResult(file));
    }

    /// <summary>One endpoint answering a text; the builder is returned so that a route can take
    /// filters or metadata of its own.</summary>
    private static RouteHandlerBuilder MapText(RouteGroupBuilder app, string path, Func<HttpRequest, ValueTask<string>> answer) =>
        app.MapGet(path, async (HttpRequest q) => Text(await answer(q)));

    private static IResult Text(string text) => Results.Text(text, TextType);

    /// <summary>With sign-in, the endpoint serves only the player its token proves, named in the query under <paramref name="key"/>.</summary>
    private void ActsFor(RouteHandlerBuilder route, string key)
    {
        if (auth is not null)
            route.AddEndpointFilter((invocation, next) => auth.RequirePlayer(invocation, next, key));
    }

    // Each endpoint reads its query values in the order the game sends them, checks them against
    // the rules, then asks the store: a value the rules refuse never reaches the store.

    private async ValueTask<string> CheckUser(HttpRequest q)
    {
        string email = q.Text("email");
        return email.Length > 0 && await store.PlayerExistsAsync(email) ? Answers.True : Answers.False;
    }

    private async ValueTask<string> AppleCheckUser(HttpRequest q) =>
        await store.FindEmailByAppleUidAsync(q.Text("appleuid")) ?? Answers.False;

    private async ValueTask<string> Register(HttpRequest q)
    {
        var player = new NewPlayer(q.Text("email"), q.Text("username"), q.Text("course"), q.Text("appleuid"));
        if (!TextRules.IsEmail(player.Email) || !TextRules.IsUsername(player.Username)
            || !TextRules.IsCourse(player.Course) || !TextRules.IsAppleUid(player.AppleUid))
            return Answers.Invalid;
        return await store.RegisterAsync(player) switch
        {
            RegisterOutcome.Registered or RegisterOutcome.Repeated => Answers.True,
            RegisterOutcome.EmailTaken => "exists",
            _ => Answers.Invalid,
        };
    }

    private async ValueTask<string> Profile(HttpRequest q) =>
        await store.GetProfileAsync(q.Text("id")) is { } profile ? Answers.Profile(profile) : Answers.NoneUpper;

    private async ValueTask<string> UpdateAchievements(HttpRequest q)
    {
        string email = q.Text("id"), achievements = q.Text("achievements");
        if (!TextRules.IsAchievements(achievements))
            return Answers.Invalid;
        return await store.UpdateAchievementsAsync(email, achievements) ? Answers.True : Answers.False;
    }

    private async ValueTask<string> UpdateCourse(HttpRequest q)
    {
        string email = q.Text("id"), course = q.Text("course");
        if (!TextRules.IsCourse(course))
            return Answers.Invalid;
        return await store.UpdateCourseAsync(email, course) ? Answers.True : Answers.False;
    }

    private async ValueTask<string> UpdateTrimFlair(HttpRequest q)
    {
        string email = q.Text("id");
        int trim = q.Int("trim"), flair = q.Int("flair");
        if (!GameRules.IsTrimFlair(trim, flair))
            return Answers.Invalid;
        return await store.UpdateTrimFlairAsync(email, trim, flair) ? Answers.True : Answers.False;
    }

    private async ValueTask<string> CheckForChallenge(HttpRequest q) =>
        await store.PendingChallengeForAsync(q.Text("id")) is { } c ? Answers.Challenge(c) : Answers.NoneUpper;

    private async ValueTask<string> CheckForReply(HttpRequest q) =>
        await store.TakeReplyForAsync(q.Text("id")) is { } r ? Answers.Reply(r) : Answers.NoneUpper;

    private async ValueTask<string> LastUpdateTime(HttpRequest q) => Answers.LastUpdate(await store.BankUpdatedAtAsync(), zone);

    private async ValueTask<IResult> Leaderboard(HttpRequest q)
    {
        int topic = q.Int("topic"), difficulty = q.Int("difficulty");
        if (!GameRules.IsBoard(topic, difficulty))
            return Text(Answers.NoneLower);
        var board = await Board(topic, difficulty);
        // The requester's own entry keeps its address, so the game still finds itself on the board.
        if (auth?.Pseudonyms is { } pseudonyms && q.HttpContext.Player()?.Email is { } me
            && board.Entries.Any(e => EmailKeys.Same(e.Email, me)))
            return Text(Answers.Leaderboard(board.Entries, email => EmailKeys.Same(email, me) ? email : pseudonyms.Of(email)));
        return Results.Bytes(board.Utf8, TextType);
    }

    private async ValueTask<CachedBoard> Board(int topic, int difficulty)
    {
        // The version is read before the query: an answer computed from older data is never kept
        // under a newer version. A store without versions is asked every time.
        int key = GameRules.BoardIndex(topic, difficulty);
        long? version = await store.BoardVersionAsync(topic, difficulty);
        if (version is not null && _boards.TryGetValue(key, out var cached) && cached.Version == version)
            return cached;
        var entries = await store.LeaderboardAsync(topic, difficulty, GameRules.LeaderboardSize);
        var board = new CachedBoard(version ?? -1, entries,
            Encoding.UTF8.GetBytes(Answers.Leaderboard(entries, auth?.Pseudonyms is { } pseudonyms ? pseudonyms.Of : null)));
        if (version is not null)
            _boards[key] = board;
        return board;
    }

    private async ValueTask<string> QuestionData(HttpRequest q)
    {
        // The version comes from the database on every request, so a publish through another
        // instance is seen at once; only the text built from the rows is kept.
        long version = await store.BankVersionAsync();
        var cached = _questionData;
        if (cached.Version == version)
            return cached.Text;
        string text = Answers.QuestionData(await store.BankTablesAsync());
        _questionData = new CachedText(version, text);
        return text;
    }

    private async ValueTask<string> RecordGame(HttpRequest q)
    {
        string email = q.Text("email");
        q.Text("challenge"); // always "no" for an ordinary game; read so that a repeated key is refused
        int topic = q.Int("topic"), difficulty = q.Int("difficulty"), score = q.Int("score");
        if (!GameRules.IsGame(topic, difficulty, score))
            return GameRecordAnswer(RecordOutcome.Refused);
        return GameRecordAnswer(await store.RecordGameAsync(email, topic, difficulty, score));
    }

    private async ValueTask<string> RecordReply(HttpRequest q)
    {
        string email = q.Text("email");
        int challenge = q.Int("challenge");
        int topic = q.Int("topic"), difficulty = q.Int("difficulty"), score = q.Int("score");
        if (!GameRules.IsGame(topic, difficulty, score))
            return GameRecordAnswer(RecordOutcome.Refused);
        return GameRecordAnswer(await store.RecordReplyAsync(email, challenge, topic, difficulty, score));
    }

    // A game or reply record: "true" once stored, "false" for an unknown player, "invalid" otherwise.
    private static string GameRecordAnswer(RecordOutcome outcome) => outcome switch
    {
        RecordOutcome.Recorded => Answers.True,
        RecordOutcome.UnknownPlayer => Answers.False,
        _ => Answers.Invalid,
    };

    private async ValueTask<string> RecordChallenge(HttpRequest q)
    {
        string email = q.Text("email");
        string opponent = q.Text("challenge");
        int topic = q.Int("topic"), difficulty = q.Int("difficulty"), score = q.Int("score");
        if (!GameRules.IsGame(topic, difficulty, score))
            return ChallengeRecordAnswer(RecordOutcome.Refused);
        return ChallengeRecordAnswer(await store.RecordChallengeAsync(email, opponent, topic, difficulty, score));
    }

    // "invalid": the ID names no other player and nothing was recorded, so the game can ask for
    // the ID again; anything else that recorded nothing answers "false".
    private static string ChallengeRecordAnswer(RecordOutcome outcome) => outcome switch
    {
        RecordOutcome.Recorded => Answers.True,
        RecordOutcome.UnknownOpponent => Answers.Invalid,
        _ => Answers.False,
    };

    private async ValueTask<string> ReportQuestion(HttpRequest q)
    {
        string email = q.Text("email"), table = q.Text("table");
        int question = q.Int("question"), reason = q.Int("reason");
        if (!GameRules.IsReportTable(table) || !GameRules.IsReportReason(reason) || !(await PublishedQuestions()).Holds(table, question))
            return Answers.Invalid;
        return await store.ReportQuestionAsync(email, table, question, reason) ? Answers.True : Answers.False;
    }

    /// <summary>The published bank's questions, read again only when another bank is published.</summary>
    private async ValueTask<BankQuestions> PublishedQuestions()
    {
        long version = await store.BankVersionAsync();
        var cached = _questions;
        if (cached.Version == version)
            return cached.Questions;
        var questions = BankQuestions.From(await store.BankTablesAsync());
        _questions = new CachedQuestions(version, questions);
        return questions;
    }

    /// <summary>A picture by its decimal id; anything else in that place is simply not found.</summary>
    private async Task<IResult> PictureResult(string file)
    {
        const string extension = ".jpg";
        if (!file.EndsWith(extension, StringComparison.Ordinal)
            || !GameRules.TryPictureId(file.AsSpan(0, file.Length - extension.Length), out int id)
            || await store.PictureAsync(id) is not { } jpeg)
            return NotFound();
        return Results.Bytes(jpeg, "image/jpeg");
    }

    private static IResult NotFound() => Results.Text("not found", TextType, statusCode: StatusCodes.Status404NotFound);
}
