namespace Trivora.Server;

/// <summary>The game server inside the desktop app: loopback only, a free port, its database in the
/// game's data folder, seeded from the shipped bank on first start.</summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    public const string DatabaseFileName = "trivora-server.db";

    private readonly TrivoraHost _host;

    private EmbeddedServer(TrivoraHost host) => _host = host;

    /// <summary>The base URL for the game's requests, "http://127.0.0.1:PORT/trivora/app/".</summary>
    public string BaseUrl => _host.BaseUrl;
    /// <summary>An address that answers while the server runs; the app's connectivity probe.</summary>
    public string ProbeUrl => _host.Origin + TrivoraHost.HealthPath;
    public string DatabasePath => _host.Options.DatabasePath;

    /// <param name="dataFolder">The game's persistent data folder.</param>
    /// <param name="log">Receives the server's log lines (no request lines: the game logs its own).</param>
    public static async Task<EmbeddedServer> StartAsync(string dataFolder, Action<LogLevel, string>? log = null, CancellationToken cancel = default)
    {
        Directory.CreateDirectory(dataFolder);
        var options = new ServerOptions
        {
            Urls = ["http://127.0.0.1:0"],
            DatabasePath = Path.Combine(dataFolder, DatabaseFileName),
            SeedWhenNew = true,
            RequestLog = false,
            ConsoleLog = false,
            Metrics = false,
            LogSink = log,
            HandleSignals = false,
        };
        var host = TrivoraHost.Create(options);
        try
        {
            await host.StartAsync(cancel);
        }
        catch
        {
            await host.DisposeAsync();
            throw;
        }
        return new EmbeddedServer(host);
    }

    /// <summary>Stops taking requests, lets those in flight finish, and closes the database.</summary>
    public async Task StopAsync(CancellationToken cancel = default) => await _host.StopAsync(cancel);

    public ValueTask DisposeAsync() => _host.DisposeAsync();
}
