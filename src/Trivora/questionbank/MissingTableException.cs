namespace Trivora.QuestionBank;

/// <summary>A table exists neither as a downloaded copy nor as a shipped asset.</summary>
public sealed class MissingTableException : Exception
{
    public MissingTableException(string table)
        : base($"table \"{table}\" not found: no downloaded {table}.csv and no shipped asset Data/{table}")
    {
        Table = table;
    }

    public MissingTableException()
        : this("")
    {
    }

    public MissingTableException(string message, Exception innerException)
        : base(message, innerException)
    {
        Table = "";
    }

    public string Table { get; } = "";
}
