using System.Collections.Immutable;

namespace Trivora.Online;

/// <summary>
/// The nine achievement levels as the server stores them: one decimal digit per achievement,
/// in the fixed order of <see cref="Keys"/>.
/// </summary>
public static class AchievementString
{
    public const string Games = "games";
    public const string Streak5 = "streak5";
    public const string Streak10 = "streak10";
    public const string Leaderboard = "leaderboard";
    public const string OnceFirst = "oncefirst";
    public const string NowFirst = "nowfirst";
    public const string FirstChallenge = "firstchallenge";
    public const string Challenges = "challenges";
    public const string Achievements = "achievements";

    /// <summary>The only length the game accepts; a received string of another length is ignored.</summary>
    public const int Length = 9;

    public static ImmutableArray<string> Keys { get; } =
        [Games, Streak5, Streak10, Leaderboard, OnceFirst, NowFirst, FirstChallenge, Challenges, Achievements];

    /// <summary>
    /// Writes each key's level as one digit. Levels are 0 to 3 in play; one outside 0-9 is clamped
    /// into that range, because a wider number would make the string longer than nine characters
    /// and the whole string would then be ignored when it comes back from the server.
    /// </summary>
    public static string Build(Func<string, int> level)
    {
        ArgumentNullException.ThrowIfNull(level);
        return string.Create(Length, level, static (digits, level) =>
        {
            for (var i = 0; i < digits.Length; i++)
            {
                digits[i] = (char)('0' + Math.Clamp(level(Keys[i]), 0, 9));
            }
        });
    }

    public static bool HasValidLength(string? achievements) => achievements?.Length == Length;
}
