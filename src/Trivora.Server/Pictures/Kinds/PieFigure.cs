using SkiaSharp;
using static Trivora.Server.Pictures.Drawing;

namespace Trivora.Server.Pictures.Kinds;

/// <summary>A pie: "label=value" items, one slice each; a value or a label "?" is the slice asked for.</summary>
internal sealed class PieFigure : IFigureKind
{
    public string Name => "pie";

    public string? Check(IReadOnlyList<string> items) => Figures.LabelValueFault(items);

    public void Draw(SKCanvas canvas, SKRect area, FigureDescription figure) => Pie(canvas, area, Figures.LabelValues(figure.Items));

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
}
