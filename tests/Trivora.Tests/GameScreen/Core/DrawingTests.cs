using Trivora.Game;
using Trivora.Online;
using Trivora.Platform;
using Trivora.QuestionBank;

namespace Trivora.Tests.GameScreen.Core;

public class DrawingTests
{
    static int CurrentId(CoreGame game) => game.C.m_questionList[game.C.m_currentQuestionIndex].ID;

    [Fact]
    public void EachLevelIsDrawnWithoutRepeatsUntilUsedUpThenRefilled()
    {
        // Setting 0 with draws of 0.1 always asks for level 0.
        using var game = CoreGame.Start(CoreGame.Rows(1, 3, 1) + CoreGame.Rows(101, 2, 2),
            script: r => r.QueueValues(Enumerable.Repeat(0.1f, 12).ToArray()));

        var seen = new List<int> { CurrentId(game) };
        for (var i = 0; i < 2; i++)
        {
            game.Answer(1);
            seen.Add(CurrentId(game));
        }
        Assert.Equal([1, 2, 3], seen.Order());
        Assert.False(game.Host.Log.Contains("Repopulating"));

        game.Answer(1);
        Assert.True(game.Host.Log.Contains("Repopulating"));
        foreach (var id in new[] { 1, 2, 3 }) Assert.True(game.Host.Log.Contains("Re-adding Question Index #" + id));
        Assert.False(game.Host.Log.Contains("Re-adding Question Index #101"));
        Assert.Contains(CurrentId(game), new[] { 1, 2, 3 });
        // The level-1 questions were never touched, and every stored position still names its question.
        Assert.Equal([101, 102], game.C.m_questionsByDifficulty[1].Select(p => game.C.m_questionList[p].ID).Order());
        Assert.Equal(2, game.C.m_questionsByDifficulty[0].Count);
        Assert.Equal([1, 2, 3], game.C.m_answeredQns.Select(q => q.ID).Order());
    }

    [Theory]
    // levels the bank holds (1-based), setting, draw, the level played
    [InlineData("1", 4, 0.95f, 0)]
    [InlineData("3", 0, 0.1f, 2)]
    [InlineData("1,3", 2, 0.6f, 0)]
    [InlineData("2", 0, 0.1f, 1)]
    public void LevelWithoutQuestionsDrawsTheNearestLevelThatHasSome(string levels, int setting, float draw, int played)
    {
        var rows = "";
        foreach (var level in levels.Split(',')) rows += CoreGame.Rows(int.Parse(level) * 100, 2, int.Parse(level));
        using var game = CoreGame.Start(rows, setting, script: r => r.QueueValues(draw));

        Assert.Equal(played + 1, game.C.m_questionList[game.C.m_currentQuestionIndex].Difficulty);
        Assert.Single(game.Host.Log.Lines(LogLevel.Warning), l => l.Contains("drawing from level " + played));
    }

    [Fact]
    public void RemovingAQuestionLowersEveryLaterPosition()
    {
        using var host = new HeadlessHost();
        var c = new GameObject("Controller").AddComponent<TriviaController>();
        c.ResetDifficultyGroups();
        for (var id = 0; id < 5; id++)
            c.m_questionList.Add(new MainQuestion(id, id == 3 ? "Shown: []" : "Q" + id, ["a", "b", "", ""], 1, 1, 1, -1));
        c.m_questionsByDifficulty[0].AddRange([0, 4]);
        c.m_questionsByDifficulty[2].AddRange([4, 1]);
        c.m_imageQuestions.AddRange([3, 4]);
        c.m_currentQuestionIndex = 3;

        c.RemoveCurrentQn();

        Assert.Equal([0, 1, 2, 4], c.m_questionList.Select(q => q.ID));
        Assert.Equal([0, 3], c.m_questionsByDifficulty[0]);
        Assert.Equal([3, 1], c.m_questionsByDifficulty[2]);
        Assert.Equal([3], c.m_imageQuestions);
        Assert.Equal(3, Assert.Single(c.m_answeredQns).ID);
    }

    [Theory]
    [InlineData("Name this bone:[]", "Name this bone", "")]
    [InlineData("[] What does the scan show?", " What does the scan show?", "")]
    [InlineData("Look at [] then pick the organ", "Look at", " then pick the organ")]
    [InlineData("[]", "", "")]
    public void ImageQuestionTextIsSplitAroundItsPicture(string text, string upper, string lower)
    {
        using var game = CoreGame.Start($"7,1,{text},a,b,,,1,1,1,\r\n");

        Assert.Equal((upper, lower), (game.C.m_imageQnText1!.text, game.C.m_imageQnText2!.text));
        Assert.True(game.C.m_imageQnGroup!.activeSelf);
        Assert.False(game.C.m_currentQuestionText!.gameObject.activeSelf);
        // Two answers, two buttons.
        Assert.Equal([true, true, false, false], game.C.m_AnswerButtons.Select(b => b.gameObject.activeSelf));
        game.Host.Step();
        Assert.Contains(game.Host.Engine.Server.Requests.QuestionImage(7), game.Host.Http.Requests);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FifthMainAnswerTurnsToTheNextBonusFormatInsteadOfAMainQuestion(bool hasBonus)
    {
        var options = hasBonus ? "1,1,Pick one,a,b,,,,1,1\r\n" : "";
        using var game = CoreGame.Start(CoreGame.Rows(1, 8, 1) + CoreGame.Rows(101, 8, 2), optionsRows: options);
        Assert.Equal(hasBonus ? [TriviaController.GAMETYPE.OPTIONS] : [], game.C.m_availableBonusGames);

        for (var i = 0; i < 4; i++) game.Answer(i % 2 + 1);
        Assert.Equal(4, game.C.m_BonusCounter);
        var shown = game.QuestionText;

        game.Answer(1);
        Assert.Equal(0, game.C.m_BonusCounter);
        Assert.Equal(5, game.C.m_answeredQns.Count);
        var expected = hasBonus ? TriviaController.GAMETYPE.OPTIONS : TriviaController.GAMETYPE.MAIN;
        Assert.Equal(expected, game.C.m_currentGameType);
        // Only without a bonus game does a main question follow at once.
        Assert.Equal(hasBonus, shown == game.QuestionText);
        Assert.Equal(!hasBonus, game.Host.Log.Contains("bonus games are skipped", LogLevel.Warning));
    }
}
