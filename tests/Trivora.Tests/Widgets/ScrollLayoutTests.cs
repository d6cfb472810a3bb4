using System.Numerics;
using Trivora.Platform;

namespace Trivora.Tests.Widgets;

public class ScrollLayoutTests
{
    // A leaderboard: an 800 × 500 list at (100, 100) with rows of the given heights.
    static (ScrollLayout list, RectTransform[] rows) List(params float[] heights)
    {
        var go = WidgetKit.Box("Leaderboard", null, 100, 100, 800, 500);
        go.AddComponent<Image>();
        var list = go.AddComponent<ScrollLayout>();
        list.spacing = 10;
        list.paddingTop = 20;
        list.paddingBottom = 30;
        var rows = heights.Select((h, i) =>
        {
            var row = WidgetKit.Box("Row" + i, go, 15, 999, 700, h);
            row.AddComponent<Image>();
            return row.transform;
        }).ToArray();
        return (list, rows);
    }

    [Fact]
    public void ActiveChildrenStackFromTheTopAndSetTheContentHeight()
    {
        var (list, rows) = List(250, 40, 250, 100);
        rows[1].gameObject.SetActive(false);
        list.Rebuild();
        Assert.Equal(20 + 250 + 10 + 250 + 10 + 100 + 30, list.contentHeight);
        Assert.Equal([new Vector2(15, 20), new Vector2(15, 280), new Vector2(15, 540)],
            rows.Where(r => r.gameObject.activeSelf).Select(r => r.anchoredPosition));
        Assert.Equal(new Rect(115, 120, 700, 250), rows[0].worldRect);
    }

    [Fact]
    public void DragAndWheelScrollWithinTheContent()
    {
        using var host = new HeadlessHost();
        var (list, rows) = List(250, 250, 100);
        host.Step();

        // Dragging a row scrolls the list, and the row's press is no click.
        host.Drag(new Vector2(400, 400), new Vector2(400, 300));
        Assert.Equal(100, list.scrollOffset);
        Assert.Equal(120 - 100, rows[0].worldRect.y);

        list.OnScroll(new PointerEventData { scrollDelta = new Vector2(0, -10) });
        Assert.Equal(list.contentHeight - 500, list.scrollOffset);
        list.OnDrag(new PointerEventData { delta = new Vector2(0, 5000) });
        Assert.Equal(0, list.scrollOffset);
    }

    [Fact]
    public void AListShorterThanItsViewDoesNotScroll()
    {
        var (list, rows) = List(100, 100);
        list.scrollOffset = 50;
        Assert.Equal((260f, 0f, 20f), (list.contentHeight, list.scrollOffset, rows[0].anchoredPosition.Y));
    }
}
