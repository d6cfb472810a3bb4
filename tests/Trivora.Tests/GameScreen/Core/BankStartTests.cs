using Trivora.Platform;

namespace Trivora.Tests.GameScreen.Core;

public class BankStartTests
{
    /// <summary>A data folder whose one file is there but cannot be read.</summary>
    sealed class UnreadableFile(string unreadable, Exception fault) : IFileStore
    {
        readonly MemoryFileStore m_inner = new();
        public MemoryFileStore Inner => m_inner;
        public string DataPath => m_inner.DataPath;
        public bool Exists(string relativePath) => relativePath == unreadable || m_inner.Exists(relativePath);
        public string ReadAllText(string relativePath) => relativePath == unreadable ? throw fault : m_inner.ReadAllText(relativePath);
        public void WriteAllText(string relativePath, string text) => m_inner.WriteAllText(relativePath, text);
        public void Delete(string relativePath) => m_inner.Delete(relativePath);
    }

    [Theory]
    [InlineData("main", "io")]
    [InlineData("main", "denied")]
    [InlineData("options_bonus", "io")]
    [InlineData("slots_bonus", "denied")]
    public void ADownloadedTableThatCannotBeReadGivesWayToTheShippedOne(string table, string fault)
    {
        var files = new UnreadableFile(table + ".csv", fault == "io"
            ? new IOException("The device is not ready.")
            : new UnauthorizedAccessException("Access to the path is denied."));
        using var game = CoreGame.Start(CoreGame.Rows(1, 2, 1), optionsRows: "201,1,Options 1,a,b,c,d,e,1,1\r\n", files: files);

        // The start ran to its end: a question from the shipped table, a running clock, the bonus game.
        Assert.StartsWith("Question ", game.QuestionText);
        game.Host.Step(10, 0.1f);
        Assert.True(game.C.m_TriviaTimer < game.C.m_TriviaDuration - 0.5f);
        Assert.Single(game.C.m_optionsList);
        Assert.True(game.Host.Log.Contains("Cannot read the downloaded table \"" + table + "\"", LogLevel.Error));
        Assert.True(game.Host.Click(CoreGame.Answers + "1"));
        Assert.Equal(3, game.C.m_currentScore);
    }

    [Fact]
    public void ACaseMemberWithoutAnswersIsLeftOutAtLoadAndTheCasePlaysOn()
    {
        const string bank =
            "100,1,A runner twists an ankle.,,,,,,1,1,\r\n"
            + "101,1,A member with no answers,,,,,1,1,1,100\r\n"
            + "102,1,The member that asks,right,wrong,,,1,1,1,100\r\n"
            + "200,1,A case of nothing but empty members.,,,,,,1,1,\r\n"
            + "201,1,Nothing to answer here,,,,,1,1,1,200\r\n";
        using var game = CoreGame.Start(bank);

        Assert.True(game.Host.Log.Contains("Skipping row: table \"main\", line 3", LogLevel.Warning));
        Assert.True(game.Host.Log.Contains("Skipping row: table \"main\", line 6", LogLevel.Warning));
        // Only the case with a member that asks comes up, and its card leads straight to that member.
        Assert.Equal("A runner twists an ankle.", game.C.m_caseText!.text);
        Assert.True(game.Host.Click(CoreGame.CaseNext));
        Assert.False(game.C.m_caseCard!.activeSelf);
        Assert.Equal("The member that asks", game.QuestionText);
        game.Answer(1);
        Assert.Equal([100, 102], game.C.m_answeredQns.Select(q => q.ID));
    }
}
