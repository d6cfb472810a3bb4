using Trivora.Platform;

namespace Trivora.Shell;

/// <summary>
/// The game's one palette and its type sizes. Screen layouts, the controllers that colour their
/// widgets and the desktop's painted art and renderer all read their colours here, so a colour
/// changed here changes everywhere it is seen.
/// </summary>
public static class Theme
{
    // Backgrounds: deep indigo into violet.
    public static readonly Color Indigo = new(0.106f, 0.082f, 0.290f);
    public static readonly Color IndigoDeep = new(0.067f, 0.051f, 0.196f);
    public static readonly Color Violet = new(0.361f, 0.196f, 0.588f);
    public static readonly Color VioletLight = new(0.561f, 0.420f, 0.855f);
    public static readonly Color Lavender = new(0xB9 / 255f, 0xA8 / 255f, 0xF0 / 255f);

    // Accents: the chosen-mode gold and its deep brown.
    public static readonly Color Gold = new(0.984f, 0.682f, 0.219f);
    public static readonly Color GoldLight = new(1f, 0.843f, 0.447f);
    public static readonly Color Brown = new(0.317f, 0.243f, 0.121f);
    /// <summary>A gold button held down, and one that cannot be pressed yet.</summary>
    public static readonly Color GoldPressed = new(0.85f, 0.56f, 0.15f);
    public static readonly Color GoldDisabled = new(0.55f, 0.50f, 0.45f, 0.6f);

    // Cards and text.
    public static readonly Color Card = new(1f, 1f, 1f);
    public static readonly Color CardMuted = new(0.925f, 0.918f, 0.961f);
    public static readonly Color Ink = new(0.129f, 0.110f, 0.251f);
    public static readonly Color InkSoft = new(0.392f, 0.369f, 0.510f);
    public static readonly Color OnDark = new(1f, 1f, 1f);
    public static readonly Color OnDarkSoft = new(0.812f, 0.788f, 0.925f);
    public static readonly Color Overlay = new(0.04f, 0.03f, 0.12f, 0.72f);

    // See-through panels over the backdrop (score, pause button, profile statistics), the track
    // under the clock ring and the profile wheels, and the clock ring itself (also in fever mode).
    public static readonly Color Panel = IndigoDeep.WithAlpha(0.55f);
    public static readonly Color Track = new(0.165f, 0.133f, 0.361f);
    public static readonly Color ClockRing = new(0.255f, 0.768f, 0.863f);

    // Right and wrong (always paired with a tick or a cross for colour-blind players).
    public static readonly Color Right = new(0f, 1f, 13f / 255f);
    public static readonly Color Wrong = new(1f, 0f, 13f / 255f);
    public static readonly Color RightSoft = new(0.180f, 0.753f, 0.388f);
    public static readonly Color WrongSoft = new(0.902f, 0.255f, 0.302f);
    /// <summary>The slots game's own right and wrong: its blue part is 0.05, not 13/255.</summary>
    public static readonly Color SlotsRight = new(0f, 1f, 0.05f);
    public static readonly Color SlotsWrong = new(1f, 0f, 0.05f);
    /// <summary>The indicator light of a wrong bonus answer.</summary>
    public static readonly Color IndicatorWrong = new(1f, 0f, 0f);
    /// <summary>The painted lamps that show a right or a wrong answer with their tick or cross.</summary>
    public static readonly Color LampRight = new(0x14 / 255f, 0xC3 / 255f, 0x5A / 255f);
    public static readonly Color LampWrong = new(0xE8 / 255f, 0x32 / 255f, 0x3F / 255f);

    // Bonus formats.
    public static readonly Color Options = new(0.118f, 0.533f, 0.898f);
    public static readonly Color Combination = new(0.035f, 0.627f, 0.545f);
    public static readonly Color Slots = new(0.851f, 0.310f, 0.529f);

    // The desktop window: the bars beside the letterboxed canvas, the soft shadow under cards, and
    // the shadow the painted icons carry.
    public static readonly Color Letterbox = new(12 / 255f, 8 / 255f, 34 / 255f);
    public static readonly Color CardShadow = new(0.05f, 0.02f, 0.16f);
    public static readonly Color IconShadow = new(0x12 / 255f, 0x0B / 255f, 0x33 / 255f, 0.45f);

    public const float CornerCard = 36f;
    public const float CornerButton = 28f;
    public const float CornerPill = 999f;

    public const float TitleSize = 72f;
    public const float HeadingSize = 54f;
    public const float BodySize = 44f;
    public const float SmallSize = 34f;
}
