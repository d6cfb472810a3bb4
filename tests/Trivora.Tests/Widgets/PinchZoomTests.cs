using System.Numerics;
using Trivora.Platform;

namespace Trivora.Tests.Widgets;

public class PinchZoomTests
{
    // A 100 × 100 view whose content fills it exactly, hung from its top centre.
    static ZoomPan Filled() => new()
    {
        viewSize = new Vector2(100, 100),
        anchorMin = new Vector2(0.5f, 0f),
        anchorMax = new Vector2(0.5f, 0f),
        pivot = new Vector2(0.5f, 0f),
        sizeDelta = new Vector2(100, 100),
        zoom = 1f,
        minZoom = 1f,
        maxZoom = 4f,
    };

    [Theory]
    [InlineData(10f, 4f)]
    [InlineData(0.1f, 1f)]
    [InlineData(2f, 2f)]
    [InlineData(0f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void ZoomStaysWithinItsLimits(float factor, float zoom)
    {
        var state = Filled();
        state.ZoomAbout(new Vector2(50, 50), factor);
        Assert.Equal(zoom, state.zoom);
    }

    [Fact]
    public void ZoomingKeepsThePointUnderThePointerStill()
    {
        var state = Filled();
        state.ZoomAbout(new Vector2(30, 60), 2f);
        var r = state.contentRect;
        // The content point that was at (30, 60) is still there.
        Assert.Equal(new Vector2(30, 60), new Vector2(r.x + 30 * 2, r.y + 60 * 2));
    }

    [Theory]
    [InlineData(1f, 1000, 1000, 0, 0)]
    [InlineData(2f, 1000, 1000, 0, 0)]
    [InlineData(2f, -1000, -1000, -100, -100)]
    [InlineData(2f, -30, 20, -80, -30)]
    public void PanningKeepsTheContentCoveringTheView(float zoom, float dx, float dy, float x, float y)
    {
        var state = Filled();
        state.ZoomAbout(new Vector2(50, 50), zoom);
        state.Pan(new Vector2(dx, dy));
        var r = state.contentRect;
        Assert.Equal((x, y, 100 * zoom), (r.x, r.y, r.width));
    }

    [Fact]
    public void ContentSmallerThanTheViewStaysInside()
    {
        var state = Filled();
        state.sizeDelta = new Vector2(50, 40);
        state.Pan(new Vector2(500, 500));
        Assert.Equal(new Rect(50, 60, 50, 40), state.contentRect);
    }

    // The question picture: a 400 × 400 view at (100, 100), its picture filling it from the top centre.
    static (PinchZoomView view, RectTransform content) View()
    {
        var go = WidgetKit.Box("ScrollView", null, 100, 100, 400, 400);
        go.AddComponent<Image>();
        var view = go.AddComponent<PinchZoomView>();
        var content = new GameObject("Image", go).transform;
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0.5f, 0f);
        content.sizeDelta = new Vector2(400, 400);
        content.gameObject.AddComponent<Image>();
        view.content = content;
        return (view, content);
    }

    [Fact]
    public void TheWheelZoomsAboutThePointerAndDragPansWithinTheView()
    {
        using var host = new HeadlessHost();
        var (view, content) = View();
        host.Step();

        host.PointerMove(new Vector2(200, 300));
        host.Engine.Input.Scroll(new Vector2(0, 5));
        host.Step();
        Assert.Equal(MathF.Pow(view.wheelZoomStep, 5), view.zoom, 0.001f);
        // The picture's point under the pointer (a quarter across, half down) stays under it.
        var r = content.worldRect;
        Assert.Equal(new Vector2(200, 300), new Vector2(r.x + 0.25f * r.width, r.y + 0.5f * r.height));

        host.Drag(new Vector2(300, 300), new Vector2(900, 900));
        r = content.worldRect;
        Assert.Equal((100f, 100f), (r.x, r.y));
    }

    [Fact]
    public void ResetPutsTheViewBackToItsStart()
    {
        using var host = new HeadlessHost();
        var (view, content) = View();
        content.anchoredPosition = new Vector2(0, 0);
        host.Step();

        content.pivot = new Vector2(0.5f, 0.5f);
        view.ZoomAbout(new Vector2(150, 450), 3f);
        view.Pan(new Vector2(40, -25));
        Assert.Equal(3f, view.zoom);

        view.ResetView();
        Assert.Equal((1f, Vector2.One, Vector2.Zero, new Vector2(0.5f, 0f)),
            (view.zoom, content.localScale, content.anchoredPosition, content.pivot));
        Assert.Equal(new Rect(100, 100, 400, 400), content.worldRect);
    }
}
