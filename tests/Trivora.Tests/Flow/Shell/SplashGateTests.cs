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

        // Well past the splash's own delay, and a tap: still waiting.
        host.Step(240);
        host.Click("Canvas/TapToContinue");
        host.Step(5);
        Assert.Equal(Screens.Splash, host.Engine.ActiveScreen);

        ready = true;
        Assert.True(host.RunUntil(() => host.Engine.ActiveScreen == Screens.Login, 10));
    }
}
