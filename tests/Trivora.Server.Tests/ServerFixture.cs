using System.Collections.Concurrent;
using System.Reflection;
using Npgsql;
using Trivora.Server.Storage;
using Xunit.Sdk;

namespace Trivora.Server.Tests;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset _now = new(2025, 3, 5, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => _now;
    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>The storage a test server runs on.</summary>
public enum StoreKind { Sqlite, Postgres }

/// <summary>The PostgreSQL database the tests may use, named by TRIVORA_TEST_POSTGRES (CI starts a
/// private server on loopback and sets it). Each test server gets a schema of its own in it.</summary>
public static class TestPostgres
{
    public const string Variable = "TRIVORA_TEST_POSTGRES";

    public static string? ConnectionString { get; } =
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } text ? text : null;

    public const string SkipReason = "PostgreSQL tests need " + Variable + " (a connection string); .ci/run starts a server and sets it";

    /// <summary>A new empty schema; the connection string returned uses it for everything.</summary>
    public static async Task<(string Schema, string ConnectionString)> CreateSchemaAsync()
    {
        string schema = "test_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(ConnectionString))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await command.ExecuteNonQueryAsync();
        }
        var builder = new NpgsqlConnectionStringBuilder(ConnectionString) { SearchPath = schema };
        return (schema, builder.ConnectionString);
    }

    public static async Task DropSchemaAsync(string schema)
    {
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", connection);
        await command.ExecuteNonQueryAsync();
    }
}

/// <summary>Runs a theory on one store, with each row of an optional static member after the store.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public abstract class StoreDataAttribute(StoreKind store, string? member) : DataAttribute
{
    public override IEnumerable<object?[]> GetData(MethodInfo testMethod)
    {
        if (member is null)
            return [[store]];
        var property = testMethod.DeclaringType!.GetProperty(member, BindingFlags.Public | BindingFlags.Static)
            ?? throw new ArgumentException($"no public static {member} on {testMethod.DeclaringType}");
        var rows = (IEnumerable<object?[]>)property.GetValue(null)!;
        return rows.Select(row => (object?[])[store, .. row]);
    }
}

/// <summary>The theory on the SQLite store.</summary>
public sealed class SqliteAttribute(string? member = null) : StoreDataAttribute(StoreKind.Sqlite, member);

/// <summary>The theory on the PostgreSQL store; skipped, saying why, when no database is given.</summary>
public sealed class PostgresAttribute : StoreDataAttribute
{
    public PostgresAttribute(string? member = null) : base(StoreKind.Postgres, member)
    {
        if (TestPostgres.ConnectionString is null)
            Skip = TestPostgres.SkipReason;
    }
}

/// <summary>A real server on loopback over a real database: a SQLite file in a temporary folder, or a
/// schema of its own in the test PostgreSQL database.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public static string BankFolder => Path.Combine(AppContext.BaseDirectory, "Bank");

    private readonly TrivoraHost _host;
    private readonly bool _ownsFolder;
    // Siblings and restarts run with the same options.
    private readonly Action<ServerOptions>? _configure;

    public HttpClient Http { get; }
    public string Folder { get; }
    public ManualClock Clock { get; }
    /// <summary>Every line the server logged.</summary>
    public ConcurrentQueue<string> Log { get; }
    public ITrivoraStore Store => _host.Store;
    public string BaseUrl => _host.BaseUrl;

    public StoreKind Kind { get; }
    /// <summary>The PostgreSQL connection string of this server's schema, or null on SQLite.</summary>
    public string? Postgres { get; }
    private readonly string? _schema;

    private TestServer(StoreKind kind, string folder, string? schema, string? postgres, TrivoraHost host, ManualClock clock, ConcurrentQueue<string> log, bool ownsFolder, Action<ServerOptions>? configure)
    {
        _configure = configure;
        Kind = kind;
        _schema = schema;
        Postgres = postgres;
        Folder = folder;
        _host = host;
        Clock = clock;
        Log = log;
        _ownsFolder = ownsFolder;
        Http = new HttpClient { BaseAddress = new Uri(host.BaseUrl) };
    }

    /// <param name="clock">The server's clock, when the test shares it with something else (an identity provider).</param>
    public static async Task<TestServer> StartAsync(StoreKind kind, Action<ServerOptions>? configure = null, ManualClock? clock = null)
    {
        string? schema = null, postgres = null;
        if (kind == StoreKind.Postgres)
            (schema, postgres) = await TestPostgres.CreateSchemaAsync();
        return await StartAsync(kind, Directory.CreateTempSubdirectory("trivora-server-").FullName, schema, postgres, clock ?? new ManualClock(), configure, ownsFolder: true);
    }

    /// <summary>A server on a PostgreSQL schema the test made and filled itself (see
    /// <see cref="TestPostgres.CreateSchemaAsync"/>); the schema is dropped with the server.</summary>
    public static Task<TestServer> StartOnSchemaAsync(string schema, string postgres) =>
        StartAsync(StoreKind.Postgres, Directory.CreateTempSubdirectory("trivora-server-").FullName, schema, postgres, new ManualClock(), null, ownsFolder: true);

    /// <summary>Another instance on the same database and clock, as a second server behind a load balancer.</summary>
    public Task<TestServer> StartSiblingAsync() => StartAsync(Kind, Folder, null, Postgres, Clock, _configure, ownsFolder: false);

    private static async Task<TestServer> StartAsync(StoreKind kind, string folder, string? schema, string? postgres, ManualClock clock, Action<ServerOptions>? configure, bool ownsFolder)
    {
        var log = new ConcurrentQueue<string>();
        var options = new ServerOptions
        {
            Urls = ["http://127.0.0.1:0"],
            DatabasePath = Path.Combine(folder, "server.db"),
            PostgresConnectionString = postgres,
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
        return new TestServer(kind, folder, schema, postgres, host, clock, log, ownsFolder, configure);
    }

    /// <summary>Stops this server and starts a new one on the same database file and clock.</summary>
    public async Task<TestServer> RestartAsync()
    {
        Http.Dispose();
        await _host.DisposeAsync();
        return await StartAsync(Kind, Folder, _schema, Postgres, Clock, _configure, _ownsFolder);
    }

    public async Task<string> Get(string relative)
    {
        using var response = await Http.GetAsync(relative);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>The answer once it is <paramref name="expected"/>, or the last one after a few
    /// seconds: another instance's write reaches this instance's boards once the version it read
    /// last is older than <see cref="Storage.KnownVersions.FreshFor"/>.</summary>
    public async Task<string> GetWhenSeen(string relative, string expected)
    {
        var deadline = DateTime.UtcNow + 30 * Storage.KnownVersions.FreshFor;
        while (true)
        {
            string answer = await Get(relative);
            if (answer == expected || DateTime.UtcNow > deadline)
                return answer;
            await Task.Delay(5);
        }
    }

    public async Task<(int Status, string Body)> GetWithStatus(string relative)
    {
        using var response = await Http.GetAsync(relative);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>A request carrying a bearer token, as the game sends it to a server that signs players in.</summary>
    public async Task<(int Status, string Body)> GetWithToken(string relative, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, relative);
        if (token is not null)
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var response = await Http.SendAsync(request);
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
        if (_schema is not null)
            await TestPostgres.DropSchemaAsync(_schema);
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
