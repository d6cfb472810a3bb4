using System.Globalization;

namespace Trivora.Load;

/// <summary>Prints the figures of two or more runs (the TSV files of "run --out") side by side.</summary>
internal static class Compare
{
    public static void Print(string[] runs)
    {
        var named = runs.Select(r => r.Split('=', 2)).Select(p => (Name: p[0], Rows: File.ReadAllLines(p[1]).Select(l => l.Split('\t')).ToList())).ToList();
        var keys = named[0].Rows.Select(r => (Window: r[0], Endpoint: r[1])).ToList();
        Console.Write($"   {"window",-30} {"endpoint",-20}");
        foreach (var (name, _) in named)
            Console.Write($" | {name + " req/s",14} {"p50 ms",7} {"p99 ms",7} {"err",5}");
        Console.WriteLine();
        foreach (var (window, endpoint) in keys)
        {
            Console.Write($"   {window,-30} {endpoint,-20}");
            foreach (var (_, rows) in named)
            {
                var row = rows.FirstOrDefault(r => r[0] == window && r[1] == endpoint);
                Console.Write(row is null ? $" | {"-",14} {"-",7} {"-",7} {"-",5}" : string.Create(CultureInfo.InvariantCulture, $" | {row[2],14} {row[3],7} {row[4],7} {row[5],5}"));
            }
            Console.WriteLine();
        }
    }
}
