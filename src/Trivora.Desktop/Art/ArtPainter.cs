using System.Numerics;
using Trivora.Shell;

namespace Trivora.Desktop.Art;

/// <summary>
/// Every piece of the game's named art, painted by code: backgrounds and their foreground shapes,
/// stars, lights, icons, achievement badges, trims and flairs. Icons are drawn white or in their
/// own colours on a 256-pixel square, with a soft shadow and a light top edge, like the rest of the
/// game's cards.
/// </summary>
public static class ArtPainter
{
    public const int Icon = 256;
    public const int BackgroundWidth = 540, BackgroundHeight = 960;
    // Stored sizes: 192-pixel icons and 270 × 480 backgrounds are sharp at the sizes they are drawn.
    const float IconUnitsPerPixel = 256f / 192f, BackgroundUnitsPerPixel = 2f;

    // The game's palette, as the painter mixes it.
    static readonly Rgba s_gold = Rgba.Of(Theme.Gold), s_goldLight = Rgba.Of(Theme.GoldLight), s_brown = Rgba.Of(Theme.Brown);
    static readonly Rgba s_indigo = Rgba.Of(Theme.Indigo), s_violet = Rgba.Of(Theme.Violet), s_lavender = Rgba.Of(Theme.Lavender);
    static readonly Rgba s_white = new(1, 1, 1), s_shadow = Rgba.Of(Theme.IconShadow);
    static readonly Rgba s_green = Rgba.Of(Theme.LampRight), s_red = Rgba.Of(Theme.LampWrong);

    static readonly Dictionary<string, (int w, int h, Action<Bitmap> paint)> s_pieces = Build();

    /// <summary>Every name the layouts may ask for.</summary>
    public static IEnumerable<string> Names => s_pieces.Keys;

    public static bool Has(string name) => s_pieces.ContainsKey(name);


    /// <summary>Paints a named piece, or the neutral placeholder for a name there is no art for.</summary>
    public static Bitmap Paint(string name)
    {
        if (!s_pieces.TryGetValue(name, out var piece)) return Placeholder();
        var bmp = new Bitmap(piece.w, piece.h, UnitsPerPixel(piece.w, piece.h));
        piece.paint(bmp);
        return bmp;
    }

    /// <summary>The stored size of a piece in pixels, as <see cref="Paint"/> makes it, without painting it.</summary>
    public static (int Width, int Height) PixelSize(string name)
    {
        var (w, h) = s_pieces.TryGetValue(name, out var piece) ? (piece.w, piece.h) : (Icon, Icon);
        var k = s_pieces.ContainsKey(name) ? UnitsPerPixel(w, h) : IconUnitsPerPixel;
        return (Bitmap.PixelsFor(w, k), Bitmap.PixelsFor(h, k));
    }

    static float UnitsPerPixel(int w, int h) =>
        w == Icon && h == Icon ? IconUnitsPerPixel : w == BackgroundWidth && h == BackgroundHeight ? BackgroundUnitsPerPixel : 1f;

    /// <summary>Paints a named icon at <paramref name="pixels"/> square, for the system's icon files, which want several sizes.</summary>
    public static Bitmap PaintIcon(string name, int pixels)
    {
        if (!s_pieces.TryGetValue(name, out var piece) || piece.w != Icon || piece.h != Icon)
            throw new ArgumentException($"'{name}' is not an icon", nameof(name));
        var bmp = new Bitmap(Icon, Icon, (float)Icon / pixels);
        piece.paint(bmp);
        return bmp;
    }

    public static Bitmap Placeholder()
    {
        var b = new Bitmap(Icon, Icon, IconUnitsPerPixel);
        var c = new Vector2(128, 128);
        b.Fill(Sdf.Box(c, new Vector2(104), 36), Rgba.Hex(0x8C86A8, 0.85f));
        b.Fill(Sdf.Ring(new Vector2(128, 108), 34, 18), s_white.WithA(0.9f));
        b.Fill(Sdf.Intersect(Sdf.Ring(new Vector2(128, 108), 34, 18), p => p.X < 128 && p.Y > 108 ? 1 : -1), Rgba.Hex(0x8C86A8));
        b.Fill(Sdf.Circle(new Vector2(128, 186), 12), s_white.WithA(0.9f));
        return b;
    }

