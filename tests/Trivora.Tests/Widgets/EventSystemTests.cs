using Trivora.Platform;

namespace Trivora.Tests.Widgets;

public class EventSystemTests
{
    [Fact]
    public void TheEventSystemSwitchesTheEnginesInputAndIsFoundAsCurrent()
    {
        var (engine, _) = WidgetKit.Engine();
        var first = WidgetKit.On<EventSystem>("EventSystem");
        var second = WidgetKit.On<EventSystem>("EventSystem");
        first.Awake();
        second.Awake();
        Assert.Same(second, EventSystem.current);

        second.OnDisable();
        Assert.False(engine.EventSystemEnabled);
        second.OnEnable();
        Assert.True(engine.EventSystemEnabled);

        engine.CurrentSelected = second.gameObject;
        Assert.Same(second.gameObject, EventSystem.current!.currentSelectedGameObject);

        // Leaving a screen while input is blocked does not carry the block over.
        second.OnDisable();
        second.OnDestroy();
        Assert.True(engine.EventSystemEnabled);
        Assert.Same(first, EventSystem.current);
    }
}
