using Trivora.Platform;

namespace Trivora.QuestionBank;

/// <summary>
/// Cell access for the bank loaders. A row that breaks its table's layout is skipped with one
/// warning naming the table, the row's line and the column, so bad bank data never reaches play.
/// </summary>
internal readonly struct BankRow
{
    readonly string m_table;
    readonly CsvRecord m_record;

    public BankRow(string table, CsvRecord record)
    {
        m_table = table;
        m_record = record;
    }

    public int Line => m_record.Line;

    CsvRow Row => m_record.Row!;

    /// <summary>The cell's integer; a missing or non-integer cell is a fault.</summary>
    public bool RequiredInt(string column, out int value)
    {
        value = 0;
        if (!Row.TryGetValue(column, out var cell))
            return Fault(column, "the cell is missing");
        if (cell.Kind != CellKind.Int)
            return Fault(column, $"\"{cell.ToText()}\" is not a whole number");
        value = cell.IntValue;
        return true;
    }

    /// <summary>The cell's integer when it is one, else the default.</summary>
    public int OptionalInt(string column, int defaultValue) =>
        Row.TryGetValue(column, out var cell) && cell.Kind == CellKind.Int ? cell.IntValue : defaultValue;

    /// <summary>The cell's text; a missing cell, or one that reads as a number, is a fault.</summary>
    public bool RequiredText(string column, out string value)
    {
        value = "";
        if (!Row.TryGetValue(column, out var cell))
            return Fault(column, "the cell is missing");
        if (cell.Kind != CellKind.Text)
            return Fault(column, $"\"{cell.ToText()}\" reads as a number, not a text");
        value = cell.TextValue;
        return true;
    }

    /// <summary>The text form of each named cell; a missing cell is a fault.</summary>
    public bool TextForms(ReadOnlySpan<string> columns, out string[] values)
    {
        values = new string[columns.Length];
        for (var i = 0; i < columns.Length; i++)
        {
            if (!Row.TryGetValue(columns[i], out var cell))
                return Fault(columns[i], "the cell is missing");
            values[i] = cell.ToText();
        }
        return true;
    }

    /// <summary>The text form of a column a bank may leave out; empty when the row or the table has no such cell.</summary>
    public string OptionalTextForm(string column) =>
        Row.TryGetValue(column, out var cell) ? cell.ToText() : "";

    public bool TryGetCell(string column, out CellValue cell) => Row.TryGetValue(column, out cell);

    /// <summary>A difficulty that puts the row in a group must be 1 to 3.</summary>
    public bool GroupDifficulty(string column, int difficulty)
    {
        if (difficulty is >= 1 and <= 3) return true;
        return Fault(column, $"difficulty {difficulty} is outside 1 to 3");
    }

    public bool Fault(string column, string problem)
    {
        DevLog.Warning($"Skipping row: table \"{m_table}\", line {Line}, column \"{column}\": {problem}");
        return false;
    }
}
