using Trivora.Platform;

namespace Trivora.Tests.Widgets;

public class ButtonTests
{
    static readonly PointerEventData Tap = new();

    [Fact]
    public void AClickRunsTheActionsInOrderUnlessTheButtonIsOff()
    {
        var button = WidgetKit.On<Button>("3");
        var calls = new List<string>();
        void B() => calls.Add("b");
        button.onClick.AddListener(() => calls.Add("a"));
        button.onClick.AddListener(B);
        button.onClick.AddListener(B);

        button.OnPointerClick(Tap);
        button.onClick.RemoveListener(B);
        button.interactable = false;
        button.OnPointerClick(Tap);
        button.interactable = true;
        button.enabled = false;
        button.OnPointerClick(Tap);
        button.enabled = true;
        button.OnPointerClick(Tap);

        Assert.Equal(["a", "b", "b", "a", "b"], calls);
    }

    [Fact]
    public void AnActionThatReplacesTheActionsTakesEffectFromTheNextClick()
    {
        // The case card's button hands itself a new handler from inside its current one.
        var button = WidgetKit.On<Button>();
        var calls = new List<string>();
        void Next() => calls.Add("next");
        void Close()
        {
            calls.Add("close");
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(Next);
        }
        button.onClick.AddListener(Close);

        button.OnPointerClick(Tap);
        button.OnPointerClick(Tap);

        Assert.Equal(["close", "next"], calls);
    }

    [Fact]
    public void AClickSelectsTheButtonsObjectFirst()
    {
        var (engine, _) = WidgetKit.Engine();
        var button = WidgetKit.On<Button>("2");
        GameObject? seen = null;
        button.onClick.AddListener(() => seen = engine.CurrentSelected);
        button.OnPointerClick(Tap);
        Assert.Same(button.gameObject, seen);
    }

    [Fact]
    public void ACopyHasItsOwnActionsStartingWithTheOriginals()
    {
        var original = WidgetKit.On<Button>();
        int a = 0, b = 0;
        original.onClick.AddListener(() => a++);
        var copy = CopyKit.Copy(original);
        copy.onClick.AddListener(() => b++);

        copy.OnPointerClick(Tap);
        original.OnPointerClick(Tap);
        original.onClick.RemoveAllListeners();
        copy.OnPointerClick(Tap);

        Assert.Equal((3, 2), (a, b));
    }

    [Fact]
    public void TheStateTintsTheTargetImageButNotItsOwnColour()
    {
        var button = WidgetKit.On<Button>();
        var image = button.gameObject.Add<Image>();
        image.color = new Color(0, 1, 13 / 255f);
        button.targetGraphic = image;
        var colors = button.colors;

        button.OnPointerDown(Tap);
        Assert.Equal((SelectionState.Pressed, colors.pressedColor), (button.currentSelectionState, image.tint));
        button.OnPointerUp(Tap);
        button.interactable = false;
        Assert.Equal((SelectionState.Disabled, colors.disabledColor), (button.currentSelectionState, image.tint));
        button.OnPointerDown(Tap);
        Assert.Equal(SelectionState.Disabled, button.currentSelectionState);
        Assert.Equal(new Color(0, 1, 13 / 255f), image.color);
        Assert.Equal(new Color(0, 0.78f, 13 / 255f * 0.78f, 0.5f), image.drawColor);
    }
}
