using System.Numerics;

namespace Trivora.Platform;

/// <summary>
/// Placement of an object inside its parent's rectangle on the 1080 × 1920 design canvas
/// (x right, y down, origin at the top-left). Anchors and pivot are fractions of the parent's and
/// own rectangle, (0, 0) being the top-left corner. A root object's parent rectangle is the whole
/// canvas. Local coordinates are measured from the object's own pivot, before its scale; scale
/// applies about the pivot and composes down the hierarchy. Nothing is cached: every value is
/// worked out from the fields up the parent chain, so a change anywhere shows at once.
/// </summary>
public sealed class RectTransform : Component
{
    public const float CanvasWidth = 1080f;
    public const float CanvasHeight = 1920f;
    public static readonly Vector2 CanvasSize = new(CanvasWidth, CanvasHeight);

    public enum Axis { Horizontal, Vertical }

    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor reference point.</summary>
    public Vector2 anchoredPosition;
    /// <summary>Size added to the anchors' span (the whole size when both anchors meet).</summary>
    public Vector2 sizeDelta = new(100f, 100f);
    public Vector2 localScale = Vector2.One;

    public RectTransform? parent => gameObject.parent?.transform;
    public int childCount => gameObject.m_children.Count;
    public RectTransform GetChild(int index) => gameObject.m_children[index].transform;

    public void SetParent(RectTransform? newParent, bool worldPositionStays = false) =>
        gameObject.SetParent(newParent?.gameObject, worldPositionStays);

    public int GetSiblingIndex() => gameObject.GetSiblingIndex();
    public void SetSiblingIndex(int index) => gameObject.SetSiblingIndex(index);
    public void SetAsLastSibling() => gameObject.SetAsLastSibling();
    public void SetAsFirstSibling() => gameObject.SetAsFirstSibling();

    /// <summary>A descendant by relative path ("a/b"), inactive ones included; null when absent.</summary>
    public RectTransform? Find(string relativePath)
    {
        var current = gameObject;
        var start = 0;
        while (start <= relativePath.Length)
        {
            var end = relativePath.IndexOf('/', start);
            if (end < 0) end = relativePath.Length;
            var segment = relativePath.AsSpan(start, end - start);
            GameObject? next = null;
            foreach (var child in current.m_children)
            {
                if (!child.destroyed && segment.SequenceEqual(child.name))
                {
                    next = child;
                    break;
                }
            }
            if (next is null) return null;
            current = next;
            start = end + 1;
        }
        return current.transform;
    }

    /// <summary>The rectangle in local coordinates: its corner at minus pivot times size.</summary>
    public Rect rect
    {
        get
        {
            var size = ResolveSize(this);
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle on the design canvas, scale and all.</summary>
    public Rect worldRect
    {
        get
        {
            GetWorld(out var p, out var s, out var size);
            var x0 = p.X - pivot.X * size.X * s.X;
            var y0 = p.Y - pivot.Y * size.Y * s.Y;
            var x1 = x0 + size.X * s.X;
            var y1 = y0 + size.Y * s.Y;
            return new Rect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
        }
    }

    /// <summary>Scale from local units to canvas units (the product of every localScale up the chain).</summary>
    public Vector2 lossyScale
    {
        get
        {
            var s = localScale;
            for (var p = gameObject.parent; p is not null; p = p.parent) s *= p.transform.localScale;
            return s;
        }
    }

    /// <summary>World position of the pivot on the canvas. Setting it moves the anchored position.</summary>
    public Vector2 position
    {
        get
        {
            GetWorld(out var p, out _, out _);
            return p;
        }
        set
        {
            GetWorld(out var p, out _, out _);
            var parentScale = ParentScale();
            anchoredPosition += SafeDivide(value - p, parentScale);
        }
    }

    /// <summary>The pivot's position in the parent's local coordinates (from the parent's pivot).</summary>
    public Vector2 localPosition
    {
        get => ReferencePoint() + anchoredPosition;
        set => anchoredPosition = value - ReferencePoint();
    }

    /// <summary>Edge offsets: top-left corner from the lower anchor, bottom-right from the upper anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offsetMaxNow = offsetMax;
            sizeDelta = offsetMaxNow - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offsetMinNow = offsetMin;
            sizeDelta = value - offsetMinNow;
            anchoredPosition = offsetMinNow + sizeDelta * pivot;
        }
    }

