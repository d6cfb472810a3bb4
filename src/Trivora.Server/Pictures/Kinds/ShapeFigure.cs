using SkiaSharp;
using static Trivora.Server.Pictures.Drawing;

namespace Trivora.Server.Pictures.Kinds;

/// <summary>A geometric shape, then its measures as "name=value" or plain values.</summary>
internal sealed class ShapeFigure : IFigureKind
{
    public string Name => "shape";

    private static readonly string[] Shapes = ["triangle", "rightTriangle", "circle", "rectangle", "angle"];

    public string? Check(IReadOnlyList<string> items) => Shapes.Contains(items[0]) ? null : $"unknown shape \"{items[0]}\"";

    public void Draw(SKCanvas canvas, SKRect area, FigureDescription figure) => Shape(canvas, area, figure.Items);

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
}
