using Trivora.Platform;

namespace Trivora.Desktop.Tour;

/// <summary>Passes every line on to the developer log and keeps the error lines, so a run can fail on them.</summary>
public sealed class ErrorWatch(ILog inner) : ILog
{
    readonly List<string> m_errors = new();

    public int ErrorCount
    {
        get
        {
            lock (m_errors) return m_errors.Count;
        }
    }

    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (m_errors) return m_errors.ToArray();
        }
    }

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error)
        {
            lock (m_errors) m_errors.Add(message);
        }
        inner.Write(level, message);
    }
}
