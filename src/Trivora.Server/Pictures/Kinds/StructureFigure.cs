using System.Globalization;
using SkiaSharp;
using static Trivora.Server.Pictures.Drawing;

namespace Trivora.Server.Pictures.Kinds;

/// <summary>A molecule: its atoms, then the bonds between them.</summary>
internal sealed class StructureFigure : IFigureKind
{
    public string Name => "structure";

    /// <summary>Atoms first, then bonds "i-j", "i=j", "i#j" (single, double, triple) between 0-based atoms.</summary>
    private static (List<string> Atoms, List<(int A, int B, int Order)> Bonds)? Parse(IReadOnlyList<string> items)
    {
        var atoms = new List<string>();
        var bonds = new List<(int, int, int)>();
        foreach (var item in items)
        {
            int sep = item.IndexOfAny(['-', '=', '#']);
            if (sep > 0 && int.TryParse(item[..sep], CultureInfo.InvariantCulture, out int a)
                && int.TryParse(item[(sep + 1)..], CultureInfo.InvariantCulture, out int b))
            {
                if (a < 0 || b < 0 || a >= atoms.Count || b >= atoms.Count || a == b)
                    return null;
                bonds.Add((a, b, item[sep] switch { '-' => 1, '=' => 2, _ => 3 }));
            }
            else if (bonds.Count == 0 && item.Split(',', StringSplitOptions.TrimEntries) is var names
                && names.All(n => n.Length is > 0 and <= 3))
                atoms.AddRange(names);
            else
                return null;
        }
        return atoms.Count == 0 ? null : (atoms, bonds);
    }

    public string? Check(IReadOnlyList<string> items) =>
        Parse(items) is null ? "structure needs atoms, then bonds i-j, i=j or i#j between them" : null;

    public void Draw(SKCanvas canvas, SKRect area, FigureDescription figure) => Structure(canvas, area, Parse(figure.Items)!.Value);

    private static SKColor AtomColour(string atom) => atom switch
    {
        "C" => new SKColor(0x3A, 0x3A, 0x46),
        "O" => new SKColor(0xE0, 0x4B, 0x4B),
        "N" => new SKColor(0x3D, 0x6F, 0xE0),
        "H" => new SKColor(0xB9, 0xB6, 0xC4),
        "S" => new SKColor(0xE0, 0xB3, 0x2E),
        "Cl" or "F" => new SKColor(0x3F, 0xB0, 0x5A),
        _ => new SKColor(0x8E, 0x5C, 0xD0),
    };

    private static void Structure(SKCanvas canvas, SKRect area, (List<string> Atoms, List<(int A, int B, int Order)> Bonds) molecule)
    {
        var (atoms, bonds) = molecule;
        // A breadth-first layout: each atom's unplaced neighbours fan out away from where it was reached.
        var position = new SKPoint?[atoms.Count];
        var direction = new float[atoms.Count];
        float bond = Math.Min(150, area.Height / 3.2f);
        int placedComponents = 0;
        for (int root = 0; root < atoms.Count; root++)
        {
            if (position[root] is not null)
                continue;
            position[root] = new SKPoint(area.MidX + placedComponents * bond * 2.2f, area.MidY);
            placedComponents++;
            var queue = new Queue<int>([root]);
            while (queue.Count > 0)
            {
                int a = queue.Dequeue();
                var next = bonds.Where(b => b.A == a || b.B == a).Select(b => b.A == a ? b.B : b.A).Where(x => position[x] is null).Distinct().ToList();
                float spread = a == root ? 360f / Math.Max(1, next.Count) : 120f / Math.Max(1, next.Count);
                float start = a == root ? 0 : direction[a] - 60 + spread / 2;
                for (int k = 0; k < next.Count; k++)
                {
                    float dir = a == root ? start + spread * k : next.Count == 1 ? direction[a] + (k % 2 == 0 ? 30 : -30) : start + spread * k;
                    double rad = dir * Math.PI / 180;
                    position[next[k]] = new SKPoint(position[a]!.Value.X + bond * (float)Math.Cos(rad), position[a]!.Value.Y + bond * (float)Math.Sin(rad));
                    direction[next[k]] = dir;
                    queue.Enqueue(next[k]);
                }
            }
        }
        // Fit the drawing into the area.
        var pts = position.Select(p => p!.Value).ToArray();
        float minX = pts.Min(p => p.X), maxX = pts.Max(p => p.X), minY = pts.Min(p => p.Y), maxY = pts.Max(p => p.Y);
        float scale = Math.Min(1, Math.Min((area.Width - 100) / Math.Max(1, maxX - minX), (area.Height - 100) / Math.Max(1, maxY - minY)));
        for (int i = 0; i < pts.Length; i++)
            pts[i] = new SKPoint(area.MidX + (pts[i].X - (minX + maxX) / 2) * scale, area.MidY + (pts[i].Y - (minY + maxY) / 2) * scale);
        using var line = Stroke(Ink, 6);
        foreach (var (a, b, order) in bonds)
        {
            var d = pts[b] - pts[a];
            float len = MathF.Max(1, d.Length);
            var normal = new SKPoint(-d.Y / len * 11, d.X / len * 11);
            for (int k = 0; k < order; k++)
            {
                float offset = k - (order - 1) / 2f;
                canvas.DrawLine(pts[a] + new SKPoint(normal.X * offset, normal.Y * offset), pts[b] + new SKPoint(normal.X * offset, normal.Y * offset), line);
            }
        }
        using var font = Font(InterFont.Bold, 30);
        font.GetFontMetrics(out var m);
        for (int i = 0; i < atoms.Count; i++)
        {
            if (atoms[i] == "?")
            {
                QuestionBadge(canvas, pts[i].X, pts[i].Y, 30);
                continue;
            }
            using var disc = Fill(AtomColour(atoms[i]));
            canvas.DrawCircle(pts[i], 30, disc);
            using var rim = Stroke(Paper, 4);
            canvas.DrawCircle(pts[i], 30, rim);
            DrawText(canvas, atoms[i], pts[i].X, pts[i].Y - (m.Ascent + m.Descent) / 2, font, atoms[i] == "H" ? Ink : SKColors.White);
        }
    }
}
