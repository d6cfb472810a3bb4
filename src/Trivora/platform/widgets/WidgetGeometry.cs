using System.Numerics;

namespace Trivora.Platform;

/// <summary>
/// The widgets' view of rectangles: sizes and points measured from a rectangle's top-left corner
/// (the engine measures local points from the pivot), and the placement of a child in a parent of
/// a given size, for maths that tries placements before applying one.
/// </summary>
internal static class WidgetGeometry
{
    /// <summary>The rectangle's own size, before its scale; never negative.</summary>
    public static Vector2 LocalSize(RectTransform rt) => Vector2.Max(Vector2.Zero, rt.rect.size);

    /// <summary>A canvas point in the rectangle's own unscaled units, (0, 0) at its top-left corner.</summary>
    public static Vector2 CanvasToLocal(RectTransform rt, Vector2 canvasPoint)
    {
        var r = rt.rect;
        return rt.CanvasToLocal(canvasPoint) - new Vector2(r.x, r.y);
    }

    /// <summary>Canvas units per unscaled unit of the rectangle, sign dropped; 1 where a scale is 0.</summary>
    public static Vector2 CanvasScale(RectTransform rt)
    {
        var s = Vector2.Abs(rt.lossyScale);
        return new Vector2(s.X > 0 ? s.X : 1f, s.Y > 0 ? s.Y : 1f);
    }

    /// <summary>Where a rectangle lies in a parent whose unscaled rectangle spans (0, 0) to <paramref name="parentSize"/>.</summary>
    public static Rect RectInParent(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta,
        Vector2 anchoredPosition, Vector2 scale, Vector2 parentSize)
    {
        var size = Vector2.Max(Vector2.Zero, (anchorMax - anchorMin) * parentSize + sizeDelta);
        var pivotPoint = parentSize * Vector2.Lerp(anchorMin, anchorMax, pivot) + anchoredPosition;
        var scaled = size * Vector2.Abs(scale);
        var topLeft = pivotPoint - pivot * scaled;
        return new Rect(topLeft.X, topLeft.Y, scaled.X, scaled.Y);
    }
}
