using System.Globalization;
using SkiaSharp;

namespace Trivora.Server.Pictures;

/// <summary>Draws a question picture: a rounded card on the game's indigo-to-violet backdrop with a
/// caption and one figure, encoded as JPEG.</summary>
public static class PictureRenderer
{
    public const int Width = 1024;
    public const int Height = 640;

    private static readonly SKColor Indigo = new(0x24, 0x17, 0x5E);
    private static readonly SKColor Violet = new(0x6B, 0x3F, 0xB8);
    private static readonly SKColor Ink = new(0x2B, 0x21, 0x4F);
    private static readonly SKColor Muted = new(0x7A, 0x73, 0x95);
    private static readonly SKColor Paper = new(0xFB, 0xF8, 0xF2);
    private static readonly SKColor Grid = new(0xE4, 0xDF, 0xEE);
    private static readonly SKColor Gold = new(0xFB, 0xAE, 0x38);
    private static readonly SKColor Brown = new(0x51, 0x3E, 0x1F);
    private static readonly SKColor[] Series =
        [new(0x5B, 0x4B, 0xD6), new(0x2E, 0xB8, 0xA6), new(0xF2, 0x6D, 0x6D), new(0x4D, 0x96, 0xFF), new(0xB5, 0x5C, 0xD6), new(0x8B, 0xC3, 0x4A), new(0xFF, 0x9F, 0x43)];

