using System.Globalization;
using SkiaSharp;

namespace Trivora.Server.Pictures;

/// <summary>The palette and the drawing steps every figure shares: fonts, paints, text set to fit,
/// and the gold badge that marks what a question asks for.</summary>
internal static class Drawing
{
    public static readonly SKColor Indigo = new(0x24, 0x17, 0x5E);
    public static readonly SKColor Violet = new(0x6B, 0x3F, 0xB8);
    public static readonly SKColor Ink = new(0x2B, 0x21, 0x4F);
    public static readonly SKColor Muted = new(0x7A, 0x73, 0x95);
    public static readonly SKColor Paper = new(0xFB, 0xF8, 0xF2);
    public static readonly SKColor Grid = new(0xE4, 0xDF, 0xEE);
    public static readonly SKColor Gold = new(0xFB, 0xAE, 0x38);
    public static readonly SKColor Brown = new(0x51, 0x3E, 0x1F);
    public static readonly SKColor[] Series =
        [new(0x5B, 0x4B, 0xD6), new(0x2E, 0xB8, 0xA6), new(0xF2, 0x6D, 0x6D), new(0x4D, 0x96, 0xFF), new(0xB5, 0x5C, 0xD6), new(0x8B, 0xC3, 0x4A), new(0xFF, 0x9F, 0x43)];

    public static SKFont Font(SKTypeface face, float size) => new(face, size) { Subpixel = true, Edging = SKFontEdging.Antialias };

    public static SKPaint Fill(SKColor colour) => new() { Color = colour, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor colour, float width) =>
        new() { Color = colour, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    public static void DrawText(SKCanvas canvas, string text, float x, float y, SKFont font, SKColor colour, SKTextAlign align = SKTextAlign.Center)
    {
        using var paint = Fill(colour);
        canvas.DrawText(text, x, y, align, font, paint);
    }

    /// <summary>One line shrunk until it fits the box, centred vertically.</summary>
    public static void DrawTextFitted(SKCanvas canvas, string text, SKRect box, SKFont font, SKColor colour, SKTextAlign align)
    {
        while (font.Size > 10 && font.MeasureText(text) > box.Width)
            font.Size -= 1;
        float x = align switch { SKTextAlign.Left => box.Left, SKTextAlign.Right => box.Right, _ => box.MidX };
        font.GetFontMetrics(out var m);
        DrawText(canvas, text, x, box.MidY - (m.Ascent + m.Descent) / 2, font, colour, align);
    }

    /// <summary>A box's name: one line if it fits at a readable size, else two lines split at the
    /// space nearest the middle, each shrunk to fit.</summary>
    public static void DrawBoxLabel(SKCanvas canvas, string text, SKRect box, SKFont font, SKColor colour)
    {
        const float readable = 21;
        float size = font.Size;
        int split = -1;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == ' ' && (split < 0 || Math.Abs(i - text.Length / 2) < Math.Abs(split - text.Length / 2)))
                split = i;
        }
        if (split < 0 || font.MeasureText(text) * readable / size <= box.Width || box.Height < readable * 2.3f)
        {
            DrawTextFitted(canvas, text, box, font, colour, SKTextAlign.Center);
            return;
        }
        string first = text[..split], second = text[(split + 1)..];
        while (font.Size > 10 && Math.Max(font.MeasureText(first), font.MeasureText(second)) > box.Width)
            font.Size -= 1;
        font.GetFontMetrics(out var m);
        float line = font.Size * 1.15f, middle = box.MidY - (m.Ascent + m.Descent) / 2;
        DrawText(canvas, first, box.MidX, middle - line / 2, font, colour);
        DrawText(canvas, second, box.MidX, middle + line / 2, font, colour);
    }

    /// <summary>"?" marks the value asked for: a gold badge with a question mark.</summary>
    public static void QuestionBadge(SKCanvas canvas, float x, float y, float radius)
    {
        using var gold = Fill(Gold);
        canvas.DrawCircle(x, y, radius, gold);
        using var ring = Stroke(Brown, 3);
        canvas.DrawCircle(x, y, radius, ring);
        using var font = Font(InterFont.Bold, radius * 1.3f);
        font.GetFontMetrics(out var m);
        DrawText(canvas, "?", x, y - (m.Ascent + m.Descent) / 2, font, Brown);
    }

    public static string Number(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>Round tick values (steps of 1, 2 or 5 times a power of ten) covering lo to hi with
    /// about <paramref name="count"/> steps; the first and last ticks are the axis ends.</summary>
    public static List<double> NiceTicks(double lo, double hi, int count = 4)
    {
        if (!(hi > lo))
            hi = lo + 1;
        double raw = (hi - lo) / count, power = Math.Pow(10, Math.Floor(Math.Log10(raw)));
        double step = power * (raw / power <= 1.5 ? 1 : raw / power <= 3 ? 2 : raw / power <= 7 ? 5 : 10);
        double first = Math.Floor(lo / step + 1e-9) * step, last = Math.Ceiling(hi / step - 1e-9) * step;
        var ticks = new List<double>();
        for (int k = 0; first + k * step <= last + step * 1e-6; k++)
            ticks.Add(Math.Round(first + k * step, 10));
        return ticks;
    }
}