    static Dictionary<string, (int, int, Action<Bitmap>)> Build()
    {
        var d = new Dictionary<string, (int, int, Action<Bitmap>)>(StringComparer.Ordinal);
        void Bg(string name, Action<Bitmap> paint) => d[name] = (BackgroundWidth, BackgroundHeight, paint);
        void Ic(string name, Action<Bitmap> paint) => d[name] = (Icon, Icon, paint);

        Bg("BgMain", b => Backdrop(b, s_indigo, s_violet, 11));
        Bg("BgOptions", b => Backdrop(b, Rgba.Hex(0x0D2A5C), Rgba.Of(Theme.Options), 12));
        Bg("BgCombination", b => Backdrop(b, Rgba.Hex(0x06363A), Rgba.Of(Theme.Combination), 13));
        Bg("BgSlots", b => Backdrop(b, Rgba.Hex(0x3A0C33), Rgba.Of(Theme.Slots), 14));
        Bg("BgGolden", b => Backdrop(b, Rgba.Hex(0x5A3A0E), Rgba.Hex(0xF5B641), 15, sparkles: true));
        Bg("BgFever", Rainbow);
        Bg("RainbowFrame", RainbowFrame);
        Bg("FgMain", b => Foreground(b, s_white, 21));
        Bg("FgOptions", b => Foreground(b, Rgba.Hex(0x9FD0FF), 22));
        Bg("FgCombination", b => Foreground(b, Rgba.Hex(0x8FF0DC), 23));
        Bg("FgSlots", b => Foreground(b, Rgba.Hex(0xFFB3D1), 24));

        Ic("StarOn", b => Star(b, s_gold, s_goldLight, 1f));
        Ic("StarOff", b => b.Fill(Sdf.Polygon(Sdf.StarPoints(new(128, 136), 112, 50), 10), s_lavender.WithA(0.38f)));
        // The mode buttons' faces are painted at the buttons' own shape, so their round ends stay round.
        d["ModeUp"] = (ModeWidth, ModeHeight, b => Mode(b, up: true));
        d["ModeDown"] = (ModeWidth, ModeHeight, b => Mode(b, up: false));
        Ic("LightRight", b => Light(b, s_green, Tick(9)));
        Ic("LightWrong", b => Light(b, s_red, Cross(9)));
        Ic("LightOff", b =>
        {
            Disc(b, Rgba.Hex(0x3B3566), Rgba.Hex(0x2A2550));
            b.Fill(Sdf.Ring(new(128, 128), 60, 10), s_white.WithA(0.18f));
        });
        // A white lamp the layouts tint: indicator rows of the bonus games.
        Ic("Light", b =>
        {
            var c = new Vector2(128, 128);
            b.Fill(Sdf.Circle(c, 104), s_white);
            b.Fill(Sdf.Circle(new(104, 100), 40), s_white.WithA(0.55f), soft: 40);
        });
        Ic("Tick", b => b.Fill(Tick(30), s_white));
        Ic("Cross", b => b.Fill(Cross(30), s_white));
        Ic("Ring", b => b.Fill(Sdf.Ring(new(128, 128), 110, 28), s_white));
        Ic("Sparkle", b =>
        {
            var c = new Vector2(128, 128);
            b.Fill(Sdf.Circle(c, 40), s_white.WithA(0.35f), soft: 60);
            b.Fill(Sdf.Polygon(Sdf.StarPoints(c, 120, 26, 4), 2), s_white);
        });
        Ic("Confetti", b => b.Fill(Sdf.Box(new(128, 128), new(96, 56), 14), s_white));
        Ic("Trophy", Trophy);
        Ic("Crown", b => Crown(b, s_gold, s_goldLight));
        Ic("Lock", b => Lock(b, s_white, Rgba.Hex(0x2A2550)));
        Ic("Pause", b =>
        {
            b.Fill(Sdf.Box(new(92, 128), new(26, 84), 14), s_white);
            b.Fill(Sdf.Box(new(164, 128), new(26, 84), 14), s_white);
        });
        Ic("Arrow", b => b.Fill(Sdf.Polygon([new(84, 52), new(204, 128), new(84, 204)], 18), s_white));
        Ic("ArrowRight", b => b.Fill(Sdf.Stroke(34, new(100, 56), new(172, 128), new(100, 200)), s_white));
        Ic("ArrowLeft", b => b.Fill(Sdf.Stroke(34, new(156, 56), new(84, 128), new(156, 200)), s_white));
        Ic("Close", b => b.Fill(Cross(32), s_white));
        // The review's report flag and the light bulb of an explanation.
        Ic("Flag", b => b.Fill(Sdf.Union(Sdf.Capsule(new(78, 44), new(78, 218), 14),
            Sdf.Polygon([new(78, 46), new(206, 88), new(78, 142)], 12)), s_white));
        Ic("Bulb", b => b.Fill(Sdf.Union(Sdf.Circle(new(128, 104), 70),
            Sdf.Box(new(128, 184), new(34, 26), 10), Sdf.Box(new(128, 226), new(22, 12), 8)), s_white));
        Ic("Gear", b => b.Fill(Gear(), s_white));
        Ic(AppIcon, PaintAppIcon);
        Ic("Clock", b =>
        {
            var c = new Vector2(128, 128);
            b.Fill(Sdf.Ring(c, 96, 24), s_white);
            b.Fill(Sdf.Stroke(22, new(128, 76), c, new(166, 150)), s_white);
        });

        // The pause menu's switches: white, tinted by the layout.
        Ic("SoundOn", b => b.Fill(Sdf.Union(Speaker(), SoundWaves()), s_white));
        Ic("SoundOff", b => b.Fill(Sdf.Union(Speaker(),
            Sdf.Capsule(new(164, 98), new(216, 158), 16), Sdf.Capsule(new(216, 98), new(164, 158), 16)), s_white));
        Ic("MusicOn", b => b.Fill(Note(), s_white));
        Ic("MusicOff", b => b.Fill(Sdf.Union(Sdf.Subtract(Note(), Sdf.Capsule(new(52, 52), new(204, 204), 40)),
            Sdf.Capsule(new(60, 60), new(196, 196), 16)), s_white));

        var badgeColours = new uint[] { 0xF2994A, 0x2D9CDB, 0x27AE60, 0xEB5757, 0x9B51E0, 0xF2C94C, 0x56CCF2, 0x6FCF97, 0xBB6BD9, 0xE0559A, 0x4F7CF7, 0x20B2AA, 0xF78C40 };
        for (int i = 0; i < 13; i++)
        {
            int n = i;
            Ic($"Achievement{n + 1}", b => Badge(b, Rgba.Hex(badgeColours[n]), n));
        }
        Ic("AchievementLocked", b =>
        {
            Disc(b, Rgba.Hex(0x5B5680), Rgba.Hex(0x3B3566));
            b.Fill(Sdf.Ring(new(128, 128), 92, 8), s_white.WithA(0.15f));
            Lock(b, s_white.WithA(0.75f), Rgba.Hex(0x3B3566), 0.6f);
        });

        var trims = new (uint a, uint b)[] { (0xB9A8F0, 0x7B68C8), (0xCD7F32, 0x8A4B1C), (0xE3E6EC, 0x9AA1AE), (0xFFD873, 0xC98A1B), (0x5EE3A8, 0x139C62), (0x7CC4FF, 0x2C67D8), (0xFF7A8A, 0xB8182E) };
        for (int i = 0; i < trims.Length; i++)
        {
            int n = i;
            Ic($"Trim{n}", b => Trim(b, Rgba.Hex(trims[n].a), Rgba.Hex(trims[n].b), n));
        }
        for (int i = 0; i < 8; i++)
        {
            int n = i;
            Ic($"Flair{n}", b => Flair(b, n));
        }
        return d;
    }

