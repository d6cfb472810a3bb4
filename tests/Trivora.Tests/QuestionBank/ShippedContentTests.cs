using Trivora.QuestionBank;
using Trivora.Tests.Tools;

namespace Trivora.Tests.QuestionBank;

/// <summary>What every topic of the shipped bank must offer a whole season of play.</summary>
public class ShippedContentTests
{
    static readonly Dictionary<string, List<CsvRow>> s_bank =
        SourceTree.ShippedBank().ToDictionary(p => p.Key, p => CSVReader.Parse(p.Value));

    static readonly HashSet<int> s_pictured = CSVReader.Parse(File.ReadAllText(Path.Combine(SourceTree.DataFolder, "images.csv")))
        .Select(r => r["Id"].IntValue).ToHashSet();

    public static TheoryData<int> Topics() => [.. s_bank[BankLint.Topics].Select(r => r["ID"].IntValue)];

    static bool IsHeader(CsvRow r) => Enumerable.Range(1, 4).All(k => r["Answer " + k].ToText().Length == 0);
    static int CaseOf(CsvRow r) => r.TryGetValue("Case", out var c) && c.TryGetInt(out var n) ? n : -1;
    static bool HasImage(CsvRow r) => r["Question"].ToText().Contains("[]", StringComparison.Ordinal);

    [Fact]
    public void ThereAreSixTopics() => Assert.Equal(6, s_bank[BankLint.Topics].Count);

    [Theory]
    [MemberData(nameof(Topics))]
    public void EveryTopicHasEnoughOfEveryKind(int topic)
    {
        var main = s_bank[BankLint.Main].Where(r => r["Topic id"].IntValue == topic).ToList();
        var ordinary = main.Where(r => CaseOf(r) == -1 && !IsHeader(r)).ToList();
        Assert.True(ordinary.Count >= 45, $"{ordinary.Count} main questions");
        for (var level = 1; level <= 3; level++)
            Assert.True(ordinary.Count(r => r["Difficulty"].IntValue == level) >= 15, $"level {level}");
        Assert.All(ordinary, r => Assert.InRange(Enumerable.Range(1, 4).Count(k => r["Answer " + k].ToText().Length > 0), 2, 4));

        var headers = main.Where(IsHeader).ToList();
        Assert.True(headers.Count >= 2, "cases");
        Assert.All(headers, h => Assert.InRange(main.Count(r => CaseOf(r) == h["Question id"].IntValue), 3, 4));
        Assert.Contains(headers, h => HasImage(h) && s_pictured.Contains(h["Question id"].IntValue));

        var images = ordinary.Where(HasImage).ToList();
        Assert.True(images.Count >= 4, "image questions");
        Assert.All(images, r => Assert.Contains(r["Question id"].IntValue, s_pictured));

        var options = s_bank[BankLint.Options].Where(r => r["Category ID"].IntValue == topic).ToList();
        Assert.True(options.Count >= 8, "options questions");
        Assert.All(options, r => Assert.InRange(Enumerable.Range(1, 5).Count(k => r["Answer " + k].ToText().Length > 0), 4, 5));

        var combination = s_bank[BankLint.Combination].Where(r => r["Category ID"].IntValue == topic).ToList();
        Assert.True(combination.Count >= 8, "combination questions");
        Assert.Equal([1, 2, 3, 4], combination.Select(r => r["Correct Answers"].ToText().Length).Distinct().Order());

        var slots = s_bank[BankLint.Slots].Where(r => r["Category ID"].IntValue == topic).ToList();
        Assert.True(slots.Count >= 8, "slots questions");
        Assert.All(slots, r => Assert.NotEqual(r["Answer 1"].IntValue, r["Answer 2"].IntValue));
    }

    [Fact]
    public void NoQuestionIsRepeatedAcrossTopics()
    {
        var texts = new[] { BankLint.Main, BankLint.Options, BankLint.Combination, BankLint.Slots }
            .SelectMany(t => s_bank[t]).Select(r => r["Question"].ToText().Trim().ToUpperInvariant())
            .Where(t => !t.StartsWith("DRAG", StringComparison.Ordinal));
        var repeated = texts.GroupBy(t => t).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(repeated);
    }
}
