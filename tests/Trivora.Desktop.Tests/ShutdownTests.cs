using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Trivora.Platform;

namespace Trivora.Desktop.Tests;

public class ShutdownTests
{
    [Theory]
    [InlineData("SIGTERM")]
    [InlineData("SIGINT")]
    [InlineData("window")]
    public void TheFirstRequestStopsTheLoopAndALaterSignalIsLeftToEndTheProcess(string source)
    {
        var log = new CapturingLog();
        using var shutdown = new ShutdownCoordinator(log);
        Assert.True(shutdown.KeepRunning(windowClosing: false));

        if (source == "window")
        {
            Assert.False(shutdown.KeepRunning(windowClosing: true));
            Assert.Equal("the window was closed", shutdown.Reason);
        }
        else
        {
            var first = new PosixSignalContext(Enum.Parse<PosixSignal>(source));
            shutdown.OnSignal(first);
            Assert.True(first.Cancel, "the runtime's abrupt exit was not held back");
            Assert.Equal(source, shutdown.Reason);
        }
        Assert.False(shutdown.KeepRunning(windowClosing: false));

        var second = new PosixSignalContext(PosixSignal.SIGTERM);
        shutdown.OnSignal(second);
        Assert.False(second.Cancel);
        Assert.False(shutdown.RequestStop("the run ended"));
        Assert.Equal(source == "window" ? "the window was closed" : source, shutdown.Reason);
        Assert.Contains(log.All, l => l.Level == LogLevel.Warning && l.Text == "SIGTERM while shutting down: ending at once.");
    }

