using System.Collections.Concurrent;
using Trivora.Server.Storage;

namespace Trivora.Server.Tests;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset _now = new(2025, 3, 5, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => _now;
    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>A real server on loopback over a real SQLite file in a temporary folder.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public static string BankFolder => Path.Combine(AppContext.BaseDirectory, "Bank");

    private readonly TrivoraHost _host;
    private readonly bool _ownsFolder;

    public HttpClient Http { get; }
    public string Folder { get; }
    public ManualClock Clock { get; }
    /// <summary>Every line the server logged.</summary>
    public ConcurrentQueue<string> Log { get; }
    public ITrivoraStore Store => _host.Store;
    public string BaseUrl => _host.BaseUrl;

    private TestServer(string folder, TrivoraHost host, ManualClock clock, ConcurrentQueue<string> log, bool ownsFolder)
    {
        Folder = folder;
        _host = host;
        Clock = clock;
        Log = log;
        _ownsFolder = ownsFolder;
        Http = new HttpClient { BaseAddress = new Uri(host.BaseUrl) };
    }

    public static Task<TestServer> StartAsync(Action<ServerOptions>? configure = null) =>
        StartAsync(Directory.CreateTempSubdirectory("trivora-server-").FullName, new ManualClock(), configure, ownsFolder: true);

    private static async Task<TestServer> StartAsync(string folder, ManualClock clock, Action<ServerOptions>? configure, bool ownsFolder)
    {
        var log = new ConcurrentQueue<string>();
        var options = new ServerOptions
        {
            Urls = ["http://127.0.0.1:0"],
            DatabasePath = Path.Combine(folder, "server.db"),
            SeedWhenNew = false,
            ConsoleLog = false,
            RequestLog = true,
            LogSink = (_, line) => log.Enqueue(line),
            Clock = clock,
            TimeZone = TimeZoneInfo.Utc,
        };
        configure?.Invoke(options);
        var host = TrivoraHost.Create(options);
        await host.StartAsync();
        return new TestServer(folder, host, clock, log, ownsFolder);
    }

    /// <summary>Stops this server and starts a new one on the same database file and clock.</summary>
    public async Task<TestServer> RestartAsync()
    {
        Http.Dispose();
        await _host.DisposeAsync();
        return await StartAsync(Folder, Clock, null, _ownsFolder);
    }

    public async Task<string> Get(string relative)
    {
        using var response = await Http.GetAsync(relative);
        return await response.Content.ReadAsStringAsync();
    }

    public async Task<(int Status, string Body)> GetWithStatus(string relative)
    {
        using var response = await Http.GetAsync(relative);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>Registers a player the way the game does; returns the server's answer.</summary>
    public Task<string> Register(string email, string name, string course = "", string appleUid = "") =>
        Get($"newuserprofile.php?username={E(name)}&email={E(email)}&course={E(course)}&appleuid={E(appleUid)}");

    public Task<string> RecordGame(string email, int topic, int difficulty, int score) =>
        Get($"recordgame.php?email={E(email)}&challenge=no&topic={topic}&difficulty={difficulty}&score={score}");

    public Task<string> Challenge(string email, string opponent, int topic, int difficulty, int score) =>
        Get($"recordchallenge.php?email={E(email)}&challenge={E(opponent)}&topic={topic}&difficulty={difficulty}&score={score}");

    public Task<string> Reply(string email, int challenge, int topic, int difficulty, int score) =>
        Get($"recordreply.php?email={E(email)}&challenge={challenge}&topic={topic}&difficulty={difficulty}&score={score}");

    /// <summary>Percent-encodes every byte outside the unreserved characters, as the game does.</summary>
    public static string E(string text) => Uri.EscapeDataString(text);

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _host.DisposeAsync();
        if (_ownsFolder)
        {
            try
            {
                Directory.Delete(Folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