    // ---- backgrounds -------------------------------------------------------------------------

    static void Backdrop(Bitmap b, Rgba top, Rgba bottom, int seed, bool sparkles = false)
    {
        float h = b.UnitHeight;
        b.Cover(p =>
        {
            float t = p.Y / h;
            // A slight S-curve and a glow in the upper third keep the gradient from looking flat.
            float s = t * t * (3 - 2 * t);
            var c = Rgba.Lerp(top, bottom, s);
            float glow = MathF.Exp(-Vector2.DistanceSquared(p, new Vector2(b.UnitWidth * 0.5f, h * 0.28f)) / (2 * 260f * 260f));
            return Rgba.Lerp(c, Rgba.Lerp(c, s_white, 0.25f), glow * 0.35f);
        });
        var rng = new Random(seed);
        for (int i = 0; i < 14; i++)
        {
            var c = new Vector2(rng.NextSingle() * b.UnitWidth, rng.NextSingle() * b.UnitHeight);
            float r = 30 + rng.NextSingle() * 90;
            b.Fill(Sdf.Circle(c, r), s_white, soft: r * 0.9f, opacity: 0.035f + rng.NextSingle() * 0.05f);
        }
        for (int i = 0; i < 40; i++)
        {
            var c = new Vector2(rng.NextSingle() * b.UnitWidth, rng.NextSingle() * b.UnitHeight);
            float r = 1.2f + rng.NextSingle() * 2.8f;
            b.Fill(Sdf.Circle(c, r), s_white, soft: 1.5f, opacity: 0.12f + rng.NextSingle() * 0.25f);
        }
        if (sparkles)
        {
            for (int i = 0; i < 18; i++)
            {
                var c = new Vector2(rng.NextSingle() * b.UnitWidth, rng.NextSingle() * b.UnitHeight);
                float r = 8 + rng.NextSingle() * 16;
                b.Fill(Sdf.Polygon(Sdf.StarPoints(c, r, r * 0.22f, 4)), Rgba.Hex(0xFFF3C4), opacity: 0.35f + rng.NextSingle() * 0.4f);
            }
        }
        // A soft vignette pulls the eye to the middle.
        b.Fill(p =>
        {
            var q = new Vector2((p.X / b.UnitWidth - 0.5f) * 1.6f, p.Y / h - 0.5f);
            return (0.7f - q.Length()) * h;
        }, Rgba.Hex(0x0A0620), soft: 420f, opacity: 0.5f);
    }

