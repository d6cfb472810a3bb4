using System.Numerics;
using Trivora.Platform;

namespace Trivora.Tests.EngineTests;

/// <summary>A text field stand-in: takes focus on click and records what reaches it.</summary>
sealed class TextTarget : Graphic, IPointerClickHandler, ITextInputTarget
{
    public readonly List<string> got = new();
    public void OnPointerClick(PointerEventData e) => engine.SetFocus(this);
    public void OnTextInput(ReadOnlySpan<char> text) => got.Add("text " + text.ToString());
    public void OnKey(Key key, bool control) => got.Add(control ? $"ctrl+{key}" : $"key {key}");
    public void OnFocusChanged(bool focused) => got.Add(focused ? "focus" : "blur");
}

public class InputTests
{
    // Canvas/A (0,0 200×200) with Canvas/A/Child (20,20 40×40); Canvas/B (100,100 200×200) over A,
    // holding an unclickable Label; a second root Overlay/D (250,250 20×20) over everything.
    static HeadlessHost Scene()
    {
        var host = new HeadlessHost();
        var canvas = Build.Canvas();
        var a = Build.Box("A", canvas, 0, 0, 200, 200);
        a.AddComponent<Clickable>();
        Build.Box<Clickable>("Child", a, 20, 20, 40, 40);
        var b = Build.Box("B", canvas, 100, 100, 200, 200);
        b.AddComponent<Clickable>();
        Build.Box<Panel>("Label", b, 10, 10, 20, 20);
        Build.Box<Clickable>("D", Build.Canvas("Overlay"), 250, 250, 20, 20);
        return host;
    }

    [Theory]
    [InlineData(10, 10, "A")]
    [InlineData(30, 30, "Child")]
    [InlineData(150, 150, "B")]
    [InlineData(115, 115, "B")]
    [InlineData(255, 255, "D")]
    [InlineData(700, 700, null)]
    public void TheTopmostGraphicTakesTheClickAndItsNearestHandlerRuns(float x, float y, string? clicked)
    {
        using var host = Scene();
        Assert.Equal(clicked is not null, host.ClickAt(new Vector2(x, y)));
        Assert.Equal(clicked, host.Engine.LastClicked?.name);
        if (clicked is not null) Assert.Equal(clicked, host.Engine.CurrentSelected?.name);
    }

    // "Reaches" is the engine's answer before the tap (the press lands on the object); "lands" is
    // whether the click then ran, which a control that refuses taps still stops.
    [Theory]
    [InlineData("nothing", true, true)]
    [InlineData("popup", false, false)]
    [InlineData("popup that lets the pointer through", true, true)]
    [InlineData("event system off", false, false)]
    [InlineData("not interactable", true, false)]
    [InlineData("refused through the interface", true, false)]
    [InlineData("taken through the interface", true, true)]
    [InlineData("hidden", false, false)]
    [InlineData("handler disabled", false, false)]
    public void AClickIsStoppedAsAPlayerWouldBeStopped(string obstacle, bool reaches, bool lands)
    {
        using var host = new HeadlessHost();
        var canvas = Build.Canvas();
        var button = Build.Box<Clickable>("Ok", canvas, 100, 100, 300, 120);
        var switched = Build.Box<SwitchedClickable>("Switched", canvas, 100, 400, 300, 120);
        var popup = Build.Box<Panel>("Popup", Build.Canvas("PopupCanvas"), 0, 0, 1080, 1920);
        popup.gameObject.SetActive(false);
        switch (obstacle)
        {
            case "popup": popup.gameObject.SetActive(true); break;
            case "popup that lets the pointer through":
                popup.gameObject.SetActive(true);
                popup.raycastTarget = false;
                break;
            case "event system off": host.Engine.EventSystemEnabled = false; break;
            case "not interactable": button.interactable = false; break;
            case "refused through the interface": switched.on = false; break;
            case "hidden": button.gameObject.SetActive(false); break;
            case "handler disabled": button.enabled = false; break;
        }
        var path = obstacle.EndsWith("through the interface", StringComparison.Ordinal) ? "Canvas/Switched" : "Canvas/Ok";

        Assert.Equal(reaches, host.Engine.Reaches(host.Find(path)));
        // A control that says whether it takes taps is answered for in one call.
        if (path == "Canvas/Switched") Assert.Equal(lands, host.Engine.TakesTap(switched));
        Assert.Equal(lands, host.Click(path));
        Assert.Equal(lands ? 1 : 0, button.clicks + switched.clicks);
        if (!lands) Assert.Null(host.Engine.CurrentSelected);
    }

