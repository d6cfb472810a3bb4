using System.Collections.Concurrent;
using Trivora.Server.Storage;

namespace Trivora.Server.Http;

/// <summary>Every endpoint the game calls, under the base path.</summary>
internal sealed class GameEndpoints(ITrivoraStore store, TimeZoneInfo zone)
{
    public const string BasePath = "/trivora/app";
    public const int LeaderboardSize = 50;
    private const string TextType = "text/plain; charset=utf-8";

    private readonly ConcurrentDictionary<int, (long Version, string Text)> _boards = new();
    // Swapped as one reference, so a version is never read with another version's text.
    private volatile CachedText _questionData = new(-1, "");

    private sealed record CachedText(long Version, string Text);

    public void Map(IEndpointRouteBuilder routes)
    {
        var app = routes.MapGroup(BasePath);
        // The game's connectivity probe defaults to the base URL itself, so it must answer.
        app.MapGet("/", () => Text("Trivora game server"));
        app.MapGet("/checkuser.php", async (HttpRequest q) => Text(await CheckUser(q.Text("email"))));
        app.MapGet("/applecheckuser.php", async (HttpRequest q) => Text(await store.FindEmailByAppleUidAsync(q.Text("appleuid")) ?? Answers.False));
        app.MapGet("/newuserprofile.php", async (HttpRequest q) => Text(await Register(q)));
        app.MapGet("/retrieveprofile.php", async (HttpRequest q) => Text(await Profile(q.Text("id"))));
        app.MapGet("/updateachievements.php", async (HttpRequest q) => Text(await UpdateAchievements(q.Text("id"), q.Text("achievements"))));
        app.MapGet("/updateusercourse.php", async (HttpRequest q) => Text(await UpdateCourse(q.Text("id"), q.Text("course"))));
        app.MapGet("/updatetrimflair.php", async (HttpRequest q) => Text(await UpdateTrimFlair(q.Text("id"), q.Int("trim"), q.Int("flair"))));
        app.MapGet("/checkforchallenge.php", async (HttpRequest q) => Text(await store.PendingChallengeForAsync(q.Text("id")) is { } c ? Answers.Challenge(c) : Answers.NoneUpper));
        app.MapGet("/checkforreply.php", async (HttpRequest q) => Text(await store.TakeReplyForAsync(q.Text("id")) is { } r ? Answers.Reply(r) : Answers.NoneUpper));
        app.MapGet("/retrievelastupdatetime.php", async () => Text(Answers.LastUpdate(await store.BankUpdatedAtAsync(), zone)));
        app.MapGet("/retrievequestiondata.php", async () => Text(await QuestionData()));
        app.MapGet("/retrieveleaderboard.php", async (HttpRequest q) => Text(await Leaderboard(q.Int("topic"), q.Int("difficulty"))));
        app.MapGet("/recordgame.php", async (HttpRequest q) => Text(await RecordGame(q)));
        app.MapGet("/recordreply.php", async (HttpRequest q) => Text(await RecordReply(q)));
        app.MapGet("/recordchallenge.php", async (HttpRequest q) => Text(await RecordChallenge(q)));
        app.MapGet("/images/{file}", (string file) => PictureResult(file));
        app.MapGet("/{file}", (string file) => PictureResult(file));
    }

    private static IResult Text(string text) => Results.Text(text, TextType);

    private async ValueTask<string> CheckUser(string email) => email.Length > 0 && await store.PlayerExistsAsync(email) ? Answers.True : Answers.False;

    private async Task<string> Register(HttpRequest q)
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

    private async ValueTask<string> Profile(string email) =>
        await store.GetProfileAsync(email) is { } profile ? Answers.Profile(profile) : Answers.NoneUpper;

    private async Task<string> UpdateAchievements(string email, string achievements)
    {
        if (!TextRules.IsAchievements(achievements))
            return Answers.Invalid;
        return await store.UpdateAchievementsAsync(email, achievements) ? Answers.True : Answers.False;
    }