    // The fever frame: a rainbow band around the screen's edge, clear inside.
    static void RainbowFrame(Bitmap b)
    {
        float w = b.UnitWidth, h = b.UnitHeight, band = w * 0.05f;
        var centre = new Vector2(w / 2f, h / 2f);
        var inner = Sdf.Box(centre, new Vector2(w / 2f - band, h / 2f - band), band);
        b.Fill(p => -inner(p), p =>
        {
            float t = (p.Y * 0.9f + p.X * 0.35f) / (h * 0.9f + w * 0.35f);
            return Rgba.Hsv(0.95f - t * 0.95f, 0.75f, 1f);
        }, soft: band * 0.6f);
    }

    static void Rainbow(Bitmap b)
    {
        float w = b.UnitWidth, h = b.UnitHeight;
        b.Cover(p =>
        {
            float t = (p.Y * 0.9f + p.X * 0.35f) / (h * 0.9f + w * 0.35f);
            return Rgba.Hsv(0.78f - t * 0.95f, 0.72f, 0.80f);
        });
        var rng = new Random(16);
        for (int i = 0; i < 7; i++)
        {
            float y = -120 + i * 170;
            b.Fill(p => MathF.Abs(p.Y - (y + (p.X - w / 2) * -0.38f)) - 24, s_white, soft: 40, opacity: 0.07f);
        }
        for (int i = 0; i < 16; i++)
        {
            var c = new Vector2(rng.NextSingle() * w, rng.NextSingle() * h);
            float r = 30 + rng.NextSingle() * 80;
            b.Fill(Sdf.Circle(c, r), s_white, soft: r, opacity: 0.06f);
        }
        b.Fill(p =>
        {
            var q = new Vector2((p.X / w - 0.5f) * 1.6f, p.Y / h - 0.5f);
            return (0.7f - q.Length()) * h;
        }, Rgba.Hex(0x1A0830), soft: 420f, opacity: 0.5f);
    }

    static void Foreground(Bitmap b, Rgba tone, int seed)
    {
        float w = b.UnitWidth, h = b.UnitHeight;
        var rng = new Random(seed);
        // Two soft waves along the bottom and a few large translucent blobs at the corners.
        for (int k = 0; k < 2; k++)
        {
            float phase = rng.NextSingle() * 6.28f, baseY = h - 70 - k * 55, amp = 22 + k * 10;
            b.Fill(p => ((baseY + MathF.Sin(p.X / w * 6.28f * (1.2f + k * 0.4f) + phase) * amp) - p.Y) * 0.8f, tone, soft: 2f, opacity: 0.07f + k * 0.03f);
        }
        b.Fill(Sdf.Circle(new(w * 0.02f, h * 0.1f), 150), tone, soft: 3, opacity: 0.06f);
        b.Fill(Sdf.Circle(new(w * 1.02f, h * 0.42f), 120), tone, soft: 3, opacity: 0.05f);
        b.Fill(Sdf.Ring(new(w * 0.95f, h * 0.08f), 80, 10), tone, soft: 2, opacity: 0.08f);
        for (int i = 0; i < 10; i++)
        {
            var c = new Vector2(rng.NextSingle() * w, rng.NextSingle() * h);
            b.Fill(Sdf.Circle(c, 3 + rng.NextSingle() * 4), tone, soft: 2, opacity: 0.18f);
        }
    }