    [Fact]
    public void TheSelectedObjectIsSetBeforeTheClickHandlersRun()
    {
        using var host = Scene();
        Assert.True(host.Click("Canvas/A/Child"));
        Assert.Equal("Child", host.Find<Clickable>("Canvas/A/Child").selectedAtClick);
    }

    [Fact]
    public void AReleaseElsewhereIsNoClickButStillReachesThePressedObject()
    {
        using var host = Scene();
        var a = host.Find<Clickable>("Canvas/A");
        var d = host.Find<Clickable>("Overlay/D");
        host.PointerDown(new Vector2(10, 10));
        host.PointerUp(new Vector2(255, 255));

        Assert.Equal((1, 1, 0), (a.downs, a.ups, a.clicks));
        Assert.Equal((0, 0, 0), (d.downs, d.ups, d.clicks));
        Assert.Equal(0, host.Engine.ClickCount);
    }

    [Theory]
    [InlineData(8, false)]
    [InlineData(9, true)]
    public void ADragStartsPastEightUnitsAndThenCancelsTheClickUnderIt(float distance, bool drags)
    {
        using var host = new HeadlessHost();
        var list = Build.Box<Dragger>("List", Build.Canvas(), 0, 0, 600, 600);
        var row = Build.Box<Clickable>("Row", list.gameObject, 0, 0, 600, 100);
        var from = new Vector2(50, 50);

        host.PointerDown(from);
        host.PointerMove(from + new Vector2(0, distance));
        host.PointerUp(from + new Vector2(0, distance));

        Assert.Equal(drags ? ["begin", "drag", "end"] : [], list.calls);
        Assert.Equal(drags ? 0 : 1, row.clicks);
        Assert.Equal(1, row.ups);
    }

    [Fact]
    public void TypedTextAndKeysReachTheFocusedFieldUntilAPressElsewhere()
    {
        using var host = new HeadlessHost();
        var canvas = Build.Canvas();
        var field = Build.Box<TextTarget>("Field", canvas, 0, 0, 500, 100);
        host.Type("lost");
        Assert.True(host.Click("Canvas/Field"));
        Assert.Same(field, host.Engine.Focused);

        host.Type("ab");
        host.Press(Key.Backspace);
        host.Press(Key.V, control: true);
        host.Engine.EventSystemEnabled = false;
        host.Type("blocked");
        host.Engine.EventSystemEnabled = true;
        host.ClickAt(new Vector2(800, 800));

        Assert.Equal(["focus", "text ab", "key Backspace", "ctrl+V", "blur"], field.got);
        Assert.Null(host.Engine.Focused);
    }

    [Fact]
    public void KeysCanBePolledDuringTheirFrameOnly()
    {
        using var host = new HeadlessHost();
        var seen = new List<bool>();
        var probe = new GameObject("P").AddComponent<Probe>();
        probe.onUpdate = p => seen.Add(p.engine.Input.GetKeyDown(Key.Enter));
        host.Step();
        host.Press(Key.Enter);
        host.Step();
        // Polling works whatever the event system switch says.
        host.Engine.EventSystemEnabled = false;
        host.Press(Key.Enter);
        Assert.Equal([false, true, false, true], seen);
    }
}
