namespace Trivora.Server.Storage;

/// <summary>What the server keeps: players, games, challenges, the published bank and its pictures.</summary>
/// <remarks>Writes complete only after their transaction is durable. A store shared by several server
/// instances keeps nothing of its own between calls; <see cref="BoardVersion"/> tells whether answers
/// may be cached in the process at all. The endpoints check every request against the game's rules
/// (<see cref="Http.GameRules"/>, <see cref="Http.TextRules"/>) before a store sees it.</remarks>
public interface ITrivoraStore : IDisposable
{
    int SchemaVersion { get; }

    ValueTask<bool> PlayerExistsAsync(string email);
    /// <summary>The e-mail of the player bound to this Apple identifier, or null.</summary>
    ValueTask<string?> FindEmailByAppleUidAsync(string appleUid);
    Task<RegisterOutcome> RegisterAsync(NewPlayer player);
    ValueTask<PlayerProfileData?> GetProfileAsync(string email);
    Task<bool> UpdateAchievementsAsync(string email, string achievements);
    Task<bool> UpdateCourseAsync(string email, string course);
    Task<bool> UpdateTrimFlairAsync(string email, int trim, int flair);

    Task<RecordOutcome> RecordGameAsync(string email, int topic, int difficulty, int score);
    Task<RecordOutcome> RecordChallengeAsync(string email, string opponent, int topic, int difficulty, int score);
    Task<RecordOutcome> RecordReplyAsync(string email, int challengeId, int topic, int difficulty, int score);
    /// <summary>The oldest unanswered challenge to this player that is not yet too old.</summary>
    ValueTask<ChallengeNotice?> PendingChallengeForAsync(string email);
    /// <summary>The oldest reply not yet reported to this challenger, marked as reported.</summary>
    Task<ReplyNotice?> TakeReplyForAsync(string email);

    /// <summary>Changes whenever a board's ranking may have changed, so callers may cache answers
    /// under it; a store shared by several instances reads it from the database on every call.
    /// Null when nothing may be cached.</summary>
    ValueTask<long?> BoardVersionAsync(int topic, int difficulty);
    ValueTask<IReadOnlyList<LeaderboardEntry>> LeaderboardAsync(int topic, int difficulty, int limit);

    /// <summary>When the published bank last changed, or null when none is published.</summary>
    ValueTask<DateTimeOffset?> BankUpdatedAtAsync();
    /// <summary>Changes with every publish; 0 when nothing is published. Read from the database on
    /// every call, so a cache keyed by it stays right when another instance publishes.</summary>
    ValueTask<long> BankVersionAsync();
    /// <summary>The five tables' rows, in table order, each row as one CSV line.</summary>
    ValueTask<IReadOnlyList<IReadOnlyList<string>>> BankTablesAsync();
    ValueTask<byte[]?> PictureAsync(int id);
    Task PublishBankAsync(PublishedBank bank);

    /// <summary>The secret kept under this name, storing <paramref name="proposal"/> first when
    /// there is none: every instance on one database gets the one the first of them proposed.</summary>
    Task<byte[]> KeepSecretAsync(string name, byte[] proposal);
}

public sealed record NewPlayer(string Email, string Username, string Course, string AppleUid);

public enum RegisterOutcome { Registered, Repeated, EmailTaken, AppleUidTaken }

/// <remarks><see cref="Refused"/> is the endpoints' own outcome for a game the rules refuse: such a
/// game never reaches a store.</remarks>
public enum RecordOutcome { Recorded, UnknownPlayer, UnknownOpponent, NoSuchChallenge, Refused }

public sealed record PlayerProfileData(
    string Username, string Course, int Trim, int Flair, string Achievements,
    int? BestTopic, int? BestScore,
    int ChallengesWon, int ChallengesPlayed, int WinsPercentile,
    double AverageScore, int AveragePercentile,
    int Games, int GamesPercentile);

public sealed record LeaderboardEntry(string Name, int Score, string Email);

public sealed record ChallengeNotice(int Id, string Challenger, int Topic, int Difficulty, int Score);

public sealed record ReplyNotice(string Opponent, int Topic, int Difficulty, int OwnScore, int OpponentScore);

/// <summary>A bank ready to publish: the five tables' rows in table order and one JPEG per picture id.</summary>
public sealed record PublishedBank(IReadOnlyList<IReadOnlyList<string>> Tables, IReadOnlyDictionary<int, byte[]> Pictures);
