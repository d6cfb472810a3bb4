using SkiaSharp;
using static Trivora.Server.Pictures.Drawing;

namespace Trivora.Server.Pictures.Kinds;

/// <summary>A flag: its layout, then its colours as "#RRGGBB".</summary>
internal sealed class FlagFigure : IFigureKind
{
    public string Name => "flag";

    private static readonly string[] Layouts = ["hstripes", "vstripes", "cross", "nordic", "disc", "triangle"];

    private static SKColor? Colour(string text) =>
        text.Length == 7 && text[0] == '#' && SKColor.TryParse(text, out var colour) ? colour : null;

    public string? Check(IReadOnlyList<string> items)
    {
        if (!Layouts.Contains(items[0]))
            return $"unknown flag layout \"{items[0]}\"";
        if (items.Count < 2 || items.Skip(1).Any(c => Colour(c) is null))
            return "flag colours must be #RRGGBB";
        return null;
    }

    public void Draw(SKCanvas canvas, SKRect area, FigureDescription figure) => Flag(canvas, area, figure.Items[0], [.. figure.Items.Skip(1).Select(c => Colour(c)!.Value)]);

    private static void Flag(SKCanvas canvas, SKRect area, string layout, List<SKColor> colours)
    {
        float h = Math.Min(area.Height - 20, area.Width * 2 / 3), w = h * 1.5f;
        var flag = new SKRect(area.MidX - w / 2, area.MidY - h / 2, area.MidX + w / 2, area.MidY + h / 2);
        using var shadow = new SKPaint { Color = new SKColor(0, 0, 0, 60), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8) };
        canvas.DrawRect(new SKRect(flag.Left + 6, flag.Top + 8, flag.Right + 6, flag.Bottom + 8), shadow);
        canvas.Save();
        canvas.ClipRect(flag, antialias: true);
        SKColor C(int i) => colours[Math.Min(i, colours.Count - 1)];
        using var paint = Fill(C(0));
        canvas.DrawRect(flag, paint);
        int n = colours.Count;
        switch (layout)
        {
            case "hstripes":
                for (int i = 0; i < n; i++) { paint.Color = C(i); canvas.DrawRect(flag.Left, flag.Top + h * i / n, w, h / n + 1, paint); }
                break;
            case "vstripes":
                for (int i = 0; i < n; i++) { paint.Color = C(i); canvas.DrawRect(flag.Left + w * i / n, flag.Top, w / n + 1, h, paint); }
                break;
            case "cross":
                paint.Color = C(1);
                canvas.DrawRect(flag.MidX - h / 10, flag.Top, h / 5, h, paint);
                canvas.DrawRect(flag.Left, flag.MidY - h / 10, w, h / 5, paint);
                break;
            case "nordic":
                float cx = flag.Left + w * 0.36f;
                paint.Color = C(1);
                canvas.DrawRect(cx - h / 7, flag.Top, h * 2 / 7, h, paint);
                canvas.DrawRect(flag.Left, flag.MidY - h / 7, w, h * 2 / 7, paint);
                if (n > 2)
                {
                    paint.Color = C(2);
                    canvas.DrawRect(cx - h / 14, flag.Top, h / 7, h, paint);
                    canvas.DrawRect(flag.Left, flag.MidY - h / 14, w, h / 7, paint);
                }
                break;
            case "disc":
                paint.Color = C(1);
                canvas.DrawCircle(flag.MidX, flag.MidY, h * 0.3f, paint);
                break;
            case "triangle":
                for (int i = 1; i < n; i++) { paint.Color = C(i); canvas.DrawRect(flag.Left, flag.Top + h * (i - 1) / (n - 1), w, h / (n - 1) + 1, paint); }
                using (var tri = new SKPath())
                {
                    tri.MoveTo(flag.Left, flag.Top);
                    tri.LineTo(flag.Left + w * 0.4f, flag.MidY);
                    tri.LineTo(flag.Left, flag.Bottom);
                    tri.Close();
                    paint.Color = C(0);
                    canvas.DrawPath(tri, paint);
                }
                break;
        }
        canvas.Restore();
        using var edge = Stroke(new SKColor(0, 0, 0, 50), 2);
        canvas.DrawRect(flag, edge);
    }
}
