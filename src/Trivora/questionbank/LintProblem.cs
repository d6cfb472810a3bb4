namespace Trivora.QuestionBank;

/// <summary>
/// One problem found in a question bank table. Line is the 1-based physical line the record
/// starts on, or 0 when the problem is about a file that is not there; Column is a column name,
/// or "-" for the whole row or file.
/// </summary>
public sealed record LintProblem(string File, int Line, string Column, string Message)
{
    public override string ToString() => $"{File}:{Line}: {Column}: {Message}";
}
