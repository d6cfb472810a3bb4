using System.Globalization;
using Trivora.Platform;

namespace Trivora.Online;

/// <summary>
/// Reads the server's answers into typed values. Keywords are compared whole and exactly (case,
/// spaces and line ends count); fields are cut at every separator with empty fields kept and
/// nothing trimmed; integer fields may carry surrounding white space and must fit 32 bits.
/// No answer text, however broken, makes a reader throw: it becomes a failure or malformed kind.
/// </summary>
public static class ServerAnswers
{
    private const int ProfileFieldCount = 14;
    private const int PollFieldCount = 5;
    private const string QuestionDataSeparator = "[|]";

    // Endpoints 1 and 2 take a failed request as one more unexpected answer.
    public static CheckUserAnswer ReadCheckUser(HttpTextResult result)
    {
        var (error, text) = Parts(result);
        var kind = result.Failed ? CheckUserKind.Failure : text switch
        {
            "true" => CheckUserKind.Exists,
            "false" => CheckUserKind.New,
            _ => CheckUserKind.Failure,
        };
        return new CheckUserAnswer { Kind = kind, SignInRequired = result.Failed && result.Status == 401, Error = error, Text = text };
    }

    public static AppleCheckAnswer ReadAppleCheckUser(HttpTextResult result)
    {
        var (error, text) = Parts(result);
        if (result.Failed)
        {
            return new AppleCheckAnswer { Kind = AppleCheckKind.Failure, Error = error };
        }
        if (text == "false")
        {
            return new AppleCheckAnswer { Kind = AppleCheckKind.New, Text = text };
        }
        return text.Contains('@')
            ? new AppleCheckAnswer { Kind = AppleCheckKind.Bound, Email = text, Text = text }
            : new AppleCheckAnswer { Kind = AppleCheckKind.Failure, Text = text };
    }

    public static RegistrationAnswer ReadNewUserProfile(HttpTextResult result)
    {
        var (error, text) = Parts(result);
        var kind = result.Failed ? RegistrationKind.Failed
            : text == "true" ? RegistrationKind.Registered
            : text == "invalid" ? RegistrationKind.Invalid
            : RegistrationKind.Refused;
        return new RegistrationAnswer { Kind = kind, Error = error, Text = text };
    }

    public static ProfileAnswer ReadProfile(HttpTextResult result)
    {
        var (error, text) = Parts(result);
        if (result.Failed)
        {
            return new ProfileAnswer { Kind = ProfileKind.Failed, Error = error };
        }
        if (text == "None")
        {
            return new ProfileAnswer { Kind = ProfileKind.None, Text = text };
        }

        var fields = SplitFirst(text, ',', ProfileFieldCount);
        var bad = -1;
        var reason = "";
        var unreadable = 0;
        // Every integer field is read, so a reader that applies fields in its own order can go on
        // up to the first one it cannot use; the first bad field in field order is the one reported.
        int Int(int index, string name)
        {
            if (index >= fields.Length)
            {
                return 0;
            }
            if (TryParseInt(fields[index], out var value))
            {
                return value;
            }
            unreadable |= 1 << index;
            if (bad < 0)
            {
                bad = index;
                reason = $"field {index} ({name}) is not an integer: {Quote(fields[index])}";
            }
            return 0;
        }
        string Text(int index) => index < fields.Length ? fields[index] : "";

        var trim = Int(2, "trim");
        var flair = Int(3, "flair");
        int? bestTopic = fields.Length > 5 && fields[5].Length > 0 ? Int(5, "topic of the best score") : null;
        var wins = Int(7, "challenges won");
        var challengePct = Int(9, "challenge percentile");
        var averagePct = Int(11, "average score percentile");
        var games = Int(12, "games played");
        var gamesPct = Int(13, "games played percentile");

        if (bad < 0 && fields.Length < ProfileFieldCount)
        {
            bad = fields.Length;
            reason = $"{fields.Length} fields, {ProfileFieldCount} needed";
        }

        var profile = new ProfileFields
        {
            Username = Text(0),
            Course = Text(1),
            Trim = trim,
            Flair = flair,
            Achievements = Text(4),
            BestTopic = bestTopic,
            BestScore = bestTopic.HasValue ? Text(6) : "",
            ChallengesWon = wins,
            ChallengesPlayed = Text(8),
            ChallengePercentile = challengePct,
            AverageScore = Text(10),
            AveragePercentile = averagePct,
            GamesPlayed = games,
            GamesPercentile = gamesPct,
        };
        return bad >= 0
            ? new ProfileAnswer { Kind = ProfileKind.Malformed, Profile = profile, Fields = fields, BadField = bad, Reason = reason, UnreadableFields = unreadable, Text = text }
            : new ProfileAnswer { Kind = ProfileKind.Profile, Profile = profile, Fields = fields, Text = text };
    }

