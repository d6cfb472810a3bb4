namespace Trivora.Desktop.Platform;

/// <summary>
/// The game server run inside the app when no server address is configured. The server's hosting
/// code provides the implementation; the app starts it before the first screen and stops it on exit.
/// </summary>
public interface IEmbeddedServer : IAsyncDisposable
{
    /// <summary>Starts on loopback with its data in <paramref name="dataFolder"/>; gives the base URL ("http://127.0.0.1:PORT/trivora/app/").</summary>
    Task<string> StartAsync(string dataFolder, CancellationToken cancel = default);

    /// <summary>An address that answers while the server runs (the connectivity probe).</summary>
    string ProbeUrl { get; }

    Task StopAsync(CancellationToken cancel = default);
}

/// <summary>Where the hosting code plugs its server in; null while the build carries none.</summary>
public static class EmbeddedServerHook
{
    public static Func<IEmbeddedServer>? Factory { get; set; }
}
