using System.Reflection;
using System.Text.RegularExpressions;

namespace Trivora.Tests;

/// <summary>
/// The game's tests are named as PascalCase sentences, AProfileAnswerFillsThePanel, so that a
/// failure in a CI log says what broke; no editor setting can tell a test from another public
/// method. The desktop's tests compile this same file, so each assembly checks its own tests.
/// </summary>
public sealed partial class NamingTests
{
    // Words run together, each starting with a capital; digits may follow a word (Utf16).
    [GeneratedRegex("^(?:[A-Z][a-z0-9]*)+$")]
    private static partial Regex Sentence();

    [Fact]
    public void EveryTestIsNamedAsAPascalCaseSentence()
    {
        var misnamed = typeof(NamingTests).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(m => m.IsDefined(typeof(FactAttribute), inherit: true) && !Sentence().IsMatch(m.Name))
            .Select(m => m.DeclaringType!.Name + "." + m.Name);
        Assert.Empty(misnamed);
    }

    [Theory]
    [InlineData("AProfileAnswerFillsThePanel", true)]
    [InlineData("TypedCodePointsBecomeUtf16", true)]
    [InlineData("A_board_stops_at_fifty_entries", false)]
    [InlineData("aProfileAnswerFillsThePanel", false)]
    public void TheRuleTellsASentenceFromOtherNames(string name, bool sentence) =>
        Assert.Equal(sentence, Sentence().IsMatch(name));
}