    public static byte[] Render(FigureDescription figure)
    {
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        DrawBackdrop(canvas);
        var card = new SKRect(40, 36, Width - 40, Height - 36);
        DrawCard(canvas, card);
        var area = new SKRect(card.Left + 36, card.Top + 28, card.Right - 36, card.Bottom - 28);
        if (figure.Title.Length > 0 && figure.Kind != "card")
        {
            using var font = Font(InterFont.Bold, 34);
            DrawTextFitted(canvas, figure.Title, new SKRect(area.Left, area.Top, area.Right, area.Top + 44), font, Ink, SKTextAlign.Center);
            area.Top += 64;
        }
        switch (figure.Kind)
        {
            case "bars": Bars(canvas, area, Values(figure)); break;
            case "pie": Pie(canvas, area, Values(figure)); break;
            case "line": Line(canvas, area, Values(figure)); break;
            case "scatter": Scatter(canvas, area, [.. figure.Items.Select(i => Figures.Point(i)!.Value)]); break;
            case "map": WorldMap(canvas, area, [.. figure.Items.Select(i => Figures.Place(i)!.Value)]); break;
            case "flag": Flag(canvas, area, figure.Items[0], [.. figure.Items.Skip(1).Select(c => Figures.Colour(c)!.Value)]); break;
            case "structure": Structure(canvas, area, Figures.Structure(figure.Items)!.Value); break;
            case "diagram": Diagram(canvas, area, figure.Items); break;
            case "table": Table(canvas, area, figure.Items); break;
            case "shape": Shape(canvas, area, figure.Items); break;
            default: TextCard(canvas, area, figure.Title); break;
        }
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, 90);
        return data.ToArray();
    }

    private static List<(string Label, double Value)> Values(FigureDescription figure) => [.. figure.Items.Select(i => Figures.LabelValue(i)!.Value)];

    private static SKFont Font(SKTypeface face, float size) => new(face, size) { Subpixel = true, Edging = SKFontEdging.Antialias };

    private static SKPaint Fill(SKColor colour) => new() { Color = colour, IsAntialias = true, Style = SKPaintStyle.Fill };

    private static SKPaint Stroke(SKColor colour, float width) =>
        new() { Color = colour, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    private static void DrawBackdrop(SKCanvas canvas)
    {
        using var paint = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(Width, Height), [Indigo, Violet], SKShaderTileMode.Clamp),
        };
        canvas.DrawRect(0, 0, Width, Height, paint);
        using var glow = new SKPaint
        {
            Shader = SKShader.CreateRadialGradient(new SKPoint(Width * 0.85f, Height * 0.1f), Width * 0.5f,
                [Gold.WithAlpha(70), Gold.WithAlpha(0)], SKShaderTileMode.Clamp),
        };
        canvas.DrawRect(0, 0, Width, Height, glow);
    }

    private static void DrawCard(SKCanvas canvas, SKRect card)
    {
        using var shadow = new SKPaint { Color = new SKColor(0, 0, 0, 90), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 14) };
        canvas.DrawRoundRect(new SKRect(card.Left, card.Top + 10, card.Right, card.Bottom + 10), 28, 28, shadow);
        using var paper = Fill(Paper);
        canvas.DrawRoundRect(card, 28, 28, paper);
        using var rim = Stroke(Gold, 4);
        canvas.DrawRoundRect(card, 28, 28, rim);
    }

    private static void DrawText(SKCanvas canvas, string text, float x, float y, SKFont font, SKColor colour, SKTextAlign align = SKTextAlign.Center)
    {
        using var paint = Fill(colour);
        canvas.DrawText(text, x, y, align, font, paint);
    }

    /// <summary>One line shrunk until it fits the box, centred vertically.</summary>
    private static void DrawTextFitted(SKCanvas canvas, string text, SKRect box, SKFont font, SKColor colour, SKTextAlign align)
    {
        while (font.Size > 10 && font.MeasureText(text) > box.Width)
            font.Size -= 1;
        float x = align switch { SKTextAlign.Left => box.Left, SKTextAlign.Right => box.Right, _ => box.MidX };
        font.GetFontMetrics(out var m);
        DrawText(canvas, text, x, box.MidY - (m.Ascent + m.Descent) / 2, font, colour, align);
    }

    /// <summary>"?" marks the value asked for: a gold badge with a question mark.</summary>
    private static void QuestionBadge(SKCanvas canvas, float x, float y, float radius)
    {
        using var gold = Fill(Gold);
        canvas.DrawCircle(x, y, radius, gold);
        using var ring = Stroke(Brown, 3);
        canvas.DrawCircle(x, y, radius, ring);
        using var font = Font(InterFont.Bold, radius * 1.3f);
        font.GetFontMetrics(out var m);
        DrawText(canvas, "?", x, y - (m.Ascent + m.Descent) / 2, font, Brown);
    }

    private static string Number(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    private static void Bars(SKCanvas canvas, SKRect area, List<(string Label, double Value)> items)
    {
        var plot = new SKRect(area.Left + 20, area.Top + 30, area.Right - 20, area.Bottom - 44);
        double known = items.Where(i => !double.IsNaN(i.Value)).Select(i => i.Value).DefaultIfEmpty(1).Max();
        double max = Math.Max(known, 1e-9) * 1.15;
        using var axis = Stroke(Muted, 3);
        using var grid = Stroke(Grid, 2);
        for (int g = 1; g <= 4; g++)
        {
            float y = plot.Bottom - plot.Height * g / 4;
            canvas.DrawLine(plot.Left, y, plot.Right, y, grid);
        }
        canvas.DrawLine(plot.Left, plot.Bottom, plot.Right, plot.Bottom, axis);
        float slot = plot.Width / items.Count, barWidth = Math.Min(slot * 0.62f, 120);
        using var labelFont = Font(InterFont.Regular, 24);
        using var valueFont = Font(InterFont.Bold, 24);
        for (int i = 0; i < items.Count; i++)
        {
            var (label, value) = items[i];
            float cx = plot.Left + slot * (i + 0.5f);
            bool asked = double.IsNaN(value);
            float h = (float)(plot.Height * (asked ? known * 0.6 : value) / max);
            var bar = new SKRect(cx - barWidth / 2, plot.Bottom - h, cx + barWidth / 2, plot.Bottom);
            using var paint = asked ? Stroke(Gold, 4) : Fill(Series[i % Series.Length]);
            if (asked)
                paint.PathEffect = SKPathEffect.CreateDash([12, 8], 0);
            canvas.DrawRoundRect(bar, 8, 8, paint);
            if (asked)
                QuestionBadge(canvas, cx, bar.Top - 26, 22);
            else
                DrawText(canvas, Number(value), cx, bar.Top - 10, valueFont, Ink);
            DrawTextFitted(canvas, label, new SKRect(cx - slot / 2 + 4, plot.Bottom + 8, cx + slot / 2 - 4, plot.Bottom + 40), labelFont, Muted, SKTextAlign.Center);
        }
    }

    private static void Pie(SKCanvas canvas, SKRect area, List<(string Label, double Value)> items)
    {
        double known = items.Where(i => !double.IsNaN(i.Value)).Sum(i => Math.Max(0, i.Value));
        int asked = items.Count(i => double.IsNaN(i.Value));
        // An asked slice takes what the known ones leave of 100 (or an even share when they reach it).
        double rest = asked > 0 ? Math.Max(100 - known, known * 0.15) / asked : 0;
        double total = Math.Max(known + rest * asked, 1e-9);
        float radius = Math.Min(area.Height / 2 - 10, area.Width * 0.22f);
        var centre = new SKPoint(area.Left + area.Width * 0.3f, area.MidY);
        var oval = new SKRect(centre.X - radius, centre.Y - radius, centre.X + radius, centre.Y + radius);
        float angle = -90;
        using var edge = Stroke(Paper, 4);
        using var legendFont = Font(InterFont.Regular, 26);
        float ly = area.MidY - items.Count * 22 + 22;
        for (int i = 0; i < items.Count; i++)
        {
            var (label, value) = items[i];
            bool isAsked = double.IsNaN(value);
            bool askedLabel = label == "?"; // the slice is known, its name is what is asked
            float sweep = (float)(360 * (isAsked ? rest : Math.Max(0, value)) / total);
            var colour = isAsked || askedLabel ? Gold : Series[i % Series.Length];
            using var slice = Fill(colour);
            canvas.DrawArc(oval, angle, sweep, true, slice);
            canvas.DrawArc(oval, angle, sweep, true, edge);
            if (isAsked || askedLabel)
            {
                double mid = (angle + sweep / 2) * Math.PI / 180;
                QuestionBadge(canvas, centre.X + (float)Math.Cos(mid) * radius * 0.62f, centre.Y + (float)Math.Sin(mid) * radius * 0.62f, 20);
            }
            angle += sweep;
            float lx = area.Left + area.Width * 0.62f;
            using var swatch = Fill(colour);
            canvas.DrawRoundRect(new SKRect(lx, ly - 20, lx + 26, ly + 6), 6, 6, swatch);
            string text = isAsked ? $"{label}: ?" : $"{label}: {Number(value)}";
            DrawTextFitted(canvas, text, new SKRect(lx + 38, ly - 24, area.Right, ly + 10), legendFont, Ink, SKTextAlign.Left);
            ly += 44;
        }
    }

    private static void Line(SKCanvas canvas, SKRect area, List<(string Label, double Value)> items)
    {
        var plot = new SKRect(area.Left + 30, area.Top + 30, area.Right - 30, area.Bottom - 44);
        var known = items.Where(i => !double.IsNaN(i.Value)).Select(i => i.Value).DefaultIfEmpty(0).ToList();
        double lo = Math.Min(0, known.Min()), hi = Math.Max(known.Max(), lo + 1e-9);
        using var axis = Stroke(Muted, 3);
        using var grid = Stroke(Grid, 2);
        for (int g = 1; g <= 4; g++)
            canvas.DrawLine(plot.Left, plot.Bottom - plot.Height * g / 4, plot.Right, plot.Bottom - plot.Height * g / 4, grid);
        canvas.DrawLine(plot.Left, plot.Bottom, plot.Right, plot.Bottom, axis);
        canvas.DrawLine(plot.Left, plot.Top, plot.Left, plot.Bottom, axis);
        float step = items.Count > 1 ? plot.Width / (items.Count - 1) : 0;
        SKPoint At(int i, double v) => new(plot.Left + (items.Count > 1 ? step * i : plot.Width / 2), plot.Bottom - (float)((v - lo) / (hi - lo)) * plot.Height * 0.9f);
        using var path = new SKPath();
        bool started = false;
        for (int i = 0; i < items.Count; i++)
        {
            if (double.IsNaN(items[i].Value))
                continue;
            var p = At(i, items[i].Value);
            if (started) path.LineTo(p); else path.MoveTo(p);
            started = true;
        }
        using var linePaint = Stroke(Series[0], 6);
        canvas.DrawPath(path, linePaint);
        using var labelFont = Font(InterFont.Regular, 22);
        using var dot = Fill(Series[0]);
        using var dotRim = Stroke(Paper, 3);
        for (int i = 0; i < items.Count; i++)
        {
            var (label, value) = items[i];
            float x = At(i, 0).X;
            if (double.IsNaN(value))
                QuestionBadge(canvas, x, plot.MidY, 22);
            else
            {
                var p = At(i, value);
                canvas.DrawCircle(p, 9, dot);
                canvas.DrawCircle(p, 9, dotRim);
            }
            DrawText(canvas, label, x, plot.Bottom + 32, labelFont, Muted);
        }
    }

    private static void Scatter(SKCanvas canvas, SKRect area, List<(double X, double Y)> points)
    {
        var plot = new SKRect(area.Left + 40, area.Top + 20, area.Right - 30, area.Bottom - 44);
        double x0 = Math.Min(0, points.Min(p => p.X)), x1 = Math.Max(points.Max(p => p.X), x0 + 1e-9);
        double y0 = Math.Min(0, points.Min(p => p.Y)), y1 = Math.Max(points.Max(p => p.Y), y0 + 1e-9);
        using var axis = Stroke(Muted, 3);
        using var grid = Stroke(Grid, 2);
        using var tickFont = Font(InterFont.Regular, 20);
        for (int g = 0; g <= 4; g++)
        {
            float x = plot.Left + plot.Width * g / 4, y = plot.Bottom - plot.Height * g / 4;
            canvas.DrawLine(x, plot.Top, x, plot.Bottom, grid);
            canvas.DrawLine(plot.Left, y, plot.Right, y, grid);
            DrawText(canvas, Number(x0 + (x1 - x0) * g / 4), x, plot.Bottom + 28, tickFont, Muted);
            DrawText(canvas, Number(y0 + (y1 - y0) * g / 4), plot.Left - 10, y + 7, tickFont, Muted, SKTextAlign.Right);
        }
        canvas.DrawLine(plot.Left, plot.Bottom, plot.Right, plot.Bottom, axis);
        canvas.DrawLine(plot.Left, plot.Top, plot.Left, plot.Bottom, axis);
        using var dot = Fill(Series[1].WithAlpha(220));
        foreach (var (x, y) in points)
            canvas.DrawCircle(plot.Left + (float)((x - x0) / (x1 - x0)) * plot.Width, plot.Bottom - (float)((y - y0) / (y1 - y0)) * plot.Height, 10, dot);
    }

    // Coarse continent outlines (lat, lon): enough to recognise the world, not to navigate by.
    private static readonly (double Lat, double Lon)[][] Continents =
    [
        [(70, -165), (72, -120), (75, -85), (60, -65), (47, -53), (40, -74), (30, -81), (25, -80), (29, -95), (19, -96), (15, -87), (8, -79), (9, -83), (18, -103), (23, -110), (32, -117), (40, -124), (49, -125), (58, -137), (60, -147), (55, -162)],
        [(12, -72), (8, -60), (0, -50), (-8, -35), (-23, -42), (-35, -56), (-42, -64), (-55, -68), (-46, -75), (-30, -71), (-18, -70), (-5, -81), (2, -79)],
        [(36, -6), (37, 10), (31, 32), (12, 44), (11, 51), (-1, 42), (-15, 40), (-26, 33), (-34, 19), (-28, 15), (-17, 12), (-6, 12), (4, 9), (5, -4), (7, -13), (15, -17), (21, -17), (28, -13)],
        [(36, -9), (43, -9), (48, -5), (51, 2), (54, 8), (58, 6), (62, 5), (70, 20), (71, 28), (68, 42), (70, 60), (73, 80), (76, 100), (73, 130), (70, 160), (66, 178), (60, 163), (55, 160), (52, 141), (43, 132), (39, 124), (31, 122), (22, 114), (10, 107), (1, 104), (8, 98), (16, 97), (22, 90), (15, 80), (8, 77), (21, 72), (25, 62), (24, 57), (13, 45), (28, 34), (36, 36), (41, 28), (38, 24), (40, 18), (44, 12), (44, 8), (43, 3), (40, 0)],
        [(-11, 142), (-12, 131), (-15, 125), (-22, 114), (-34, 115), (-32, 134), (-38, 140), (-39, 146), (-33, 152), (-25, 153), (-19, 146)],
        [(60, -45), (70, -52), (77, -70), (82, -40), (81, -15), (70, -22)],
    ];

    private static void WorldMap(SKCanvas canvas, SKRect area, List<(string Name, double Lat, double Lon)> places)
    {
        float w = Math.Min(area.Width, area.Height * 2), h = w / 2;
        var map = new SKRect(area.MidX - w / 2, area.MidY - h / 2, area.MidX + w / 2, area.MidY + h / 2);
        SKPoint At(double lat, double lon) => new(map.Left + (float)((lon + 180) / 360) * map.Width, map.Top + (float)((90 - lat) / 180) * map.Height);
        using var sea = Fill(new SKColor(0xD9, 0xE8, 0xF7));
        canvas.DrawRoundRect(map, 16, 16, sea);
        using var grid = Stroke(new SKColor(0xB8, 0xCC, 0xE6), 1.5f);
        for (int lon = -150; lon <= 150; lon += 30)
            canvas.DrawLine(At(90, lon), At(-90, lon), grid);
        for (int lat = -60; lat <= 60; lat += 30)
            canvas.DrawLine(At(lat, -180), At(lat, 180), grid);
        using var land = Fill(new SKColor(0x9F, 0xCB, 0x98));
        using var coast = Stroke(new SKColor(0x5E, 0x8F, 0x5A), 2);
        foreach (var outline in Continents)
        {
            using var path = new SKPath();
            path.MoveTo(At(outline[0].Lat, outline[0].Lon));
            foreach (var (lat, lon) in outline.Skip(1))
                path.LineTo(At(lat, lon));
            path.Close();
            canvas.DrawPath(path, land);
            canvas.DrawPath(path, coast);
        }
        using var nameFont = Font(InterFont.Bold, 24);
        using var pin = Fill(Series[2]);
        using var pinRim = Stroke(Paper, 3);
        foreach (var (name, lat, lon) in places)
        {
            var p = At(lat, lon);
            if (name == "?")
            {
                QuestionBadge(canvas, p.X, p.Y, 20);
                continue;
            }
            canvas.DrawCircle(p, 10, pin);
            canvas.DrawCircle(p, 10, pinRim);
            if (name.Length > 0)
            {
                bool right = p.X < map.Right - 160;
                DrawText(canvas, name, p.X + (right ? 16 : -16), p.Y - 12, nameFont, Ink, right ? SKTextAlign.Left : SKTextAlign.Right);
            }
        }
    }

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

    private static SKColor AtomColour(string atom) => atom switch
    {
        "C" => new SKColor(0x3A, 0x3A, 0x46),
        "O" => new SKColor(0xE0, 0x4B, 0x4B),
        "N" => new SKColor(0x3D, 0x6F, 0xE0),
        "H" => new SKColor(0xB9, 0xB6, 0xC4),
        "S" => new SKColor(0xE0, 0xB3, 0x2E),
        "Cl" or "F" => new SKColor(0x3F, 0xB0, 0x5A),
        _ => new SKColor(0x8E, 0x5C, 0xD0),
    };

    private static void Structure(SKCanvas canvas, SKRect area, (List<string> Atoms, List<(int A, int B, int Order)> Bonds) molecule)
    {
        var (atoms, bonds) = molecule;
        // A breadth-first layout: each atom's unplaced neighbours fan out away from where it was reached.
        var position = new SKPoint?[atoms.Count];
        var direction = new float[atoms.Count];
        float bond = Math.Min(150, area.Height / 3.2f);
        int placedComponents = 0;
        for (int root = 0; root < atoms.Count; root++)
        {
            if (position[root] is not null)
                continue;
            position[root] = new SKPoint(area.MidX + placedComponents * bond * 2.2f, area.MidY);
            placedComponents++;
            var queue = new Queue<int>([root]);
            while (queue.Count > 0)
            {
                int a = queue.Dequeue();
                var next = bonds.Where(b => b.A == a || b.B == a).Select(b => b.A == a ? b.B : b.A).Where(x => position[x] is null).Distinct().ToList();
                float spread = a == root ? 360f / Math.Max(1, next.Count) : 120f / Math.Max(1, next.Count);
                float start = a == root ? 0 : direction[a] - 60 + spread / 2;
                for (int k = 0; k < next.Count; k++)
                {
                    float dir = a == root ? start + spread * k : next.Count == 1 ? direction[a] + (k % 2 == 0 ? 30 : -30) : start + spread * k;
                    double rad = dir * Math.PI / 180;
                    position[next[k]] = new SKPoint(position[a]!.Value.X + bond * (float)Math.Cos(rad), position[a]!.Value.Y + bond * (float)Math.Sin(rad));
                    direction[next[k]] = dir;
                    queue.Enqueue(next[k]);
                }
            }
        }
        // Fit the drawing into the area.
        var pts = position.Select(p => p!.Value).ToArray();
        float minX = pts.Min(p => p.X), maxX = pts.Max(p => p.X), minY = pts.Min(p => p.Y), maxY = pts.Max(p => p.Y);
        float scale = Math.Min(1, Math.Min((area.Width - 100) / Math.Max(1, maxX - minX), (area.Height - 100) / Math.Max(1, maxY - minY)));
        for (int i = 0; i < pts.Length; i++)
            pts[i] = new SKPoint(area.MidX + (pts[i].X - (minX + maxX) / 2) * scale, area.MidY + (pts[i].Y - (minY + maxY) / 2) * scale);
        using var line = Stroke(Ink, 6);
        foreach (var (a, b, order) in bonds)
        {
            var d = pts[b] - pts[a];
            float len = MathF.Max(1, d.Length);
            var normal = new SKPoint(-d.Y / len * 11, d.X / len * 11);
            for (int k = 0; k < order; k++)
            {
                float offset = k - (order - 1) / 2f;
                canvas.DrawLine(pts[a] + new SKPoint(normal.X * offset, normal.Y * offset), pts[b] + new SKPoint(normal.X * offset, normal.Y * offset), line);
            }
        }
        using var font = Font(InterFont.Bold, 30);
        font.GetFontMetrics(out var m);
        for (int i = 0; i < atoms.Count; i++)
        {
            if (atoms[i] == "?")
            {
                QuestionBadge(canvas, pts[i].X, pts[i].Y, 30);
                continue;
            }
            using var disc = Fill(AtomColour(atoms[i]));
            canvas.DrawCircle(pts[i], 30, disc);
            using var rim = Stroke(Paper, 4);
            canvas.DrawCircle(pts[i], 30, rim);
            DrawText(canvas, atoms[i], pts[i].X, pts[i].Y - (m.Ascent + m.Descent) / 2, font, atoms[i] == "H" ? Ink : SKColors.White);
        }
    }

    private static void Diagram(SKCanvas canvas, SKRect area, IReadOnlyList<string> arrows)
    {
        var names = new List<string>();
        var edges = new List<(int From, int To)>();
        foreach (var arrow in arrows)
        {
            var parts = arrow.Split('>', StringSplitOptions.TrimEntries);
            for (int k = 0; k + 1 < parts.Length; k++)
            {
                int a = Index(parts[k]), b = Index(parts[k + 1]);
                edges.Add((a, b));
            }
        }
        int perRow = Math.Min(names.Count, 4), rows = (names.Count + perRow - 1) / Math.Max(1, perRow);
        float cellW = area.Width / Math.Max(1, perRow), cellH = area.Height / Math.Max(1, rows);
        float boxW = Math.Min(cellW * 0.72f, 220), boxH = Math.Min(cellH * 0.5f, 96);
        var centres = new SKPoint[names.Count];
        for (int i = 0; i < names.Count; i++)
        {
            int row = i / perRow, col = row % 2 == 0 ? i % perRow : perRow - 1 - i % perRow; // snake, so chains read on
            centres[i] = new SKPoint(area.Left + cellW * (col + 0.5f), area.Top + cellH * (row + 0.5f));
        }
        using var arrowPaint = Stroke(Muted, 5);
        using var head = Fill(Muted);
        foreach (var (from, to) in edges)
        {
            var a = centres[from];
            var b = centres[to];
            var d = b - a;
            float len = MathF.Max(1, d.Length);
            var u = new SKPoint(d.X / len, d.Y / len);
            float ex = Math.Abs(u.X) > 0.01f ? boxW / 2 / Math.Abs(u.X) : float.MaxValue, ey = Math.Abs(u.Y) > 0.01f ? boxH / 2 / Math.Abs(u.Y) : float.MaxValue;
            float trim = Math.Min(ex, ey) + 8;
            var start = a + new SKPoint(u.X * trim, u.Y * trim);
            var end = b - new SKPoint(u.X * trim, u.Y * trim);
            canvas.DrawLine(start, end, arrowPaint);
            using var tip = new SKPath();
            tip.MoveTo(end + new SKPoint(u.X * 6, u.Y * 6));
            tip.LineTo(end - new SKPoint(u.X * 16 - u.Y * 10, u.Y * 16 + u.X * 10));
            tip.LineTo(end - new SKPoint(u.X * 16 + u.Y * 10, u.Y * 16 - u.X * 10));
            tip.Close();
            canvas.DrawPath(tip, head);
        }
        using var font = Font(InterFont.Bold, 26);
        for (int i = 0; i < names.Count; i++)
        {
            var box = new SKRect(centres[i].X - boxW / 2, centres[i].Y - boxH / 2, centres[i].X + boxW / 2, centres[i].Y + boxH / 2);
            if (names[i] == "?")
            {
                using var dashed = Stroke(Gold, 4);
                dashed.PathEffect = SKPathEffect.CreateDash([12, 8], 0);
                canvas.DrawRoundRect(box, 18, 18, dashed);
                QuestionBadge(canvas, box.MidX, box.MidY, 26);
                continue;
            }
            using var fill = Fill(Series[i % Series.Length]);
            canvas.DrawRoundRect(box, 18, 18, fill);
            DrawTextFitted(canvas, names[i], new SKRect(box.Left + 12, box.Top, box.Right - 12, box.Bottom), font, SKColors.White, SKTextAlign.Center);
        }

        int Index(string name)
        {
            int i = names.IndexOf(name);
            if (i >= 0)
                return i;
            names.Add(name);
            return names.Count - 1;
        }
    }

    private static void Table(SKCanvas canvas, SKRect area, IReadOnlyList<string> rows)
    {
        var cells = rows.Select(r => r.Split('|', StringSplitOptions.TrimEntries)).ToList();
        int columns = cells.Max(c => c.Length);
        float rowH = Math.Min(64, area.Height / cells.Count), colW = Math.Min(220, area.Width / columns);
        var table = new SKRect(area.MidX - colW * columns / 2, area.MidY - rowH * cells.Count / 2, area.MidX + colW * columns / 2, area.MidY + rowH * cells.Count / 2);
        using var header = Fill(Series[0]);
        canvas.DrawRoundRect(new SKRect(table.Left, table.Top, table.Right, table.Top + rowH), 12, 12, header);
        using var stripe = Fill(Grid.WithAlpha(120));
        using var line = Stroke(Grid, 2);
        using var bold = Font(InterFont.Bold, 26);
        using var regular = Font(InterFont.Regular, 26);
        for (int r = 0; r < cells.Count; r++)
        {
            float top = table.Top + rowH * r;
            if (r > 0 && r % 2 == 0)
                canvas.DrawRect(table.Left, top, table.Width, rowH, stripe);
            if (r > 0)
                canvas.DrawLine(table.Left, top, table.Right, top, line);
            for (int c = 0; c < columns; c++)
            {
                string text = c < cells[r].Length ? cells[r][c] : "";
                var box = new SKRect(table.Left + colW * c + 8, top, table.Left + colW * (c + 1) - 8, top + rowH);
                if (text == "?")
                    QuestionBadge(canvas, box.MidX, box.MidY, rowH * 0.34f);
                else
                    DrawTextFitted(canvas, text, box, r == 0 ? bold : regular, r == 0 ? SKColors.White : Ink, SKTextAlign.Center);
            }
        }
    }

    private static void Shape(SKCanvas canvas, SKRect area, IReadOnlyList<string> items)
    {
        string kind = items[0];
        var measures = items.Skip(1).Select(i => { int eq = i.IndexOf('='); return eq > 0 ? (Name: i[..eq].Trim(), Value: i[(eq + 1)..].Trim()) : (Name: "", Value: i.Trim()); }).ToList();
        string M(int i) => i < measures.Count ? (measures[i].Name.Length > 0 ? $"{measures[i].Name} = {measures[i].Value}" : measures[i].Value) : "";
        bool Asked(int i) => i < measures.Count && measures[i].Value == "?";
        using var fill = Fill(Series[0].WithAlpha(50));
        using var edge = Stroke(Series[0], 6);
        using var font = Font(InterFont.Bold, 30);
        float s = Math.Min(area.Height * 0.8f, area.Width * 0.5f);
        var c = new SKPoint(area.MidX, area.MidY);
        void Label(int i, float x, float y)
        {
            if (i >= measures.Count)
                return;
            if (Asked(i))
            {
                if (measures[i].Name.Length > 0)
                    DrawText(canvas, measures[i].Name + " =", x - 30, y + 10, font, Ink, SKTextAlign.Right);
                QuestionBadge(canvas, x, y, 22);
            }
            else
                DrawText(canvas, M(i), x, y + 10, font, Ink);
        }
        switch (kind)
        {
            case "circle":
                canvas.DrawCircle(c, s / 2, fill);
                canvas.DrawCircle(c, s / 2, edge);
                canvas.DrawLine(c, c + new SKPoint(s / 2, 0), edge);
                using (var dot = Fill(Series[0])) canvas.DrawCircle(c, 7, dot);
                Label(0, c.X + s / 4, c.Y - 24);
                break;
            case "rectangle":
                var rect = new SKRect(c.X - s * 0.7f, c.Y - s * 0.4f, c.X + s * 0.7f, c.Y + s * 0.4f);
                canvas.DrawRect(rect, fill);
                canvas.DrawRect(rect, edge);
                Label(0, rect.MidX, rect.Bottom + 44);
                Label(1, rect.Right + 70, rect.MidY);
                break;
            case "angle":
                var o = new SKPoint(c.X - s * 0.5f, c.Y + s * 0.35f);
                canvas.DrawLine(o, o + new SKPoint(s * 1.1f, 0), edge);
                canvas.DrawLine(o, o + new SKPoint(s * 0.75f, -s * 0.6f), edge);
                canvas.DrawArc(new SKRect(o.X - 70, o.Y - 70, o.X + 70, o.Y + 70), -39, 39, false, edge);
                Label(0, o.X + 130, o.Y - 40);
                break;
            default:
                bool right = kind == "rightTriangle";
                var a = new SKPoint(c.X - s * 0.6f, c.Y + s * 0.4f);
                var b = new SKPoint(c.X + s * 0.6f, c.Y + s * 0.4f);
                var t = right ? new SKPoint(a.X, c.Y - s * 0.45f) : new SKPoint(c.X - s * 0.1f, c.Y - s * 0.45f);
                using (var path = new SKPath())
                {
                    path.MoveTo(a);
                    path.LineTo(b);
                    path.LineTo(t);
                    path.Close();
                    canvas.DrawPath(path, fill);
                    canvas.DrawPath(path, edge);
                }
                if (right)
                {
                    using var mark = Stroke(Series[0], 4);
                    canvas.DrawRect(a.X, a.Y - 36, 36, 36, mark);
                }
                // a: the left (or vertical) side, b: the base, c: the slanted side.
                Label(0, (a.X + t.X) / 2 - 70, (a.Y + t.Y) / 2);
                Label(1, (a.X + b.X) / 2, a.Y + 46);
                Label(2, (b.X + t.X) / 2 + 70, (b.Y + t.Y) / 2 - 20);
                break;
        }
    }

    /// <summary>A picture for a text: the words set large and wrapped, under a gold question badge.</summary>
    private static void TextCard(SKCanvas canvas, SKRect area, string text)
    {
        QuestionBadge(canvas, area.MidX, area.Top + 40, 34);
        var box = new SKRect(area.Left + 20, area.Top + 96, area.Right - 20, area.Bottom - 10);
        if (text.Length == 0)
            return;
        float size = 44;
        List<string> lines;
        SKFont font;
        while (true)
        {
            font = Font(InterFont.Bold, size);
            lines = Wrap(text, font, box.Width);
            if (lines.Count * size * 1.3f <= box.Height || size <= 18)
                break;
            font.Dispose();
            size -= 2;
        }
        using (font)
        {
            float lineH = size * 1.3f;
            int fit = Math.Max(1, (int)(box.Height / lineH));
            if (lines.Count > fit)
            {
                lines = lines.Take(fit).ToList();
                lines[^1] = lines[^1].TrimEnd() + "…";
            }
            float y = box.Top + (box.Height - lines.Count * lineH) / 2 + size;
            foreach (var line in lines)
            {
                DrawText(canvas, line, box.MidX, y, font, Ink);
                y += lineH;
            }
        }
    }

    private static List<string> Wrap(string text, SKFont font, float width)
    {
        var lines = new List<string>();
        var current = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string trial = current.Length == 0 ? word : current + " " + word;
            if (font.MeasureText(trial) <= width || current.Length == 0)
                current = trial;
            else
            {
                lines.Add(current);
                current = word;
            }
        }
        if (current.Length > 0)
            lines.Add(current);
        return lines;
    }
}
