namespace Trivora.Platform;

/// <summary>One developer log line as captured.</summary>
public readonly record struct LogLine(LogLevel Level, string Text)
{
    public override string ToString() => $"[{Level}] {Text}";
}

/// <summary>A developer log that keeps every line (thread-safe), optionally echoing to the console.</summary>
public sealed class CapturingLog : ILog
{
    readonly List<LogLine> m_lines = new();

    /// <summary>Also write each line to the console (handy when a test fails).</summary>
    public bool Echo { get; set; }

    public void Write(LogLevel level, string message)
    {
        lock (m_lines) m_lines.Add(new LogLine(level, message));
        if (Echo) Console.WriteLine($"[{level}] {message}");
    }

    /// <summary>A snapshot of every line so far.</summary>
    public IReadOnlyList<LogLine> All
    {
        get
        {
            lock (m_lines) return m_lines.ToArray();
        }
    }

    /// <summary>The texts of the lines of one level, in order.</summary>
    public IReadOnlyList<string> Lines(LogLevel level)
    {
        lock (m_lines) return m_lines.Where(l => l.Level == level).Select(l => l.Text).ToArray();
    }

    /// <summary>Some line contains the text (ordinal comparison), at any level or at the one given.</summary>
    public bool Contains(string text, LogLevel? level = null)
    {
        lock (m_lines)
            return m_lines.Any(l => (level is null || l.Level == level) && l.Text.Contains(text, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (m_lines) m_lines.Clear();
    }

    public override string ToString()
    {
        lock (m_lines) return string.Join(Environment.NewLine, m_lines);
    }
}
