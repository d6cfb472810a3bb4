using Trivora.Platform;

namespace Trivora.Tests.Services;

public sealed class DeveloperLogTests : IDisposable
{
    private readonly TempFolder m_dir = new();
    private readonly FixedClock m_clock = new(new DateTime(2025, 3, 1, 14, 5, 9, 123));
    private readonly StringWriter m_out = new(), m_err = new();

    public void Dispose() => m_dir.Dispose();

    private DeveloperLog Open(LogEcho echo, long maxBytes = DeveloperLog.DefaultMaxFileBytes) =>
        new(m_dir.Path, m_clock, echo, maxBytes, stdout: m_out, stderr: m_err);

    [Theory]
    [InlineData(LogEcho.Console, "I", "WE")]
    [InlineData(LogEcho.StandardError, "", "IWE")]
    [InlineData(LogEcho.None, "", "")]
    public void LinesGoToTheFileAndTheChosenConsoleStreams(LogEcho echo, string onStdout, string onStderr)
    {
        using (var log = Open(echo))
        {
            log.Write(LogLevel.Info, "I");
            log.Write(LogLevel.Warning, "W");
            log.Write(LogLevel.Error, "E");
        }

        Assert.Equal(
            "2025-03-01 14:05:09.123 [INFO] I\n2025-03-01 14:05:09.123 [WARN] W\n2025-03-01 14:05:09.123 [ERROR] E\n",
            File.ReadAllText(m_dir["logs/trivora.log"]));
        Assert.Equal(onStdout, Levels(m_out));
        Assert.Equal(onStderr, Levels(m_err));
    }

    private static string Levels(StringWriter w) =>
        string.Concat(w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')[^1]));

    [Fact]
    public void AMessageCannotForgeALineOfItsOwn()
    {
        using (var log = Open(LogEcho.None))
            log.Write(LogLevel.Info, "answer: x\r\n2025-01-01 00:00:00.000 [ERROR] forged");
        string[] lines = File.ReadAllLines(m_dir["logs/trivora.log"]);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("    2025-01-01", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void TheFileRollsBeforeItPassesItsLimitAndKeepsThree()
    {
        // Each line is 38 + 1 bytes: three fit in 120, a fourth would pass it.
        using (var log = Open(LogEcho.None, maxBytes: 120))
        {
            for (int i = 0; i < 17; i++)
                log.Write(LogLevel.Info, "line " + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal(["logs/trivora.1.log", "logs/trivora.2.log", "logs/trivora.3.log", "logs/trivora.log"], m_dir.Files());
        Assert.Equal(["15", "16"], Tails("logs/trivora.log"));
        Assert.Equal(["12", "13", "14"], Tails("logs/trivora.1.log"));
        Assert.Equal(["09", "10", "11"], Tails("logs/trivora.2.log"));
        Assert.Equal(["06", "07", "08"], Tails("logs/trivora.3.log"));
        Assert.All(m_dir.Files(), f => Assert.True(new FileInfo(m_dir[f]).Length <= 120));

        // A new run appends to the current file and rolls by its size on disk.
        using (var log = Open(LogEcho.None, maxBytes: 120))
        {
            log.Write(LogLevel.Info, "line 17");
            log.Write(LogLevel.Info, "line 18");
        }
        Assert.Equal(["18"], Tails("logs/trivora.log"));
        Assert.Equal(["15", "16", "17"], Tails("logs/trivora.1.log"));
    }

    private string[] Tails(string file) => [.. File.ReadAllLines(m_dir[file]).Select(l => l[^2..])];

    [Fact]
    public void AnUnwritableFileFallsBackToTheConsole()
    {
        // A plain file where the logs folder should be: the log file cannot be created.
        File.WriteAllText(m_dir["logs"], "in the way");
        using var log = Open(LogEcho.StandardError);

        log.Write(LogLevel.Error, "still heard");

        Assert.False(log.WritesFile);
        Assert.Contains("[ERROR] still heard", m_err.ToString(), StringComparison.Ordinal);
    }
}
