using System.Numerics;
using Trivora.Platform;

namespace Trivora.Tests.Widgets;

public class ScrollLayoutTests
{
    static (ScrollLayout list, RectTransform[] rows) List(params float[] heights)
    {
        var list = WidgetKit.On<ScrollLayout>("Leaderboard");
        list.transform.sizeDelta = new Vector2(800, 500);
        list.spacing = 10;
        list.paddingTop = 20;
        list.paddingBottom = 30;
        var rows = heights.Select((h, i) =>
        {
            var row = new GameObject("Row" + i);
            row.transform.sizeDelta = new Vector2(700, h);
            row.transform.anchoredPosition = new Vector2(15, 999);
            list.gameObject.m_children.Add(row);
            return row.transform;
        }).ToArray();
        return (list, rows);
    }

    [Fact]
    public void ChildrenStackFromTheTopAndSetTheContentHeight()
    {
        var (list, rows) = List(250, 250, 100);
        list.Rebuild();
        Assert.Equal(20 + 250 + 10 + 250 + 10 + 100 + 30, list.contentHeight);
        Assert.Equal([new Vector2(15, 20), new Vector2(15, 280), new Vector2(15, 540)], rows.Select(r => r.anchoredPosition));
        Assert.All(rows, r => Assert.Equal((0f, 0f, 0f), (r.anchorMin.Y, r.anchorMax.Y, r.pivot.Y)));
    }

    [Fact]
    public void ScrollingIsKeptWithinTheContent()
    {
        var (list, rows) = List(250, 250, 100);
        list.Rebuild();
        list.OnDrag(new PointerEventData { delta = new Vector2(0, -100) });
        Assert.Equal(100, list.scrollOffset);
        Assert.Equal(-80, rows[0].anchoredPosition.Y);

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
