using Trivora.Game;
using Trivora.Platform;
using static Trivora.Game.TriviaController;

namespace Trivora.Tests.GameScreen.Core;

public class ClockTests
{
    static string Label(CoreGame game) => game.C.m_Timer2!.GetComponent<Text>()!.text;

    [Fact]
    public void PauseFreezesTheClockAndTheAnswerDelayUntilResumed()
    {
        using var game = CoreGame.Start(CoreGame.Rows(1, 4, 1));
        game.Host.Step(30, 0.1f);
        Assert.Equal("<mspace=45>57</mspace>", Label(game));

        Assert.True(game.Host.Click("Canvas/PauseButton"));
        Assert.True(game.C.m_pauseCanvas!.activeSelf);
        var clock = game.C.m_TriviaTimer;
        game.Host.Step(100, 0.1f);
        Assert.Equal(clock, game.C.m_TriviaTimer);
        // The menu covers the answers.
        Assert.False(game.Host.Click(CoreGame.Answers + "4"));
        Assert.True(game.C.m_gamePaused);

        Assert.True(game.Host.Click("Canvas/PauseCanvas/Card/Resume"));
        Assert.False(game.C.m_gamePaused);
        Assert.False(game.C.m_pauseCanvas.activeSelf);
        game.Host.Step(10, 0.1f);
        Assert.True(game.C.m_TriviaTimer < clock - 0.9f);

        // The screen's own pause holds the answer delay too.
        Assert.True(game.Host.Click(CoreGame.Answers + "1"));
        game.C.Pause();
        var delay = game.C.m_delayTimer;
        clock = game.C.m_TriviaTimer;
        game.Host.Step(50, 0.1f);
        Assert.Equal((delay, clock), (game.C.m_delayTimer, game.C.m_TriviaTimer));
        Assert.Empty(game.C.m_answeredQns);
        game.C.UnPause();
        game.Host.Step();

        // The menu opened inside a delay can still be left, and the delay then runs out as usual.
        game.C.OnPause();
        Assert.True(game.Host.Click("Canvas/PauseCanvas/Card/Resume"));
        Assert.False(game.Host.Click(CoreGame.Answers + "4"));
        Assert.True(game.Host.RunUntil(() => game.C.m_answeredQns.Count == 1, 100));
        Assert.True(game.Host.Click(CoreGame.Answers + "4"));
    }

    [Fact]
    public void ClockRunningOutDuringTheDelayEndsAtOnceAndTheDelayStillFinishes()
    {
        using var game = CoreGame.Start(CoreGame.Rows(1, 4, 1));
        var end = new GameObject("EndCanvas");
        var script = end.AddComponent<EndCanvasScript>();
        end.SetActive(false);
        var endScore = new GameObject("EndScore").AddComponent<Text>();
        game.C.m_endCanvas = end;
        game.C.m_endScore = endScore;
        game.C.m_TriviaTimer = 0.3f;

        Assert.True(game.Host.Click(CoreGame.Answers + "1"));
        Assert.True(game.Host.RunUntil(() => game.C.m_gameEnded, 60));
        Assert.True(game.C.m_delayTimer > 0f);
        Assert.Equal("<mspace=45>0</mspace>", Label(game));
        Assert.True(end.activeSelf);
        Assert.Equal((3, true), (script.m_endScore, script.m_active));
        Assert.Equal("0", endScore.text);

        var shown = game.QuestionText;
        Assert.True(game.Host.RunUntil(() => game.C.m_delayTimer <= 0f, 100));
        Assert.Single(game.C.m_answeredQns);
        Assert.NotEqual(shown, game.QuestionText);

        // The clock stays at zero and further taps score nothing.
        game.Host.Click(CoreGame.Answers + "1");
        game.Host.Step(30);
        Assert.Single(game.C.m_answersGiven);
        Assert.Equal(3, game.C.m_currentScore);
        Assert.Equal("<mspace=45>0</mspace>", Label(game));
    }

    [Fact]
    public void AGameThatEndsInTheDelayOfItsFifthAnswerStartsNoBonusGameAndIsRecordedOnce()
    {
        var options = "201,1,Options 1,a,b,c,d,e,1,1\r\n202,1,Options 2,a,b,c,d,e,1,1\r\n203,1,Options 3,a,b,c,d,e,1,1\r\n";
        using var game = CoreGame.Start(CoreGame.Rows(1, 8, 1), optionsRows: options);
        static bool Record(string url) => url.Contains("recordgame.php", StringComparison.Ordinal);
        game.Host.Http.When(Record, "true");
        for (var i = 0; i < 4; i++) game.Answer(1);
        game.C.m_TriviaTimer = 0.3f;

        Assert.True(game.Host.Click(CoreGame.Answers + "1"));
        Assert.True(game.Host.RunUntil(() => game.C.m_gameEnded, 60));
        Assert.True(game.Host.RunUntil(() => game.C.m_delayTimer <= 0f, 100));

        // The player opens the review and answers whatever bonus question shows up, as fast as they can.
        Assert.True(game.Host.Click("Canvas/EndCanvas/Card/Review"));
        for (var frame = 0; frame < 600; frame++)
        {
            if (game.Host.TryFind("Canvas/OptionsCanvas/AnswerPanel/1") is { activeInHierarchy: true }) game.Host.Click("Canvas/OptionsCanvas/AnswerPanel/1");
            else game.Host.Step(0.05f);
        }

        Assert.Equal(1, game.Host.Http.RequestCount(Record));
        Assert.Equal(GAMETYPE.MAIN, game.C.m_currentGameType);
        Assert.DoesNotContain("BonusStart", game.Sounds);
        Assert.False(game.C.m_optionsCanvas!.activeSelf);
        Assert.Equal("<mspace=45>0</mspace>", Label(game));
        Assert.True(game.C.m_qnReviewCanvas!.activeSelf);
        Assert.Equal(5, game.C.m_answeredQns.Count);
    }

    [Fact]
    public void ClockLabelChangesOnlyWithTheWholeSecondAndRingFollowsTheTime()
    {
        using var game = CoreGame.Start(CoreGame.Rows(1, 4, 1));
        var label = game.C.m_Timer2!.GetComponent<Text>()!;
        game.Host.Step(0.25f);
        var text = label.text;
        Assert.Equal("<mspace=45>60</mspace>", text);
        game.Host.Step(0.25f);
        // Same second: the very same string, so nothing was laid out again.
        Assert.Same(text, label.text);
        Assert.Equal(game.C.m_TriviaTimer / 60f, game.C.m_TimerRing!.fillAmount);
        game.Host.Step(0.6f);
        Assert.Equal("<mspace=45>59</mspace>", label.text);
    }

    [Fact]
    public void TopicWithoutMainQuestionsSaysSoAndTheClockStillEndsTheGame()
    {
        using var game = CoreGame.Start("1,2,Another topic's question,a,b,c,d,1,1,1,\r\n");

        Assert.Equal(TriviaController.NoQuestionsText, game.QuestionText);
        Assert.True(game.C.m_currentQuestionCard!.gameObject.activeSelf);
        Assert.All(game.C.m_AnswerButtons, b => Assert.False(b.gameObject.activeSelf));
        Assert.True(game.Host.Log.Contains("has no main question to draw", LogLevel.Warning));

        Assert.True(game.Host.RunUntil(() => game.C.m_gameEnded, 100, 1f));
        Assert.Empty(game.C.m_answeredQns);
    }
}
