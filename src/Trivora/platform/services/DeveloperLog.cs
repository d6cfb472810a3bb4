using System.Globalization;
using System.Text;

namespace Trivora.Platform;

/// <summary>Where the developer log echoes its lines besides its file.</summary>
public enum LogEcho
{
    /// <summary>Information on standard output; warnings and errors on standard error.</summary>
    Console,
    /// <summary>Every line on standard error, leaving standard output to a tool's own output.</summary>
    StandardError,
    /// <summary>File only.</summary>
    None,
}

/// <summary>
/// The developer log of the desktop app and the tools: each line goes to "logs/trivora.log" in the
/// data folder and, as chosen, to the console. The file rolls to trivora.1.log, trivora.2.log,
/// trivora.3.log (the oldest dropped) before it would pass its size limit. Logging never fails the
/// game: when the file cannot be written the log carries on with the console only.
/// </summary>
public sealed class DeveloperLog : ILog, IDisposable
{
    public const long DefaultMaxFileBytes = 1024 * 1024;
    public const int DefaultKeptFiles = 3;

    private readonly Lock m_lock = new();
    private readonly IClock m_clock;
    private readonly LogEcho m_echo;
    private readonly TextWriter m_stdout;
    private readonly TextWriter m_stderr;
    private readonly long m_maxFileBytes;
    private readonly int m_keptFiles;
    private readonly string m_folder;
    private FileStream? m_file;
    private long m_fileBytes;
    private bool m_disposed;

    public DeveloperLog(string dataFolder, IClock clock, LogEcho echo = LogEcho.Console,
        long maxFileBytes = DefaultMaxFileBytes, int keptFiles = DefaultKeptFiles,
        TextWriter? stdout = null, TextWriter? stderr = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFileBytes, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(keptFiles);
        m_clock = clock;
        m_echo = echo;
        m_stdout = stdout ?? System.Console.Out;
        m_stderr = stderr ?? System.Console.Error;
        m_maxFileBytes = maxFileBytes;
        m_keptFiles = keptFiles;
        m_folder = Path.Combine(Path.GetFullPath(dataFolder), "logs");
        FilePath = Path.Combine(m_folder, "trivora.log");
        lock (m_lock)
            TryOpen();
    }

    /// <summary>The current log file.</summary>
    public string FilePath { get; }

    /// <summary>False once the file could not be written: lines then reach the console only.</summary>
    public bool WritesFile
    {
        get
        {
            lock (m_lock)
                return m_file is not null;
        }
    }

    public void Write(LogLevel level, string message)
    {
        string text = Format(level, message ?? "");
        lock (m_lock)
        {
            Echo(level, text);
            if (m_file is null)
                return;
            try
            {
                byte[] bytes = AtomicFile.Utf8.GetBytes(text + "\n");
                if (m_fileBytes > 0 && m_fileBytes + bytes.Length > m_maxFileBytes)
                    Roll();
                m_file!.Write(bytes);
                m_file.Flush();
                m_fileBytes += bytes.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                GiveUpFile(e);
            }
        }
    }

    /// <summary>
    /// "2025-03-01 14:05:09.123 [WARN] text". Lines inside the message are indented, so a message
    /// (an answer from the server, say) can never pass for a line of its own.
    /// </summary>
    private string Format(LogLevel level, string message)
    {
        string prefix = m_clock.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + level switch
        {
            LogLevel.Info => "[INFO] ",
            LogLevel.Warning => "[WARN] ",
            _ => "[ERROR] ",
        };
        if (message.AsSpan().IndexOfAny('\r', '\n') < 0)
            return prefix + message;
        var sb = new StringBuilder(prefix, prefix.Length + message.Length + 16);
        string[] lines = message.ReplaceLineEndings("\n").Split('\n');
        sb.Append(lines[0]);
        for (int i = 1; i < lines.Length; i++)
            sb.Append("\n    ").Append(lines[i]);
        return sb.ToString();
    }

    private void Echo(LogLevel level, string text)
    {
        TextWriter? target = m_echo switch
        {
            LogEcho.Console => level == LogLevel.Info ? m_stdout : m_stderr,
            LogEcho.StandardError => m_stderr,
            _ => null,
        };
        if (target is null)
            return;
        try
        {
            target.WriteLine(text);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // A closed console (a pipe that went away) is no reason to stop the game.
        }
    }

    private void TryOpen()
    {
        try
        {
            Directory.CreateDirectory(m_folder);
            m_file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            m_fileBytes = m_file.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GiveUpFile(e);
        }
    }

    /// <summary>trivora.log → trivora.1.log → trivora.2.log …; the oldest kept file is dropped.</summary>
    private void Roll()
    {
        m_file!.Dispose();
        m_file = null;
        if (m_keptFiles == 0)
        {
            File.Delete(FilePath);
        }
        else
        {
            File.Delete(RolledPath(m_keptFiles));
            for (int i = m_keptFiles - 1; i >= 1; i--)
            {
                if (File.Exists(RolledPath(i)))
                    File.Move(RolledPath(i), RolledPath(i + 1));
            }
            File.Move(FilePath, RolledPath(1));
        }
        m_file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
        m_fileBytes = m_file.Length;
    }

    private string RolledPath(int n) => Path.Combine(m_folder, "trivora." + n.ToString(CultureInfo.InvariantCulture) + ".log");

    private void GiveUpFile(Exception e)
    {
        try
        {
            m_file?.Dispose();
        }
        catch (IOException)
        {
        }
        m_file = null;
        if (!m_disposed && m_echo != LogEcho.None)
            Echo(LogLevel.Warning, "[WARN] Developer log file disabled (" + e.Message + "); console only.");
    }

    public void Dispose()
    {
        lock (m_lock)
        {
            m_disposed = true;
            m_file?.Dispose();
            m_file = null;
        }
    }
}
