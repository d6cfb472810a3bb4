using System.Numerics;
using Trivora.Platform;

namespace Trivora.Tests.EngineTests;

public class RectTransformTests
{
    // Each row: anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, localScale → world rect,
    // for an object directly under a full-canvas parent (1080 × 1920, y down).
    [Theory]
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 50, 1, 1, 490, 935, 100, 50)]
    [InlineData(0, 0, 0, 0, 0, 0, 10, 20, 100, 50, 1, 1, 10, 20, 100, 50)]
    [InlineData(0, 0, 1, 1, .5f, .5f, 0, 0, -40, -60, 1, 1, 20, 30, 1040, 1860)]
    [InlineData(1, 1, 1, 1, 1, 1, -10, -10, 200, 100, 1, 1, 870, 1810, 200, 100)]
    [InlineData(0, .5f, 1, .5f, .5f, .5f, 0, 0, 0, 80, 1, 1, 0, 920, 1080, 80)]
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 50, 2, 2, 440, 910, 200, 100)]
    [InlineData(0, 0, 0, 0, 0, 0, 10, 20, 100, 50, 2, 3, 10, 20, 200, 150)]
    [InlineData(.5f, 0, .5f, 0, .5f, 0, 0, 100, 300, 200, .5f, .5f, 465, 100, 150, 100)]
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 50, -1, 1, 490, 935, 100, 50)]
    public void WorldRectComesFromAnchorsPivotPositionSizeAndScale(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY, float posX, float posY,
        float sizeX, float sizeY, float scaleX, float scaleY, float x, float y, float w, float h)
    {
        var canvas = Build.Canvas();
        var t = new GameObject("Item", canvas).transform;
        t.anchorMin = new(aMinX, aMinY);
        t.anchorMax = new(aMaxX, aMaxY);
        t.pivot = new(pX, pY);
        t.anchoredPosition = new(posX, posY);
        t.sizeDelta = new(sizeX, sizeY);
        t.localScale = new(scaleX, scaleY);

        AssertRect(new Rect(x, y, w, h), t.worldRect);
    }

    static (RectTransform parent, RectTransform child) Nested()
    {
        // A 400 × 400 panel in the centre, shrunk to half about its centre; a child at (100, 40)
        // from its top-left, 100 × 100, scaled back up twice.
        var canvas = Build.Canvas();
        var panel = new GameObject("Panel", canvas).transform;
        panel.sizeDelta = new(400, 400);
        panel.localScale = new(0.5f, 0.5f);
        var child = Build.Box("Child", panel.gameObject, 100, 40, 100, 100).transform;
        child.localScale = new(2, 2);
        return (panel, child);
    }

    [Fact]
    public void ScaleComposesDownTheHierarchyAboutEachPivot()
    {
        var (panel, child) = Nested();
        AssertRect(new Rect(440, 860, 200, 200), panel.worldRect);
        AssertRect(new Rect(490, 880, 100, 100), child.worldRect);
        AssertClose(new Vector2(1, 1), child.lossyScale);
        Assert.Equal(new Rect(0, 0, 100, 100), child.rect);
    }

    [Theory]
    [InlineData(600, 1000)]
    [InlineData(0, 0)]
    [InlineData(1080, 1920)]
    public void CanvasAndLocalPointsConvertBothWaysAndPositionMovesThePivot(float x, float y)
    {
        var (_, child) = Nested();
        var p = new Vector2(x, y);
        AssertClose(p, child.LocalToCanvas(child.CanvasToLocal(p)));

        child.position = p;
        AssertClose(p, child.position);
        AssertClose(p, new Vector2(child.worldRect.x, child.worldRect.y));

        var (_, other) = Nested();
        other.anchoredPosition = other.CanvasToAnchoredPosition(p);
        AssertClose(p, other.position);
    }

    [Fact]
    public void SizeWithCurrentAnchorsAndReparentingKeepingTheWorldPlace()
    {
        var canvas = Build.Canvas();
        var bar = new GameObject("Bar", canvas).transform;
        bar.anchorMin = new(0.1f, 0.5f);
        bar.anchorMax = new(0.9f, 0.5f);
        bar.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 500);
        bar.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 30);
        Assert.Equal(new Vector2(500, 30), bar.rect.size);

        var (panel, child) = Nested();
        var before = child.worldRect;
        child.SetParent(bar, worldPositionStays: true);
        AssertRect(before, child.worldRect);
        Assert.Same(bar, child.parent);

        child.SetParent(panel, worldPositionStays: true);
        AssertRect(before, child.worldRect);

        // Without keeping the world place the anchored values stay, so the place follows the parent.
        var anchored = child.anchoredPosition;
        child.SetParent(bar);
        Assert.Equal(anchored, child.anchoredPosition);
        AssertClose(bar.LocalToCanvas(new Vector2(bar.rect.x, bar.rect.y) + anchored), new Vector2(child.worldRect.x, child.worldRect.y));
    }

    static void AssertRect(Rect expected, Rect actual)
    {
        AssertClose(new Vector2(expected.x, expected.y), new Vector2(actual.x, actual.y));
        AssertClose(expected.size, actual.size);
    }

    static void AssertClose(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }
}
