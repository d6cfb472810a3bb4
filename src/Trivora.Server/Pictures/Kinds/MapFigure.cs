using SkiaSharp;
using static Trivora.Server.Pictures.Drawing;

namespace Trivora.Server.Pictures.Kinds;

/// <summary>The world map with "name@lat,lon" places marked on it; with no items, the bare map.</summary>
internal sealed class MapFigure : IFigureKind
{
    public string Name => "map";

    public bool NeedsItems => false;

    /// <summary>"name@lat,lon"; an empty name is a plain marker, "?" the place asked for.</summary>
    private static (string Name, double Lat, double Lon)? Place(string item)
    {
        int at = item.LastIndexOf('@');
        if (at < 0 || Figures.Point(item[(at + 1)..]) is not { } p || Math.Abs(p.X) > 90 || Math.Abs(p.Y) > 180)
            return null;
        return (item[..at].Trim(), p.X, p.Y);
    }

    public string? Check(IReadOnlyList<string> items)
    {
        foreach (var item in items)
        {
            if (Place(item) is null)
                return $"\"{item}\" is not name@lat,lon";
        }
        return null;
    }

    public void Draw(SKCanvas canvas, SKRect area, FigureDescription figure) => WorldMap(canvas, area, [.. figure.Items.Select(i => Place(i)!.Value)]);

    // Coarse continent outlines (lat, lon): enough to recognise the world, not to navigate by.
    private static readonly (double Lat, double Lon)[][] Continents =
    [
        [(70, -165), (72, -120), (75, -85), (60, -65), (47, -53), (40, -74), (30, -81), (25, -80), (29, -95), (19, -96), (15, -87), (8, -79), (9, -83), (18, -103), (23, -110), (32, -117), (40, -124), (49, -125), (58, -137), (60, -147), (55, -162)],
        [(12, -72), (8, -60), (0, -50), (-8, -35), (-23, -42), (-35, -56), (-42, -64), (-55, -68), (-46, -75), (-30, -71), (-18, -70), (-5, -81), (2, -79)],
        [(36, -6), (37, 10), (31, 32), (12, 44), (11, 51), (-1, 42), (-15, 40), (-26, 33), (-34, 19), (-28, 15), (-17, 12), (-6, 12), (4, 9), (5, -4), (7, -13), (15, -17), (21, -17), (28, -13)],
        [(36, -9), (43, -9), (48, -5), (51, 2), (54, 8), (58, 6), (62, 5), (70, 20), (71, 28), (68, 42), (70, 60), (73, 80), (76, 100), (73, 130), (70, 160), (66, 178), (60, 163), (55, 160), (52, 141), (43, 132), (39, 124), (31, 122), (22, 114), (10, 107), (1, 104), (8, 98), (16, 97), (22, 90), (15, 80), (8, 77), (21, 72), (25, 62), (24, 57), (13, 45), (28, 34), (36, 36), (41, 28), (38, 24), (40, 18), (44, 12), (44, 8), (43, 3), (40, 0)],
        [(-11, 142), (-12, 131), (-15, 125), (-22, 114), (-34, 115), (-32, 134), (-38, 140), (-39, 146), (-33, 152), (-25, 153), (-19, 146)],
        [(60, -45), (70, -52), (77, -70), (82, -40), (81, -15), (70, -22)],
    ];

