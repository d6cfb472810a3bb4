using SkiaSharp;
using static Trivora.Server.Pictures.Drawing;

namespace Trivora.Server.Pictures.Kinds;

/// <summary>A flow diagram: "A>B" arrows, or chains "A>B>C", between named boxes, laid out by
/// <see cref="DiagramLayout"/> so no arrow runs behind a box.</summary>
internal sealed class DiagramFigure : IFigureKind
{
    public string Name => "diagram";

    public string? Check(IReadOnlyList<string> items) => items.Any(i => !i.Contains('>')) ? "diagram items are A>B" : null;

    public void Draw(SKCanvas canvas, SKRect area, FigureDescription figure) => Diagram(canvas, DiagramLayout.Compute(figure.Items, area));

    private static void Diagram(SKCanvas canvas, DiagramLayout layout)
    {
        using var arrowPaint = Stroke(Muted, 5);
        using var head = Fill(Muted);
        foreach (var (_, _, path, end, d) in layout.Arrows)
        {
            canvas.DrawPath(path, arrowPaint);
            using var tip = new SKPath();
            tip.MoveTo(end);
            tip.LineTo(end - new SKPoint(d.X * 20 - d.Y * 11, d.Y * 20 + d.X * 11));
            tip.LineTo(end - new SKPoint(d.X * 20 + d.Y * 11, d.Y * 20 - d.X * 11));
            tip.Close();
            canvas.DrawPath(tip, head);
            path.Dispose();
        }
        using var font = Font(InterFont.Bold, 26);
        for (int i = 0; i < layout.Names.Count; i++)
        {
            var box = layout.Boxes[i];
            if (layout.Names[i] == "?")
            {
                using var paper = Fill(Paper);
                canvas.DrawRoundRect(box, 18, 18, paper);
                using var dashed = Stroke(Gold, 4);
                dashed.PathEffect = SKPathEffect.CreateDash([12, 8], 0);
                canvas.DrawRoundRect(box, 18, 18, dashed);
                QuestionBadge(canvas, box.MidX, box.MidY, Math.Min(26, box.Height / 2 - 4));
                continue;
            }
            using var fill = Fill(Series[i % Series.Length]);
            canvas.DrawRoundRect(box, 18, 18, fill);
            font.Size = 26;
            DrawBoxLabel(canvas, layout.Names[i], new SKRect(box.Left + 10, box.Top, box.Right - 10, box.Bottom), font, SKColors.White);
        }
    }
}
