namespace Trivora.QuestionBank;

/// <summary>
/// One record of a table as written, for tools that report problems by line: where it starts,
/// its raw fields, their typed values, and what the reader makes of it.
/// </summary>
public sealed class CsvRecord
{
    internal CsvRecord(int line, string[] fields, CellValue[] values, CsvRow? row, bool skipped, string dropped)
    {
        Line = line;
        Fields = fields;
        Values = values;
        Row = row;
        Skipped = skipped;
        Dropped = dropped;
    }

    /// <summary>The 1-based physical line the record starts on.</summary>
    public int Line { get; }

    /// <summary>The fields exactly as cut, quotes and backslashes included.</summary>
    public IReadOnlyList<string> Fields { get; }

    /// <summary>The typed value of every field, including fields beyond the last column.</summary>
    public IReadOnlyList<CellValue> Values { get; }

    /// <summary>The row the reader builds from this record; null for the header and for skipped records.</summary>
    public CsvRow? Row { get; }

    /// <summary>True when the reader skips the record because its first field is empty.</summary>
    public bool Skipped { get; }

    /// <summary>
    /// Text the reader loses after the record up to the line end: what follows a quote with no
    /// partner, or a CR that is not part of a CR LF. Empty for a cleanly ended record.
    /// </summary>
    public string Dropped { get; }
}

/// <summary>A whole table as written: the header record and every record after it.</summary>
public sealed class CsvDocument
{
    internal CsvDocument(CsvRecord header, IReadOnlyList<CsvRecord> records)
    {
        Header = header;
        Records = records;
    }

    public CsvRecord Header { get; }

    public IReadOnlyList<string> Columns => Header.Fields;

    /// <summary>Every record after the header, skipped ones included, in text order.</summary>
    public IReadOnlyList<CsvRecord> Records { get; }

    /// <summary>The rows, exactly as <see cref="CSVReader.Parse"/> gives them.</summary>
    public IEnumerable<CsvRow> Rows => Records.Where(r => r.Row != null).Select(r => r.Row!);
}

/// <summary>Collects records with their line numbers. Tool use only: it keeps every raw field.</summary>
internal struct DocumentSink : IRecordSink
{
    readonly List<string> m_fields;
    int m_linesCounted;
    int m_line;
    CsvHeader? m_header;

    public DocumentSink()
    {
        m_fields = [];
        m_line = 1;
        Records = [];
    }

    public CsvRecord? Header { get; private set; }

    public List<CsvRecord> Records { get; }

    public readonly void Field(string text, int start, int end, bool backslash) => m_fields.Add(text.Substring(start, end - start));

    public void EndRecord(string text, int start, int end)
    {
        m_line += text.AsSpan(m_linesCounted, start - m_linesCounted).Count('\n');
        m_linesCounted = start;

        string[] fields = [.. m_fields];
        m_fields.Clear();
        var values = new CellValue[fields.Length];
        for (int j = 0; j < fields.Length; j++)
            values[j] = CsvScanner.Value(fields[j], 0, fields[j].Length, fields[j].Contains('\\'));
        string dropped = DroppedAfter(text, end);

        if (m_header is null)
        {
            m_header = new CsvHeader(fields);
            Header = new CsvRecord(m_line, fields, values, null, false, dropped);
            return;
        }
        bool skipped = fields[0].Length == 0;
        CsvRow? row = null;
        if (!skipped)
        {
            int count = Math.Min(fields.Length, m_header.Names.Length);
            row = new CsvRow(m_header, values[..count], count);
        }
        Records.Add(new CsvRecord(m_line, fields, values, row, skipped, dropped));
    }

    public readonly void Visit(int chars)
    {
    }

    static string DroppedAfter(string text, int end)
    {
        int lineFeed = text.IndexOf('\n', end);
        int stop = lineFeed < 0 ? text.Length : lineFeed;
        if (stop > end && lineFeed >= 0 && text[stop - 1] == '\r')
            stop--;
        return stop > end ? text[end..stop] : "";
    }
}
