using Trivora.Game;
using Trivora.Platform;
using Trivora.QuestionBank;

namespace Trivora.Tests.Game;

public class BankLoadingTests
{
    const string MainHeader = "Question id,Topic id,Question,Answer 1,Answer 2,Answer 3,Answer 4,Correct Answer,Difficulty,Live Status,Case\r\n";

    static (HeadlessHost host, TriviaController controller) Load(int topic, string? main = null, string? combi = null, string? options = null, string? slots = null)
    {
        var host = new HeadlessHost(new HeadlessOptions { EmbeddedAssets = false });
        host.Assets.Texts["Data/main"] = main ?? MainHeader;
        host.Assets.Texts["Data/combination_bonus"] = combi ?? "Question id,Category ID,Question,Answer 1,Answer 2,Answer 3,Answer 4,Correct Answers,Difficulty\r\n";
        host.Assets.Texts["Data/options_bonus"] = options ?? "Question id,Category ID,Question,Answer 1,Answer 2,Answer 3,Answer 4,Answer 5,Correct Answer,Difficulty\r\n";
        host.Assets.Texts["Data/slots_bonus"] = slots ?? "Question id,Category ID,Question,Option 1,Option 2,Option 3,Option 4,Option 5,Label 1,Label 2,Answer 1,Answer 2,Difficulty\r\n";
        var controller = new GameObject("Controller").AddComponent<TriviaController>();
        controller.m_Topic = topic;
        controller.ResetDifficultyGroups();
        controller.ReadMainCSV();
        controller.ReadComboCSV();
        controller.ReadOptionsCSV();
        controller.ReadSlotsCSV();
        return (host, controller);
    }

