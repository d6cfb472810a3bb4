using System.Buffers;

namespace Trivora.QuestionBank;

/// <summary>Receives the records and fields found by <see cref="CsvScanner"/>.</summary>
internal interface IRecordSink
{
    /// <summary>One raw field of the current record: text[start..end); whether it holds a backslash.</summary>
    void Field(string text, int start, int end, bool backslash);

    /// <summary>The current record, text[start..end), has ended; its fields were given in order.</summary>
    void EndRecord(string text, int start, int end);

    /// <summary>The scanner looked at this many characters (lets a test prove the work is linear).</summary>
    void Visit(int chars);
}

/// <summary>
/// The record and field grammar in one forward pass. A record is ordinary characters and whole
/// quoted spans; a span is taken only when a later quote exists, which is known from the position
/// of the last quote in the text. Inside a record every quote belongs to a complete span, so a
/// comma has an even number of quotes after it exactly when it stands outside the spans: the cut
/// test needs no look ahead. Every character is visited a bounded number of times.
/// </summary>
internal static class CsvScanner
{
    // Backslashes are stops too, so that the value step knows without a second look whether a
    // field needs them removed.
    static readonly SearchValues<char> s_stops = SearchValues.Create("\",\r\n\\");
    static readonly SearchValues<char> s_spanStops = SearchValues.Create("\"\\");

    public static void Scan<TSink>(string text, ref TSink sink) where TSink : struct, IRecordSink
    {
        int length = text.Length;
        int lastQuote = text.LastIndexOf('"');
        sink.Visit(length - lastQuote);
        int start = 0;
        while (true)
        {
            int pos = start, fieldStart = start, end;
            bool backslash = false;
            while (true)
            {
                int i = text.AsSpan(pos).IndexOfAny(s_stops);
                if (i < 0)
                {
                    sink.Visit(length - pos);
                    end = length;
                    break;
                }
                sink.Visit(i + 1);
                int p = pos + i;
                char c = text[p];
                if (c == ',')
                {
                    sink.Field(text, fieldStart, p, backslash);
                    fieldStart = pos = p + 1;
                    backslash = false;
                }
                else if (c == '\\')
                {
                    backslash = true;
                    pos = p + 1;
                }
                else if (c == '"' && p < lastQuote)
                {
                    // A quoted span: its closing quote is the next quote, line ends included.
                    int q = p + 1;
                    while (true)
                    {
                        int k = text.AsSpan(q).IndexOfAny(s_spanStops);
                        sink.Visit(k + 1);
                        q += k;
                        if (text[q] == '"')
                            break;
                        backslash = true;
                        q++;
                    }
                    pos = q + 1;
                }
                else
                {
                    // CR, LF, or a quote with no partner anywhere after it.
                    end = p;
                    break;
                }
            }
            sink.Field(text, fieldStart, end, backslash);
            sink.EndRecord(text, start, end);

            // The next record starts at the first line start at or after the search point; an empty
            // record moves the search on by one character so that reading always advances.
            int search = end > start ? end : start + 1;
            if (search > length)
                return;
            if (text[search - 1] == '\n')
            {
                start = search;
                continue;
            }
            int lineFeed = text.IndexOf('\n', search);
            sink.Visit(lineFeed < 0 ? length - search : lineFeed - search + 1);
            if (lineFeed < 0)
                return;
            start = lineFeed + 1;
        }
    }

    /// <summary>
    /// A field's value: every leading and trailing quote removed, then every backslash, then typed.
    /// Numbers allocate nothing; a text costs one string.
    /// </summary>
    public static CellValue Value(string text, int start, int end, bool backslash)
    {
        while (start < end && text[start] == '"')
            start++;
        while (end > start && text[end - 1] == '"')
            end--;
        var span = text.AsSpan(start, end - start);
        if (backslash)
        {
            string cleaned = RemoveBackslashes(span);
            return CellTyping.TryNumber(cleaned, out var cleanedNumber) ? cleanedNumber : CellValue.FromText(cleaned);
        }
        return CellTyping.TryNumber(span, out var number) ? number : CellValue.FromText(text.Substring(start, end - start));
    }

    /// <summary>Types an already cleaned value: a number, else the text as one new string.</summary>
    internal static CellValue Type(ReadOnlySpan<char> value) =>
        CellTyping.TryNumber(value, out var number) ? number : CellValue.FromText(value.Length == 0 ? "" : new string(value));

    static string RemoveBackslashes(ReadOnlySpan<char> span)
    {
        char[]? rented = null;
        Span<char> buffer = span.Length <= 256 ? stackalloc char[256] : (rented = ArrayPool<char>.Shared.Rent(span.Length));
        int n = 0;
        foreach (char c in span)
        {
            if (c != '\\')
                buffer[n++] = c;
        }
        string result = new(buffer[..n]);
        if (rented != null)
            ArrayPool<char>.Shared.Return(rented);
        return result;
    }
}

/// <summary>Builds the rows: the first record names the columns, later records become rows.</summary>
internal struct RowSink : IRecordSink
{
    readonly List<string> m_names;
    CsvHeader? m_header;
    CellValue[] m_buffer;
    CellBlocks m_blocks;
    int m_field;
    bool m_skip;

    public RowSink()
    {
        m_names = [];
        m_buffer = [];
        Rows = [];
    }

    public List<CsvRow> Rows { get; }

    public void Field(string text, int start, int end, bool backslash)
    {
        if (m_header is null)
        {
            m_names.Add(text.Substring(start, end - start));
            return;
        }
        int j = m_field++;
        if (j == 0 && start == end)
            m_skip = true;
        if (m_skip || j >= m_buffer.Length)
            return;
        m_buffer[j] = CsvScanner.Value(text, start, end, backslash);
    }

    public void EndRecord(string text, int start, int end)
    {
        if (m_header is null)
        {
            m_header = new CsvHeader(m_names);
            // One reusable buffer as wide as the header; each row keeps an exact copy of its
            // cells, so a wide header over short rows costs nothing per missing column.
            m_buffer = new CellValue[m_header.Names.Length];
        }
        else if (!m_skip)
        {
            int count = Math.Min(m_field, m_buffer.Length);
            Rows.Add(m_blocks.Row(m_header, m_buffer.AsSpan(0, count)));
        }
        m_field = 0;
        m_skip = false;
    }

    public readonly void Visit(int chars)
    {
    }
}
