using System.Numerics;

namespace Trivora.Platform;

/// <summary>
/// Rectangles of widgets on the design canvas, from the transform fields alone. A child's anchors
/// and position are in its parent's unscaled units; a scale stretches the rectangle about its pivot
/// and everything inside it.
/// </summary>
internal static class WidgetGeometry
{
    static readonly Vector2 s_canvasSize = new(RectTransform.CanvasWidth, RectTransform.CanvasHeight);

    /// <summary>The rectangle's own size in its parent's units, before its scale.</summary>
    public static Vector2 LocalSize(RectTransform rt)
    {
        var parentSize = rt.gameObject.parent is { } p ? LocalSize(p.transform) : s_canvasSize;
        return SizeIn(rt.anchorMin, rt.anchorMax, rt.sizeDelta, parentSize);
    }

    public static Vector2 SizeIn(Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 parentSize) =>
        Vector2.Max(Vector2.Zero, (anchorMax - anchorMin) * parentSize + sizeDelta);

    /// <summary>Where the rectangle lies in a parent whose unscaled rectangle spans (0, 0) to <paramref name="parentSize"/>.</summary>
    public static Rect RectInParent(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta,
        Vector2 anchoredPosition, Vector2 scale, Vector2 parentSize)
    {
        var size = SizeIn(anchorMin, anchorMax, sizeDelta, parentSize);
        var anchorFrom = anchorMin * parentSize;
        var anchorTo = anchorMax * parentSize;
        var pivotPoint = anchorFrom + (anchorTo - anchorFrom) * pivot + anchoredPosition;
        var scaled = size * Vector2.Abs(scale);
        var topLeft = pivotPoint - pivot * scaled;
        return new Rect(topLeft.X, topLeft.Y, scaled.X, scaled.Y);
    }

    public static Rect RectInParent(RectTransform rt, Vector2 parentSize) =>
        RectInParent(rt.anchorMin, rt.anchorMax, rt.pivot, rt.sizeDelta, rt.anchoredPosition, rt.localScale, parentSize);

    /// <summary>The rectangle on the design canvas, scales of every ancestor included.</summary>
    public static Rect WorldRect(RectTransform rt)
    {
        if (rt.gameObject.parent is not { } parent)
            return RectInParent(rt, s_canvasSize);
        var parentWorld = WorldRect(parent.transform);
        var parentLocal = LocalSize(parent.transform);
        var local = RectInParent(rt, parentLocal);
        float kx = parentLocal.X > 0 ? parentWorld.width / parentLocal.X : 0;
        float ky = parentLocal.Y > 0 ? parentWorld.height / parentLocal.Y : 0;
        return new Rect(parentWorld.x + local.x * kx, parentWorld.y + local.y * ky, local.width * kx, local.height * ky);
    }

    /// <summary>A canvas point in the rectangle's own unscaled units, (0, 0) at its top-left corner.</summary>
    public static Vector2 CanvasToLocal(RectTransform rt, Vector2 canvasPoint)
    {
        var world = WorldRect(rt);
        var local = LocalSize(rt);
        float sx = world.width > 0 ? local.X / world.width : 0;
        float sy = world.height > 0 ? local.Y / world.height : 0;
        return new Vector2((canvasPoint.X - world.x) * sx, (canvasPoint.Y - world.y) * sy);
    }

    /// <summary>Canvas units per unscaled unit of the rectangle (its accumulated scale).</summary>
    public static Vector2 CanvasScale(RectTransform rt)
    {
        var world = WorldRect(rt);
        var local = LocalSize(rt);
        return new Vector2(local.X > 0 ? world.width / local.X : 1, local.Y > 0 ? world.height / local.Y : 1);
    }
}
