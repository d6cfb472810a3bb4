using System.Numerics;

namespace Trivora.Platform;

public enum Ease { Linear, QuadOut, CubicOut, BackOut, ElasticOut, SineInOut }

public static class Easing
{
    /// <summary>The eased progress for <paramref name="t"/> from 0 to 1; exactly 0 and 1 at the ends.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (!(t > 0f)) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.QuadOut:
                return 1f - (1f - t) * (1f - t);
            case Ease.CubicOut:
                {
                    float u = 1f - t;
                    return 1f - u * u * u;
                }
            case Ease.BackOut:
                {
                    const float c1 = 1.70158f, c3 = c1 + 1f;
                    float u = t - 1f;
                    return 1f + c3 * u * u * u + c1 * u * u;
                }
            case Ease.ElasticOut:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case Ease.SineInOut:
                return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            default:
                return t;
        }
    }
}

/// <summary>What a track moves.</summary>
public enum TweenProperty
{
    AnchoredPosition,
    LocalScale,
    /// <summary>The alpha of the colour of the graphic (image or text) on the target; uses x.</summary>
    Alpha,
}

/// <summary>
/// One animated value of a clip. The target is the animator's object or, with <see cref="path"/>,
/// a descendant named by a "child/grandchild" path. With <see cref="relative"/> the values are
/// taken from the target's resting value: positions are added to it, scales and alphas multiply it.
/// </summary>
public sealed record TweenTrack(TweenProperty property, Vector2 from, Vector2 to, Ease ease = Ease.Linear)
{
    public string path { get; init; } = "";
    public bool relative { get; init; }
    /// <summary>Seconds after the clip starts before the track moves.</summary>
    public float delay { get; init; }
    /// <summary>Seconds the track takes; 0 or less for the rest of the clip.</summary>
    public float duration { get; init; }

    /// <summary>
    /// The track's value with reduced motion: where it starts until its delay is over, then at once
    /// where it ends.
    /// </summary>
    public Vector2 SampleAtOnce(float time) => time >= delay ? to : from;

    /// <summary>The track's value <paramref name="time"/> seconds into a clip of <paramref name="clipDuration"/>.</summary>
    public Vector2 Sample(float time, float clipDuration)
    {
        float length = duration > 0 ? duration : clipDuration - delay;
        float t = length > 0 ? (time - delay) / length : time >= delay ? 1f : 0f;
        return Vector2.Lerp(from, to, Easing.Evaluate(ease, t));
    }
}

/// <summary>A named animation: tracks played together for <see cref="duration"/> seconds.</summary>
public sealed class TweenClip
{
    public float duration;
    public readonly List<TweenTrack> tracks = new();
    /// <summary>Hide the animator's object when the clip ends.</summary>
    public bool deactivateAtEnd;
    /// <summary>Runs when the clip ends (not when another clip interrupts it).</summary>
    public Action? onComplete;

    public TweenClip(float duration) => this.duration = Math.Max(0f, duration);

    public TweenClip Add(TweenTrack track)
    {
        tracks.Add(track);
        return this;
    }
}

/// <summary>The usual panel animations, so layouts can say <c>Tween.PopIn(0.3f)</c>.</summary>
public static class Tween
{
    /// <summary>Grows from nothing to full size with a small overshoot.</summary>
    public static TweenClip PopIn(float duration) =>
        new TweenClip(duration).Add(new TweenTrack(TweenProperty.LocalScale, Vector2.Zero, Vector2.One, Ease.BackOut));

    /// <summary>Shrinks to nothing and hides the object.</summary>
    public static TweenClip PopOut(float duration) =>
        new TweenClip(duration) { deactivateAtEnd = true }
            .Add(new TweenTrack(TweenProperty.LocalScale, Vector2.One, Vector2.Zero, Ease.CubicOut));

    public static TweenClip FadeIn(float duration) =>
        new TweenClip(duration).Add(new TweenTrack(TweenProperty.Alpha, Vector2.Zero, Vector2.One, Ease.QuadOut) { relative = true });

    public static TweenClip FadeOut(float duration, bool deactivateAtEnd = true) =>
        new TweenClip(duration) { deactivateAtEnd = deactivateAtEnd }
            .Add(new TweenTrack(TweenProperty.Alpha, Vector2.One, Vector2.Zero, Ease.QuadOut) { relative = true });

    /// <summary>Comes down from <paramref name="distance"/> above its place.</summary>
    public static TweenClip SlideInFromTop(float duration, float distance = RectTransform.CanvasHeight) =>
        Slide(duration, new Vector2(0, -distance), Vector2.Zero, Ease.CubicOut, false);

    /// <summary>Comes up from <paramref name="distance"/> below its place.</summary>
    public static TweenClip SlideInFromBottom(float duration, float distance = RectTransform.CanvasHeight) =>
        Slide(duration, new Vector2(0, distance), Vector2.Zero, Ease.CubicOut, false);

    public static TweenClip SlideOutToTop(float duration, float distance = RectTransform.CanvasHeight) =>
        Slide(duration, Vector2.Zero, new Vector2(0, -distance), Ease.SineInOut, true);

    public static TweenClip SlideOutToBottom(float duration, float distance = RectTransform.CanvasHeight) =>
        Slide(duration, Vector2.Zero, new Vector2(0, distance), Ease.SineInOut, true);

    static TweenClip Slide(float duration, Vector2 from, Vector2 to, Ease ease, bool deactivate) =>
        new TweenClip(duration) { deactivateAtEnd = deactivate }
            .Add(new TweenTrack(TweenProperty.AnchoredPosition, from, to, ease) { relative = true });
}