    // ---- icons -------------------------------------------------------------------------------

    // A soft shadow below, the shape in a light-to-dark gradient, and a thin light edge on top.
    static void Raised(Bitmap b, Bitmap.Shape shape, Rgba light, Rgba dark, float shadowOpacity = 0.55f)
    {
        b.Fill(p => shape(p - new Vector2(0, 8)), s_shadow, soft: 14, opacity: shadowOpacity);
        b.Fill(shape, Sdf.Vertical(light, dark, 20, 236));
        b.Fill(Sdf.Intersect(shape, p => -(shape(p + new Vector2(0, 6)))), s_white, opacity: 0.35f);
    }

    static void Disc(Bitmap b, Rgba light, Rgba dark) => Raised(b, Sdf.Circle(new(128, 124), 104), light, dark);

    static void Star(Bitmap b, Rgba fill, Rgba light, float scale)
    {
        var shape = Sdf.Polygon(Sdf.StarPoints(new(128, 136), 112 * scale, 50 * scale), 10);
        Raised(b, shape, light, fill);
        b.Fill(Sdf.Intersect(shape, p => p.Y - 130), s_brown, opacity: 0.12f);
    }

    static Bitmap.Shape Speaker() => Sdf.Union(
        Sdf.Box(new(68, 128), new(24, 34), 8),
        Sdf.Polygon([new(60, 94), new(132, 48), new(132, 208), new(60, 162)], 10));

    // Two arcs right of the cone.
    static Bitmap.Shape SoundWaves() => Sdf.Intersect(
        Sdf.Union(Sdf.Ring(new(132, 128), 44, 16), Sdf.Ring(new(132, 128), 82, 16)),
        p => MathF.Max(132f + 8f - p.X, MathF.Abs(p.Y - 128f) - (p.X - 132f) * 1.1f));

    static Bitmap.Shape Note() => Sdf.Union(
        Sdf.Circle(new(92, 184), 34),
        Sdf.Circle(new(184, 162), 34),
        Sdf.Capsule(new(116, 180), new(116, 62), 18),
        Sdf.Capsule(new(208, 158), new(208, 40), 18),
        Sdf.Polygon([new(107, 50), new(217, 26), new(217, 66), new(107, 90)], 6));

    /// <summary>The game's own icon: the window's, the task bar's.</summary>
    public const string AppIcon = "AppIcon";

    // A gold star on the game's violet-to-indigo card with its gold rim.
    static void PaintAppIcon(Bitmap b)
    {
        var card = Sdf.Box(new(128, 128), new(122, 122), 54);
        b.Fill(card, Sdf.Vertical(s_violet, s_indigo, 6, 250));
        b.Fill(Sdf.Intersect(card, p => -(card(p) + 7)), Sdf.Vertical(s_goldLight, s_gold, 6, 250));
        Star(b, s_gold, s_goldLight, 0.7f);
    }

    // Eight rounded teeth on a wheel with a hole: the settings button.
    static Bitmap.Shape Gear()
    {
        var c = new Vector2(128, 128);
        var teeth = new Bitmap.Shape[8];
        for (int i = 0; i < teeth.Length; i++)
        {
            float a = i * MathF.PI / 4f, cos = MathF.Cos(a), sin = MathF.Sin(a);
            var tooth = Sdf.Box(Vector2.Zero, new Vector2(20, 26), 7);
            teeth[i] = p =>
            {
                var q = p - c;
                return tooth(new Vector2(q.X * cos + q.Y * sin, -q.X * sin + q.Y * cos) - new Vector2(0, -84));
            };
        }
        return Sdf.Subtract(Sdf.Union([Sdf.Circle(c, 72), .. teeth]), Sdf.Circle(c, 30));
    }

