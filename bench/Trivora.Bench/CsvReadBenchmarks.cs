using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using CsvHelper;
using nietras.SeparatedValues;
using Trivora.QuestionBank;
using CsvRow = Trivora.QuestionBank.CsvRow;

namespace Trivora.Bench;

/// <summary>
/// Reading a ~10 MB "main" table into rows of typed cells. All three build the same result (a
/// shared header and one typed cell array per record, typed int, else float, else text by the
/// game's rules), so the comparison is of the reading alone.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CsvReadBenchmarks
{
    string m_text = "";

    [GlobalSetup]
    public void Setup() => m_text = MainTableGenerator.Generate(10 * 1024 * 1024);

    [Benchmark, BenchmarkCategory("Rows")]
    public List<CsvRow> Trivora() => CSVReader.Parse(m_text);

    [Benchmark(Baseline = true), BenchmarkCategory("Rows")]
    public List<CsvRow> Sep()
    {
        using var reader = nietras.SeparatedValues.Sep.New(',')
            .Reader(o => o with { HasHeader = true, Unescape = true, DisableColCountCheck = true })
            .FromText(m_text);
        var header = new CsvHeader([.. reader.Header.ColNames]);
        int columns = header.Names.Length;
        var rows = new List<CsvRow>();
        var cells = new CellValue[columns];
        var blocks = new CellBlocks();
        foreach (var row in reader)
        {
            int count = Math.Min(columns, row.ColCount);
            for (int j = 0; j < count; j++)
                cells[j] = CsvScanner.Type(row[j].Span);
            rows.Add(blocks.Row(header, cells.AsSpan(0, count)));
        }
        return rows;
    }

    [Benchmark, BenchmarkCategory("Rows")]
    public List<CsvRow> CsvHelper()
    {
        using var reader = global::CsvHelper.CsvReader.FromText(m_text, new CsvReaderOptions { Separator = ',', HasHeader = true });
        var header = new CsvHeader([.. reader.Headers]);
        int columns = header.Names.Length;
        var rows = new List<CsvRow>();
        var cells = new CellValue[columns];
        var blocks = new CellBlocks();
        char[] buffer = new char[256];
        while (reader.Read())
        {
            int count = Math.Min(columns, reader.FieldCount);
            for (int j = 0; j < count; j++)
            {
                // Fields come as UTF-8; a UTF-8 length bounds the UTF-16 length.
                int bytes = reader.GetSpan(j).Length;
                if (bytes > buffer.Length)
                    buffer = new char[bytes];
                int chars = reader.GetChars(j, buffer);
                cells[j] = CsvScanner.Type(buffer.AsSpan(0, chars));
            }
            rows.Add(blocks.Row(header, cells.AsSpan(0, count)));
        }
        return rows;
    }

    // The readers alone: every field of every record is found and its length summed, nothing is
    // built. This is where the readers differ; building rows costs the same for all three.

    struct LengthSink : IRecordSink
    {
        public long Total;
        public void Field(string text, int start, int end, bool backslash) => Total += end - start;
        public readonly void EndRecord(string text, int start, int end)
        {
        }
        public readonly void Visit(int chars)
        {
        }
    }

    [Benchmark(Description = "Trivora fields"), BenchmarkCategory("Fields")]
    public long TrivoraFields()
    {
        var sink = new LengthSink();
        CsvScanner.Scan(m_text, ref sink);
        return sink.Total;
    }

    [Benchmark(Baseline = true, Description = "Sep fields"), BenchmarkCategory("Fields")]
    public long SepFields()
    {
        using var reader = nietras.SeparatedValues.Sep.New(',')
            .Reader(o => o with { HasHeader = true, Unescape = true, DisableColCountCheck = true })
            .FromText(m_text);
        long total = 0;
        foreach (var row in reader)
        {
            for (int j = 0; j < row.ColCount; j++)
                total += row[j].Span.Length;
        }
        return total;
    }

    [Benchmark(Description = "CsvHelper fields"), BenchmarkCategory("Fields")]
    public long CsvHelperFields()
    {
        using var reader = global::CsvHelper.CsvReader.FromText(m_text, new CsvReaderOptions { Separator = ',', HasHeader = true });
        long total = 0;
        while (reader.Read())
        {
            for (int j = 0; j < reader.FieldCount; j++)
                total += reader.GetSpan(j).Length;
        }
        return total;
    }
}
