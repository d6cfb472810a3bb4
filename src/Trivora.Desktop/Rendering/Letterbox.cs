using System.Numerics;
using Trivora.Platform;

namespace Trivora.Desktop.Rendering;

/// <summary>
/// Where the 1080 × 1920 design canvas sits in a window of any size: scaled to fit whole, centred,
/// with bars on the two sides that are left over.
/// </summary>
public readonly record struct Letterbox(float X, float Y, float Scale)
{
    public float Width => RectTransform.CanvasWidth * Scale;
    public float Height => RectTransform.CanvasHeight * Scale;

    public static Letterbox Fit(float windowWidth, float windowHeight)
    {
        if (!(windowWidth > 0) || !(windowHeight > 0)) return new Letterbox(0, 0, 0);
        float scale = MathF.Min(windowWidth / RectTransform.CanvasWidth, windowHeight / RectTransform.CanvasHeight);
        float w = RectTransform.CanvasWidth * scale, h = RectTransform.CanvasHeight * scale;
        return new Letterbox((windowWidth - w) / 2f, (windowHeight - h) / 2f, scale);
    }

    /// <summary>A window point on the canvas (outside the canvas for points on the bars).</summary>
    public Vector2 WindowToCanvas(Vector2 window) =>
        Scale > 0 ? new Vector2((window.X - X) / Scale, (window.Y - Y) / Scale) : Vector2.Zero;

    public Vector2 CanvasToWindow(Vector2 canvas) => new(X + canvas.X * Scale, Y + canvas.Y * Scale);

    /// <summary>A canvas rectangle as whole window pixels, cut to the canvas (for scissor clipping).</summary>
    public (int x, int y, int width, int height) ToWindowPixels(Rect canvas)
    {
        float x0 = MathF.Max(canvas.x, 0), y0 = MathF.Max(canvas.y, 0);
        float x1 = MathF.Min(canvas.xMax, RectTransform.CanvasWidth), y1 = MathF.Min(canvas.yMax, RectTransform.CanvasHeight);
        int px0 = (int)MathF.Floor(X + x0 * Scale), py0 = (int)MathF.Floor(Y + y0 * Scale);
        int px1 = (int)MathF.Ceiling(X + x1 * Scale), py1 = (int)MathF.Ceiling(Y + y1 * Scale);
        return (px0, py0, Math.Max(0, px1 - px0), Math.Max(0, py1 - py0));
    }
}
