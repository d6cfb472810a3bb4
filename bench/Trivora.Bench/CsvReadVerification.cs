using Trivora.QuestionBank;

namespace Trivora.Bench;

/// <summary>The three readers of <see cref="CsvReadBenchmarks"/> must agree row by row, cell by cell.</summary>
public static class CsvReadVerification
{
    public static int Run(TextWriter output)
    {
        var benchmarks = new CsvReadBenchmarks();
        benchmarks.Setup();
        var ours = benchmarks.Trivora();
        int status = 0;
        foreach (var (name, rows) in new[] { ("Sep", benchmarks.Sep()), ("CsvHelper", benchmarks.CsvHelper()) })
        {
            int differences = ours.Count == rows.Count ? 0 : 1;
            for (int i = 0; i < Math.Min(ours.Count, rows.Count); i++)
            {
                if (!ours[i].OrderBy(p => p.Key, StringComparer.Ordinal).SequenceEqual(rows[i].OrderBy(p => p.Key, StringComparer.Ordinal)))
                    differences++;
            }
            output.WriteLine($"{name}: {rows.Count} rows, ours {ours.Count}, {differences} differing");
            if (differences > 0)
                status = 1;
        }
        return status;
    }
}
