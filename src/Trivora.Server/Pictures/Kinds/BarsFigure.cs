using SkiaSharp;
using static Trivora.Server.Pictures.Drawing;

namespace Trivora.Server.Pictures.Kinds;

/// <summary>Bars: "label=value" items, one bar each; a value "?" is the bar asked for.</summary>
internal sealed class BarsFigure : IFigureKind
{
    public string Name => "bars";

    public string? Check(IReadOnlyList<string> items) => Figures.LabelValueFault(items);

    public void Draw(SKCanvas canvas, SKRect area, FigureDescription figure) => Bars(canvas, area, Figures.LabelValues(figure.Items));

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
}
