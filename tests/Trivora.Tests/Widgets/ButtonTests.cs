using System.Numerics;
using Trivora.Platform;

namespace Trivora.Tests.Widgets;

public class ButtonTests
{
    static readonly PointerEventData s_tap = new();

    // An answer button: a 200 × 100 image at (100, 100) with a label on it.
    static Button AnswerButton(string name = "2")
    {
        var go = WidgetKit.Box(name, null, 100, 100, 200, 100);
        var image = go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        button.targetGraphic = image;
        WidgetKit.Box("Label", go, 0, 0, 200, 100).AddComponent<Text>();
        return button;
    }

    [Fact]
    public void AClickRunsTheActionsInOrderUnlessTheButtonIsOff()
    {
        var button = WidgetKit.On<Button>("3");
        var calls = new List<string>();
        void B() => calls.Add("b");
        button.onClick.AddListener(() => calls.Add("a"));
        button.onClick.AddListener(B);
        button.onClick.AddListener(B);

        button.OnPointerClick(s_tap);
        button.onClick.RemoveListener(B);
        button.interactable = false;
        button.OnPointerClick(s_tap);
        button.interactable = true;
        button.enabled = false;
        button.OnPointerClick(s_tap);
        button.enabled = true;
        button.OnPointerClick(s_tap);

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

        button.OnPointerClick(s_tap);
        button.OnPointerClick(s_tap);

        Assert.Equal(["close", "next"], calls);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void ATapOnTheLabelClicksTheButtonWithItsObjectSelected(bool interactable, bool clicked)
    {
        using var host = new HeadlessHost();
        var button = AnswerButton("2");
        button.interactable = interactable;
        string? selected = null;
        button.onClick.AddListener(() => selected = host.Engine.CurrentSelected?.name);
        host.Step();

        Assert.Equal(clicked, host.Click("2/Label"));
        Assert.Equal(clicked ? "2" : null, selected);
    }

    [Fact]
    public void ACopyHasItsOwnActionsStartingWithTheOriginals()
    {
        using var host = new HeadlessHost();
        var original = AnswerButton();
        int a = 0, b = 0;
        original.onClick.AddListener(() => a++);
        var copy = Objects.Instantiate(original);
        copy.onClick.AddListener(() => b++);

        copy.OnPointerClick(s_tap);
        original.OnPointerClick(s_tap);
        original.onClick.RemoveAllListeners();
        copy.OnPointerClick(s_tap);

        Assert.Equal((3, 2), (a, b));
        Assert.Same(copy.GetComponent<Image>(), copy.targetGraphic);
    }

    [Fact]
    public void TheStateTintsTheTargetImageButNotItsOwnColour()
    {
        using var host = new HeadlessHost();
        var button = AnswerButton();
        var image = (Image)button.targetGraphic!;
        var green = new Color(0, 1, 13 / 255f);
        image.color = green;
        var colors = button.colors;

        host.PointerMove(new Vector2(150, 150));
        Assert.Equal((SelectionState.Highlighted, colors.highlightedColor), (button.currentSelectionState, image.tint));
        host.PointerDown(new Vector2(150, 150));
        Assert.Equal((SelectionState.Pressed, colors.pressedColor), (button.currentSelectionState, image.tint));
        host.PointerUp(new Vector2(150, 150));
        host.PointerMove(new Vector2(900, 900));
        Assert.Equal((SelectionState.Normal, Color.white), (button.currentSelectionState, image.tint));

        button.interactable = false;
        button.OnPointerDown(s_tap);
        Assert.Equal((SelectionState.Disabled, colors.disabledColor), (button.currentSelectionState, image.tint));
        Assert.Equal(green, image.color);
        Assert.Equal(new Color(0, 0.78f, 13 / 255f * 0.78f, 0.5f), image.drawColor);
    }
}
