using System.Diagnostics;
using System.Runtime.InteropServices;
using Trivora.Platform;

namespace Trivora.Desktop;

/// <summary>
/// One way out of the game, whatever asks for it: SIGTERM (a desktop session logging out), SIGINT
/// (Ctrl+C in a terminal), the window's close button, the end of a counted run. The frame loop asks
/// <see cref="KeepRunning"/> every frame; once it has stopped, <see cref="Shutdown"/> quits the
/// engine, gives requests already sent (a game record, an unlock) a short grace to land, stops the
/// embedded server, and writes preferences a failed save left behind, all within two seconds. A
/// second signal while that runs ends the process at once, as a user pressing Ctrl+C again expects.
/// </summary>
public sealed class ShutdownCoordinator : IDisposable
{
    public static readonly TimeSpan DefaultUploadGrace = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan DefaultServerGrace = TimeSpan.FromSeconds(0.5);

    readonly ILog m_log;
    readonly TimeSpan m_uploadGrace, m_serverGrace;
    readonly List<PosixSignalRegistration> m_signals = new();
    string? m_reason;

    public ShutdownCoordinator(ILog log, TimeSpan? uploadGrace = null, TimeSpan? serverGrace = null)
    {
        m_log = log;
        m_uploadGrace = uploadGrace ?? DefaultUploadGrace;
        m_serverGrace = serverGrace ?? DefaultServerGrace;
    }

    /// <summary>Why the game is stopping ("SIGTERM", "the window was closed", ...); null while it runs.</summary>
    public string? Reason => Volatile.Read(ref m_reason);

    public bool StopRequested => Reason is not null;

    /// <summary>Takes SIGTERM and SIGINT from the runtime's default (an abrupt exit) to a stop request.</summary>
    public void ListenForSignals()
    {
        m_signals.Add(PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal));
        m_signals.Add(PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal));
    }

    /// <summary>A signal arrived (on a worker thread): the first asks for a stop, a later one is left to end the process.</summary>
    internal void OnSignal(PosixSignalContext context)
    {
        if (RequestStop(context.Signal.ToString()))
        {
            context.Cancel = true;
            return;
        }
        m_log.Write(LogLevel.Warning, $"{context.Signal} while shutting down: ending at once.");
    }

    /// <summary>Asks the frame loop to stop; true for the first request, whose reason is kept.</summary>
    public bool RequestStop(string reason)
    {
        if (Interlocked.CompareExchange(ref m_reason, reason, null) is not null) return false;
        m_log.Write(LogLevel.Info, $"Stopping ({reason}).");
        return true;
    }

    /// <summary>The frame loop's test, once a frame: false once a stop was asked for; a closing window asks for one.</summary>
    public bool KeepRunning(bool windowClosing)
    {
        if (windowClosing) RequestStop("the window was closed");
        return !StopRequested;
    }

    /// <summary>
    /// After the frame loop: quits the engine, waits up to the upload grace for requests in flight
    /// (<paramref name="requestsLanded"/>), stops the server within the server grace
    /// (<paramref name="stopServer"/> gets a token that ends the graceful part), then
    /// <paramref name="savePreferences"/>. A step that fails or overruns is logged and the next one runs.
    /// </summary>
    public void Shutdown(Engine engine, Func<Task> requestsLanded, Func<CancellationToken, Task> stopServer, Action savePreferences)
    {
        RequestStop("the run ended");
        long start = Stopwatch.GetTimestamp();
        Step("quitting the game", () => engine.Quit());
        Step("waiting for requests in flight", () =>
        {
            if (!requestsLanded().Wait(m_uploadGrace))
                m_log.Write(LogLevel.Warning, $"Requests still in flight after {m_uploadGrace.TotalSeconds:0.#} s are left unanswered.");
        });
        Step("stopping the game server", () =>
        {
            using var graceful = new CancellationTokenSource(m_serverGrace);
            // Past the graceful part the server drops its connections; it gets a moment for that, no more.
            if (!stopServer(graceful.Token).Wait(m_serverGrace * 1.5))
                m_log.Write(LogLevel.Warning, "The game server did not stop in time; it ends with the game.");
        });
        Step("saving preferences", savePreferences);
        m_log.Write(LogLevel.Info, $"Shut down in {Stopwatch.GetElapsedTime(start).TotalMilliseconds:F0} ms.");
    }

    void Step(string what, Action action)
    {
        try
        {
            action();
        }
#pragma warning disable CA1031 // Whatever one step throws, the later steps still run: the game is on its way out.
        catch (Exception e)
        {
            m_log.Write(LogLevel.Error, $"Shutdown: {what} failed: {(e is AggregateException { InnerException: { } inner } ? inner.Message : e.Message)}");
        }
#pragma warning restore CA1031
    }

    public void Dispose()
    {
        foreach (var s in m_signals) s.Dispose();
        m_signals.Clear();
    }
}
