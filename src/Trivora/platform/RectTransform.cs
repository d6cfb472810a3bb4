using System.Numerics;

namespace Trivora.Platform;

/// <summary>
/// Placement of an object inside its parent's rectangle on the 1080 × 1920 design canvas
/// (x right, y down, origin at the top-left). Anchors and pivot are fractions of the parent's and
/// own rectangle, (0, 0) being the top-left corner.
/// </summary>
public sealed partial class RectTransform : Component
{
    public const float CanvasWidth = 1080f;
    public const float CanvasHeight = 1920f;

    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor reference point.</summary>
    public Vector2 anchoredPosition;
    /// <summary>Size added to the anchors' span (the whole size when both anchors meet).</summary>
    public Vector2 sizeDelta = new(100f, 100f);
    public Vector2 localScale = Vector2.One;
}
