using SkiaSharp;
using static Trivora.Server.Pictures.Drawing;

namespace Trivora.Server.Pictures.Kinds;

/// <summary>A flow diagram: "A>B" arrows, or chains "A>B>C", between named boxes.</summary>
internal sealed class DiagramFigure : IFigureKind
{
    public string Name => "diagram";

    public string? Check(IReadOnlyList<string> items) => items.Any(i => !i.Contains('>')) ? "diagram items are A>B" : null;

    public void Draw(SKCanvas canvas, SKRect area, FigureDescription figure) => Diagram(canvas, area, figure.Items);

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
}
