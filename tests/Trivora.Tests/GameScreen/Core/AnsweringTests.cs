using Trivora.Account;
using Trivora.Platform;

namespace Trivora.Tests.GameScreen.Core;

public class AnsweringTests
{
    static readonly Color s_green = new(0f, 1f, 13f / 255f, 1f);
    static readonly Color s_red = new(1f, 0f, 13f / 255f, 1f);

    [Theory]
    // fever, golden seconds, tapped answer (1 is right), score before, score after
    [InlineData(false, 0f, 1, 0, 3)]
    [InlineData(false, 5f, 1, 0, 3)]
    [InlineData(true, 0f, 1, 10, 16)]
    [InlineData(true, 5f, 1, 10, 19)]
    [InlineData(false, 0f, 2, 5, 3)]
    [InlineData(true, 5f, 3, 5, 3)]
    [InlineData(false, 0f, 2, 1, 0)]
    [InlineData(false, 0f, 4, 0, 0)]
    public void AnswerScoresByModeAndNeverGoesBelowZero(bool fever, float golden, int tapped, int before, int after)
    {
        using var game = CoreGame.Start(CoreGame.Rows(1, 4, 1));
        game.C.m_isFeverMode = fever;
        game.C.m_goldenFeverTimer = golden;
        game.C.m_currentScore = before;

        Assert.True(game.Host.Click(CoreGame.Answers + tapped));

        Assert.Equal(after, game.C.m_currentScore);
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), game.C.m_ScoreText!.text);
        var right = tapped == 1;
        Assert.Equal([right ? "Correct" : "Wrong"], game.Sounds);
        Assert.Equal(s_green, game.AnswerButton(1).targetGraphic!.color);
        if (!right)
        {
            Assert.Equal(s_red, game.AnswerButton(tapped).targetGraphic!.color);
            Assert.True(game.Host.Log.Contains($"Answer Clicked: {tapped - 1}, Correct: 0"));
        }
        // A tick marks the right answer and a cross the wrong pick, whatever the colours look like.
        Assert.True(game.Host.Find(CoreGame.Answers + "1/Tick").activeSelf);
        Assert.Equal(!right, game.Host.Find(CoreGame.Answers + tapped + "/Cross").activeSelf);
        Assert.Equal(right, game.Host.Find(CoreGame.Answers + "1/RewardStar").activeSelf);
        Assert.Equal([tapped - 1], game.C.m_answersGiven.Single());
        Assert.Equal(1, game.C.m_BonusCounter);
        Assert.Equal(right && !fever ? 1 : fever && !right ? 1 : 0, game.C.m_FeverCounter);
    }

    [Theory]
    // R = right, W = wrong; the achievement levels after the run
    [InlineData("RRRR", 0, 0)]
    [InlineData("RRRRR", 1, 0)]
    [InlineData("RRRRWRRRR", 0, 0)]
    [InlineData("RRRRWRRRRR", 1, 0)]
    [InlineData("RRRRRRRRR", 1, 0)]
    [InlineData("RRRRRRRRRR", 1, 1)]
    [InlineData("WRRRRRRRRRR", 1, 1)]
    public void StreaksOfFiveAndTenUnlockTheirAchievements(string run, int streak5, int streak10)
    {
        using var game = CoreGame.Start(CoreGame.Rows(1, 6, 1) + CoreGame.Rows(101, 6, 2));
        foreach (var answer in run) game.Answer(answer == 'R' ? 1 : 2);

        var profile = PlayerProfile.Instance!;
        Assert.Equal(streak5, profile.CheckAchievement("streak5"));
        Assert.Equal(streak10, profile.CheckAchievement("streak10"));
    }

    [Fact]
    public void AnswerDelayBlocksTapsThenRecordsTheQuestionAndShowsAFreshOne()
    {
        using var game = CoreGame.Start(CoreGame.Rows(1, 4, 1));
        var first = game.QuestionText;

        Assert.True(game.Host.Click(CoreGame.Answers + "2"));
        game.Host.Step();
        Assert.False(game.Host.Click(CoreGame.Answers + "3"));
        Assert.Single(game.C.m_answersGiven);

        Assert.True(game.Host.RunUntil(() => game.C.m_delayTimer <= 0f, 200));
        Assert.Equal(first, Assert.Single(game.C.m_answeredQns) is Trivora.QuestionBank.MainQuestion q ? q.Question : null);
        Assert.NotEqual(first, game.QuestionText);
        Assert.All(game.C.m_AnswerButtons, b => Assert.Equal(Color.white, b.targetGraphic!.color));
        Assert.False(game.Host.Find(CoreGame.Answers + "2/Cross").activeSelf);
        Assert.True(game.Host.Click(CoreGame.Answers + "3"));
    }
}
