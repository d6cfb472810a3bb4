using System.Globalization;
using Trivora.QuestionBank;

namespace Trivora.Server.Http;

/// <summary>What the server accepts of a game and how it states a player's numbers; the endpoints
/// check requests against these rules, and both stores build on the same ones.</summary>
/// <remarks>What a stored text may hold is in <see cref="TextRules"/>.</remarks>
internal static class GameRules
{
    /// <summary>Topic numbers run from 0; this leaves room for any bank we will publish.</summary>
    public const int MaxTopic = 999;
    /// <summary>The game's five difficulty settings, 0 to 4.</summary>
    public const int MaxDifficulty = 4;
    /// <summary>A bound no real game comes near.</summary>
    public const int MaxScore = 1_000_000;
    /// <summary>The highest trim and flair the profile screen offers (0 is the default of each).</summary>
    public const int MaxTrim = 6;
    public const int MaxFlair = 7;
    /// <summary>Entries in one leaderboard answer, best first.</summary>
    public const int LeaderboardSize = 50;
    /// <summary>A challenge waits this long for its reply before the opponent stops being told.</summary>
    public static readonly TimeSpan ChallengeLifetime = TimeSpan.FromDays(7);
    /// <summary>A challenge offered to its opponent is not offered again before this has passed, so
    /// that a declined one stops interrupting and the others get their turn.</summary>
    public static readonly TimeSpan ChallengeReofferAfter = TimeSpan.FromMinutes(10);

    /// <summary>The game sends at most five keys, all short; the lengths of values are server options.</summary>
    public const int MaxQueryKeys = 16;
    public const int MaxKeyLength = 32;

    private const int MaxPictureIdDigits = 9;

    /// <summary>The tables whose questions a player can report, by the names the game sends.</summary>
    public static readonly string[] ReportTables = [BankLint.Main, BankLint.Options, BankLint.Combination, BankLint.Slots];

    /// <summary>The reasons the report dialog offers, in its order: reason 1 is the first.</summary>
    public static readonly string[] ReportReasons = ["Wrong answer", "Unclear", "Out of date", "Typo", "Other"];

    public static bool IsReportTable(string table) => Array.IndexOf(ReportTables, table) >= 0;

    public static bool IsReportReason(int reason) => reason >= 1 && reason <= ReportReasons.Length;

    /// <summary>Stores are only handed reports the endpoints have let through.</summary>
    public static void RequireReport(string table, int reason)
    {
        if (!IsReportTable(table) || !IsReportReason(reason))
            throw new ArgumentOutOfRangeException(nameof(reason), "A report outside the game rules reached the store.");
    }

    /// <summary>A reason's name as the dialog shows it; only for reasons the rules let through.</summary>
    public static string ReportReasonName(int reason) => ReportReasons[reason - 1];

    /// <summary>A topic and difficulty the game can play, so one that has a leaderboard.</summary>
    public static bool IsBoard(int topic, int difficulty) =>
        topic is >= 0 and <= MaxTopic && difficulty is >= 0 and <= MaxDifficulty;

    /// <summary>A game, challenge or reply the game could have played.</summary>
    public static bool IsGame(int topic, int difficulty, int score) =>
        IsBoard(topic, difficulty) && score is >= 0 and <= MaxScore;

    /// <summary>Stores are only handed games the endpoints have let through; anything else is our own fault.</summary>
    public static void RequireGame(int topic, int difficulty, int score)
    {
        if (!IsGame(topic, difficulty, score))
            throw new ArgumentOutOfRangeException(nameof(score), "A game outside the game rules reached the store.");
    }

    public static bool IsTrimFlair(int trim, int flair) => trim is >= 0 and <= MaxTrim && flair is >= 0 and <= MaxFlair;

    /// <summary>The achievements kept after an upload: digit by digit the higher of the stored and
    /// the sent level. Levels only rise, and uploads may arrive in any order or come from a device
    /// that has not yet read the stored levels; neither may take an unlock away.</summary>
    /// <remarks>Both are nine digits (<see cref="TextRules.IsAchievements"/>). PostgreSQL applies the
    /// same rule in its function trivora_higher_levels.</remarks>
    public static string HigherLevels(string stored, string sent) => string.Create(sent.Length, (stored, sent), static (levels, texts) =>
    {
        for (int i = 0; i < levels.Length; i++)
            levels[i] = (char)Math.Max(texts.stored[i], texts.sent[i]);
    });

    public const int BoardCount = (MaxTopic + 1) * (MaxDifficulty + 1);

    /// <summary>Every board has one place in 0 .. <see cref="BoardCount"/> - 1; -1 for a board that cannot exist.</summary>
    public static int BoardIndex(int topic, int difficulty) =>
        IsBoard(topic, difficulty) ? topic * (MaxDifficulty + 1) + difficulty : -1;

    /// <summary>A picture id as a file name spells it ("ID.jpg" without its ".jpg"): decimal digits
    /// only, and few enough that the id always fits an int.</summary>
    public static bool TryPictureId(ReadOnlySpan<char> digits, out int id)
    {
        id = 0;
        if (digits.Length is < 1 or > MaxPictureIdDigits)
            return false;
        foreach (char c in digits)
        {
            if (!char.IsAsciiDigit(c))
                return false;
        }
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out id);
    }

    /// <summary>The average score in tenths, rounded half away from zero exactly (no binary fraction
    /// decides a tie), so that the average as shown is what ranks.</summary>
    /// <remarks>PostgreSQL keeps the same value in players.average_tenths, computed by the same
    /// integer formula inside its write functions.</remarks>
    public static long AverageTenths(int games, long scoreSum) => games <= 0 ? 0 : (20 * scoreSum + games) / (2L * games);

    /// <summary>The average as the profile shows it, one decimal at most.</summary>
    public static double Average(int games, long scoreSum) => AverageTenths(games, scoreSum) / 10.0;

    public static string FormatAverage(double average) => average.ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>The share of players with a strictly lower value, 0 to 100, rounded down.</summary>
    public static int Percentile(long below, long players) => players <= 0 ? 0 : (int)(100 * below / players);
}