    static Bitmap.Shape Tick(float width) => Sdf.Stroke(width * 1.0f, new(78, 132), new(112, 166), new(180, 92));
    static Bitmap.Shape Cross(float width) => Sdf.Union(Sdf.Capsule(new(82, 82), new(174, 174), width), Sdf.Capsule(new(174, 82), new(82, 174), width));

    static void Light(Bitmap b, Rgba colour, Bitmap.Shape mark)
    {
        Disc(b, colour.Scale(1.18f), colour.Scale(0.8f));
        b.Fill(p => mark(p - new Vector2(0, 2)), s_white, soft: 1.2f);
    }

    /// <summary>The mode buttons' size on the design canvas, which their faces are painted at.</summary>
    public const int ModeWidth = 400, ModeHeight = 130;

    // A mode button's face, under its label. The two sit on a light track like the halves of a
    // switch: the chosen one is filled in deep brown with a gold rim, the other is plain, a quiet
    // outline on the track.
    static void Mode(Bitmap b, bool up)
    {
        var c = new Vector2(ModeWidth / 2f, ModeHeight / 2f);
        if (up)
        {
            var plain = Sdf.Box(c, new Vector2(ModeWidth / 2f - 6, ModeHeight / 2f - 6), ModeHeight / 2f - 6);
            b.Fill(Sdf.Intersect(plain, p => -(plain(p) + 3)), s_lavender.Scale(0.8f), opacity: 0.55f);
            return;
        }
        var face = Sdf.Box(c + new Vector2(0, -2), new Vector2(ModeWidth / 2f - 8, ModeHeight / 2f - 10), ModeHeight / 2f - 10);
        b.Fill(p => face(p - new Vector2(0, 6)), s_shadow, soft: 10, opacity: 0.6f);
        b.Fill(face, Sdf.Vertical(s_brown.Scale(1.45f), s_brown.Scale(0.85f), 8, ModeHeight - 12));
        b.Fill(Sdf.Intersect(face, p => -(face(p) + 5)), Sdf.Vertical(s_goldLight, s_gold, 8, ModeHeight - 12));
    }

    static void Trophy(Bitmap b)
    {
        var cup = Sdf.Union(
            Sdf.Intersect(Sdf.Circle(new(128, 70), 78), p => p.Y - 70 < 0 ? 70 - p.Y - 60 : -1),
            Sdf.Intersect(Sdf.Circle(new(128, 70), 78), p => p.Y - 150),
            Sdf.Box(new(128, 162), new(14, 26), 4),
            Sdf.Box(new(128, 200), new(56, 14), 8),
            Sdf.Box(new(128, 222), new(70, 12), 8),
            Sdf.Ring(new(58, 96), 30, 14),
            Sdf.Ring(new(198, 96), 30, 14));
        Raised(b, cup, s_goldLight, s_gold);
        b.Fill(Sdf.Polygon(Sdf.StarPoints(new(128, 96), 30, 13), 2), s_brown, opacity: 0.55f);
    }

    static void Crown(Bitmap b, Rgba fill, Rgba light)
    {
        Vector2[] body = [new(40, 190), new(30, 78), new(84, 124), new(128, 54), new(172, 124), new(226, 78), new(216, 190)];
        var shape = Sdf.Union(Sdf.Polygon(body, 8), Sdf.Box(new(128, 204), new(88, 14), 8));
        Raised(b, shape, light, fill);
        foreach (var c in new Vector2[] { new(30, 72), new(128, 46), new(226, 72) }) b.Fill(Sdf.Circle(c, 14), light);
        b.Fill(Sdf.Circle(new(128, 160), 16), Rgba.Hex(0xE8323F));
        b.Fill(Sdf.Circle(new(80, 166), 11), Rgba.Hex(0x2D9CDB));
        b.Fill(Sdf.Circle(new(176, 166), 11), Rgba.Hex(0x27AE60));
    }

    static void Lock(Bitmap b, Rgba body, Rgba hole, float scale = 1f)
    {
        var c = new Vector2(128, 128);
        Vector2 S(float x, float y) => c + new Vector2(x, y) * scale;
        b.Fill(Sdf.Intersect(Sdf.Ring(S(0, -30), 50 * scale, 22 * scale), p => p.Y - S(0, -24).Y), body);
        b.Fill(Sdf.Capsule(S(-50, -30), S(-50, 10), 22 * scale), body);
        b.Fill(Sdf.Capsule(S(50, -30), S(50, 10), 22 * scale), body);
        b.Fill(Sdf.Box(S(0, 44), new Vector2(78, 60) * scale, 18 * scale), body);
        b.Fill(Sdf.Union(Sdf.Circle(S(0, 34), 15 * scale), Sdf.Box(S(0, 56), new Vector2(7, 20) * scale, 5 * scale)), hole);
    }

