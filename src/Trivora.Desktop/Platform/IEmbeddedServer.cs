namespace Trivora.Desktop.Platform;

/// <summary>Where a started embedded server answers: the base of the game's requests and the connectivity probe.</summary>
public sealed record EmbeddedServerUrls(string BaseUrl, string ProbeUrl);

/// <summary>
/// The game server run inside the app when no server address is configured. The server's hosting
/// code provides the implementation; the app starts it before the first screen and stops it on exit.
/// </summary>
public interface IEmbeddedServer : IAsyncDisposable
{
    /// <summary>
    /// Starts on loopback with its data in <paramref name="dataFolder"/> and gives where it answers
    /// (base URL "http://127.0.0.1:PORT/trivora/app/"); the caller points the game at it.
    /// </summary>
    Task<EmbeddedServerUrls> StartAsync(string dataFolder, CancellationToken cancel = default);

    Task StopAsync(CancellationToken cancel = default);
}
