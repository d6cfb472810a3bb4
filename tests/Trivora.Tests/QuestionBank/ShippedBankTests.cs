using Trivora.QuestionBank;
using Trivora.Tests.Tools;

namespace Trivora.Tests.QuestionBank;

public class ShippedBankTests
{
    [Fact]
    public void ShippedAssetsAreTheDataFiles()
    {
        var assembly = typeof(CSVReader).Assembly;
        foreach (var (name, text) in SourceTree.ShippedBank())
        {
            using var stream = assembly.GetManifestResourceStream("Data/" + name);
            Assert.NotNull(stream);
            Assert.Equal(text, new StreamReader(stream).ReadToEnd());
        }
    }

    [Fact]
    public void EveryTopicHasQuestionsOfEveryLevelAndEveryBonusFormat()
    {
        var bank = SourceTree.ShippedBank().ToDictionary(p => p.Key, p => CSVReader.Parse(p.Value));
        var topics = bank[BankLint.Topics].Select(r => r["ID"].IntValue).ToList();
        Assert.True(topics.Count >= 2);

        var main = bank[BankLint.Main];
        bool IsCaseHeader(CsvRow r) => Enumerable.Range(1, 4).All(k => r["Answer " + k].ToText().Length == 0);
        bool IsMember(CsvRow r) => r["Case"].TryGetInt(out int c) && c != -1;
        foreach (int topic in topics)
        {
            var ordinary = main.Where(r => r["Topic id"].IntValue == topic && !IsMember(r) && !IsCaseHeader(r)).ToList();
            for (int level = 1; level <= 3; level++)
                Assert.True(ordinary.Count(r => r["Difficulty"].IntValue == level) >= 8, $"topic {topic}, level {level}");
            foreach (string table in (string[])[BankLint.Combination, BankLint.Options, BankLint.Slots])
                Assert.True(bank[table].Count(r => r["Category ID"].IntValue == topic) >= 3, $"topic {topic}, {table}");
        }

        var headers = main.Where(IsCaseHeader).ToList();
        Assert.NotEmpty(headers);
        foreach (var header in headers)
            Assert.InRange(main.Count(r => r["Case"].TryGetInt(out int c) && c == header["Question id"].IntValue), 3, 4);
        Assert.Contains(main, r => r["Question"].TextValue.Contains("[]", StringComparison.Ordinal));

        // Combination answers come both as a single number and as a quoted list.
        var combination = bank[BankLint.Combination].Select(r => r["Correct Answers"]).ToList();
        Assert.Contains(combination, c => c.IsInt);
        Assert.Contains(combination, c => c.IsFloat);
    }
}
