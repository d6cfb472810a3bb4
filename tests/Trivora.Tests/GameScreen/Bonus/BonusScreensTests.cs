using System.Numerics;
using Trivora.Bonus;
using Trivora.Platform;

namespace Trivora.Tests.GameScreen.Bonus;

public class BonusScreensTests
{
    static readonly Color s_green = new(0f, 1f, 13f / 255f);
    static readonly Color s_red = new(1f, 0f, 13f / 255f);

    static Color ColorOf(Button b) => b.targetGraphic!.color;

    // Each question's correct answer is 2; the taps are the buttons pressed, one per question.
    [Theory]
    [InlineData("2,2,2", "OPTIONSANS 1|PlaySFX Correct|COMBINEXT|OPTIONSANS 1|PlaySFX Correct|COMBINEXT|OPTIONSANS 1|PlaySFX Correct|COMBIEND 3", "W,W,W")]
    [InlineData("1,2,5", "OPTIONSANS 0|PlaySFX Wrong|COMBINEXT|OPTIONSANS 1|PlaySFX Correct|COMBINEXT|OPTIONSANS 4|PlaySFX Wrong|COMBIEND 1", "R,W,R")]
    public void TheOptionsGamePublishesEachAnswerThenNextTwiceAndTheCountOfCorrectOnes(string taps, string events, string lights)
    {
        using var screen = new BonusScreen();
        var ui = screen.Options;
        screen.Show(screen.Controller.m_optionsCanvas);
        ui.ResetMode();

        foreach (var tap in taps.Split(','))
        {
            ui.UpdateText("Q", ["a", "b", "c", "d", "e"], 2);
            Assert.True(screen.Host.Click("Canvas/OptionsCanvas/AnswerPanel/" + tap));
            var chosen = int.Parse(tap) - 1;
            Assert.Equal(s_green, ColorOf(ui.m_AnswerButtons[1]));
            if (chosen != 1) Assert.Equal(s_red, ColorOf(ui.m_AnswerButtons[chosen]));
        }

        Assert.Equal(events, string.Join("|", screen.Events));
        Assert.Equal(lights, string.Join(",", ui.m_indicators.Select(l => l.color == Color.white ? "W" : l.color == new Color(1f, 0f, 0f) ? "R" : "?")));
        Assert.All(ui.m_indicators, l => Assert.True(l.gameObject.activeSelf));
    }

    [Theory]
    [InlineData(3, 0f, "Centered")]
    [InlineData(4, -242f, "Not Centered")]
    [InlineData(5, -242f, "Not Centered")]
    public void TheThirdOptionIsCentredOnlyWhenThereAreThreeAnswers(int count, float x, string log)
    {
        using var screen = new BonusScreen();
        var ui = screen.Options;
        var answers = new[] { "a", "b", "c", "d", "e" }.Select((a, i) => i < count ? a : "").ToArray();

        ui.UpdateText("Q", ["a", "b", "c", "", ""], 1); // a centred third button first
        ui.UpdateText("Q", answers, 1);

        Assert.Equal(x, ui.m_AnswerButtons[2].transform.anchoredPosition.X);
        Assert.Equal(log, screen.Host.Log.All[^1].Text);
        for (var i = 0; i < 5; i++) Assert.Equal(i < count, ui.m_AnswerButtons[i].gameObject.activeSelf);
    }

    // Correct answers are [1, 3]; ticks are the buttons pressed in order before Submit.
    [Theory]
    [InlineData("3,1", "COMBIANS 2,0|PlaySFX CorrectConfirm", "G,W,G,W", true)]
    [InlineData("1,2,3", "COMBIANS 0,1,2|PlaySFX Wrong", "G,R,G,W", false)]
    [InlineData("1", "COMBIANS 0|PlaySFX Wrong", "G,W,G,W", false)]
    [InlineData("", "COMBIANS |PlaySFX Wrong", "G,W,G,W", false)]
    [InlineData("2,2,1,3", "COMBIANS 0,2|PlaySFX CorrectConfirm", "G,W,G,W", true)]
    public void TheCombinationGameIsRightOnlyForExactlyTheCorrectSet(string ticks, string events, string colours, bool right)
    {
        using var screen = new BonusScreen();
        var ui = screen.Combination;
        screen.Show(screen.Controller.m_combinationCanvas);
        ui.ResetMode();
        ui.UpdateText("Q", ["a", "b", "c", "d"], [1, 3]);

        foreach (var tick in ticks.Split(',', StringSplitOptions.RemoveEmptyEntries))
            Assert.True(screen.Host.Click("Canvas/CombinationCanvas/AnswerPanel/" + tick));
        Assert.True(screen.Host.Click("Canvas/CombinationCanvas/Submit"));

        Assert.Equal(events + "|COMBINEXT", string.Join("|", screen.Events));
        Assert.Equal(colours, string.Join(",", ui.m_AnswerButtons.Select(b => ColorOf(b) == s_green ? "G" : ColorOf(b) == s_red ? "R" : "W")));
        Assert.Equal(right ? 1 : 0, ui.CorrectCount);
        Assert.Equal(right ? Color.white : new Color(1f, 0f, 0f), ui.m_indicators[0].color);
    }

    [Fact]
    public void TheThirdConfirmEndsTheCombinationGameWithItsCount()
    {
        using var screen = new BonusScreen();
        var ui = screen.Combination;
        screen.Show(screen.Controller.m_combinationCanvas);
        ui.ResetMode();
        foreach (var correct in new[] { true, false, true })
        {
            ui.UpdateText("Q", ["a", "b", "c", ""], [2]);
            Assert.False(ui.m_AnswerButtons[3].gameObject.activeSelf);
            if (correct) screen.Host.Click("Canvas/CombinationCanvas/AnswerPanel/2");
            screen.Host.Click("Canvas/CombinationCanvas/Submit");
        }
        Assert.Equal(["COMBINEXT", "COMBINEXT", "COMBIEND 2"], screen.Events.Where(e => e.StartsWith("COMBI", StringComparison.Ordinal) && !e.StartsWith("COMBIANS", StringComparison.Ordinal)));
    }

    [Fact]
    public void ReviewShowsTheAnswersGivenAndTakesNoTaps()
    {
        using var screen = new BonusScreen();
        screen.Show(screen.Controller.m_optionsCanvas);
        screen.Show(screen.Controller.m_combinationCanvas);
        var options = screen.Options;
        var combi = screen.Combination;

        options.UpdateText("Q", ["a", "b", "c", "d", ""], 3);
        options.SetReview(0);
        combi.UpdateText("Q", ["a", "b", "c", "d"], [1, 3]);
        combi.SetReview([1, 0]);

        Assert.Equal([s_red, Color.white, s_green, Color.white], options.m_AnswerButtons.Take(4).Select(ColorOf));
        Assert.Equal([s_green, s_red, s_green, Color.white], combi.m_AnswerButtons.Select(ColorOf));
        Assert.Equal([true, true, false, false], combi.m_ticks.Select(t => t.gameObject.activeSelf));
        Assert.False(options.m_bonusText!.gameObject.activeSelf);
        Assert.False(options.m_indicators[0].gameObject.parent!.activeSelf);
        Assert.False(screen.Host.Click("Canvas/OptionsCanvas/AnswerPanel/2"));
        Assert.False(screen.Host.Click("Canvas/CombinationCanvas/Submit"));
        Assert.Empty(screen.Events);
    }
}
