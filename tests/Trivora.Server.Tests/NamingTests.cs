using System.Reflection;
using System.Text.RegularExpressions;

namespace Trivora.Server.Tests;

/// <summary>The server's tests read as sentences, A_board_stops_at_fifty_entries, so that a failure
/// in a CI log says what broke; no editor setting can tell a test from another public method.</summary>
public sealed partial class NamingTests
{
    [GeneratedRegex("^[A-Z][a-z0-9]*(_[A-Za-z0-9]+)+$")]
    private static partial Regex Sentence();

    [Fact]
    public void Every_test_is_named_as_a_sentence_with_underscores()
    {
        var misnamed = typeof(NamingTests).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(m => m.IsDefined(typeof(FactAttribute), inherit: true) && !Sentence().IsMatch(m.Name))
            .Select(m => m.DeclaringType!.Name + "." + m.Name);
        Assert.Empty(misnamed);
    }
}
