namespace Trivora.Server.Storage;

/// <summary>What the server keeps: players, games, challenges, the published bank and its pictures,
/// and the players' reports of questions.</summary>
/// <remarks>Writes complete only after their transaction is durable. A store shared by several server
/// instances keeps nothing of its own between calls but the boards' versions; <see cref="BoardVersionAsync"/>
/// tells whether answers may be cached in the process at all. The endpoints check every request against the game's rules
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
    /// <summary>The unanswered challenge to this player, not yet too old, that was offered least
    /// recently (never offered first, then the oldest), marked as offered now; null when every open
    /// challenge was offered too recently to come back yet.</summary>
    ValueTask<ChallengeNotice?> PendingChallengeForAsync(string email);
    /// <summary>The oldest reply not yet reported to this challenger, marked as reported.</summary>
    Task<ReplyNotice?> TakeReplyForAsync(string email);

    /// <summary>Changes whenever a board's ranking may have changed, so callers may cache answers
    /// under it. A store shared by several instances asks the database for it at most every
    /// <see cref="KnownVersions.FreshFor"/>, so another instance's change shows at most that late,
    /// while a game recorded through this instance shows at once. Null when nothing may be cached.</summary>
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

    /// <summary>Keeps a player's report of a question with the bank's last-update time of this
    /// moment; a player's second report of the same question replaces the first. False for an
    /// unknown player.</summary>
    Task<bool> ReportQuestionAsync(string email, string table, int questionId, int reason);
    /// <summary>Every report made at or after <paramref name="since"/> (all when null), in no
    /// particular order; they name no player.</summary>
    ValueTask<IReadOnlyList<QuestionReport>> QuestionReportsAsync(DateTimeOffset? since);
    /// <summary>The secret kept under this name, storing <paramref name="proposal"/> first when
    /// there is none: every instance on one database gets the one the first of them proposed.</summary>
    Task<byte[]> KeepSecretAsync(string name, byte[] proposal);
}

/// <summary>One player's report of a question, without the player: the bank's keepers need the question.</summary>
/// <param name="BankUpdatedAt">The published bank's last-update time when the report was made.</param>
public sealed record QuestionReport(string Table, int QuestionId, int Reason, DateTimeOffset ReportedAt, DateTimeOffset? BankUpdatedAt);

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
