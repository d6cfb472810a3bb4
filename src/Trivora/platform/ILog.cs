namespace Trivora.Platform;

/// <summary>Severity of a developer log line.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>The developer log: plain text lines for diagnostics; nothing in the game reads them back.</summary>
public interface ILog
{
    void Write(LogLevel level, string message);
}
