namespace Trivora.Online;

// Typed answers of the game server, one per endpoint. Each carries its Kind, the error text of a
// failed request (Error) and the answer text as received (Text), so callers can log either. Every
// text and list property reads as "" or empty, never null, even on a default value.

public enum CheckUserKind { Failure, Exists, New }

/// <summary>Account check by e-mail: "true", "false"; anything else or a failed request is a failure.</summary>
public readonly record struct CheckUserAnswer
{
    public CheckUserKind Kind { get; init; }
    /// <summary>The server refused the request as not signed in (401): it wants a provider's sign-in.</summary>
    public bool SignInRequired { get; init; }
    public string Error { get => field ?? ""; init; }
    public string Text { get => field ?? ""; init; }
}

public enum AppleCheckKind { Failure, New, Bound }

/// <summary>Account check by Apple user identifier: "false" (new), an e-mail address (bound), or a failure.</summary>
public readonly record struct AppleCheckAnswer
{
    public AppleCheckKind Kind { get; init; }
    /// <summary>The bound player's e-mail address: the whole answer text.</summary>
    public string Email { get => field ?? ""; init; }
    public string Error { get => field ?? ""; init; }
    public string Text { get => field ?? ""; init; }
}

/// <summary>"invalid" is the server refusing a detail (a user name or course it does not take); any other text is a refusal too.</summary>
public enum RegistrationKind { Failed, Registered, Invalid, Refused }

public readonly record struct RegistrationAnswer
{
    public RegistrationKind Kind { get; init; }
    public string Error { get => field ?? ""; init; }
    public string Text { get => field ?? ""; init; }
}

public enum ProfileKind { Failed, None, Profile, Malformed }

/// <summary>The fourteen fields of a profile answer, typed.</summary>
public readonly record struct ProfileFields
{
    public string Username { get => field ?? ""; init; }
    public string Course { get => field ?? ""; init; }
    public int Trim { get; init; }
    public int Flair { get; init; }
    /// <summary>As received; see <see cref="AchievementString.HasValidLength"/>.</summary>
    public string Achievements { get => field ?? ""; init; }
    /// <summary>Topic number of the best score, or null when the player has none.</summary>
    public int? BestTopic { get; init; }
    /// <summary>The best score as shown; "" when <see cref="BestTopic"/> is null.</summary>
    public string BestScore { get => field ?? ""; init; }
    public int ChallengesWon { get; init; }
    public string ChallengesPlayed { get => field ?? ""; init; }
    public int ChallengePercentile { get; init; }
    public string AverageScore { get => field ?? ""; init; }
    public int AveragePercentile { get; init; }
    public int GamesPlayed { get; init; }
    public int GamesPercentile { get; init; }
    public bool HasBestScore => BestTopic.HasValue;
}

/// <summary>
/// Profile answer. A malformed answer keeps its fields, what could be read of them, and the index
/// of the first one that could not be read (a missing field counts), so the profile screen can
/// apply what comes before the first field it cannot use.
/// </summary>
public readonly record struct ProfileAnswer
{
    public ProfileKind Kind { get; init; }
    /// <summary>The typed fields; when Malformed, a missing or unreadable one reads as "" or 0.</summary>
    public ProfileFields Profile { get; init; }
    /// <summary>The first (at most fourteen) fields as split; empty unless Profile or Malformed.</summary>
    public IReadOnlyList<string> Fields { get => field ?? []; init; }
    /// <summary>Index of the first unreadable (or missing) field when Malformed; null otherwise.</summary>
    public int? BadField { get; init; }
    /// <summary>Bit i is set when field i is there but is not the integer it should be.</summary>
    public int UnreadableFields { get; init; }
    /// <summary>Whether field i is there and, for an integer field, is one.</summary>
    public bool IsReadable(int field) => field < Fields.Count && (UnreadableFields & (1 << field)) == 0;
    public string Reason { get => field ?? ""; init; }
    public string Error { get => field ?? ""; init; }
    public string Text { get => field ?? ""; init; }
}

public enum ChallengeCheckKind { Failed, None, Challenge, WrongLength, Malformed }

/// <summary>A challenge waiting for this player.</summary>
public readonly record struct ChallengeCheckAnswer
{
    /// <summary>Logged when the answer does not hold exactly five fields.</summary>
    public const string WrongLengthLog = "checkforchallenge error: wrong return length";
    /// <summary>Prefix of the log line of a failed request (followed by the error) or an unreadable field.</summary>
    public const string ErrorLog = "checkforchallenge error:";

    public ChallengeCheckKind Kind { get; init; }
    public string Challenger { get => field ?? ""; init; }
    public int Topic { get; init; }
    public int Difficulty { get; init; }
    public int Score { get; init; }
    public int ChallengeId { get; init; }
    /// <summary>Number of fields the answer split into (0 for Failed and None).</summary>
    public int FieldCount { get; init; }
    public string Reason { get => field ?? ""; init; }
    public string Error { get => field ?? ""; init; }
    public string Text { get => field ?? ""; init; }
}

