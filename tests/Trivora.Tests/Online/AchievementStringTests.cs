using Trivora.Online;

namespace Trivora.Tests.Online;

public class AchievementStringTests
{
    [Fact]
    public void TheNineKeysKeepTheirWireOrder() =>
        Assert.Equal(
            new[] { "games", "streak5", "streak10", "leaderboard", "oncefirst", "nowfirst", "firstchallenge", "challenges", "achievements" },
            AchievementString.Keys.ToArray());

    [Theory]
    [InlineData("games=3 streak5=1 streak10=1 oncefirst=1 nowfirst=1 challenges=2 achievements=1", "311011021")]
    [InlineData("", "000000000")]
    [InlineData("nowfirst=1 oncefirst=1", "000011000")]
    // Out-of-range levels are clamped so the string stays nine digits long.
    [InlineData("games=12 streak5=-1 achievements=10", "900000009")]
    public void BuildWritesOneDigitPerKey(string levels, string expected)
    {
        var map = levels.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('='))
            .ToDictionary(kv => kv[0], kv => int.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture));

        var built = AchievementString.Build(key => map.GetValueOrDefault(key));

        Assert.Equal(expected, built);
        Assert.True(AchievementString.HasValidLength(built));
    }

    [Theory]
    [InlineData("311011021", true)]
    [InlineData("31101102", false)]
    [InlineData("3110110210", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyNineCharacterStringsAreTaken(string? text, bool valid) =>
        Assert.Equal(valid, AchievementString.HasValidLength(text));
}
