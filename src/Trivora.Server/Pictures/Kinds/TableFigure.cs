using SkiaSharp;
using static Trivora.Server.Pictures.Drawing;

namespace Trivora.Server.Pictures.Kinds;

/// <summary>A table: one item per row, its cells split by "|", the first row the header.</summary>
internal sealed class TableFigure : IFigureKind
{
    public string Name => "table";

    public string? Check(IReadOnlyList<string> items) => null;

    public void Draw(SKCanvas canvas, SKRect area, FigureDescription figure) => Table(canvas, area, figure.Items);

    private static void Table(SKCanvas canvas, SKRect area, IReadOnlyList<string> rows)
    {
        var cells = rows.Select(r => r.Split('|', StringSplitOptions.TrimEntries)).ToList();
        int columns = cells.Max(c => c.Length);
        using var bold = Font(InterFont.Bold, 26);
        using var regular = Font(InterFont.Regular, 26);
        // Each column as wide as its longest cell; a table too wide for the card is set smaller as a
        // whole, so every cell keeps one size.
        var widths = new float[columns];
        for (int c = 0; c < columns; c++)
        {
            for (int r = 0; r < cells.Count; r++)
            {
                string text = c < cells[r].Length ? cells[r][c] : "";
                widths[c] = Math.Max(widths[c], Math.Max(90, (r == 0 ? bold : regular).MeasureText(text) + 36));
            }
        }
        float scale = Math.Min(1, area.Width / widths.Sum());
        float size = 26 * scale;
        for (int c = 0; c < columns; c++)
            widths[c] *= scale;
        float rowH = Math.Min(64, area.Height / cells.Count), tableW = widths.Sum();
        size = Math.Min(size, rowH * 0.5f);
        var table = new SKRect(area.MidX - tableW / 2, area.MidY - rowH * cells.Count / 2, area.MidX + tableW / 2, area.MidY + rowH * cells.Count / 2);
        using var header = Fill(Series[0]);
        canvas.DrawRoundRect(new SKRect(table.Left, table.Top, table.Right, table.Top + rowH), 12, 12, header);
        using var stripe = Fill(Grid.WithAlpha(120));
        using var line = Stroke(Grid, 2);
        for (int r = 0; r < cells.Count; r++)
        {
            float top = table.Top + rowH * r;
            if (r > 0 && r % 2 == 0)
                canvas.DrawRect(table.Left, top, table.Width, rowH, stripe);
            if (r > 0)
                canvas.DrawLine(table.Left, top, table.Right, top, line);
            float left = table.Left;
            for (int c = 0; c < columns; c++)
            {
                string text = c < cells[r].Length ? cells[r][c] : "";
                var box = new SKRect(left + 8, top, left + widths[c] - 8, top + rowH);
                left += widths[c];
                if (text == "?")
                {
                    QuestionBadge(canvas, box.MidX, box.MidY, rowH * 0.34f);
                    continue;
                }
                var font = r == 0 ? bold : regular;
                font.Size = size;
                DrawTextFitted(canvas, text, box, font, r == 0 ? SKColors.White : Ink, SKTextAlign.Center);
            }
        }
    }
}