    private async Task<string> UpdateCourse(string email, string course)
    {
        if (!TextRules.IsCourse(course))
            return Answers.Invalid;
        return await store.UpdateCourseAsync(email, course) ? Answers.True : Answers.False;
    }

    private async Task<string> UpdateTrimFlair(string email, int trim, int flair)
    {
        if (trim is < 0 or > TextRules.MaxTrim || flair is < 0 or > TextRules.MaxFlair)
            return Answers.Invalid;
        return await store.UpdateTrimFlairAsync(email, trim, flair) ? Answers.True : Answers.False;
    }

    private async ValueTask<string> Leaderboard(int topic, int difficulty)
    {
        if (topic is < 0 or > SqliteTrivoraStore.MaxTopic || difficulty is < 0 or > SqliteTrivoraStore.MaxDifficulty)
            return Answers.NoneLower;
        // The version is read before the query: an answer computed from older data is never kept
        // under a newer version. A store without versions is asked every time.
        int key = topic * 8 + difficulty;
        long? version = await store.BoardVersionAsync(topic, difficulty);
        if (version is null)
            return Answers.Leaderboard(await store.LeaderboardAsync(topic, difficulty, LeaderboardSize));
        if (_boards.TryGetValue(key, out var cached) && cached.Version == version)
            return cached.Text;
        string text = Answers.Leaderboard(await store.LeaderboardAsync(topic, difficulty, LeaderboardSize));
        _boards[key] = (version.Value, text);
        return text;
    }

    private async ValueTask<string> QuestionData()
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

    private async Task<string> RecordGame(HttpRequest q)
    {
        string email = q.Text("email");
        q.Text("challenge"); // always "no" for an ordinary game; read so that a repeated key is refused
        var outcome = await store.RecordGameAsync(email, q.Int("topic"), q.Int("difficulty"), q.Int("score"));
        return GameRecordAnswer(outcome);
    }

    private async Task<string> RecordReply(HttpRequest q)
    {
        string email = q.Text("email");
        int challenge = q.Int("challenge");
        var outcome = await store.RecordReplyAsync(email, challenge, q.Int("topic"), q.Int("difficulty"), q.Int("score"));
        return GameRecordAnswer(outcome);
    }

    // A game or reply record: "true" once stored, "false" for an unknown player, "invalid" otherwise.
    private static string GameRecordAnswer(RecordOutcome outcome) => outcome switch
    {
        RecordOutcome.Recorded => Answers.True,
        RecordOutcome.UnknownPlayer => Answers.False,
        _ => Answers.Invalid,
    };

    private async Task<string> RecordChallenge(HttpRequest q)
    {
        string email = q.Text("email");
        string opponent = q.Text("challenge");
        var outcome = await store.RecordChallengeAsync(email, opponent, q.Int("topic"), q.Int("difficulty"), q.Int("score"));
        // "invalid" tells the game the challenge counts as sent though nobody will receive it;
        // anything that recorded nothing must not look sent.
        return outcome switch
        {
            RecordOutcome.Recorded => Answers.True,
            RecordOutcome.UnknownOpponent => Answers.Invalid,
            _ => Answers.False,
        };
    }

    /// <summary>A picture by its decimal id; anything else in that place is simply not found.</summary>
    private async Task<IResult> PictureResult(string file)
    {
        if (!file.EndsWith(".jpg", StringComparison.Ordinal))
            return NotFound();
        if (file.Length is < 5 or > 13 || !AllDigits(file.AsSpan(0, file.Length - 4)) || !int.TryParse(file.AsSpan(0, file.Length - 4), out int id)
            || await store.PictureAsync(id) is not { } jpeg)
            return NotFound();
        return Results.Bytes(jpeg, "image/jpeg");
    }

    private static IResult NotFound() => Results.Text("not found", TextType, statusCode: StatusCodes.Status404NotFound);

    private static bool AllDigits(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
        {
            if (!char.IsAsciiDigit(c))
                return false;
        }
        return true;
    }
}
