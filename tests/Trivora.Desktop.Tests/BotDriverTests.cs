using System.Numerics;
using Trivora.Bot;
using Trivora.Desktop.Tour;
using Trivora.Platform;

namespace Trivora.Desktop.Tests;

/// <summary>The tour's driver: a bot move becomes pointer and text input, one engine frame per yielded frame.</summary>
public class BotDriverTests
{
    static GameObject Box(string name, GameObject? parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent);
        var t = go.transform;
        t.anchorMin = t.anchorMax = t.pivot = Vector2.Zero;
        t.anchoredPosition = new Vector2(x, y);
        t.sizeDelta = new Vector2(w, h);
        return go;
    }

    // Every yielded frame is one engine frame, as in the app's tour loop.
    static int Run(HeadlessHost host, IEnumerable<int> frames)
    {
        var n = 0;
        foreach (var _ in frames)
        {
            host.Step();
            n++;
        }
        return n;
    }

    [Fact]
    public void ATapPressesAndReleasesAFrameApartAndTypingFillsTheFieldACharacterAFrame()
    {
        using var host = new HeadlessHost();
        var canvas = Box("Canvas", null, 0, 0, 1080, 1920);
        var ok = Box("Ok", canvas, 100, 100, 300, 120);
        ok.AddComponent<Image>();
        var button = ok.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var fieldObject = Box("Field", canvas, 100, 400, 600, 100);
        fieldObject.AddComponent<Image>();
        var shown = Box("Text", fieldObject, 0, 0, 600, 100).AddComponent<Text>();
        var field = fieldObject.AddComponent<InputField>();
        field.textComponent = shown;
        host.Step();
        var driver = new DesktopBotDriver(host.Engine);

        var frames = Run(host, driver.Perform(new BotMove(BotMoveKind.Play, [BotStep.Tap(button), BotStep.Type(field, "ann")])));

        Assert.Equal(1, clicks);
        Assert.Equal("ann", field.text);
        // Two for the tap, two for the field's tap, one a character, ten for the field to settle.
        Assert.Equal(2 + 2 + 3 + 10, frames);
    }

    [Fact]
    public void ATapWaitsForItsButtonAndGivesUpWithItsPath()
    {
        using var host = new HeadlessHost();
        var canvas = Box("Canvas", null, 0, 0, 1080, 1920);
        var ok = Box("Ok", canvas, 100, 100, 300, 120);
        ok.AddComponent<Image>();
        var button = ok.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        button.interactable = false;
        host.Step();
        var driver = new DesktopBotDriver(host.Engine);
        var move = new BotMove(BotMoveKind.StartGame, BotStep.Tap(button));

        // Taken as soon as it takes taps.
        var waited = 0;
        foreach (var _ in driver.Perform(move))
        {
            if (++waited == 30) button.interactable = true;
            host.Step();
        }
        Assert.Equal(1, clicks);
        Assert.Equal(30 + 2, waited);

        button.interactable = false;
        var stuck = Assert.Throws<TourStuckException>(() => Run(host, driver.Perform(move)));
        Assert.Contains("'Canvas/Ok'", stuck.Message);
        Assert.Equal(1, clicks);
    }
}