public enum ReplyCheckKind { Failed, None, Reply, WrongLength, Malformed }

/// <summary>An opponent's answer to a challenge this player sent.</summary>
public readonly record struct ReplyCheckAnswer
{
    /// <summary>Logged when the answer does not hold exactly five fields.</summary>
    public const string WrongLengthLog = "checkforreply error: wrong return length";
    /// <summary>Prefix of the log line of a failed request (followed by the error) or an unreadable field.</summary>
    public const string ErrorLog = "checkforreply error:";

    public ReplyCheckKind Kind { get; init; }
    public string Opponent { get => field ?? ""; init; }
    public int Topic { get; init; }
    public int Difficulty { get; init; }
    /// <summary>This player's score in the challenge.</summary>
    public int OwnScore { get; init; }
    public int OpponentScore { get; init; }
    public int FieldCount { get; init; }
    public string Reason { get => field ?? ""; init; }
    public string Error { get => field ?? ""; init; }
    public string Text { get => field ?? ""; init; }
}

public enum LastUpdateKind { Failed, None, Time, Malformed }

public readonly record struct LastUpdateAnswer
{
    /// <summary>Logged when the request failed.</summary>
    public const string FailedLog = "Cannot retrieve timestamp";

    public LastUpdateKind Kind { get; init; }
    /// <summary>The server's time, of local kind.</summary>
    public DateTime Time { get; init; }
    public string Error { get => field ?? ""; init; }
    public string Text { get => field ?? ""; init; }
}

public enum QuestionDataKind { Failed, Sections, Malformed }

/// <summary>The five tables of a question data answer, each as its row lines without line ends.</summary>
public readonly record struct QuestionDataAnswer
{
    public QuestionDataKind Kind { get; init; }
    public IReadOnlyList<string> Topics { get => field ?? []; init; }
    public IReadOnlyList<string> Main { get => field ?? []; init; }
    public IReadOnlyList<string> Combination { get => field ?? []; init; }
    public IReadOnlyList<string> Options { get => field ?? []; init; }
    public IReadOnlyList<string> Slots { get => field ?? []; init; }
    public string Reason { get => field ?? ""; init; }
    public string Error { get => field ?? ""; init; }
    public string Text { get => field ?? ""; init; }
}

/// <summary>
/// One leaderboard line. <see cref="Rank"/> is the entry's position in the answer (0 is first),
/// kept even when an earlier entry was skipped. <see cref="PlayerId"/> is null when the entry
/// had only a name and a score, so it never matches any player.
/// </summary>
public readonly record struct LeaderboardEntry(string Name, string? PlayerId, int Score, int Rank);

public enum LeaderboardKind { Failed, Empty, Entries }

public readonly record struct LeaderboardAnswer
{
    public LeaderboardKind Kind { get; init; }
    /// <summary>Readable entries in rank order.</summary>
    public IReadOnlyList<LeaderboardEntry> Entries { get => field ?? []; init; }
    /// <summary>Entries left out because they had no score field or a score that is not an integer.</summary>
    public int SkippedEntries { get; init; }
    public string Error { get => field ?? ""; init; }
    public string Text { get => field ?? ""; init; }
}

public enum RecordKind { Failed, Recorded, Other }

/// <summary>Answer of a game record or a challenge reply record.</summary>
public readonly record struct RecordAnswer
{
    /// <summary>Logged when the server answered "true".</summary>
    public const string SuccessLog = "Success";

    public RecordKind Kind { get; init; }
    public string Error { get => field ?? ""; init; }
    public string Text { get => field ?? ""; init; }
}

public enum ChallengeRecordKind { Failed, Sent, NoSuchPlayer, Other }

/// <summary>
/// Answer of a challenge record: "true" and "" count as sent; "invalid" means the ID named no
/// other player (nobody, several, or the challenger), and the server stored nothing.
/// </summary>
public readonly record struct ChallengeRecordAnswer
{
    public ChallengeRecordKind Kind { get; init; }
    public string Error { get => field ?? ""; init; }
    public string Text { get => field ?? ""; init; }
}

public enum ReportKind { Failed, Stored, Refused }

/// <summary>A question report: "true" once the server stored it; any other answer is a refusal.</summary>
public readonly record struct ReportAnswer
{
    public ReportKind Kind { get; init; }
    public string Error { get => field ?? ""; init; }
    public string Text { get => field ?? ""; init; }
}
