using System.Globalization;
using System.Text;
using Trivora.Server.Storage;

namespace Trivora.Server.Http;

/// <summary>The answer texts the game reads: exact keywords, fixed separators, no quoting.</summary>
internal static class Answers
{
    public const string True = "true";
    public const string False = "false";
    public const string Invalid = "invalid";
    /// <summary>No profile, no challenge, no reply.</summary>
    public const string NoneUpper = "None";
    /// <summary>No last-update time, empty leaderboard.</summary>
    public const string NoneLower = "none";
    public const string PieceSeparator = "[|]";
    public const string TimeFormat = "yyyy-MM-dd HH:mm:ss.fff";

    private static string I(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Profile(PlayerProfileData p) => string.Join(',',
        p.Username, p.Course, I(p.Trim), I(p.Flair), p.Achievements,
        p.BestTopic is { } topic ? I(topic) : "",
        p.BestScore is { } best && p.BestTopic is not null ? I(best) : "",
        I(p.ChallengesWon), I(p.ChallengesPlayed), I(p.WinsPercentile),
        GameRules.FormatAverage(p.AverageScore), I(p.AveragePercentile),
        I(p.Games), I(p.GamesPercentile));

    public static string Challenge(ChallengeNotice c) =>
        string.Join(',', c.Challenger, I(c.Topic), I(c.Difficulty), I(c.Score), I(c.Id));

    public static string Reply(ReplyNotice r) =>
        string.Join(',', r.Opponent, I(r.Topic), I(r.Difficulty), I(r.OwnScore), I(r.OpponentScore));

    /// <param name="idOf">What goes in each entry's ID field for its e-mail; the e-mail itself when null.</param>
    public static string Leaderboard(IReadOnlyList<LeaderboardEntry> entries, Func<string, string>? idOf = null)
    {
        if (entries.Count == 0)
            return NoneLower;
        var text = new StringBuilder(entries.Count * 48);
        foreach (var e in entries)
            text.Append(e.Name).Append(',').Append(I(e.Score)).Append(',').Append(idOf is null ? e.Email : idOf(e.Email)).Append(';');
        return text.ToString();
    }

    /// <summary>A local time with no zone, as the game compares it with its own clock.</summary>
    public static string LastUpdate(DateTimeOffset? updated, TimeZoneInfo zone) => updated is { } at
        ? TimeZoneInfo.ConvertTime(at, zone).ToString(TimeFormat, CultureInfo.InvariantCulture)
        : NoneLower;

    /// <summary>Each table as its row count followed by its rows, all pieces joined by "[|]".</summary>
    public static string QuestionData(IReadOnlyList<IReadOnlyList<string>> tables)
    {
        var text = new StringBuilder();
        bool first = true;
        foreach (var table in tables)
        {
            Piece(I(table.Count));
            foreach (var row in table)
                Piece(row);
        }
        return text.ToString();

        void Piece(string piece)
        {
            if (!first)
                text.Append(PieceSeparator);
            first = false;
            text.Append(piece);
        }
    }
}
