using Trivora.Platform;
using Trivora.Server;
using ServerLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Trivora.Desktop.Platform;

/// <summary>The game server running inside the app, on loopback, with its database in the data folder.</summary>
public sealed class EmbeddedGameServer(ILog log) : IEmbeddedServer
{
    EmbeddedServer? m_server;

    public async Task<EmbeddedServerUrls> StartAsync(string dataFolder, CancellationToken cancel = default)
    {
        m_server = await EmbeddedServer.StartAsync(dataFolder, Forward, cancel);
        return new EmbeddedServerUrls(m_server.BaseUrl, m_server.ProbeUrl);
    }

    public Task StopAsync(CancellationToken cancel = default) => m_server?.StopAsync(cancel) ?? Task.CompletedTask;

    public ValueTask DisposeAsync() => m_server?.DisposeAsync() ?? ValueTask.CompletedTask;

    void Forward(ServerLogLevel level, string message) =>
        log.Write(level switch
        {
            >= ServerLogLevel.Error => LogLevel.Error,
            ServerLogLevel.Warning => LogLevel.Warning,
            _ => LogLevel.Info,
        }, "[server] " + message);
}
