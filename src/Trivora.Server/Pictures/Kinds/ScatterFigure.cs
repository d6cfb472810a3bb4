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
}