    /// <summary>Canvas point to local coordinates (from the pivot, before scale).</summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint)
    {
        GetWorld(out var p, out var s, out _);
        return SafeDivide(canvasPoint - p, s);
    }

    /// <summary>Local point (from the pivot) to the canvas.</summary>
    public Vector2 LocalToCanvas(Vector2 localPoint)
    {
        GetWorld(out var p, out var s, out _);
        return p + localPoint * s;
    }

    /// <summary>
    /// A canvas point as an anchored position of this object, i.e. the value that puts its pivot
    /// there (what a dragged tile sets to follow the pointer).
    /// </summary>
    public Vector2 CanvasToAnchoredPosition(Vector2 canvasPoint)
    {
        var parentT = parent;
        var inParent = parentT is null ? canvasPoint : parentT.CanvasToLocal(canvasPoint);
        return inParent - ReferencePoint();
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentSize();
        if (axis == Axis.Horizontal) sizeDelta.X = size - (anchorMax.X - anchorMin.X) * parentSize.X;
        else sizeDelta.Y = size - (anchorMax.Y - anchorMin.Y) * parentSize.Y;
    }

    /// <summary>Anchors stretched over the whole parent, no margins.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
    }

    // Pivot position on the canvas, scale from local to canvas units and local size, in one walk.
    internal void GetWorld(out Vector2 pivotWorld, out Vector2 scale, out Vector2 size)
    {
        var parentGo = gameObject.parent;
        Vector2 parentPivot, parentScale, parentSize, parentMin;
        if (parentGo is null)
        {
            parentPivot = Vector2.Zero;
            parentScale = Vector2.One;
            parentSize = CanvasSize;
            parentMin = Vector2.Zero;
        }
        else
        {
            var pt = parentGo.transform;
            pt.GetWorld(out parentPivot, out parentScale, out parentSize);
            parentMin = -pt.pivot * parentSize;
        }
        size = (anchorMax - anchorMin) * parentSize + sizeDelta;
        var local = parentMin + parentSize * Vector2.Lerp(anchorMin, anchorMax, pivot) + anchoredPosition;
        pivotWorld = parentPivot + local * parentScale;
        scale = parentScale * localScale;
    }

    // Puts the pivot back where it was and keeps the world scale, after a change of parent.
    internal void KeepWorld(Vector2 pivotWorld, Vector2 scale)
    {
        localScale = SafeDivide(scale, ParentScale());
        position = pivotWorld;
    }

    static Vector2 ResolveSize(RectTransform t)
    {
        var parentGo = t.gameObject.parent;
        var parentSize = parentGo is null ? CanvasSize : ResolveSize(parentGo.transform);
        return (t.anchorMax - t.anchorMin) * parentSize + t.sizeDelta;
    }

    Vector2 ParentSize()
    {
        var parentGo = gameObject.parent;
        return parentGo is null ? CanvasSize : ResolveSize(parentGo.transform);
    }

    Vector2 ParentScale()
    {
        var parentGo = gameObject.parent;
        return parentGo is null ? Vector2.One : parentGo.transform.lossyScale;
    }

    // The anchor reference point in the parent's local coordinates (where anchoredPosition 0 puts the pivot).
    Vector2 ReferencePoint()
    {
        var parentGo = gameObject.parent;
        Vector2 parentSize, parentMin;
        if (parentGo is null)
        {
            parentSize = CanvasSize;
            parentMin = Vector2.Zero;
        }
        else
        {
            parentSize = ResolveSize(parentGo.transform);
            parentMin = -parentGo.transform.pivot * parentSize;
        }
        return parentMin + parentSize * Vector2.Lerp(anchorMin, anchorMax, pivot);
    }

    // A zero scale squashes everything to a point; keep the answer finite instead of NaN.
    static Vector2 SafeDivide(Vector2 v, Vector2 by) =>
        new(by.X == 0f ? 0f : v.X / by.X, by.Y == 0f ? 0f : v.Y / by.Y);
}
