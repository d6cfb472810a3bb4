using SkiaSharp;
using static Trivora.Server.Pictures.Drawing;

namespace Trivora.Server.Pictures.Kinds;

/// <summary>A scatter plot: "x,y" items, one dot each.</summary>
internal sealed class ScatterFigure : IFigureKind
{
    public string Name => "scatter";

    public string? Check(IReadOnlyList<string> items)
    {
        foreach (var item in items)
        {
            if (Figures.Point(item) is null)
                return $"\"{item}\" is not x,y";
        }
        return null;
    }

    public void Draw(SKCanvas canvas, SKRect area, FigureDescription figure) => Scatter(canvas, area, [.. figure.Items.Select(i => Figures.Point(i)!.Value)]);

    private static void Scatter(SKCanvas canvas, SKRect area, List<(double X, double Y)> points)
    {
        var plot = new SKRect(area.Left + 64, area.Top + 20, area.Right - 30, area.Bottom - 44);
        // Round ticks on both axes, so values can be read off the grid.
        var xTicks = NiceTicks(Math.Min(0, points.Min(p => p.X)), points.Max(p => p.X));
        var yTicks = NiceTicks(Math.Min(0, points.Min(p => p.Y)), points.Max(p => p.Y));
        double x0 = xTicks[0], x1 = xTicks[^1], y0 = yTicks[0], y1 = yTicks[^1];
        using var axis = Stroke(Muted, 3);
        using var grid = Stroke(Grid, 2);
        using var tickFont = Font(InterFont.Regular, 20);
        foreach (double tick in xTicks)
        {
            float x = plot.Left + (float)((tick - x0) / (x1 - x0)) * plot.Width;
            canvas.DrawLine(x, plot.Top, x, plot.Bottom, grid);
            DrawText(canvas, Number(tick), x, plot.Bottom + 28, tickFont, Muted);
        }
        foreach (double tick in yTicks)
        {
            float y = plot.Bottom - (float)((tick - y0) / (y1 - y0)) * plot.Height;
            canvas.DrawLine(plot.Left, y, plot.Right, y, grid);
            DrawText(canvas, Number(tick), plot.Left - 10, y + 7, tickFont, Muted, SKTextAlign.Right);
        }
        canvas.DrawLine(plot.Left, plot.Bottom, plot.Right, plot.Bottom, axis);
        canvas.DrawLine(plot.Left, plot.Top, plot.Left, plot.Bottom, axis);
        using var dot = Fill(Series[1].WithAlpha(220));
        foreach (var (x, y) in points)
            canvas.DrawCircle(plot.Left + (float)((x - x0) / (x1 - x0)) * plot.Width, plot.Bottom - (float)((y - y0) / (y1 - y0)) * plot.Height, 10, dot);
    }
}
