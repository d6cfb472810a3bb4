using System.Numerics;
using Trivora.Platform;

namespace Trivora.Tests.Widgets;

public class EventSystemTests
{
    [Fact]
    public void DisablingTheEventSystemStopsTapsUntilItIsEnabledAgain()
    {
        using var host = new HeadlessHost();
        var system = WidgetKit.On<EventSystem>("EventSystem");
        var go = WidgetKit.Box("1", null, 0, 0, 100, 100);
        go.AddComponent<Image>();
        int clicks = 0;
        go.AddComponent<Button>().onClick.AddListener(() => clicks++);
        host.Step();
        Assert.Same(system, EventSystem.current);

        system.enabled = false;
        Assert.False(host.Engine.EventSystemEnabled);
        host.ClickAt(new Vector2(50, 50));
        system.enabled = true;
        host.ClickAt(new Vector2(50, 50));

        Assert.Equal(1, clicks);
        Assert.Same(go, system.currentSelectedGameObject);
    }
}
