using System.Globalization;
using System.Text.RegularExpressions;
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
    public void ThereAreEightTopicsAndTheBankIsLintClean()
    {
        Assert.Equal(8, s_bank[BankLint.Topics].Count);
        Assert.Empty(BankLint.Check(SourceTree.ShippedBank()));
    }

    static IEnumerable<CsvRow> Questions(string table, int topic) =>
        s_bank[table].Where(r => r[table == BankLint.Main ? "Topic id" : "Category ID"].IntValue == topic && !(table == BankLint.Main && IsHeader(r)));

    [Theory]
    [MemberData(nameof(Topics))]
    public void EveryQuestionExplainsItsAnswerAndEveryLevelIsDeep(int topic)
    {
        foreach (var table in new[] { BankLint.Main, BankLint.Options, BankLint.Combination, BankLint.Slots })
        {
            var unexplained = Questions(table, topic).Where(r => !r.TryGetValue(BankLint.ExplanationColumn, out var e) || e.ToText().Trim().Length < 20)
                .Select(r => r["Question id"].IntValue).ToList();
            Assert.True(unexplained.Count == 0, $"{table}: no explanation for {string.Join(", ", unexplained)}");
        }
        // Main questions per level, case members included: enough that a strong player's season of
        // games does not run a level dry.
        var main = Questions(BankLint.Main, topic).ToList();
        foreach (var (level, least) in new[] { (1, 48), (2, 36), (3, 45) })
            Assert.True(main.Count(r => r["Difficulty"].IntValue == level) >= least, $"level {level}: {main.Count(r => r["Difficulty"].IntValue == level)} questions");
        Assert.True(main.Count(HasImage) >= 5, "image questions");
    }

    /// <summary>A number, or a number with a short unit ("5 mm", "25 %"); null for any other answer.</summary>
    static double? Number(CellValue cell)
    {
        if (cell.IsInt) return cell.IntValue;
        if (cell.IsFloat) return double.Parse(cell.ToText(), CultureInfo.InvariantCulture);
        var m = Regex.Match(cell.ToText().Trim().Replace('\u2212', '-'), @"^([-+]?(?:\d{1,3}(?:,\d{3})+|\d+)?(?:\.\d+)?)\s*(.*)$");
        if (!m.Success || !m.Groups[1].Value.Any(char.IsAsciiDigit)) return null;
        var unit = m.Groups[2].Value;
        if (unit.Length > 12 || (unit.Split(' ')[0] is { Length: > 0 } first && first.Any(char.IsAsciiDigit))) return null;
        return double.Parse(m.Groups[1].Value.Replace(",", "", StringComparison.Ordinal), CultureInfo.InvariantCulture);
    }

    [Theory]
    [MemberData(nameof(Topics))]
    public void AnswersGiveNoGuessingCues(int topic)
    {
        var main = Questions(BankLint.Main, topic).ToList();
        var numeric = new List<bool>();
        for (var level = 1; level <= 3; level++)
        {
            var rows = main.Where(r => r["Difficulty"].IntValue == level).ToList();
            var four = rows.Where(r => Enumerable.Range(1, 4).All(k => r["Answer " + k].ToText().Trim().Length > 0)).ToList();
            for (var position = 1; position <= 4; position++)
            {
                var share = 100.0 * four.Count(r => r["Correct Answer"].IntValue == position) / four.Count;
                Assert.True(share is >= 20 and <= 30, $"level {level}: the key is answer {position} in {share:0}% of four-answer questions");
            }
            var longest = four.Count(r =>
            {
                var lengths = Enumerable.Range(1, 4).Select(k => r["Answer " + k].ToText().Length).ToList();
                return lengths[r["Correct Answer"].IntValue - 1] == lengths.Max() && lengths.Count(l => l == lengths.Max()) == 1;
            });
            Assert.True(100.0 * longest / four.Count <= 35, $"level {level}: the key is the longest answer in {longest} of {four.Count}");

            var levelNumeric = new List<bool>();
            foreach (var r in rows)
            {
                var values = Enumerable.Range(1, 4).Select(k => r["Answer " + k]).Where(c => c.ToText().Trim().Length > 0).Select(Number).ToList();
                if (values.Count < 3 || values.Any(v => v is null)) continue;
                var key = Number(r["Answer " + r["Correct Answer"].IntValue]);
                levelNumeric.Add(key == values.Min() || key == values.Max());
            }
            if (levelNumeric.Count >= 5)
            {
                var extreme = 100.0 * levelNumeric.Count(e => e) / levelNumeric.Count;
                Assert.True(extreme is >= 40 and <= 60, $"level {level}: the key is the smallest or largest value in {extreme:0}% of {levelNumeric.Count} numeric questions");
            }
            numeric.AddRange(levelNumeric);
        }
        if (numeric.Count > 0)
        {
            var extreme = 100.0 * numeric.Count(e => e) / numeric.Count;
            Assert.True(extreme is >= 40 and <= 60, $"the key is the smallest or largest value in {extreme:0}% of {numeric.Count} numeric questions");
        }
        var options = Questions(BankLint.Options, topic).GroupBy(r => r["Correct Answer"].IntValue).ToDictionary(g => g.Key, g => g.Count());
        Assert.True(options.Values.Max() <= 3, $"options keys by position: {string.Join(", ", options.OrderBy(p => p.Key).Select(p => $"{p.Key}:{p.Value}"))}");
    }

    [Fact]
    public void GeographyIsMoreThanCapitalsAndComputingMoreThanAcronyms()
    {
        var geography = Questions(BankLint.Main, 3).ToList();
        var capitals = geography.Count(r => Regex.IsMatch(r["Question"].ToText(), @"\bcapital\b", RegexOptions.IgnoreCase));
        Assert.True(capitals * 100 <= geography.Count * 15, $"{capitals} of {geography.Count} geography questions ask for a capital");
        var acronyms = Questions(BankLint.Main, 4).Count(r => Regex.IsMatch(r["Question"].ToText(), @"^What does .* stand for\?", RegexOptions.IgnoreCase));
        Assert.True(acronyms <= 6, $"{acronyms} computer science questions ask what letters stand for");
    }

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
        Assert.True(images.Count >= 5, "image questions");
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
