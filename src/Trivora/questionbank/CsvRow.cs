using System.Collections;

namespace Trivora.QuestionBank;

/// <summary>
/// The column names of one table, shared by all its rows. For every distinct name it keeps the
/// positions that carry it, so a row can find the rightmost one among the fields it has.
/// </summary>
internal sealed class CsvHeader
{
    readonly Dictionary<string, int> m_slotByName;
    readonly string[] m_distinct;        // distinct names in order of first appearance
    readonly int[][] m_positions;        // per distinct name: its positions, ascending
    readonly int[] m_distinctBefore;     // [c]: distinct names whose first position is below c

    public CsvHeader(IReadOnlyList<string> names)
    {
        Names = [.. names];
        m_slotByName = new Dictionary<string, int>(Names.Length, StringComparer.Ordinal);
        var distinct = new List<string>();
        var positions = new List<List<int>>();
        m_distinctBefore = new int[Names.Length + 1];
        for (int j = 0; j < Names.Length; j++)
        {
            if (!m_slotByName.TryGetValue(Names[j], out int slot))
            {
                slot = distinct.Count;
                m_slotByName.Add(Names[j], slot);
                distinct.Add(Names[j]);
                positions.Add([]);
            }
            positions[slot].Add(j);
            m_distinctBefore[j + 1] = distinct.Count;
        }
        m_distinct = [.. distinct];
        m_positions = [.. positions.Select(p => p.ToArray())];
    }

    public string[] Names { get; }

    public int DistinctCount(int fieldCount) => m_distinctBefore[fieldCount];

    public string DistinctName(int slot) => m_distinct[slot];

    public bool TryFind(string name, int fieldCount, out int position)
    {
        if (m_slotByName.TryGetValue(name, out int slot))
            return TryFindInSlot(slot, fieldCount, out position);
        position = -1;
        return false;
    }

    public bool TryFindInSlot(int slot, int fieldCount, out int position)
    {
        int[] candidates = m_positions[slot];
        for (int k = candidates.Length - 1; k >= 0; k--)
        {
            if (candidates[k] < fieldCount)
            {
                position = candidates[k];
                return true;
            }
        }
        position = -1;
        return false;
    }
}

/// <summary>
/// Hands out the cell storage of a table's rows from shared blocks, so a table of many rows costs
/// a few block arrays instead of one array per row. Blocks stay below the large-object size.
/// </summary>
internal struct CellBlocks
{
    const int BlockCells = 4096;
    CellValue[]? m_block;
    int m_used;

    public CsvRow Row(CsvHeader header, ReadOnlySpan<CellValue> cells)
    {
        int count = cells.Length;
        if (count > BlockCells / 8)
            return new CsvRow(header, cells.ToArray(), 0, count);
        if (m_block is null || count > BlockCells - m_used)
        {
            m_block = new CellValue[BlockCells];
            m_used = 0;
        }
        cells.CopyTo(m_block.AsSpan(m_used));
        var row = new CsvRow(header, m_block, m_used, count);
        m_used += count;
        return row;
    }
}

/// <summary>
/// One row of a table: column name to cell. Compact: the header is shared and the cells are one
/// array. A later column with the same name wins among the fields the row has; columns past the
/// row's last field are absent. Keys enumerate in header order, each name once.
/// </summary>
public sealed class CsvRow : IReadOnlyDictionary<string, CellValue>
{
    readonly CsvHeader m_header;
    readonly CellValue[] m_cells;   // this row's cells start at m_offset; rows of one table share blocks
    readonly int m_offset;
    readonly int m_fieldCount;

    internal CsvRow(CsvHeader header, CellValue[] cells, int fieldCount)
        : this(header, cells, 0, fieldCount)
    {
    }

    internal CsvRow(CsvHeader header, CellValue[] cells, int offset, int fieldCount)
    {
        m_header = header;
        m_cells = cells;
        m_offset = offset;
        m_fieldCount = fieldCount;
    }

    /// <summary>How many of the header's columns this row reaches.</summary>
    public int FieldCount => m_fieldCount;

    public CellValue this[string key] =>
        TryGetValue(key, out var value) ? value : throw new KeyNotFoundException($"column \"{key}\" is absent from this row");

    public IEnumerable<string> Keys
    {
        get
        {
            foreach (var pair in this)
                yield return pair.Key;
        }
    }

    public IEnumerable<CellValue> Values
    {
        get
        {
            foreach (var pair in this)
                yield return pair.Value;
        }
    }

    public int Count => m_header.DistinctCount(m_fieldCount);

    public bool ContainsKey(string key) => m_header.TryFind(key, m_fieldCount, out _);

    public bool TryGetValue(string key, out CellValue value)
    {
        if (m_header.TryFind(key, m_fieldCount, out int position))
        {
            value = m_cells[m_offset + position];
            return true;
        }
        value = default;
        return false;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<KeyValuePair<string, CellValue>> IEnumerable<KeyValuePair<string, CellValue>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<KeyValuePair<string, CellValue>>
    {
        readonly CsvRow m_row;
        readonly int m_count;
        int m_slot;

        internal Enumerator(CsvRow row)
        {
            m_row = row;
            m_count = row.Count;
            m_slot = -1;
        }

        public KeyValuePair<string, CellValue> Current
        {
            get
            {
                m_row.m_header.TryFindInSlot(m_slot, m_row.m_fieldCount, out int position);
                return new(m_row.m_header.DistinctName(m_slot), m_row.m_cells[m_row.m_offset + position]);
            }
        }

        object IEnumerator.Current => Current;

        // Distinct names are numbered in order of first appearance, so the row's names are
        // exactly the first Count slots.
        public bool MoveNext() => ++m_slot < m_count;

        public void Reset() => m_slot = -1;

        public readonly void Dispose()
        {
        }
    }
}