    [Fact]
    public void ExplanationsAreReadWhereTheTableHasThemAndEmptyElsewhere()
    {
        var main = MainHeader.Replace("Case\r\n", "Case,Explanation\r\n", StringComparison.Ordinal)
            + "1,1,What is 2+2?,3,4,5,6,2,1,1,,\"Two and two make four, by counting on.\"\r\n"
            + "10,1,A case.,,,,,,,1,,\r\n"
            + "11,1,Member,a,b,,,1,1,1,10,Because a.\r\n"
            + "12,1,Short row without the cell,a,b,,,2,2,1,10\r\n";
        const string combi = "Question id,Category ID,Question,Answer 1,Answer 2,Answer 3,Answer 4,Correct Answers,Difficulty,Explanation\r\n"
            + "5,1,Pick,a,b,c,d,\"1,3\",1,Both a and c hold.\r\n";
        // A bank of the first edition: no explanation column at all.
        const string options = "Question id,Category ID,Question,Answer 1,Answer 2,Answer 3,Answer 4,Answer 5,Correct Answer,Difficulty\r\n"
            + "6,1,Pick one,a,b,c,d,e,2,1\r\n";
        const string slots = "Question id,Category ID,Question,Option 1,Option 2,Option 3,Option 4,Option 5,Label 1,Label 2,Answer 1,Answer 2,Difficulty,Explanation\r\n"
            + "7,1,Drag,a,b,c,d,e,L,R,1,2,1,A goes left; b goes right.\r\n";
        var (host, c) = Load(0, main, combi, options, slots);
        using var _ = host;

        Assert.Equal(["Two and two make four, by counting on.", ""], c.m_questionList.Select(q => q.Explanation));
        Assert.Equal(["Because a.", ""], c.m_caseQuestions[10].Select(q => q.Explanation));
        Assert.Equal("Both a and c hold.", c.m_combiList[0].Explanation);
        Assert.Equal("", c.m_optionsList[0].Explanation);
        Assert.Equal("A goes left; b goes right.", c.m_slotsList[0].Explanation);
        Assert.Empty(host.Log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void MainBankFiltersByTopicGroupsByLevelAndGathersCases()
    {
        var main = MainHeader
            + "1,1,What is 2+2?,3,4,5,6,2,1,1,\r\n"
            + "2,2,Other topic,a,b,c,d,1,1,1,\r\n"
            + "3,1,Which bone is shown? [],Femur,007,\"1,000\",2.50,1,3,1,\r\n"
            + "4,1,No level yet,a,b,,,1,,1,\r\n"
            + "10,1,A patient arrives with a cough.,,,,,,,1,\r\n"
            + "11,1,First member,a,b,,,1,1,1,10\r\n"
            + "12,1,Second member,a,b,,,2,2,1,10\r\n"
            + "20,1,Header of a case without members [],,,,,,,1,\r\n";
        var (host, c) = Load(0, main);
        using var _ = host;

        Assert.Equal([1, 3, 4, 10, 20], c.m_questionList.Select(q => q.ID));
        Assert.Equal(["Femur", "7", "1000", "2.5"], c.m_questionList[1].Answers);
        Assert.Equal([0], c.m_questionsByDifficulty[0]);
        // The case header (index 3) joins the group of its members' average: (1 + 2) / 2 rounds to 2.
        Assert.Equal([3], c.m_questionsByDifficulty[1]);
        Assert.Equal([1], c.m_questionsByDifficulty[2]);
        // Only the real image question: headers and members are never image questions.
        Assert.Equal([1], c.m_imageQuestions);
        Assert.Equal([11, 12], c.m_caseQuestions[10].Select(q => q.ID));
        Assert.All(c.m_caseQuestions[10], q => Assert.Equal(10, q.CaseReference));
        Assert.Equal(2, c.m_questionList[3].Difficulty);
        Assert.Equal(-1, c.m_questionListPrime![3].Difficulty);

        Assert.True(host.Log.Contains("Topic #0 Data Read: 8 datapoints"));
        Assert.True(host.Log.Contains("Adding Qn12 w/ Diff 2"));
        Assert.True(host.Log.Contains("Average of 1.5 = 3 over 2"));
        Assert.Contains("5", host.Log.Lines(LogLevel.Info));
    }

    [Theory]
    [InlineData("5,1,42,a,b,c,d,1,1,1,", "line 3, column \"Question\"")]
    [InlineData("x5,1,Text id,a,b,c,d,1,1,1,", "line 3, column \"Question id\"")]
    [InlineData("5,one,Text topic,a,b,c,d,1,1,1,", "line 3, column \"Topic id\"")]
    [InlineData("5,1,Level seven,a,b,c,d,1,7,1,", "line 3, column \"Difficulty\"")]
    [InlineData("5,1,Too short,a", "line 3, column \"Answer 2\"")]
    public void FaultyMainRowIsSkippedWithItsLineAndColumn(string faulty, string where)
    {
        var (host, c) = Load(0, MainHeader + "1,1,Good one,a,b,,,1,1,1,\r\n" + faulty + "\r\n" + "6,1,Good two,a,b,,,2,2,1,\r\n");
        using var _ = host;

        Assert.Equal([1, 6], c.m_questionList.Select(q => q.ID));
        var warning = Assert.Single(host.Log.Lines(LogLevel.Warning));
        Assert.Contains("table \"main\", " + where, warning);
    }

    [Fact]
    public void CaseAverageOutsideTheLevelsIsLoggedAndKeptOutOfPlay()
    {
        var main = MainHeader + "10,1,Case text,,,,,,,1,\r\n" + "11,1,Member,a,b,,,1,,1,10\r\n";
        var (host, c) = Load(0, main);
        using var _ = host;

        Assert.Contains("ERROR: CASE AVERAGE SOMEHOW OUT OF BOUNDS.", host.Log.Lines(LogLevel.Error));
        Assert.All(c.m_questionsByDifficulty, g => Assert.Empty(g));
    }

    [Fact]
    public void BonusBanksReadTheirAnswersAndLevels()
    {
        var combi = "Question id,Category ID,Question,Answer 1,Answer 2,Answer 3,Answer 4,Correct Answers,Difficulty\r\n"
            + "1,1,One answer,a,b,c,d,3,1\r\n"
            + "2,1,Three answers,a,b,c,d,\"1,2,4\",2\r\n"
            + "3,1,Order kept,a,b,c,d,\"3,1\",3\r\n"
            + "4,1,No answer,a,b,c,d,none,1\r\n"
            + "5,1,No level,a,b,c,d,1,\r\n"
            + "6,2,Other topic,a,b,c,d,1,1\r\n"
            + "7,1,Answer five,a,b,c,d,\"1,5\",1\r\n";
        var options = "Question id,Category ID,Question,Answer 1,Answer 2,Answer 3,Answer 4,Answer 5,Correct Answer,Difficulty\r\n"
            + "1,1,Pick one,a,b,c,d,e,5,2\r\n";
        var slots = "Question id,Category ID,Question,Option 1,Option 2,Option 3,Option 4,Option 5,Label 1,Label 2,Answer 1,Answer 2,Difficulty\r\n"
            + "1,1,Sort them,t1,t2,t3,t4,t5,Left,Right,2,4,3\r\n";
        var (host, c) = Load(0, combi: combi, options: options, slots: slots);
        using var _ = host;

        Assert.Equal([[3], [1, 2, 4], [3, 1], []], c.m_combiList.Select(q => q.CorrectAns.ToArray()));
        Assert.Equal([[0, 3], [1], [2]], c.m_combiByDifficulty.Select(g => g.ToArray()));
        Assert.Equal(2, host.Log.Lines(LogLevel.Warning).Count(l => l.Contains("table \"combination_bonus\"")));
        Assert.True(host.Log.Contains("2, 1, Three answers, a, b, c, d, 3 answers, 2"));
        Assert.True(host.Log.Contains("Data Read: 7 datapoints"));

        var option = Assert.Single(c.m_optionsList);
        Assert.Equal((5, 2), (option.CorrectAns, option.Difficulty));
        Assert.Equal([0], c.m_optionsByDifficulty[1]);

        var slot = Assert.Single(c.m_slotsList);
        Assert.Equal(["Left", "Right"], slot.Labels);
        Assert.Equal((2, 4), (slot.CorrectAns1, slot.CorrectAns2));
        Assert.Equal([0], c.m_slotsByDifficulty[2]);
        Assert.True(host.Log.Contains("Slots Read: 1 datapoints"));
        Assert.True(host.Log.Contains("Options Read: 1 datapoints"));
    }

    [Fact]
    public void MissingTableIsLoggedAndTheScreenGoesOn()
    {
        using var host = new HeadlessHost(new HeadlessOptions { EmbeddedAssets = false });
        var c = new GameObject("Controller").AddComponent<TriviaController>();
        c.ResetDifficultyGroups();
        c.ReadMainCSV();

        Assert.Empty(c.m_questionList);
        Assert.Contains(host.Log.Lines(LogLevel.Error), l => l.Contains("\"main\""));
    }

    [Fact]
    public void ShippedBankLoadsCleanlyForEveryTopic()
    {
        using var host = new HeadlessHost();
        var topics = CSVReader.Read("topics");
        Assert.NotEmpty(topics);
        foreach (var topic in topics)
        {
            var c = new GameObject("Controller").AddComponent<TriviaController>();
            c.m_Topic = topic["ID"].IntValue - 1;
            c.ResetDifficultyGroups();
            c.ReadMainCSV();
            c.ReadComboCSV();
            c.ReadOptionsCSV();
            c.ReadSlotsCSV();
            Assert.All(c.m_questionsByDifficulty, g => Assert.NotEmpty(g));
            Assert.NotEmpty(c.m_combiList);
            Assert.NotEmpty(c.m_optionsList);
            Assert.NotEmpty(c.m_slotsList);
        }
        Assert.Empty(host.Log.Lines(LogLevel.Warning));
        Assert.Empty(host.Log.Lines(LogLevel.Error));
    }
}
