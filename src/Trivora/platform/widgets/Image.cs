using System.Numerics;

namespace Trivora.Platform;

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a horizontal fill starts (the value of <see cref="Image.fillOrigin"/>).</summary>
public enum OriginHorizontal { Left, Right }

/// <summary>Where a vertical fill starts.</summary>
public enum OriginVertical { Bottom, Top }

/// <summary>Where a radial fill starts.</summary>
public enum Origin360 { Bottom, Right, Top, Left }

/// <summary>A sprite (or a plain rounded card when it has none) tinted by its colour.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;
    /// <summary>An <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> value, after <see cref="fillMethod"/>.</summary>
    public int fillOrigin = (int)Origin360.Top;
    public bool fillClockwise = true;
    public bool preserveAspect;
    /// <summary>Drawing style: corner radius in design units (0 = square corners).</summary>
    public float cornerRadius;
    /// <summary>Drawing style: a soft drop shadow under the image.</summary>
    public bool shadow;

    float m_fillAmount = 1f;

    /// <summary>The filled share, 0 to 1. Values outside are clamped; a NaN (0 / 0 from a timer) counts as 0.</summary>
    public float fillAmount
    {
        get => m_fillAmount;
        set => m_fillAmount = value >= 1f ? 1f : value > 0f ? value : 0f;
    }

    /// <summary>Multiplies <see cref="Graphic.color"/> when drawn; a button writes its state tint here.</summary>
    public Color tint { get; internal set; } = Color.white;

    /// <summary>The colour the backend draws with: the image's colour times its button tint.</summary>
    public Color drawColor => new(color.r * tint.r, color.g * tint.g, color.b * tint.b, color.a * tint.a);

    /// <summary>
    /// The part of <paramref name="box"/> the sprite covers: the whole box, or with
    /// <see cref="preserveAspect"/> the largest centred rectangle of the sprite's shape.
    /// </summary>
    public Rect GetDrawRect(Rect box)
    {
        if (!preserveAspect || sprite is null || sprite.rect.width <= 0 || sprite.rect.height <= 0
            || box.width <= 0 || box.height <= 0)
            return box;
        float aspect = sprite.rect.width / sprite.rect.height;
        if (box.width / box.height > aspect)
        {
            float w = box.height * aspect;
            return new Rect(box.x + (box.width - w) / 2f, box.y, w, box.height);
        }
        float h = box.width / aspect;
        return new Rect(box.x, box.y + (box.height - h) / 2f, box.width, h);
    }

    /// <summary>The filled part of <paramref name="box"/> for a horizontal or vertical fill (the box otherwise).</summary>
    public Rect GetFilledRect(Rect box) => FillGeometry.LinearFill(box, type == ImageType.Filled ? fillMethod : FillMethod.Radial360, fillOrigin, fillAmount);

    /// <summary>The arc of a radial fill, in screen degrees (0 = right, growing clockwise on the y-down canvas), start ≤ end.</summary>
    public (float startDegrees, float endDegrees) GetRadialArc() => FillGeometry.RadialArc(fillOrigin, fillClockwise, fillAmount);
}

/// <summary>Shapes of filled images, for the backend's drawing.</summary>
public static class FillGeometry
{
    public static Rect LinearFill(Rect box, FillMethod method, int origin, float amount)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        switch (method)
        {
            case FillMethod.Horizontal:
                {
                    float w = box.width * amount;
                    float x = origin == (int)OriginHorizontal.Right ? box.xMax - w : box.x;
                    return new Rect(x, box.y, w, box.height);
                }
            case FillMethod.Vertical:
                {
                    float h = box.height * amount;
                    float y = origin == (int)OriginVertical.Top ? box.y : box.yMax - h;
                    return new Rect(box.x, y, box.width, h);
                }
            default:
                return box;
        }
    }

    public static (float startDegrees, float endDegrees) RadialArc(int origin, bool clockwise, float amount)
    {
        float start = (Origin360)origin switch
        {
            Origin360.Right => 0f,
            Origin360.Bottom => 90f,
            Origin360.Left => 180f,
            _ => 270f,
        };
        float sweep = 360f * Math.Clamp(amount, 0f, 1f);
        return clockwise ? (start, start + sweep) : (start - sweep, start);
    }

    /// <summary>The point on a circle at a screen angle (degrees, y down).</summary>
    public static Vector2 PointAt(Vector2 centre, float radius, float degrees)
    {
        float rad = degrees * MathF.PI / 180f;
        return centre + new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * radius;
    }
}
