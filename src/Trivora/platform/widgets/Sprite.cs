using System.Collections.Concurrent;
using System.Numerics;

namespace Trivora.Platform;

/// <summary>
/// A picture an image shows: either a named piece of the backend's own art ("StarOn") or a
/// rectangle of a decoded picture. Game code compares sprites by identity, so a name always gives
/// the same instance.
/// </summary>
public sealed class Sprite
{
    static readonly ConcurrentDictionary<string, Sprite> s_named = new(StringComparer.Ordinal);

    Sprite(string name, Picture? picture, Rect rect, Vector2 pivot)
    {
        this.name = name;
        this.picture = picture;
        this.rect = rect;
        this.pivot = pivot;
    }

    /// <summary>The art's name; empty for a sprite made from a picture.</summary>
    public string name { get; }
    /// <summary>The decoded picture, or null for named art.</summary>
    public Picture? picture { get; }
    /// <summary>The part of the picture shown, in pixels; empty for named art (its shape is the backend's).</summary>
    public Rect rect { get; }
    /// <summary>The sprite's reference point as fractions of <see cref="rect"/>.</summary>
    public Vector2 pivot { get; }

    /// <summary>The backend's art of that name; the same instance for the same name.</summary>
    public static Sprite Named(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return s_named.GetOrAdd(name, static n => new Sprite(n, null, default, new Vector2(0.5f, 0.5f)));
    }

    /// <summary>A new sprite showing <paramref name="rect"/> (pixels) of a decoded picture.</summary>
    public static Sprite Create(Picture picture, Rect rect, Vector2 pivot)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (!(rect.width >= 0 && rect.height >= 0 && rect.x >= 0 && rect.y >= 0
              && rect.xMax <= picture.Width && rect.yMax <= picture.Height))
            throw new ArgumentOutOfRangeException(nameof(rect), rect, $"The rectangle must lie inside the {picture.Width} x {picture.Height} picture.");
        return new Sprite("", picture, rect, pivot);
    }

    public override string ToString() => picture is null ? name : $"picture {rect.width} x {rect.height}";
}