    // ---- achievements, trims, flairs ---------------------------------------------------------

    static void Badge(Bitmap b, Rgba colour, int symbol)
    {
        // Ribbon tails behind a medal disc, a light inner ring, and one symbol per achievement.
        b.Fill(Sdf.Polygon([new(84, 150), new(112, 150), new(104, 246), new(86, 228), new(64, 236)], 4), colour.Scale(0.7f));
        b.Fill(Sdf.Polygon([new(144, 150), new(172, 150), new(192, 236), new(170, 228), new(152, 246)], 4), colour.Scale(0.7f));
        var disc = Sdf.Circle(new(128, 112), 96);
        Raised(b, disc, colour.Scale(1.2f), colour.Scale(0.82f));
        b.Fill(Sdf.Ring(new(128, 112), 78, 6), s_white, opacity: 0.45f);
        b.Fill(Symbol(symbol, new Vector2(128, 112), 50), s_white);
    }

    static Bitmap.Shape Symbol(int n, Vector2 c, float r)
    {
        Vector2 P(float x, float y) => c + new Vector2(x, y) * r;
        return (n % 13) switch
        {
            0 => Sdf.Polygon(Sdf.StarPoints(c, r, r * 0.45f), 3),
            1 => Sdf.Polygon([P(0.15f, -1), P(-0.55f, 0.12f), P(-0.02f, 0.12f), P(-0.2f, 1), P(0.55f, -0.18f), P(0.04f, -0.18f)], 2),
            2 => Sdf.Union(Sdf.Circle(P(0, 0.3f), r * 0.6f), Sdf.Polygon([P(-0.58f, 0.2f), P(0, -1f), P(0.58f, 0.2f)], 2)),
            3 => Sdf.Union(Sdf.Circle(P(-0.36f, -0.2f), r * 0.42f), Sdf.Circle(P(0.36f, -0.2f), r * 0.42f), Sdf.Polygon([P(-0.76f, -0.06f), P(0.76f, -0.06f), P(0, 0.85f)], 2)),
            4 => Sdf.Polygon([P(0, -1), P(0.8f, 0), P(0, 1), P(-0.8f, 0)], 3),
            5 => Sdf.Union(Sdf.Ring(c, r * 0.8f, r * 0.2f), Sdf.Circle(c, r * 0.28f)),
            6 => Sdf.Stroke(r * 0.32f, P(-0.6f, 0.05f), P(-0.15f, 0.5f), P(0.7f, -0.45f)),
            7 => Sdf.Polygon([P(-0.9f, 0.6f), P(-0.9f, -0.5f), P(-0.45f, -0.05f), P(0, -0.75f), P(0.45f, -0.05f), P(0.9f, -0.5f), P(0.9f, 0.6f)], 3),
            8 => Sdf.Polygon([P(0, -0.95f), P(0.8f, -0.6f), P(0.72f, 0.2f), P(0, 0.95f), P(-0.72f, 0.2f), P(-0.8f, -0.6f)], 3),
            9 => Sdf.Subtract(Sdf.Circle(c, r * 0.85f), Sdf.Circle(P(0.38f, -0.3f), r * 0.7f)),
            10 => Sdf.Union(Sdf.Circle(P(0, -0.45f), r * 0.42f), Sdf.Circle(P(-0.42f, 0.2f), r * 0.42f), Sdf.Circle(P(0.42f, 0.2f), r * 0.42f), Sdf.Capsule(P(0, 0.2f), P(0, 0.95f), r * 0.16f)),
            11 => Sdf.Union(Sdf.Box(P(-0.5f, 0.35f), new Vector2(0.18f, 0.5f) * r, 4), Sdf.Box(P(0, 0.1f), new Vector2(0.18f, 0.75f) * r, 4), Sdf.Box(P(0.5f, -0.15f), new Vector2(0.18f, 1f) * r, 4)),
            _ => Sdf.Union(Sdf.Polygon(Sdf.StarPoints(c, r, r * 0.2f, 4), 2), Sdf.Circle(P(0.7f, -0.7f), r * 0.16f), Sdf.Circle(P(-0.7f, 0.7f), r * 0.12f)),
        };
    }

