using Trivora.Platform;

namespace Trivora.Desktop.Platform;

/// <summary>
/// The embedded server's start on a worker thread while the window comes up, and the hand-over of
/// its addresses on the game thread: the worker only starts the server, and the game's settings
/// change when the game thread asks whether it is up (<see cref="Ready"/>, which the splash asks
/// before leading on to the first screen that talks to the server). Once the server is up, the
/// worker sends it one request to its probe address (the warm-up): the first request of a run costs
/// a few hundred milliseconds on both sides, and without it the sign-in screen's first check paid them.
/// </summary>
public sealed class EmbeddedServerStart
{
    readonly GameSettings m_settings;
    readonly ILog m_log;
    readonly Task<(IEmbeddedServer? Server, EmbeddedServerUrls? Urls)> m_start;
    readonly Task m_warmUp;
    bool m_pointed;

    EmbeddedServerStart(GameSettings settings, ILog log, Task<(IEmbeddedServer?, EmbeddedServerUrls?)> start, Func<string, Task>? warmUp = null)
    {
        m_settings = settings;
        m_log = log;
        m_start = start;
        m_warmUp = warmUp is null ? start : WarmUp(start, warmUp, log);
    }

    /// <summary>
    /// Starts the server when the settings ask for the embedded one ("embedded") and the build
    /// carries one (<paramref name="factory"/>); otherwise nothing starts and <see cref="Ready"/> is
    /// true at once.
    /// </summary>
    /// <param name="warmUp">Sends one request to the address it is given (the server's probe), once the server is up; null sends none.</param>
    public static EmbeddedServerStart Begin(GameSettings settings, string dataFolder, ILog log, Func<IEmbeddedServer>? factory, Func<string, Task>? warmUp = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!string.Equals(settings.ServerBaseUrl, "embedded", StringComparison.OrdinalIgnoreCase))
            return new EmbeddedServerStart(settings, log, Task.FromResult<(IEmbeddedServer?, EmbeddedServerUrls?)>((null, null)));
        if (factory is null)
        {
            log.Write(LogLevel.Warning, "This build carries no embedded game server; online features need a server URL (--server-url).");
            return new EmbeddedServerStart(settings, log, Task.FromResult<(IEmbeddedServer?, EmbeddedServerUrls?)>((null, null)));
        }
        return new EmbeddedServerStart(settings, log, Task.Run(() => Start(factory, dataFolder, log)), warmUp);
    }

    // Off the game thread, and never holding up Ready: a player who reaches the sign-in screen
    // before it is over only sends the screen's own request beside it.
    static async Task WarmUp(Task<(IEmbeddedServer?, EmbeddedServerUrls? Urls)> start, Func<string, Task> send, ILog log)
    {
        if ((await start.ConfigureAwait(false)).Urls is not { } urls) return;
        try
        {
            await send(urls.ProbeUrl).ConfigureAwait(false);
        }
#pragma warning disable CA1031 // A failed warm-up costs the first real request its time, nothing more.
        catch (Exception e)
        {
            log.Write(LogLevel.Warning, "The embedded game server's warm-up request failed: " + e.Message);
        }
#pragma warning restore CA1031
    }

    static async Task<(IEmbeddedServer?, EmbeddedServerUrls?)> Start(Func<IEmbeddedServer> factory, string dataFolder, ILog log)
    {
        var server = factory();
        try
        {
            var urls = await server.StartAsync(dataFolder).ConfigureAwait(false);
            log.Write(LogLevel.Info, "Embedded game server at " + urls.BaseUrl);
            return (server, urls);
        }
        catch (Exception e)
        {
            log.Write(LogLevel.Error, "The embedded game server did not start: " + e.Message);
            await server.DisposeAsync().ConfigureAwait(false);
            return (null, null);
        }
    }

    /// <summary>True once the start and its warm-up are over, whether the server came up or not (no side effects, any thread).</summary>
    public bool Settled => m_warmUp.IsCompleted;

    /// <summary>
    /// On the game thread: false while the server is starting; once the start is over, points the
    /// settings at the server (the first time) and gives true. A start that failed leaves them as they are.
    /// </summary>
    public bool Ready()
    {
        if (!m_start.IsCompleted) return false;
        if (!m_pointed)
        {
            m_pointed = true;
            if (m_start.GetAwaiter().GetResult().Urls is { } urls)
            {
                m_settings.ServerBaseUrl = urls.BaseUrl;
                if (string.IsNullOrEmpty(m_settings.ProbeUrl)) m_settings.ProbeUrl = urls.ProbeUrl;
            }
        }
        return true;
    }

    /// <summary>Waits for the start to be over, then points the settings at the server (a first screen that needs it at once).</summary>
    public void WaitUntilReady()
    {
        m_start.GetAwaiter().GetResult();
        Ready();
    }

    /// <summary>
    /// Once the start is over, stops the server and lets it go. <paramref name="graceful"/> ends both
    /// the wait for a start still under way (the server then ends with the game) and the stop's
    /// graceful part, after which the server drops the connections it still has.
    /// </summary>
    public async Task StopAsync(CancellationToken graceful = default)
    {
        IEmbeddedServer? server;
        try
        {
            server = (await m_start.WaitAsync(graceful).ConfigureAwait(false)).Server;
        }
        catch (OperationCanceledException)
        {
            // Cut short, a first start seeds its database again on the next.
            m_log.Write(LogLevel.Warning, "The embedded game server was still starting; it ends with the game.");
            return;
        }
        if (server is null) return;
        await server.StopAsync(graceful).ConfigureAwait(false);
        await server.DisposeAsync().ConfigureAwait(false);
        m_log.Write(LogLevel.Info, "Embedded game server stopped.");
    }
}