    public static ChallengeCheckAnswer ReadChallengeCheck(HttpTextResult result)
    {
        var (error, text) = Parts(result);
        if (result.Failed)
        {
            return new ChallengeCheckAnswer { Kind = ChallengeCheckKind.Failed, Error = error };
        }
        if (text == "None")
        {
            return new ChallengeCheckAnswer { Kind = ChallengeCheckKind.None, Text = text };
        }
        var poll = ReadPoll(text, "topic", "difficulty", "challenger's score", "challenge number");
        return new ChallengeCheckAnswer
        {
            Kind = poll.Count != PollFieldCount ? ChallengeCheckKind.WrongLength
                : poll.Reason.Length > 0 ? ChallengeCheckKind.Malformed
                : ChallengeCheckKind.Challenge,
            Challenger = poll.Name,
            Topic = poll.A,
            Difficulty = poll.B,
            Score = poll.C,
            ChallengeId = poll.D,
            FieldCount = poll.Count,
            Reason = poll.Reason,
            Text = text,
        };
    }

    public static ReplyCheckAnswer ReadReplyCheck(HttpTextResult result)
    {
        var (error, text) = Parts(result);
        if (result.Failed)
        {
            return new ReplyCheckAnswer { Kind = ReplyCheckKind.Failed, Error = error };
        }
        if (text == "None")
        {
            return new ReplyCheckAnswer { Kind = ReplyCheckKind.None, Text = text };
        }
        var poll = ReadPoll(text, "topic", "difficulty", "own score", "opponent's score");
        return new ReplyCheckAnswer
        {
            Kind = poll.Count != PollFieldCount ? ReplyCheckKind.WrongLength
                : poll.Reason.Length > 0 ? ReplyCheckKind.Malformed
                : ReplyCheckKind.Reply,
            Opponent = poll.Name,
            Topic = poll.A,
            Difficulty = poll.B,
            OwnScore = poll.C,
            OpponentScore = poll.D,
            FieldCount = poll.Count,
            Reason = poll.Reason,
            Text = text,
        };
    }

    public static LastUpdateAnswer ReadLastUpdateTime(HttpTextResult result)
    {
        var (error, text) = Parts(result);
        if (result.Failed)
        {
            return new LastUpdateAnswer { Kind = LastUpdateKind.Failed, Error = error };
        }
        if (text == "none")
        {
            return new LastUpdateAnswer { Kind = LastUpdateKind.None, Text = text };
        }
        return TryParseTime(text, out var time)
            ? new LastUpdateAnswer { Kind = LastUpdateKind.Time, Time = time, Text = text }
            : new LastUpdateAnswer { Kind = LastUpdateKind.Malformed, Text = text };
    }

