using Trivora.Bot;
using Trivora.Game;
using Trivora.Platform;
using Trivora.QuestionBank;
using Trivora.Tools.Play;
using GT = Trivora.Game.TriviaController.GAMETYPE;

namespace Trivora.Tests.GameScreen.Flow;

public class FullGameTests
{
    static readonly GT[] s_rotation = [GT.OPTIONS, GT.COMBI, GT.SLOTS];

    [Fact]
    public void PerfectGamePassesThroughEveryFormatFeverGoldenCaseImageEndAndReview()
    {
        using var g = new FlowGame(FlowGame.Bank());
        var result = g.Play(PlayPolicy.Correct);

        Assert.True(result.Ended);
        Assert.Empty(g.ExceptionLines);

        // Bonus games take turns in rotation, each won outright.
        Assert.True(result.BonusGames.Count >= 6, $"only {result.BonusGames.Count} bonus games");
        for (var i = 0; i < result.BonusGames.Count; i++) Assert.Equal((s_rotation[i % 3], 3), result.BonusGames[i]);
        // Fever starts after three right answers and never ends; every perfect bonus game in it is golden.
        Assert.Equal(1, result.FeverStarts);
        Assert.Equal(result.BonusGames.Count, result.GoldenFevers);
        Assert.Equal(result.MainAnswers, result.MainCorrect);

        // The case was played behind its card, and both pictures were fetched and shown.
        Assert.True(result.CasesPlayed >= 1);
        Assert.Contains(result.MainQuestionIds, id => id == FlowGame.ImageQuestion);
        Assert.Contains(GamePlayer.BaseUrl + "images/" + FlowGame.ImageQuestion + ".jpg", g.Host.Http.Requests);
        Assert.Contains(GamePlayer.BaseUrl + FlowGame.CaseHeader + ".jpg", g.Host.Http.Requests);
        Assert.NotNull(g.C.m_imageQnImage!.sprite);
        Assert.NotNull(g.C.m_caseImage!.sprite);

        // Every question used is on record with its answers: main answers, case cards, three per bonus game.
        Assert.Equal(result.MainAnswers + result.CasesPlayed + 3 * result.BonusGames.Count, result.ReviewRecords);
        Assert.Equal(g.C.m_answeredQns.Count, g.C.m_answersGiven.Count);
        Assert.Equal($"recordgame.php?email=player%40norvane.edu&challenge=no&topic=0&difficulty=0&score={result.Score}", result.EndRequest);

        // The end screen counts up from 0 to the score.
        var shown = g.Probe.Samples.Where(s => s.Ended).Select(s => s.EndScore).Distinct().Select(int.Parse).ToList();
        Assert.Equal(0, shown[0]);
        Assert.Equal(result.Score, shown[^1]);
        Assert.True(shown.Count > 3, "the score jumped instead of counting up");
        Assert.Equal(shown.Order(), shown);

        ReviewEveryRecord(g);
    }

    static void ReviewEveryRecord(FlowGame g)
    {
        var c = g.C;
        Assert.True(g.Host.Click("Canvas/EndCanvas/Card/Review"));
        var count = c.m_answeredQns.Count;
        for (var at = count - 1; at >= 0; at--)
        {
            Assert.Equal(at, c.m_currReviewQn);
            var panel = c.m_answeredQns[at] switch
            {
                MainQuestion => c.m_mainCanvas,
                OptionsQuestion => c.m_optionsCanvas,
                CombiQuestion => c.m_combinationCanvas,
                _ => c.m_slotCanvas,
            };
            Assert.True(panel!.activeSelf, $"record {at} ({c.m_answeredQns[at].GetType().Name}) not on its panel");
            if (at > 0) Assert.True(g.Host.Click("Canvas/ReviewCanvas/Back"));
        }
        Assert.Empty(g.ExceptionLines);
    }

    [Fact]
    public void ClockStandsStillThroughEachBonusGameAndGoesOnWithTheSecondsWon()
    {
        using var g = new FlowGame(FlowGame.Bank());
        var result = g.Play(PlayPolicy.Parse("p=0.6"), policySeed: 3);
        Assert.True(result.Ended);

        var samples = g.Probe.Samples;
        var stretches = 0;
        for (var i = 1; i < samples.Count; i++)
        {
            if (samples[i].Type == GT.MAIN || samples[i - 1].Type != GT.MAIN) continue;
            // A bonus game begins (the clock's last step falls in the frame that starts it); from
            // there the clock never counts down until main questions come back.
            var start = samples[i].Clock;
            var j = i + 1;
            for (; j < samples.Count && samples[j].Type != GT.MAIN; j++)
                Assert.True(samples[j].Clock >= samples[j - 1].Clock, $"the clock ran at frame {j} of a bonus game");
            Assert.True(j - i > 60 * 8, "a bonus game with its intro and outro lasts longer than eight seconds");
            Assert.True(j + 2 < samples.Count, "the game ended inside a bonus game");
            var won = 5f * result.BonusGames[stretches].Correct;
            Assert.Equal(start + won, samples[j - 1].Clock, 3);
            Assert.True(samples[j + 1].Clock < samples[j].Clock, "the clock did not go on after the bonus game");
            stretches++;
        }
        Assert.Equal(result.BonusGames.Count, stretches);
        Assert.Contains(result.BonusGames, b => b.Correct is > 0 and < 3);
    }
}
