using Trivora.Game;
using Trivora.Platform;

namespace Trivora.Tests.GameScreen.End;

public class EndCanvasTests
{
    [Theory]
    // final score, steady dt, the score shown after each frame from the end of the game on, the
    // frame (1-based) whose end first shows the burst
    [InlineData(7, 0.25f, new[] { "0", "0", "0", "1", "3", "5", "7", "7", "7" }, 7)]
    [InlineData(0, 0.25f, new[] { "0", "0", "0", "0", "0", "0", "0", "0" }, 7)]
    [InlineData(1000, 0.5f, new[] { "0", "500", "1000", "1000" }, 3)]
    [InlineData(3, 1f, new[] { "3", "3" }, 1)]
    public void TheScoreWaitsThenCountsUpOnceAndEndsOnTheFinalScoreWithABurst(int score, float dt, string[] shown, int burstFrame)
    {
        using var s = new EndScreen();
        s.EndGame(score);
        Assert.True(s.Shown("Canvas/EndCanvas"));
        Assert.Equal("0", s.TextAt("Canvas/EndCanvas/Card/ScoreBox/Score"));
        Assert.Same(s.C.m_endScore, s.C.m_endCanvas!.GetComponent<EndCanvasScript>()!.m_endScoreText);
        var burst = s.Host.Find<ParticleEffect>("Canvas/EndCanvas/Card/ScoreBox/Burst");

        var seen = new List<string>();
        var burstAt = 0;
        for (var frame = 1; frame <= shown.Length; frame++)
        {
            s.Host.Step(dt);
            seen.Add(s.C.m_endScore!.text);
            if (burstAt == 0 && burst.isPlaying) burstAt = frame;
        }
        Assert.Equal(shown, seen);
        Assert.Equal(burstFrame, burstAt);
    }

    [Fact]
    public void ReviewHidesTheEndScreenAndThePauseButtonLeadsBack()
    {
        using var s = new EndScreen();
        s.EndGame(4);
        var pause = s.C.m_resetButton ??= Shell.Ui.Button(s.Find("Canvas"), "StandInPause", new Rect(0f, 0f, 100f, 100f), "", Color.white, Color.white);
        Assert.True(s.Host.Click("Canvas/EndCanvas/Card/Review"));
        Assert.False(s.Shown("Canvas/EndCanvas"));
        Assert.True(s.Shown("Canvas/ReviewCanvas"));
        // The way back takes the pause's place; the button's click sound stays with it.
        Assert.Equal(pause.GetComponent<Shell.ButtonSFXScript>() is null ? 1 : 2, pause.onClick.listenerCount);

        // No question was answered: nothing to show, and nothing breaks.
        Assert.Contains("SetRevisionQn ID: -1", s.Host.Log.All.Select(l => l.Text));
        pause.onClick.Invoke();
        Assert.True(s.Shown("Canvas/EndCanvas"));
        Assert.False(s.Shown("Canvas/ReviewCanvas"));
        Assert.False(s.C.m_gamePaused);
    }
}
