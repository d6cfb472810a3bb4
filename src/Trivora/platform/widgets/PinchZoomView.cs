using System.Numerics;

namespace Trivora.Platform;

/// <summary>
/// Zoom and pan of a content rectangle inside a view, in the view's own units ((0, 0) its top-left).
/// The content scales about its pivot; a zoom about a point keeps that point still. The content is
/// kept covering the view on each axis where it is larger than the view, and inside it where smaller.
/// </summary>
public struct ZoomPan
{
    public Vector2 viewSize;
    public Vector2 anchorMin, anchorMax, pivot, sizeDelta;
    public Vector2 anchoredPosition;
    public float zoom;
    public float minZoom, maxZoom;

    public readonly Rect contentRect =>
        WidgetGeometry.RectInParent(anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition, new Vector2(zoom, zoom), viewSize);

    /// <summary>Multiplies the zoom by <paramref name="factor"/> (within the limits) keeping <paramref name="point"/> still.</summary>
    public void ZoomAbout(Vector2 point, float factor)
    {
        if (!(factor > 0f) || !float.IsFinite(factor)) return;
        float next = Math.Clamp(zoom * factor, minZoom, Math.Max(minZoom, maxZoom));
        float f = next / zoom;
        var rect = contentRect;
        var pivotPoint = new Vector2(rect.x + pivot.X * rect.width, rect.y + pivot.Y * rect.height);
        anchoredPosition += (point - pivotPoint) * (1f - f);
        zoom = next;
        Clamp();
    }

    public void Pan(Vector2 delta)
    {
        if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y)) return;
        anchoredPosition += delta;
        Clamp();
    }

    public void Clamp()
    {
        var r = contentRect;
        anchoredPosition += new Vector2(Correction(r.x, r.width, viewSize.X), Correction(r.y, r.height, viewSize.Y));
    }

    static float Correction(float start, float size, float view)
    {
        float end = start + size;
        if (size >= view)
            return start > 0 ? -start : end < view ? view - end : 0f;
        return start < 0 ? -start : end > view ? view - end : 0f;
    }
}

/// <summary>
/// A view whose content (a child of this object, usually a picture) the player can zoom with the
/// wheel or a pinch and pan by dragging. <see cref="ResetView"/> restores the starting state.
/// </summary>
public sealed class PinchZoomView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IClipsChildren
{
    static readonly Vector2 s_topCentre = new(0.5f, 0f);

    bool m_captured;
    Vector2 m_startPosition;

    /// <summary>The zoomed rectangle; must be a child of this view's object.</summary>
    public RectTransform? content;
    public float minZoom = 1f;
    public float maxZoom = 4f;
    /// <summary>Zoom factor per wheel step.</summary>
    public float wheelZoomStep = 1.15f;

    public float zoom { get; private set; } = 1f;

    public bool isDragging { get; private set; }

    public override void Start() => Capture();

    void Capture()
    {
        if (m_captured || content is null) return;
        m_startPosition = content.anchoredPosition;
        m_captured = true;
    }

    ZoomPan State()
    {
        var c = content!;
        return new ZoomPan
        {
            viewSize = WidgetGeometry.LocalSize(transform),
            anchorMin = c.anchorMin,
            anchorMax = c.anchorMax,
            pivot = c.pivot,
            sizeDelta = c.sizeDelta,
            anchoredPosition = c.anchoredPosition,
            zoom = zoom,
            minZoom = minZoom,
            maxZoom = maxZoom,
        };
    }

    void Apply(in ZoomPan state)
    {
        zoom = state.zoom;
        content!.anchoredPosition = state.anchoredPosition;
        content.localScale = new Vector2(state.zoom, state.zoom);
    }

    /// <summary>Zooms by <paramref name="factor"/> about a point of the design canvas (wheel, pinch centre).</summary>
    public void ZoomAbout(Vector2 canvasPoint, float factor)
    {
        if (content is null) return;
        Capture();
        var state = State();
        state.ZoomAbout(WidgetGeometry.CanvasToLocal(transform, canvasPoint), factor);
        Apply(state);
    }

    /// <summary>Moves the content by a distance on the design canvas.</summary>
    public void Pan(Vector2 canvasDelta)
    {
        if (content is null) return;
        Capture();
        var state = State();
        state.Pan(canvasDelta / WidgetGeometry.CanvasScale(transform));
        Apply(state);
    }

    /// <summary>Back to the start: zoom 1, content scale 1, content at its starting position, pivot at its top centre.</summary>
    public void ResetView()
    {
        zoom = 1f;
        if (content is null) return;
        Capture();
        content.localScale = Vector2.One;
        content.pivot = s_topCentre;
        content.anchoredPosition = m_startPosition;
    }

    public void OnBeginDrag(PointerEventData e) => isDragging = true;
    public void OnDrag(PointerEventData e) => Pan(e.delta);
    public void OnEndDrag(PointerEventData e) => isDragging = false;
    // The wheel turned away from the player zooms in, about the pointer.
    public void OnScroll(PointerEventData e) => ZoomAbout(e.position, MathF.Pow(wheelZoomStep, e.scrollDelta.Y));
}
