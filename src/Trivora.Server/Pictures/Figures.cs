using System.Globalization;

namespace Trivora.Server.Pictures;

/// <summary>The item grammars several kinds of figure share.</summary>
internal static class Figures
{
    /// <summary>Every item as "label=value", for figures that passed <see cref="LabelValueFault"/>.</summary>
    public static List<(string Label, double Value)> LabelValues(IReadOnlyList<string> items) => [.. items.Select(i => LabelValue(i)!.Value)];

    /// <summary>Null when every item is "label=value", else what is wrong with the first that is not.</summary>
    public static string? LabelValueFault(IReadOnlyList<string> items)
    {
        foreach (var item in items)
        {
            if (LabelValue(item) is null)
                return $"\"{item}\" is not label=value";
        }
        return null;
    }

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
}
