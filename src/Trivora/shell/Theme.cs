using Trivora.Platform;

namespace Trivora.Shell;

/// <summary>The game's palette and type sizes, shared by every screen layout.</summary>
public static class Theme
{
    // Backgrounds: deep indigo into violet.
    public static readonly Color Indigo = new(0.106f, 0.082f, 0.290f);
    public static readonly Color IndigoDeep = new(0.067f, 0.051f, 0.196f);
    public static readonly Color Violet = new(0.361f, 0.196f, 0.588f);
    public static readonly Color VioletLight = new(0.561f, 0.420f, 0.855f);

    // Accents: the chosen-mode gold and its deep brown.
    public static readonly Color Gold = new(0.984f, 0.682f, 0.219f);
    public static readonly Color GoldLight = new(1f, 0.843f, 0.447f);
    public static readonly Color Brown = new(0.317f, 0.243f, 0.121f);

    // Cards and text.
    public static readonly Color Card = new(1f, 1f, 1f);
    public static readonly Color CardMuted = new(0.925f, 0.918f, 0.961f);
    public static readonly Color Ink = new(0.129f, 0.110f, 0.251f);
    public static readonly Color InkSoft = new(0.392f, 0.369f, 0.510f);
    public static readonly Color OnDark = new(1f, 1f, 1f);
    public static readonly Color OnDarkSoft = new(0.812f, 0.788f, 0.925f);
    public static readonly Color Overlay = new(0.04f, 0.03f, 0.12f, 0.72f);

    // Right and wrong (always paired with a tick or a cross for colour-blind players).
    public static readonly Color Right = new(0f, 1f, 13f / 255f);
    public static readonly Color Wrong = new(1f, 0f, 13f / 255f);
    public static readonly Color RightSoft = new(0.180f, 0.753f, 0.388f);
    public static readonly Color WrongSoft = new(0.902f, 0.255f, 0.302f);

    // Bonus formats.
    public static readonly Color Options = new(0.118f, 0.533f, 0.898f);
    public static readonly Color Combination = new(0.035f, 0.627f, 0.545f);
    public static readonly Color Slots = new(0.851f, 0.310f, 0.529f);

    public const float CornerCard = 36f;
    public const float CornerButton = 28f;
    public const float CornerPill = 999f;

    public const float TitleSize = 72f;
    public const float HeadingSize = 54f;
    public const float BodySize = 44f;
    public const float SmallSize = 34f;
}