    public static QuestionDataAnswer ReadQuestionData(HttpTextResult result)
    {
        var (error, text) = Parts(result);
        if (result.Failed)
        {
            return new QuestionDataAnswer { Kind = QuestionDataKind.Failed, Error = error };
        }

        var pieces = text.Split(QuestionDataSeparator);
        var sections = new ArraySegment<string>[s_sectionNames.Length];
        var p = 0;
        for (var s = 0; s < sections.Length; s++)
        {
            var name = s_sectionNames[s];
            if (p >= pieces.Length)
            {
                return Malformed($"{name}: the count is missing");
            }
            if (!TryParseInt(pieces[p], out var count))
            {
                return Malformed($"{name}: the count is not an integer: {Quote(pieces[p])}");
            }
            if (count < 0)
            {
                return Malformed($"{name}: the count is negative: {count}");
            }
            p++;
            var left = pieces.Length - p;
            if (count > left)
            {
                return Malformed($"{name}: the count {count} points past the last piece ({left} left)");
            }
            sections[s] = new ArraySegment<string>(pieces, p, count);
            p += count;
        }
        return new QuestionDataAnswer
        {
            Kind = QuestionDataKind.Sections,
            Topics = sections[0],
            Main = sections[1],
            Combination = sections[2],
            Options = sections[3],
            Slots = sections[4],
            Text = text,
        };

        QuestionDataAnswer Malformed(string reason) =>
            new() { Kind = QuestionDataKind.Malformed, Reason = reason, Text = text };
    }

    /// <summary>The five tables in answer order, named as the readers ask for them.</summary>
    public static IReadOnlyList<string> SectionNames => s_sectionNames;

    private static readonly string[] s_sectionNames =
        ["topics", "main", "combination_bonus", "options_bonus", "slots_bonus"];

    /// <summary>
    /// Entries are the pieces before the last ";" (whatever follows it is dropped). An entry needs
    /// a name and an integer score; one without them is skipped and counted. A third field is the
    /// player ID; further fields are ignored.
    /// </summary>
    public static LeaderboardAnswer ReadLeaderboard(HttpTextResult result)
    {
        var (error, text) = Parts(result);
        if (result.Failed)
        {
            return new LeaderboardAnswer { Kind = LeaderboardKind.Failed, Error = error };
        }
        if (text == "none")
        {
            return new LeaderboardAnswer { Kind = LeaderboardKind.Empty, Text = text };
        }

        var entries = new List<LeaderboardEntry>();
        var skipped = 0;
        var end = text.LastIndexOf(';');
        if (end >= 0)
        {
            var body = text.AsSpan(0, end);
            var rank = 0;
            Span<Range> cut = stackalloc Range[4];
            foreach (var piece in body.Split(';'))
            {
                var entry = body[piece];
                var n = entry.Split(cut, ',');
                if (n >= 2 && TryParseInt(entry[cut[1]], out var score))
                {
                    var id = n >= 3 ? entry[cut[2]].ToString() : null;
                    entries.Add(new LeaderboardEntry(entry[cut[0]].ToString(), id, score, rank));
                }
                else
                {
                    skipped++;
                }
                rank++;
            }
        }
        return new LeaderboardAnswer { Kind = LeaderboardKind.Entries, Entries = entries, SkippedEntries = skipped, Text = text };
    }

    public static RecordAnswer ReadRecordGame(HttpTextResult result) => ReadRecord(result);

    public static RecordAnswer ReadRecordReply(HttpTextResult result) => ReadRecord(result);

    public static ReportAnswer ReadReportQuestion(HttpTextResult result)
    {
        var (error, text) = Parts(result);
        var kind = result.Failed ? ReportKind.Failed : text == "true" ? ReportKind.Stored : ReportKind.Refused;
        return new ReportAnswer { Kind = kind, Error = error, Text = text };
    }

    public static ChallengeRecordAnswer ReadRecordChallenge(HttpTextResult result)
    {
        var (error, text) = Parts(result);
        var kind = result.Failed ? ChallengeRecordKind.Failed : text switch
        {
            "true" or "" => ChallengeRecordKind.Sent,
            "invalid" => ChallengeRecordKind.NoSuchPlayer,
            _ => ChallengeRecordKind.Other,
        };
        return new ChallengeRecordAnswer { Kind = kind, Error = error, Text = text };
    }

