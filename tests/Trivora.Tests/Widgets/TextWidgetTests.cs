using System.Numerics;
using Trivora.Platform;

namespace Trivora.Tests.Widgets;

public class TextWidgetTests
{
    static Text Label(string text, Vector2 size)
    {
        var label = WidgetKit.On<Text>("Label");
        label.transform.sizeDelta = size;
        label.fontSize = 10;
        label.text = text;
        return label;
    }

    [Fact]
    public void LayoutIsMadeOnlyWhenTextSettingsOrBoxChange()
    {
        using var host = new HeadlessHost();
        var engine = host.Engine;
        var measurer = new WidgetKit.SquareMeasurer();
        engine.TextMeasurer = measurer;
        var label = Label("hello world", new Vector2(100, 50));

        int Calls(Action change)
        {
            int before = measurer.calls;
            change();
            _ = label.lines;
            return measurer.calls - before;
        }

        Assert.NotEqual(0, Calls(() => { }));
        Assert.Equal(0, Calls(() => { }));
        Assert.Equal(0, Calls(() => label.text = "hello world"));
        Assert.Equal(0, Calls(() => label.color = Color.red));
        Assert.NotEqual(0, Calls(() => label.text = "hello"));
        Assert.NotEqual(0, Calls(() => label.fontSize = 12));
        Assert.NotEqual(0, Calls(() => label.transform.sizeDelta = new Vector2(60, 50)));
        Assert.NotEqual(0, Calls(() => label.fontStyle = FontStyle.Bold));
        Assert.NotEqual(0, Calls(() => engine.TextMeasurer = measurer = new WidgetKit.SquareMeasurer()));
    }

    [Fact]
    public void LinkLookupTakesCanvasPointsThroughTheWidgetsPlaceAndScale()
    {
        using var host = new HeadlessHost();
        host.Engine.TextMeasurer = new WidgetKit.SquareMeasurer();
        // Centred on the canvas: the 200 × 20 box spans x 440..640, y 950..970; scaled twice about its centre.
        var label = Label("ab <link=x>cd</link>", new Vector2(200, 20));
        Assert.Equal(0, label.FindIntersectingLink(new Vector2(440 + 35, 955)));
        Assert.Equal(-1, label.FindIntersectingLink(new Vector2(440 + 15, 955)));

        label.transform.localScale = new Vector2(2, 2);
        Assert.Equal(0, label.FindIntersectingLink(new Vector2(340 + 70, 950)));
        Assert.Equal(-1, label.FindIntersectingLink(new Vector2(440 + 35, 955)));
    }

    [Fact]
    public void CharacterColoursOverrideRunsUntilTheTextChanges()
    {
        var label = Label("a<color=#00FF00>b</color>c", new Vector2(100, 20));
        label.color = Color.white;
        var hover = new Color(60 / 255f, 120 / 255f, 1f);

        Assert.Equal([Color.white, Color.green, Color.white], Enumerable.Range(0, 3).Select(label.GetCharacterColor));
        label.SetCharacterColor(1, hover);
        label.SetCharacterColor(7, hover);
        Assert.Equal(hover, label.GetCharacterColor(1));
        Assert.Equal(label.color, label.GetCharacterColor(7));

        // Restoring the saved colour lets the character follow the widget's colour again.
        label.SetCharacterColor(0, hover);
        label.SetCharacterColor(0, Color.white);
        label.color = Color.red;
        Assert.Equal(Color.red, label.GetCharacterColor(0));

        label.text = "abc";
        Assert.Equal(Color.red, label.GetCharacterColor(1));
    }

    [Fact]
    public void NullTextReadsAsEmpty()
    {
        var label = Label("x", new Vector2(100, 20));
        label.text = null!;
        Assert.Equal("", label.text);
        Assert.Empty(label.lines.ToArray());
    }
}
