namespace Trivora.Server;

/// <summary>How one server runs: where it listens, where its data lives and how it defends itself.</summary>
public sealed class ServerOptions
{
    /// <summary>Addresses to listen on; port 0 picks a free port.</summary>
    public IList<string> Urls { get; set; } = ["http://127.0.0.1:5180"];
    /// <summary>The SQLite file; the default (in the user's data folder) is only worked out when
    /// nothing else was set, so a server given its database never touches the home folder.</summary>
    public string DatabasePath { get => _databasePath ??= DefaultDatabasePath(); set => _databasePath = value; }
    private string? _databasePath;
    /// <summary>An Npgsql connection string; when set the server stores everything in PostgreSQL
    /// instead of the SQLite file, and keeps nothing of its own, so several instances can share it.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>The environment variable read when no PostgreSQL connection string is given.</summary>
    public const string PostgresVariable = "TRIVORA_SERVER_POSTGRES";

    /// <summary>Where the data lives, for the start-up line: never a password.</summary>
    public string DescribeDatabase()
    {
        if (PostgresConnectionString is null)
            return DatabasePath;
        var b = new Npgsql.NpgsqlConnectionStringBuilder(PostgresConnectionString);
        return $"PostgreSQL {b.Host}:{b.Port}/{b.Database}";
    }
    /// <summary>Publish the bank shipped with the game when the database has just been created.</summary>
    public bool SeedWhenNew { get; set; } = true;
    /// <summary>Write request lines to the log, within <see cref="RequestLogLinesPerSecond"/> (values of
    /// personal keys are never written).</summary>
    public bool RequestLog { get; set; } = true;
    /// <summary>Ordinary request lines allowed per second; past that only failures and slow requests
    /// are written, with a count of the lines left out. 0 writes every line.</summary>
    public int RequestLogLinesPerSecond { get; set; } = 20;
    /// <summary>A request at least this slow is always logged.</summary>
    public TimeSpan SlowRequest { get; set; } = TimeSpan.FromSeconds(1);
    /// <summary>Write logs to the console; an embedded server logs through <see cref="LogSink"/> only.</summary>
    public bool ConsoleLog { get; set; } = true;
    /// <summary>Console lines as one JSON object each (time, level, category, message, fields).</summary>
    public bool JsonLog { get; set; }
    /// <summary>Receives log lines when set (the desktop app forwards them to its developer log).</summary>
    public Action<LogLevel, string>? LogSink { get; set; }
    /// <summary>Stop on SIGTERM and Ctrl+C. A server inside another program leaves the signals to it,
    /// which stops the server last, after its own work is done.</summary>
    public bool HandleSignals { get; set; } = true;

    /// <summary>Requests per second each client address may make once its burst is spent.</summary>
    public int RateLimitPerSecond { get; set; } = 20;
    public int RateLimitBurst { get; set; } = 200;
    /// <summary>Loopback clients are exempt by default: the embedded game and local load runs.</summary>
    public bool RateLimitLoopback { get; set; }
    /// <summary>Reverse proxies whose X-Forwarded-For is believed (its last address only): behind a
    /// proxy every request comes from the proxy, so without this all clients share one rate limit.
    /// Nobody else's header is read, or a client could name any address it liked.</summary>
    public IList<System.Net.IPAddress> TrustedProxies { get; set; } = [];

    /// <summary>The OpenID Connect issuer whose ID tokens name the players (https, or plain http on a
    /// loopback address). When set, every request that acts for a player must carry the player's
    /// ID token as a bearer token, and leaderboards show other players under pseudonyms; when null
    /// the server takes the e-mail in the query as the player, as the embedded game needs.</summary>
    public string? AuthIssuer { get; set; }
    /// <summary>The client identifiers the game is registered under at the issuer: a token must be
    /// issued to one of them.</summary>
    public IList<string> AuthAudiences { get; set; } = [];
    /// <summary>How far the issuer's clock and ours may disagree about a token's lifetime.</summary>
    public TimeSpan AuthClockSkew { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>The environment variables read for the issuer and the audiences (several separated
    /// by commas or spaces) when the command line names none.</summary>
    public const string AuthIssuerVariable = "TRIVORA_SERVER_AUTH_ISSUER";
    public const string AuthAudienceVariable = "TRIVORA_SERVER_AUTH_AUDIENCE";

    /// <summary>Open connections served at once; null sets it from the process's descriptor limit.</summary>
    public int? MaxConnections { get; set; }
    /// <summary>A connection that sends nothing for this long is closed (also before its first request).</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(30);
    /// <summary>The time a client has to send a whole request line and headers.</summary>
    public TimeSpan RequestHeadersTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Serve GET /metrics (Prometheus text format). An embedded server has no use for it.</summary>
    public bool Metrics { get; set; } = true;
    /// <summary>Addresses besides loopback that may read /metrics on the game's addresses.</summary>
    public IList<System.Net.IPAddress> MetricsAllowed { get; set; } = [];
    /// <summary>Addresses of a listener of its own for /metrics (and /healthz), open to whoever reaches
    /// it; when set, /metrics is served there only.</summary>
    public IList<string> MetricsUrls { get; set; } = [];

    /// <summary>How often the SQLite write-ahead log is folded back into the database file.</summary>
    public TimeSpan CheckpointInterval { get; set; } = TimeSpan.FromMinutes(1);

    public int MaxQueryValueLength { get; set; } = 256;
    public int MaxQueryLength { get; set; } = 1024;
    public int MaxRequestLineLength { get; set; } = 2048;

    public TimeProvider Clock { get; set; } = TimeProvider.System;
    /// <summary>The zone of the last-update time sent to the game, which compares it with its own local clock.</summary>
    public TimeZoneInfo TimeZone { get; set; } = TimeZoneInfo.Local;

    /// <summary>The user's data folder (or TRIVORA_DATA_DIR) + "trivora-server.db".</summary>
    public static string DefaultDatabasePath()
    {
        string? folder = Environment.GetEnvironmentVariable("TRIVORA_DATA_DIR");
        if (string.IsNullOrEmpty(folder))
        {
            string data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            // An unusable home folder gives no path at all: never fall back on the working folder.
            if (string.IsNullOrEmpty(data))
                throw new Ops.DatabaseFault("the user's data folder cannot be found or made (is HOME writable?)");
            folder = Path.Combine(data, "Trivora");
        }
        return Path.Combine(folder, "trivora-server.db");
    }
}
