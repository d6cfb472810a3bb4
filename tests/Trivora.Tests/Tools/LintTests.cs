using Trivora.QuestionBank;
using Trivora.Tools;

namespace Trivora.Tests.Tools;

public class LintTests
{
    [Fact]
    public void StarterBankIsClean()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, Program.Run(["lint", SourceTree.DataFolder], stdout, stderr));
        Assert.Equal("", stdout.ToString());
    }

    // Each case breaks one spot of a copy of the starter bank: the text found (exactly once) in the
    // table is replaced, and the problems must be exactly these "file:line: column" prefixes.
    public static TheoryData<string, string, string, string[]> Breakages => new()
    {
        { "main", "Question id,Topic", "Question ID,Topic", ["main.csv:1: -", "main.csv:1: Question id"] },
        { "main", "Kidney,2,1,", "Kidney,5,1,", ["main.csv:2: Correct Answer"] },
        { "main", "Which organ pumps blood around the body?", "42", ["main.csv:2: Question"] },
        { "main", "Which organ pumps blood around the body?", "Which organ, pumps blood?", ["main.csv:2: -", "main.csv:2: Case", "main.csv:2: Correct Answer"] },
        { "main", "Which organ pumps blood around the body?", "Which [|] organ?", ["main.csv:2: Question"] },
        { "main", "Which organ pumps blood around the body?", "Which organ\\s job?", ["main.csv:2: Question"] },
        { "main", "Which organ pumps blood around the body?", "\"Which \"\"organ\"\"?\"", ["main.csv:2: Question"] },
        { "main", "102,1,", "\"1,02\",1,", ["main.csv:3: Question id"] },
        { "main", "103,1,", "101,1,", ["main.csv:4: Question id"] },
        { "main", "Fibula,Femur,4,1,", "Fibula,Femur,4,4,", ["main.csv:9: Difficulty"] },
        { "main", "Fibula,Femur,4,1,", "Fibula,Femur,4,,", ["main.csv:9: Difficulty"] },
        { "main", "Fibula,Femur,4,1,", "Fibula,,4,1,", ["main.csv:9: Correct Answer"] },
        { "main", "201,2,", "201,3,", ["main.csv:34: Topic id"] },
        { "main", "Navicular,1,2,Live,140", "Navicular,1,2,Live,150", ["main.csv:33: Case"] },
        { "main", "Live,140\r\n142", "Live,1,40\r\n142", ["main.csv:31: -", "main.csv:31: Case"] },
        { "main", ",,,,,,,Live,-1", ",,,,,1,,Live,-1", ["main.csv:30: Correct Answer"] },
        { "main", ",,,,,,,Live,-1", ",Yes,,,,,,Live,-1", ["main.csv:30: Correct Answer", "main.csv:30: Difficulty", "main.csv:31: Case"] },
        { "main", "Rotator cuff tendon,2,1,Live", "Rotator cuff tendon,2,,Live", ["main.csv:31: Difficulty"] },
        { "main", "Rotator cuff tendon,2,1,Live", "Rotator cuff tendon,2,-5,Live", ["main.csv:30: Difficulty", "main.csv:31: Difficulty"] },
        { "main", "Live,140\r\n201,", "Live,\"140\r\n201,", ["main.csv:33: -"] },
        { "combination_bonus", "Fibula,\"1,3,4\"", "Fibula,\"1,5\"", ["combination_bonus.csv:2: Correct Answers"] },
        { "combination_bonus", "Fibula,\"1,3,4\"", "Fibula,\"1,1\"", ["combination_bonus.csv:2: Correct Answers"] },
        { "combination_bonus", "Fibula,\"1,3,4\"", "Fibula,1.5", ["combination_bonus.csv:2: Correct Answers"] },
        { "combination_bonus", "Fibula,\"1,3,4\"", "Fibula,none", ["combination_bonus.csv:2: Correct Answers"] },
        { "combination_bonus", "Patella,2,2", "Patella,2,", ["combination_bonus.csv:4: Difficulty"] },
        { "options_bonus", "Pineal gland,,3,", "Pineal gland,,5,", ["options_bonus.csv:3: Correct Answer"] },
        { "options_bonus", "Pineal gland,,3,", "Pineal gland,,0,", ["options_bonus.csv:3: Correct Answer"] },
        { "options_bonus", "\r\n2101,", "\r\n,stray\r\n2101,", ["options_bonus.csv:5: -"] },
        { "slots_bonus", "Respiratory system,2,4,", "Respiratory system,2,6,", ["slots_bonus.csv:2: Answer 2"] },
        { "slots_bonus", "Respiratory system,2,4,", "Respiratory system,2,2,", ["slots_bonus.csv:2: Answer 2"] },
        { "slots_bonus", "Circulatory system,", ",", ["slots_bonus.csv:2: Label 1"] },
        { "topics", "2,World Geography\r\n", "2,World Geography", ["topics.csv:3: -"] },
        { "topics", "1,Human Anatomy\r\n", "1,Human Anatomy\n", ["topics.csv:2: -"] },
        { "topics", "1,Human Anatomy\r\n", "1,Human Anatomy\rlost\r\n", ["topics.csv:2: -"] },
        { "topics", "2,World Geography\r\n", "2,World Geography\r\n0,Extra\r\n", ["topics.csv:4: ID"] },
        { "topics", "2,World Geography\r\n", "2,World Geography\r\n2,Again\r\n", ["topics.csv:4: ID"] },
        { "topics", "1,Human Anatomy", "1,", ["topics.csv:2: Name"] },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void ReportsEachBreakageByLineAndColumn(string table, string find, string replace, string[] expected)
    {
        var tables = SourceTree.StarterBank();
        string text = tables[table];
        int at = text.IndexOf(find, StringComparison.Ordinal);
        Assert.True(at >= 0 && text.IndexOf(find, at + 1, StringComparison.Ordinal) < 0, $"\"{find}\" must occur once in {table}");
        tables[table] = text[..at] + replace + text[(at + find.Length)..];

        var problems = BankLint.Check(tables);
        Assert.Equal(expected, problems.Select(p => $"{p.File}:{p.Line}: {p.Column}"));
    }

    /// <summary>The starter bank with an explanation column on its four question tables, each
    /// row explained by <paramref name="explain"/> (row line, row text).</summary>
    static Dictionary<string, string> WithExplanations(Func<int, string, string> explain, string column = "Explanation")
    {
        var tables = SourceTree.StarterBank();
        foreach (var name in new[] { "main", "combination_bonus", "options_bonus", "slots_bonus" })
        {
            var lines = tables[name].Split("\r\n");
            for (int i = 0; i < lines.Length; i++)
            {
                if (lines[i].Length > 0)
                    lines[i] += "," + (i == 0 ? column : explain(i + 1, lines[i]));
            }
            tables[name] = string.Join("\r\n", lines);
        }
        return tables;
    }

    [Fact]
    public void ExplanationColumnIsOptionalAndChecked()
    {
        Assert.Empty(BankLint.Check(WithExplanations((line, _) => $"\"Row {line} is right because the facts say so, in a sentence.\"")));
        // Empty explanations are allowed by the layout; the shipped bank's own test asks for them.
        Assert.Empty(BankLint.Check(WithExplanations((_, _) => "")));

        var wrongName = BankLint.Check(WithExplanations((_, _) => "", column: "Notes"));
        Assert.Equal(["combination_bonus.csv:1: -", "main.csv:1: -", "options_bonus.csv:1: -", "slots_bonus.csv:1: -"],
            wrongName.Select(p => $"{p.File}:{p.Line}: {p.Column}").Order(StringComparer.Ordinal));

        // Line 2 of main is "Which organ pumps blood around the body?" with the key "Heart".
        var problems = BankLint.Check(WithExplanations((line, row) => line != 2 ? ""
            : row.StartsWith("101,", StringComparison.Ordinal) ? "The answer is: heart." : new string('x', BankLint.MaxExplanationLength + 1)));
        Assert.Contains(problems, p => p.File == "main.csv" && p.Line == 2 && p.Column == "Explanation" && p.Message.Contains("repeats", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.File == "options_bonus.csv" && p.Line == 2 && p.Message.Contains("at most 300", StringComparison.Ordinal));
    }

    [Fact]
    public void ToolReportsProblemsOfAFolderOneLineEach()
    {
        string dir = Directory.CreateTempSubdirectory("trivora-lint-").FullName;
        try
        {
            foreach (var (name, text) in SourceTree.StarterBank())
            {
                if (name != BankLint.Slots)
                    File.WriteAllText(Path.Combine(dir, name + ".csv"), name == BankLint.Main ? text.Replace("Kidney,2,1,", "Kidney,5,1,") : text);
            }
            var stdout = new StringWriter();
            var stderr = new StringWriter();

            Assert.Equal(1, Program.Run(["lint", dir], stdout, stderr));
            Assert.Equal(
            [
                "main.csv:2: Correct Answer: must be an answer number 1 to 4, found \"5\"",
                "slots_bonus.csv:0: -: table file is missing",
                "",
            ], stdout.ToString().Split('\n'));
            Assert.Contains("2 problems", stderr.ToString());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void MissingFolderFails()
    {
        var stderr = new StringWriter();
        Assert.Equal(1, Program.Run(["lint", Path.Combine(Path.GetTempPath(), "no-such-trivora-bank")], new StringWriter(), stderr));
        Assert.Contains("no such directory", stderr.ToString());
    }
}
