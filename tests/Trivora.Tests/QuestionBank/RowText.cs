using Trivora.QuestionBank;

namespace Trivora.Tests.QuestionBank;

/// <summary>Renders rows as "name=kind:text|..." so tables of cases stay readable.</summary>
static class RowText
{
    public static string Kind(CellValue v) => v.Kind switch
    {
        CellKind.Int => "i",
        CellKind.Float => "f",
        _ => "t",
    };

    public static string Render(CellValue v) => Kind(v) + ":" + v.ToText();

    /// <summary>Renders one row and checks on the way that its dictionary views agree.</summary>
    public static string Render(CsvRow row)
    {
        var pairs = row.ToList();
        Assert.Equal(pairs.Count, row.Count);
        Assert.Equal(pairs.Select(p => p.Key), row.Keys);
        Assert.Equal(pairs.Count, pairs.Select(p => p.Key).Distinct(StringComparer.Ordinal).Count());
        foreach (var (key, value) in pairs)
        {
            Assert.True(row.TryGetValue(key, out var found));
            Assert.Equal(value, found);
            Assert.Equal(value, row[key]);
        }
        return string.Join("|", pairs.Select(p => p.Key + "=" + Render(p.Value)));
    }

    public static string[] Render(IEnumerable<CsvRow> rows) => [.. rows.Select(Render)];
}
