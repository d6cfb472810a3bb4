using SkiaSharp;
using static Trivora.Server.Pictures.Drawing;

namespace Trivora.Server.Pictures.Kinds;

/// <summary>No figure: the caption's own words, set large.</summary>
internal sealed class TextCardFigure : IFigureKind
{
    public string Name => "card";

    public bool NeedsItems => false;

    public string? Check(IReadOnlyList<string> items) => null;

    public void Draw(SKCanvas canvas, SKRect area, FigureDescription figure) => TextCard(canvas, area, figure.Title);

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
