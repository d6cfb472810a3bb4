using Trivora.Platform;
using Trivora.Shell;

namespace Trivora.Tests.Flow.Shell;

public class SplashGateTests
{
    [Fact]
    public void TheSplashWaitsForThePlatformBeforeItLeadsOn()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Setup = Screens.RegisterAll });
        var ready = false;
        SplashGate.For(host.Engine).Ready = () => ready;
        host.LoadScreen(Screens.Splash);

        // Well past the splash's own delay, and a tap: still waiting, and saying why.
        host.Step(240);
        Assert.True(host.Find("Canvas/Progress").activeInHierarchy);
        Assert.Equal(ProgressPill.UpdatingText, host.Find<Text>("Canvas/Progress/Text").text);
        Assert.True(host.Click("Canvas/TapToContinue"));
        host.Step(5);
        Assert.Equal(Screens.Splash, host.Engine.ActiveScreen);

        // Ready: the tap already given leads on at once.
        ready = true;
        host.Step();
        Assert.False(host.TryFind("Canvas/Progress")?.activeInHierarchy ?? false);
        Assert.True(host.RunUntil(() => host.Engine.ActiveScreen == Screens.Login, 3));
    }

    [Fact]
    public void AReadyPlatformShowsNoPillAndATapLeadsOnAtOnce()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Setup = Screens.RegisterAll });
        host.LoadScreen(Screens.Splash);
        host.Step(5);
        Assert.False(host.Find("Canvas/Progress").activeInHierarchy);
        Assert.True(host.Click("Canvas/TapToContinue"));
        Assert.True(host.RunUntil(() => host.Engine.ActiveScreen == Screens.Login, 3));
    }

    // Without a tap the splash holds only for its logo's pop-in, then leads on as soon as the
    // platform is ready, whichever comes last.
    [Theory]
    [InlineData(0, 0.5f)]
    [InlineData(2, 2f)]
    public void WithoutATapTheSplashLeadsOnOnceReadyAfterItsShortHold(float readyAfter, float leavesAt)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Setup = Screens.RegisterAll });
        float time = 0f;
        SplashGate.For(host.Engine).Ready = () => time >= readyAfter;
        host.LoadScreen(Screens.Splash);
        int frames = 0;
        while (host.Engine.ActiveScreen == Screens.Splash && frames < 600)
        {
            host.Step();
            time += HeadlessHost.DefaultDt;
            frames++;
        }
        Assert.Equal(Screens.Login, host.Engine.ActiveScreen);
        Assert.InRange(frames * HeadlessHost.DefaultDt, leavesAt - 0.05f, leavesAt + 0.1f);
    }
}