    /// <summary>
    /// A decimal 32-bit integer, optionally signed, with blank, tab, CR, LF, VT or FF around it.
    /// Anything else (inner spaces, other digits, overflow, trailing NULs) is refused.
    /// </summary>
    public static bool TryParseInt(ReadOnlySpan<char> text, out int value)
    {
        value = 0;
        var s = text.Trim(WhiteSpace);
        var negative = false;
        if (s.Length > 0 && s[0] is '-' or '+')
        {
            negative = s[0] == '-';
            s = s[1..];
        }
        if (s.Length == 0)
        {
            return false;
        }
        long magnitude = 0;
        foreach (var c in s)
        {
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }
            magnitude = magnitude * 10 + (c - '0');
            if (magnitude > 1L + int.MaxValue)
            {
                return false;
            }
        }
        var signed = negative ? -magnitude : magnitude;
        if (signed > int.MaxValue)
        {
            return false;
        }
        value = (int)signed;
        return true;
    }

    /// <summary>
    /// Reads a date and time as the server and the "LastUpdateTime" preference write it
    /// ("yyyy-MM-dd HH:mm:ss" or with ".fff"), or any other form the invariant culture's general
    /// parser accepts. The result is always of local kind; a text that names a zone is
    /// converted to this device's zone by the parser.
    /// </summary>
    public static bool TryParseTime(string? text, out DateTime time)
    {
        time = default;
        if (text is null)
        {
            return false;
        }
        var invariant = CultureInfo.InvariantCulture;
        // A time of day alone stays on day one rather than taking today's date, so the
        // answer never depends on the device clock.
        const DateTimeStyles styles = DateTimeStyles.NoCurrentDateDefault;
        if (!DateTime.TryParseExact(text, s_timeFormats, invariant, styles, out time)
            && !DateTime.TryParse(text, invariant, styles, out time))
        {
            return false;
        }
        time = DateTime.SpecifyKind(time, DateTimeKind.Local);
        return true;
    }

    private static readonly string[] s_timeFormats = ["yyyy-MM-dd HH:mm:ss", "yyyy-MM-dd HH:mm:ss.FFFFFFF"];

    private const string WhiteSpace = " \t\r\n\v\f";

    private static RecordAnswer ReadRecord(HttpTextResult result)
    {
        var (error, text) = Parts(result);
        var kind = result.Failed ? RecordKind.Failed
            : text == "true" ? RecordKind.Recorded
            : RecordKind.Other;
        return new RecordAnswer { Kind = kind, Error = error, Text = text };
    }

    /// <summary>Error and text of a result, never null (a default result has a null text).</summary>
    private static (string Error, string Text) Parts(HttpTextResult result) =>
        (result.Error ?? "", result.Failed ? "" : result.Text ?? "");

    /// <summary>The first <paramref name="max"/> fields of a plain split; the rest is not cut.</summary>
    private static string[] SplitFirst(string text, char separator, int max)
    {
        var span = text.AsSpan();
        var fields = new string[Math.Min(span.Count(separator) + 1, max)];
        var i = 0;
        foreach (var range in span.Split(separator))
        {
            if (i == fields.Length)
            {
                break;
            }
            fields[i++] = span[range].ToString();
        }
        return fields;
    }

    private readonly record struct Poll(int Count, string Name, int A, int B, int C, int D, string Reason);

    /// <summary>A poll answer: a text then four integers, exactly five fields.</summary>
    private static Poll ReadPoll(string text, string nameA, string nameB, string nameC, string nameD)
    {
        var count = text.AsSpan().Count(',') + 1;
        if (count != PollFieldCount)
        {
            return new Poll(count, "", 0, 0, 0, 0, "");
        }
        var f = text.Split(',');
        var reason = "";
        int Int(int index, string name)
        {
            if (reason.Length > 0)
            {
                return 0;
            }
            if (!TryParseInt(f[index], out var value))
            {
                reason = $"field {index} ({name}) is not an integer: {Quote(f[index])}";
            }
            return value;
        }
        var a = Int(1, nameA);
        var b = Int(2, nameB);
        var c = Int(3, nameC);
        var d = Int(4, nameD);
        return reason.Length > 0
            ? new Poll(count, "", 0, 0, 0, 0, reason)
            : new Poll(count, f[0], a, b, c, d, "");
    }

    /// <summary>A bad value for a log line, cut short so a huge answer cannot flood the log.</summary>
    private static string Quote(string value) =>
        value.Length <= 40 ? $"\"{value}\"" : $"\"{value[..40]}...\" ({value.Length} chars)";
}
