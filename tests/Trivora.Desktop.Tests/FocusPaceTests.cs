using System.Diagnostics;
using Trivora.Game;
using Trivora.Platform;

namespace Trivora.Desktop.Tests;

public class FocusPaceTests
{
    static long At(double seconds) => (long)(seconds * Stopwatch.Frequency);

    [Fact]
    public void UnfocusedOnlyAChangedPictureOrAStaleOneIsDrawnAndTheWayBackIsLogged()
    {
        var log = new CapturingLog();
        var pace = new FocusPace(log);
        // With the focus every frame draws, whatever its picture.
        Assert.False(pace.Observe(true, At(0)));
        Assert.True(pace.ShouldDraw(1, At(0)));
        pace.Frame(true, 1, At(0));
        Assert.True(pace.ShouldDraw(1, At(0.016)));

        Assert.True(pace.Observe(false, At(1)));
        Assert.True(pace.ShouldDraw(1, At(1)));
        pace.Frame(true, 1, At(1));
        for (var i = 1; i < 10; i++)
        {
            Assert.False(pace.ShouldDraw(1, At(1 + i * 0.1)));
            pace.Frame(false, 1, At(1 + i * 0.1));
        }
        Assert.True(pace.ShouldDraw(2, At(1 + FocusPace.MinPictureSeconds)));
        pace.Frame(true, 2, At(2));
        // A picture that keeps changing is drawn only so often.
        Assert.False(pace.ShouldDraw(3, At(2 + FocusPace.MinPictureSeconds - 0.1)));
        Assert.False(pace.ShouldDraw(2, At(2 + FocusPace.RedrawSeconds - 0.1)));
        Assert.True(pace.ShouldDraw(2, At(2 + FocusPace.RedrawSeconds)));

        Assert.True(pace.Observe(true, At(3)));
        Assert.True(pace.ShouldDraw(2, At(3)));
        Assert.Contains(log.All, l => l.Text == "Window looked at again after 2.0 s; meanwhile the game ran 5.5 frames a second and drew 2 pictures.");
    }

    // The unfocused window draws only changed pictures: a paused game screen must come to rest,
    // fever's falling confetti and all, and whatever the player would see change must change the stamp.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APausedGameScreenHoldsStillWhileARunningOneAndEveryVisibleChangeMoveTheStamp(bool fever)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Setup = MainGameLayout.Register });
        host.LoadScreen(Trivora.Shell.Screens.MainGame);
        host.Step();
        if (fever) host.Find<TriviaController>("GameController").StartFeverMode();
        int Stamp() => PictureStamp.Of(host.Engine, 540, 960);

        var running = new HashSet<int>();
        for (var i = 0; i < 10; i++)
        {
            host.Step();
            running.Add(Stamp());
        }
        Assert.Equal(10, running.Count);

        host.Engine.SetFocus(false);
        host.Step(120);
        var c = host.Find<TriviaController>("GameController");
        Assert.Equal(fever, c.m_feverEmitters[0]!.isPlaying);
        var still = Stamp();
        // Taken on every slow frame, so it makes no garbage.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        Stamp();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - allocated);
        for (var i = 0; i < 60; i++)
        {
            host.Step();
            Assert.Equal(still, Stamp());
        }

        var label = c.m_ScoreText!;
        var image = c.m_TimerRing!;
        (string, Action)[] changes =
        [
            ("text", () => label.text = "99"),
            ("text colour", () => label.color = new Color(0.1f, 0.2f, 0.3f)),
            ("sprite", () => image.sprite = null),
            ("fill", () => image.fillAmount = 0.5f),
            ("moved", () => c.m_pauseCanvas!.transform.anchoredPosition += new System.Numerics.Vector2(5, 0)),
            ("hidden", () => c.m_pauseCanvas!.SetActive(false)),
        ];
        foreach (var (what, change) in changes)
        {
            var before = Stamp();
            change();
            Assert.True(before != Stamp(), what + " left the stamp as it was");
        }
        Assert.NotEqual(Stamp(), PictureStamp.Of(host.Engine, 600, 960));
    }
}
