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

    /// <summary>A stable number in [min, max] from a text, so a picture is the same on every import.</summary>
    public static string Hash(string text, int min, int max)
    {
        uint h = 2166136261;
        foreach (char c in text)
            h = (h ^ c) * 16777619;
        return (min + (int)(h % (uint)(max - min + 1))).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Numbers in the text become bars; without any, a neutral rising series with the asked one open.</summary>
    public static string[] SeriesFrom(string text)
    {
        var numbers = text.Split([' ', ',', '%', '(', ')', '?'], StringSplitOptions.RemoveEmptyEntries)
            .Select(w => double.TryParse(w, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : double.NaN)
            .Where(double.IsFinite).Take(6).ToList();
        if (numbers.Count >= 2)
            return [.. numbers.Select((v, i) => $"{(char)('A' + i)}={v.ToString(CultureInfo.InvariantCulture)}")];
        return ["A=3", "B=5", "C=4", "D=7", "E=?"];
    }

    /// <summary>Capitalised words of the question as the boxes of a chain.</summary>
    public static string[] ChainFrom(string[] words)
    {
        var names = words.Where(w => w.Length > 2 && char.IsUpper(w[0])).Distinct().Skip(1).Take(3).ToList();
        while (names.Count < 3)
            names.Add(names.Count == 0 ? "Start" : names.Count == 1 ? "?" : "End");
        return [$"{names[0]}>{names[1]}", $"{names[1]}>{names[2]}"];
    }
}