    private static void WorldMap(SKCanvas canvas, SKRect area, List<(string Name, double Lat, double Lon)> places)
    {
        float w = Math.Min(area.Width, area.Height * 2), h = w / 2;
        var map = new SKRect(area.MidX - w / 2, area.MidY - h / 2, area.MidX + w / 2, area.MidY + h / 2);
        SKPoint At(double lat, double lon) => new(map.Left + (float)((lon + 180) / 360) * map.Width, map.Top + (float)((90 - lat) / 180) * map.Height);
        using var sea = Fill(new SKColor(0xD9, 0xE8, 0xF7));
        canvas.DrawRoundRect(map, 16, 16, sea);
        using var grid = Stroke(new SKColor(0xB8, 0xCC, 0xE6), 1.5f);
        for (int lon = -150; lon <= 150; lon += 30)
            canvas.DrawLine(At(90, lon), At(-90, lon), grid);
        for (int lat = -60; lat <= 60; lat += 30)
            canvas.DrawLine(At(lat, -180), At(lat, 180), grid);
        using var land = Fill(new SKColor(0x9F, 0xCB, 0x98));
        using var coast = Stroke(new SKColor(0x5E, 0x8F, 0x5A), 2);
        foreach (var outline in Continents)
        {
            using var path = new SKPath();
            path.MoveTo(At(outline[0].Lat, outline[0].Lon));
            foreach (var (lat, lon) in outline.Skip(1))
                path.LineTo(At(lat, lon));
            path.Close();
            canvas.DrawPath(path, land);
            canvas.DrawPath(path, coast);
        }
        var markers = places.Select(p => At(p.Lat, p.Lon)).ToList();
        using var nameFont = Font(InterFont.Bold, 24);
        using var numberFont = Font(InterFont.Bold, 20);
        var labels = PlaceLabels(places, markers, map, nameFont);
        using var leader = Stroke(Ink.WithAlpha(150), 2);
        using var halo = Fill(Paper.WithAlpha(225));
        foreach (var (index, box) in labels)
        {
            var p = markers[index];
            var near = new SKPoint(Math.Clamp(p.X, box.Left, box.Right), Math.Clamp(p.Y, box.Top, box.Bottom));
            if (SKPoint.Distance(p, near) > (IsMarkerNumber(places[index].Name) ? 4 : MarkerRadius + 20))
                canvas.DrawLine(p, near, leader);
        }
        foreach (var (index, box) in labels.Where(l => !IsMarkerNumber(places[l.Index].Name)))
        {
            canvas.DrawRoundRect(box, 8, 8, halo);
            DrawTextFitted(canvas, places[index].Name, new SKRect(box.Left + 6, box.Top, box.Right - 6, box.Bottom), nameFont, Ink, SKTextAlign.Center);
        }
        using var pin = Fill(Series[2]);
        using var pinRim = Stroke(Paper, 3);
        for (int i = 0; i < places.Count; i++)
        {
            var (name, _, _) = places[i];
            var p = markers[i];
            if (name == "?")
                QuestionBadge(canvas, p.X, p.Y, 20);
            else if (IsMarkerNumber(name))
                canvas.DrawCircle(p, 6, pin);
            else
            {
                canvas.DrawCircle(p, MarkerRadius, pin);
                canvas.DrawCircle(p, MarkerRadius, pinRim);
            }
        }
        // A short number is a badge on its place (moved aside with a leader when places crowd): the
        // case text says which place it is.
        foreach (var (index, box) in labels.Where(l => IsMarkerNumber(places[l.Index].Name)))
        {
            canvas.DrawCircle(box.MidX, box.MidY, NumberedRadius, pin);
            canvas.DrawCircle(box.MidX, box.MidY, NumberedRadius, pinRim);
            numberFont.GetFontMetrics(out var m);
            DrawText(canvas, places[index].Name, box.MidX, box.MidY - (m.Ascent + m.Descent) / 2, numberFont, SKColors.White);
        }
    }

    private const float MarkerRadius = 10, NumberedRadius = 17;

    private static bool IsMarkerNumber(string name) => name.Length is 1 or 2 && name.All(char.IsAsciiDigit);

    /// <summary>
    /// A box for every name beside its marker, none over another label or marker and all inside the
    /// map: the first free spot of a ring of candidates, tried nearest first; a label that had to move
    /// away gets a leader line back to its marker.
    /// </summary>
    internal static List<(int Index, SKRect Box)> PlaceLabels(List<(string Name, double Lat, double Lon)> places, List<SKPoint> markers, SKRect map, SKFont font)
    {
        var taken = new List<SKRect>();
        for (int i = 0; i < places.Count; i++)
        {
            float r = places[i].Name == "?" ? 22 : IsMarkerNumber(places[i].Name) ? 6 : MarkerRadius;
            taken.Add(new SKRect(markers[i].X - r - 2, markers[i].Y - r - 2, markers[i].X + r + 2, markers[i].Y + r + 2));
        }
        var placed = new List<(int, SKRect)>();
        var inner = new SKRect(map.Left + 4, map.Top + 4, map.Right - 4, map.Bottom - 4);
        for (int i = 0; i < places.Count; i++)
        {
            string name = places[i].Name;
            if (name.Length == 0 || name == "?")
                continue;
            bool numbered = IsMarkerNumber(name);
            float w = numbered ? 2 * NumberedRadius : Math.Min(font.MeasureText(name) + 14, inner.Width), h = numbered ? 2 * NumberedRadius : 32;
            SKRect? best = null, fallback = null;
            if (numbered)
            {
                var on = new SKRect(markers[i].X - w / 2, markers[i].Y - h / 2, markers[i].X + w / 2, markers[i].Y + h / 2);
                if (inner.Contains(on) && !taken.Where((_, k) => k != i).Any(t => t.IntersectsWith(on)))
                    best = on;
            }
            foreach (float distance in best is null ? (float[])[14, 34, 60, 90, 130, 180, 240] : [])
            {
                // Right, left, above, below first, then the diagonals, at this distance from the marker.
                foreach (var (dx, dy) in ((float, float)[])[(1, 0), (-1, 0), (0, -1), (0, 1), (1, -1), (-1, -1), (1, 1), (-1, 1)])
                {
                    var p = markers[i];
                    float cx = p.X + dx * (distance + MarkerRadius + w / 2), cy = p.Y + dy * (distance + MarkerRadius + h / 2);
                    if (dx == 0)
                        cx = p.X;
                    var box = new SKRect(cx - w / 2, cy - h / 2, cx + w / 2, cy + h / 2);
                    if (!inner.Contains(box))
                        continue;
                    fallback ??= box;
                    if (taken.Any(t => t.IntersectsWith(box)))
                        continue;
                    best = box;
                    break;
                }
                if (best is not null)
                    break;
            }
            // A crowded map still names every place, over the least of its neighbours.
            if ((best ?? fallback) is not { } chosen)
                continue;
            taken.Add(chosen);
            placed.Add((i, chosen));
        }
        return placed;
    }
}
