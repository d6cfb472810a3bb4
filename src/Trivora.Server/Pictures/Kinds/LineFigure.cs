using System.Globalization;
using SkiaSharp;
using static Trivora.Server.Pictures.Drawing;

namespace Trivora.Server.Pictures.Kinds;

/// <summary>A line through "label=value" items in their order; a value "?" is the point asked for.
/// The value axis is labelled, and numeric labels (times, volumes, pressures) are spaced by value,
/// so the shape of the curve is the true one.</summary>
internal sealed class LineFigure : IFigureKind
{
    public string Name => "line";

    public string? Check(IReadOnlyList<string> items) => Figures.LabelValueFault(items);

    public void Draw(SKCanvas canvas, SKRect area, FigureDescription figure) => Line(canvas, area, Figures.LabelValues(figure.Items));

    /// <summary>Where each item sits along the x axis, from 0 to 1: by its numeric label when every
    /// label is a number, else evenly in table order.</summary>
    internal static double[] XPositions(List<(string Label, double Value)> items)
    {
        var xs = new double[items.Count];
        var numbers = items.Select(i => double.TryParse(i.Label, NumberStyles.Float, CultureInfo.InvariantCulture, out double x) && double.IsFinite(x) ? x : (double?)null).ToList();
        if (items.Count > 1 && numbers.All(n => n is not null) && numbers.Max() > numbers.Min())
        {
            double lo = numbers.Min()!.Value, hi = numbers.Max()!.Value;
            for (int i = 0; i < xs.Length; i++)
                xs[i] = (numbers[i]!.Value - lo) / (hi - lo);
            return xs;
        }
        for (int i = 0; i < xs.Length; i++)
            xs[i] = items.Count > 1 ? (double)i / (items.Count - 1) : 0.5;
        return xs;
    }

    private static void Line(SKCanvas canvas, SKRect area, List<(string Label, double Value)> items)
    {
        var plot = new SKRect(area.Left + 84, area.Top + 24, area.Right - 36, area.Bottom - 48);
        var known = items.Where(i => !double.IsNaN(i.Value)).Select(i => i.Value).DefaultIfEmpty(0).ToList();
        var ticks = NiceTicks(Math.Min(0, known.Min()), Math.Max(known.Max(), Math.Min(0, known.Min()) + 1e-9));
        double lo = ticks[0], hi = ticks[^1];
        using var axis = Stroke(Muted, 3);
        using var grid = Stroke(Grid, 2);
        using var tickFont = Font(InterFont.Regular, 22);
        foreach (double tick in ticks)
        {
            float y = plot.Bottom - (float)((tick - lo) / (hi - lo)) * plot.Height;
            if (tick > lo)
                canvas.DrawLine(plot.Left, y, plot.Right, y, grid);
            DrawText(canvas, Number(tick), plot.Left - 12, y + 8, tickFont, Muted, SKTextAlign.Right);
        }
        canvas.DrawLine(plot.Left, plot.Bottom, plot.Right, plot.Bottom, axis);
        canvas.DrawLine(plot.Left, plot.Top, plot.Left, plot.Bottom, axis);
        var xs = XPositions(items);
        SKPoint At(int i, double v) => new(plot.Left + (float)xs[i] * plot.Width, plot.Bottom - (float)((v - lo) / (hi - lo)) * plot.Height);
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
        float lastLabelRight = float.MinValue;
        for (int i = 0; i < items.Count; i++)
        {
            var (label, value) = items[i];
            float x = At(i, lo).X;
            if (double.IsNaN(value))
                QuestionBadge(canvas, x, plot.MidY, 22);
            else
            {
                var p = At(i, value);
                canvas.DrawCircle(p, 9, dot);
                canvas.DrawCircle(p, 9, dotRim);
            }
            // Labels crowded by true spacing are thinned rather than printed over each other.
            float half = labelFont.MeasureText(label) / 2;
            if (x - half < lastLabelRight + 8 && i != items.Count - 1)
                continue;
            DrawText(canvas, label, x, plot.Bottom + 34, labelFont, Muted);
            lastLabelRight = x + half;
        }
    }
}
