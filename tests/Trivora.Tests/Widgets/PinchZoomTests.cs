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

    [Fact]
    public void ResetPutsTheViewBackToItsStart()
    {
        var view = WidgetKit.On<PinchZoomView>("ScrollView");
        view.transform.sizeDelta = new Vector2(100, 100);
        var content = new GameObject("Image").transform;
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 0f);
        content.pivot = new Vector2(0.5f, 0.5f);
        content.sizeDelta = new Vector2(100, 100);
        content.anchoredPosition = new Vector2(0, 50);
        view.content = content;
        view.Start();

        view.ZoomAbout(new Vector2(500, 920), 3f);
        view.Pan(new Vector2(40, -25));
        Assert.Equal(3f, view.zoom);

        view.ResetView();
        Assert.Equal((1f, Vector2.One, new Vector2(0, 50), new Vector2(0.5f, 0f)),
            (view.zoom, content.localScale, content.anchoredPosition, content.pivot));
    }
}
