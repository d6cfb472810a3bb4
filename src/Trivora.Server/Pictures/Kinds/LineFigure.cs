using SkiaSharp;
using static Trivora.Server.Pictures.Drawing;

namespace Trivora.Server.Pictures.Kinds;

/// <summary>A line through "label=value" items in their order; a value "?" is the point asked for.</summary>
internal sealed class LineFigure : IFigureKind
{
    public string Name => "line";

    public string? Check(IReadOnlyList<string> items) => Figures.LabelValueFault(items);

    public void Draw(SKCanvas canvas, SKRect area, FigureDescription figure) => Line(canvas, area, Figures.LabelValues(figure.Items));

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
}
