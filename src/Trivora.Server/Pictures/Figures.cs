using System.Globalization;
using SkiaSharp;

namespace Trivora.Server.Pictures;

/// <summary>The small grammars of the picture descriptions.</summary>
internal static class Figures
{
    public static readonly string[] FlagLayouts = ["hstripes", "vstripes", "cross", "nordic", "disc", "triangle"];
    public static readonly string[] Shapes = ["triangle", "rightTriangle", "circle", "rectangle", "angle"];

    /// <summary>"label=value"; a value of "?" is the one asked for (NaN).</summary>
    public static (string Label, double Value)? LabelValue(string item)
    {
        int eq = item.LastIndexOf('=');
        if (eq <= 0)
            return null;
        string label = item[..eq].Trim(), value = item[(eq + 1)..].Trim();
        if (value == "?")
            return (label, double.NaN);
        return double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) ? (label, v) : null;
    }

    public static (double X, double Y)? Point(string item)
    {
        var parts = item.Split(',');
        return parts.Length == 2
            && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double x)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double y)
            && double.IsFinite(x) && double.IsFinite(y) ? (x, y) : null;
    }

    /// <summary>"name@lat,lon"; an empty name is a plain marker, "?" the place asked for.</summary>
    public static (string Name, double Lat, double Lon)? Place(string item)
    {
        int at = item.LastIndexOf('@');
        if (at < 0 || Point(item[(at + 1)..]) is not { } p || Math.Abs(p.X) > 90 || Math.Abs(p.Y) > 180)
            return null;
        return (item[..at].Trim(), p.X, p.Y);
    }

    public static SKColor? Colour(string text) =>
        text.Length == 7 && text[0] == '#' && SKColor.TryParse(text, out var colour) ? colour : null;

    /// <summary>Atoms first, then bonds "i-j", "i=j", "i#j" (single, double, triple) between 0-based atoms.</summary>
    public static (List<string> Atoms, List<(int A, int B, int Order)> Bonds)? Structure(IReadOnlyList<string> items)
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
}