    [Fact]
    public void ShutdownQuitsTheGameLetsRequestsInFlightLandThenStopsTheServerAndSavesPreferences()
    {
        var steps = new List<string>();
        void Note(string step)
        {
            lock (steps) steps.Add(step);
        }
        var log = new CapturingLog();
        using var host = new HeadlessHost(new HeadlessOptions { Log = log });
        new GameObject("Watcher").AddComponent<QuitWatcher>().Quit = () => Note("game quit");
        host.Step();
        using var shutdown = new ShutdownCoordinator(log);

        shutdown.Shutdown(host.Engine,
            () => Task.Run(async () =>
            {
                await Task.Delay(50);
                Note("requests landed");
            }),
            graceful =>
            {
                Note(graceful.IsCancellationRequested ? "server stopped late" : "server stopped");
                return Task.CompletedTask;
            },
            () => Note("preferences saved"));

        Assert.Equal(["game quit", "requests landed", "server stopped", "preferences saved"], steps);
        Assert.True(host.Engine.HasQuit);
        Assert.Equal("the run ended", shutdown.Reason);
        Assert.Contains(log.All, l => l.Text.StartsWith("Shut down in ", StringComparison.Ordinal));
        Assert.DoesNotContain(log.All, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void RequestsThatNeverLandAndAServerThatHangsOrThrowsAreCutShortAndPreferencesStillSaved()
    {
        var log = new CapturingLog();
        using var host = new HeadlessHost(new HeadlessOptions { Log = log });
        using var shutdown = new ShutdownCoordinator(log, uploadGrace: TimeSpan.FromMilliseconds(50), serverGrace: TimeSpan.FromMilliseconds(50));
        var never = new TaskCompletionSource();
        CancellationToken given = default;
        bool saved = false;

        shutdown.Shutdown(host.Engine, () => never.Task, graceful =>
        {
            given = graceful;
            return never.Task;
        }, () => saved = true);

        Assert.True(saved);
        Assert.True(given.IsCancellationRequested, "the server was never told to stop waiting");
        Assert.Contains(log.All, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Requests still in flight", StringComparison.Ordinal));
        Assert.Contains(log.All, l => l.Level == LogLevel.Warning && l.Text.StartsWith("The game server did not stop in time", StringComparison.Ordinal));

        using var again = new ShutdownCoordinator(log);
        saved = false;
        again.Shutdown(host.Engine, () => Task.CompletedTask, _ => throw new IOException("database is locked"), () => saved = true);
        Assert.True(saved);
        Assert.Contains(log.All, l => l.Level == LogLevel.Error && l.Text == "Shutdown: stopping the game server failed: database is locked");
    }

    sealed class QuitWatcher : Behaviour
    {
        public Action? Quit;
        public override void OnApplicationQuit() => Quit?.Invoke();
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task ASignalEndsTheRealGameTheCleanWayWithinTwoSeconds(string signal)
    {
        if (!File.Exists("/usr/bin/xvfb-run")) return; // no virtual screen on this machine (.ci/run installs one)
        string temp = Path.Combine(Path.GetTempPath(), "trivora-signal-" + Guid.NewGuid().ToString("N"));
        string logFile = Path.Combine(temp, "logs", "trivora.log");
        string app = Path.Combine(AppContext.BaseDirectory, "Trivora.Desktop.dll");
        var start = new ProcessStartInfo("/usr/bin/xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", app, "--frames", "1000000", "--data-dir", temp })
            start.ArgumentList.Add(a);
        using var xvfb = Process.Start(start)!;
        var stdout = xvfb.StandardOutput.ReadToEndAsync();
        var stderr = xvfb.StandardError.ReadToEndAsync();
        int game = 0;
        try
        {
            // Playing, with its server up: the moment a session's log-out finds it in.
            var ready = Stopwatch.StartNew();
            while (!(ReadShared(logFile) is { } text && text.Contains("First frame drawn", StringComparison.Ordinal)
                && text.Contains("Embedded game server at", StringComparison.Ordinal)))
            {
                Assert.True(ready.Elapsed < TimeSpan.FromMinutes(1) && !xvfb.HasExited, "the game never got going: " + ReadShared(logFile));
                await Task.Delay(100);
            }
            game = ChildOf(xvfb.Id, "dotnet");
            Assert.True(game > 0, "the game's process was not found under the virtual screen");

            var stopping = Stopwatch.StartNew();
            using (var kill = Process.Start("kill", ["-" + signal, game.ToString(CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();
            while (Alive(game) && stopping.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(20);
            var took = stopping.Elapsed;

            Assert.False(Alive(game), "the game went on running after SIG" + signal);
            Assert.True(took < TimeSpan.FromSeconds(2), $"the game took {took.TotalMilliseconds:F0} ms to end");
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await xvfb.WaitForExitAsync(limit.Token);
            string log = ReadShared(logFile) ?? "";
            Assert.True(xvfb.ExitCode == 0, await stdout + await stderr);
            Assert.DoesNotContain("[ERROR]", log);
            int asked = log.IndexOf($"Stopping (SIG{signal}).", StringComparison.Ordinal);
            int stopped = log.IndexOf("Embedded game server stopped.", StringComparison.Ordinal);
            int done = log.IndexOf("Shut down in ", StringComparison.Ordinal);
            Assert.True(asked >= 0 && asked < stopped && stopped < done, log);
        }
        finally
        {
            if (game > 0 && Alive(game)) Process.GetProcessById(game).Kill();
            if (!xvfb.HasExited) xvfb.Kill(entireProcessTree: true);
            if (Directory.Exists(temp)) Directory.Delete(temp, recursive: true);
        }
    }

    static string? ReadShared(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd();
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The process of that command whose parent is <paramref name="parent"/>, or 0.</summary>
    static int ChildOf(int parent, string command)
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            if (Stat(pid) is { } stat && stat.Parent == parent && stat.Command == command) return pid;
        }
        return 0;
    }

    // Gone, or ended and waiting for its parent to collect it.
    static bool Alive(int pid) => Stat(pid) is { State: not 'Z' };

    static (string Command, char State, int Parent)? Stat(int pid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
            var rest = stat[(close + 2)..].Split(' ');
            return (stat[(open + 1)..close], rest[0][0], int.Parse(rest[1], CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return null;
        }
    }
}