    static void Trim(Bitmap b, Rgba light, Rgba dark, int style)
    {
        var c = new Vector2(128, 128);
        var ring = Sdf.Ring(c, 110, 20);
        b.Fill(p => ring(p - new Vector2(0, 4)), s_shadow, soft: 8, opacity: 0.5f);
        b.Fill(ring, Sdf.Vertical(light, dark, 10, 246));
        b.Fill(Sdf.Ring(c, 110, 4), s_white, opacity: 0.35f);
        int studs = style == 0 ? 0 : 4 + style * 2;
        for (int i = 0; i < studs; i++)
        {
            float a = i * MathF.Tau / studs - MathF.PI / 2;
            var p0 = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 110;
            if (style >= 5) b.Fill(Sdf.Polygon(Sdf.StarPoints(p0, 12, 5, 4, a)), s_white, opacity: 0.9f);
            else b.Fill(Sdf.Circle(p0, 6), s_white, opacity: 0.8f);
        }
        if (style == 6) b.Fill(Sdf.Polygon(Sdf.StarPoints(new(128, 18), 26, 11), 2), s_goldLight);
    }

    static void Flair(Bitmap b, int n)
    {
        var c = new Vector2(128, 128);
        switch (n)
        {
            case 0:
                b.Fill(Sdf.Polygon(Sdf.StarPoints(c, 110, 40, 8), 4), s_goldLight);
                b.Fill(Sdf.Circle(c, 34), s_gold);
                break;
            case 1:
                for (int s = -1; s <= 1; s += 2)
                {
                    for (int i = 0; i < 5; i++)
                    {
                        float a = MathF.PI / 2 + s * (0.5f + i * 0.42f);
                        var p = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 92;
                        b.Fill(Sdf.Capsule(p - new Vector2(MathF.Sin(a), -MathF.Cos(a)) * 16 * s, p + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * 16 * s, 22), Rgba.Hex(0x6FCF97));
                    }
                }
                break;
            case 2:
                Raised(b, Sdf.Union(Sdf.Circle(new(96, 104), 44), Sdf.Circle(new(160, 104), 44), Sdf.Polygon([new(56, 124), new(200, 124), new(128, 210)], 6)), Rgba.Hex(0xFF8FA3), Rgba.Hex(0xE0355A));
                break;
            case 3:
                Raised(b, Sdf.Union(Sdf.Circle(new(128, 160), 62), Sdf.Polygon([new(68, 150), new(128, 24), new(188, 150)], 10)), Rgba.Hex(0xFFD36B), Rgba.Hex(0xF2542D));
                b.Fill(Sdf.Union(Sdf.Circle(new(128, 176), 30), Sdf.Polygon([new(100, 170), new(128, 100), new(156, 170)], 4)), Rgba.Hex(0xFFF1B8));
                break;
            case 4:
                Raised(b, Sdf.Polygon([new(150, 20), new(62, 140), new(122, 140), new(100, 236), new(196, 106), new(136, 106)], 6), Rgba.Hex(0xFFF07A), Rgba.Hex(0xF2B705));
                break;
            case 5:
                b.Fill(Sdf.Polygon(Sdf.StarPoints(new(96, 120), 70, 16, 4), 2), s_white);
                b.Fill(Sdf.Polygon(Sdf.StarPoints(new(184, 76), 40, 10, 4), 2), s_white, opacity: 0.85f);
                b.Fill(Sdf.Polygon(Sdf.StarPoints(new(176, 186), 30, 8, 4), 2), s_white, opacity: 0.7f);
                break;
            case 6:
                Crown(b, s_lavender, Rgba.Hex(0xE6DDFF));
                break;
            default:
                Raised(b, Sdf.Polygon([new(128, 28), new(214, 90), new(182, 212), new(74, 212), new(42, 90)], 12), Rgba.Hex(0x7CC4FF), Rgba.Hex(0x2C67D8));
                b.Fill(Sdf.Polygon([new(128, 62), new(178, 100), new(160, 176), new(96, 176), new(78, 100)], 4), s_white, opacity: 0.3f);
                break;
        }
    }
}
