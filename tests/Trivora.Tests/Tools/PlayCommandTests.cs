using System.Text.Json;
using Trivora.Tests.Services;
using Trivora.Tools;

namespace Trivora.Tests.Tools;

public class PlayCommandTests
{
    static (int Code, string[] Lines, string Err) Run(params string[] args)
    {
        var (code, stdout, stderr) = ToolRun.Run(args);
        return (code, stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries), stderr);
    }

    static JsonElement Play(int topic, int difficulty, string policy, int seed = 3)
    {
        var (code, lines, err) = Run("play", "--topic", topic.ToString(), "--difficulty", difficulty.ToString(), "--seed", seed.ToString(), "--policy", policy);
        Assert.Equal(0, code);
        Assert.DoesNotContain("error line", err);
        return JsonDocument.Parse(Assert.Single(lines)).RootElement;
    }

    static int[] BonusResults(JsonElement game) =>
        game.GetProperty("bonusGames").EnumerateArray().Select(b => b.GetProperty("correct").GetInt32()).ToArray();

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 2)]
    [InlineData(5, 4)]
    public void WrongAnswersEndAtZeroWithoutFeverAndRightAnswersWinEveryBonusGameAndFever(int topic, int difficulty)
    {
        var wrong = Play(topic, difficulty, "wrong");
        Assert.Equal(0, wrong.GetProperty("score").GetInt32());
        Assert.Equal(0, wrong.GetProperty("mainCorrect").GetInt32());
        Assert.Equal(0, wrong.GetProperty("feverStarts").GetInt32());
        Assert.Equal(0, wrong.GetProperty("goldenFevers").GetInt32());
        Assert.All(BonusResults(wrong), r => Assert.Equal(0, r));
        Assert.EndsWith($"&topic={topic}&difficulty={difficulty}&score=0", wrong.GetProperty("endRequest").GetString());

        var right = Play(topic, difficulty, "correct");
        var bonus = BonusResults(right);
        Assert.NotEmpty(bonus);
        Assert.All(bonus, r => Assert.Equal(3, r));
        Assert.True(right.GetProperty("feverStarts").GetInt32() >= 1);
        Assert.Equal(right.GetProperty("mainAnswers").GetInt32(), right.GetProperty("mainCorrect").GetInt32());
        Assert.StartsWith("recordgame.php?email=player%40norvane.edu&challenge=no&", right.GetProperty("endRequest").GetString());
        Assert.EndsWith("&score=" + right.GetProperty("score").GetInt32(), right.GetProperty("endRequest").GetString());
    }

    [Theory]
    [InlineData("random")]
    [InlineData("p=0.7")]
    public void SameSeedGivesTheSameLineAndGamesFollowTheSeeds(string policy)
    {
        var (_, once, _) = Run("play", "--topic", "1", "--difficulty", "3", "--seed", "41", "--policy", policy);
        var (_, again, _) = Run("play", "--topic", "1", "--difficulty", "3", "--seed", "41", "--policy", policy);
        var (_, next, _) = Run("play", "--topic", "1", "--difficulty", "3", "--seed", "42", "--policy", policy);
        var (code, both, _) = Run("play", "--topic", "1", "--difficulty", "3", "--seed", "41", "--policy", policy, "--games", "2");

        Assert.Equal(0, code);
        Assert.Equal(once, again);
        Assert.Equal([once[0], next[0]], both);
        Assert.NotEqual(once[0], next[0]);
    }

    [Theory]
    [InlineData("play", "--topic", "0", "--difficulty", "0", "--seed", "1")]
    [InlineData("play", "--topic", "0", "--difficulty", "5", "--seed", "1", "--policy", "correct")]
    [InlineData("play", "--topic", "-1", "--difficulty", "0", "--seed", "1", "--policy", "correct")]
    [InlineData("play", "--topic", "0", "--difficulty", "0", "--seed", "1", "--policy", "p=1.5")]
    [InlineData("play", "--topic", "0", "--difficulty", "0", "--seed", "1", "--policy", "always")]
    [InlineData("play", "--topic", "0", "--difficulty", "0", "--games", "0", "--policy", "wrong")]
    [InlineData("play", "--topic", "0", "--difficulty")]
    [InlineData("coverage", "--colour", "blue")]
    public void BadOptionsAreUsageErrors(params string[] args)
    {
        var (code, lines, err) = Run(args);
        Assert.Equal(2, code);
        Assert.Empty(lines);
        Assert.Contains("usage: trivora-tools " + args[0], err);
    }

    [Fact]
    public void ABankFolderIsPlayedInsteadOfTheShippedOne()
    {
        using var copy = new TempFolder();
        foreach (var file in Directory.GetFiles(SourceTree.DataFolder, "*.csv")) File.Copy(file, copy[Path.GetFileName(file)]);

        // A copy of the shipped bank plays exactly the shipped games, line for line.
        string[] play = ["play", "--topic", "2", "--difficulty", "4", "--seed", "5", "--policy", "p=0.7", "--games", "2"];
        string[] coverage = ["coverage", "--topic", "2", "--difficulty", "1", "--games", "3"];
        Assert.Equal(Run(play).Lines, Run([.. play, "--bank", copy.Path]).Lines);
        Assert.Equal(Run(coverage).Lines, Run([.. coverage, "--bank", copy.Path]).Lines);

        // Another bank gives its own topics and questions: the starter bank has two topics with a
        // handful of main questions each.
        var (code, lines, err) = Run("coverage", "--games", "2", "--difficulty", "0", "--bank", SourceTree.FixtureBankFolder);
        Assert.True(code is 0 or 1, err);
        var reports = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal([0, 1], reports.Select(r => r.GetProperty("topic").GetInt32()));
        var starterMain = File.ReadAllLines(Path.Combine(SourceTree.FixtureBankFolder, "main.csv")).Length - 1;
        Assert.All(reports, r => Assert.InRange(r.GetProperty("levelSizes").EnumerateArray().Sum(n => n.GetInt32()), 1, starterMain));
        var game = JsonDocument.Parse(Assert.Single(Run("play", "--topic", "1", "--difficulty", "0", "--seed", "1", "--policy", "correct", "--bank", SourceTree.FixtureBankFolder).Lines)).RootElement;
        Assert.True(game.GetProperty("mainAnswers").GetInt32() > 0);
    }

    [Fact]
    public void AnAnswerTimePlaysAtAPersonsPace()
    {
        string[] play = ["play", "--topic", "1", "--difficulty", "2", "--seed", "3", "--policy", "p=0.9"];
        var quick = JsonDocument.Parse(Assert.Single(Run(play).Lines)).RootElement;
        Assert.Equal(Run(play).Lines, Run([.. play, "--answer-time", "0"]).Lines);

        var (code, lines, _) = Run([.. play, "--answer-time", "1.5"]);
        Assert.Equal(0, code);
        var paced = JsonDocument.Parse(Assert.Single(lines)).RootElement;
        // A minute on the clock at a second and a half an answer, plus the seconds bonus games win.
        Assert.InRange(paced.GetProperty("mainAnswers").GetInt32(), 30, 70);
        Assert.True(paced.GetProperty("mainAnswers").GetInt32() < quick.GetProperty("mainAnswers").GetInt32());

        Assert.Equal(2, Run([.. play, "--answer-time", "-1"]).Code);
    }

    [Theory]
    [InlineData("missing", "main.csv", "missing")]
    [InlineData("header", "slots_bonus.csv", "header must be")]
    [InlineData("encoding", "topics.csv", "not UTF-8")]
    [InlineData("images", "images.csv", "header must hold Id, Kind, Title, Data")]
    [InlineData("folder", "", "does not exist")]
    public void AMissingOrFaultyBankTableIsAUsageErrorNamingTheFile(string fault, string file, string message)
    {
        using var bank = new TempFolder();
        foreach (var f in Directory.GetFiles(SourceTree.FixtureBankFolder, "*.csv")) File.Copy(f, bank[Path.GetFileName(f)]);
        var folder = bank.Path;
        switch (fault)
        {
            case "missing":
                File.Delete(bank[file]);
                break;
            case "header":
                File.WriteAllText(bank[file], File.ReadAllText(bank[file]).Replace("Label 2,", "Label2,", StringComparison.Ordinal));
                break;
            case "encoding":
                File.WriteAllBytes(bank[file], [.. "ID,Name\r\n1,Anatomy "u8, 0xC3, 0x28, .. "\r\n"u8]);
                break;
            case "images":
                File.WriteAllText(bank[file], "Id,Title\r\n");
                break;
            default:
                folder = bank["absent"];
                break;
        }

        foreach (var command in new[] { "play", "coverage" })
        {
            var (code, lines, err) = Run(command, "--topic", "0", "--difficulty", "0", "--seed", "1", "--policy", "correct", "--bank", folder);
            Assert.Equal(2, code);
            Assert.Empty(lines);
            Assert.StartsWith("trivora-tools " + command + ": ", err);
            Assert.Contains(Path.Combine(folder, file), err);
            Assert.Contains(message, err);
        }
    }
}
