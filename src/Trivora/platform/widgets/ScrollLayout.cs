using System.Numerics;

namespace Trivora.Platform;

/// <summary>
/// A vertical list: the active children of its object stacked from the top, each as tall as its
/// <see cref="RectTransform.sizeDelta"/>, scrolled by drag and mouse wheel. The backend clips the
/// children to the list's rectangle. Children keep their own horizontal placement.
/// </summary>
public sealed class ScrollLayout : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IClipsChildren
{
    float m_scrollOffset;

    public float spacing;
    public float paddingTop;
    public float paddingBottom;
    /// <summary>Design units scrolled per wheel step.</summary>
    public float scrollSensitivity = 80f;

    /// <summary>Height of everything in the list, paddings included (as of the last layout).</summary>
    public float contentHeight { get; private set; }

    /// <summary>Height of the visible window (as of the last layout).</summary>
    public float viewHeight { get; private set; }

    public float maxScrollOffset => Math.Max(0f, contentHeight - viewHeight);

    /// <summary>How far the list is scrolled down from its top, kept from 0 to <see cref="maxScrollOffset"/>.</summary>
    public float scrollOffset
    {
        get => m_scrollOffset;
        set
        {
            m_scrollOffset = ClampOffset(value, contentHeight, viewHeight);
            Rebuild();
        }
    }

    public bool isDragging { get; private set; }

    public static float ContentHeight(ReadOnlySpan<float> childHeights, float spacing, float paddingTop, float paddingBottom)
    {
        float h = paddingTop + paddingBottom;
        for (int i = 0; i < childHeights.Length; i++) h += childHeights[i] + (i > 0 ? spacing : 0f);
        return h;
    }

    public static float ClampOffset(float offset, float contentHeight, float viewHeight) =>
        float.IsNaN(offset) ? 0f : Math.Clamp(offset, 0f, Math.Max(0f, contentHeight - viewHeight));

    /// <summary>Places the children now (the list also does it every frame).</summary>
    public void Rebuild()
    {
        var children = gameObject.children;
        float content = paddingTop + paddingBottom;
        int placed = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (!children[i].activeSelf) continue;
            content += children[i].transform.sizeDelta.Y + (placed++ > 0 ? spacing : 0f);
        }
        contentHeight = content;
        viewHeight = WidgetGeometry.LocalSize(transform).Y;
        m_scrollOffset = ClampOffset(m_scrollOffset, contentHeight, viewHeight);

        float y = paddingTop - m_scrollOffset;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.activeSelf) continue;
            var rt = child.transform;
            rt.anchorMin = new Vector2(rt.anchorMin.X, 0f);
            rt.anchorMax = new Vector2(rt.anchorMax.X, 0f);
            rt.pivot = new Vector2(rt.pivot.X, 0f);
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, y);
            y += rt.sizeDelta.Y + spacing;
        }
    }

    public override void LateUpdate(float dt) => Rebuild();

    public void OnBeginDrag(PointerEventData e) => isDragging = true;

    // Dragging the list up (negative y) shows what lies below.
    public void OnDrag(PointerEventData e) => scrollOffset = m_scrollOffset - e.delta.Y / WidgetGeometry.CanvasScale(transform).Y;

    public void OnEndDrag(PointerEventData e) => isDragging = false;

    // The wheel turned away from the player shows what lies above.
    public void OnScroll(PointerEventData e) => scrollOffset = m_scrollOffset - e.scrollDelta.Y * scrollSensitivity;
}
