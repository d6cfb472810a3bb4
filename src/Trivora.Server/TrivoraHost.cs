using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Trivora.Server.Bank;
using Trivora.Server.Http;
using Trivora.Server.Storage;

namespace Trivora.Server;

/// <summary>One running game server: its store and its Kestrel.</summary>
public sealed class TrivoraHost : IAsyncDisposable
{
    /// <summary>A constant answer outside the game's paths: a liveness probe and a load-run baseline.</summary>
    public const string HealthPath = "/healthz";

    private readonly WebApplication _app;
    private readonly PlayerAuthentication? _auth;
    private bool _stopped;
    private bool _seed;

    public ITrivoraStore Store { get; }
    /// <summary>The server's own log category, for lines about the server as a whole.</summary>
    internal ILogger Logger => _app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Trivora.Server");
    public ServerOptions Options { get; }
    /// <summary>The game's base URL, ending in "/trivora/app/"; known once started.</summary>
    public string BaseUrl { get; private set; } = "";
    /// <summary>The root of the first address listened on, e.g. "http://127.0.0.1:5180".</summary>
    public string Origin { get; private set; } = "";

    private TrivoraHost(WebApplication app, PlayerAuthentication? auth, ITrivoraStore store, ServerOptions options)
    {
        _app = app;
        _auth = auth;
        Store = store;
        Options = options;
    }

    public static TrivoraHost Create(ServerOptions options) => Create(options, OpenStore(options));

    /// <summary>The store the options name: PostgreSQL when a connection string is set, else the SQLite file.</summary>
    public static ITrivoraStore OpenStore(ServerOptions options) => options.PostgresConnectionString is { } pg
        ? PostgresTrivoraStore.Open(pg, options.Clock)
        : new SqliteTrivoraStore(options.DatabasePath, options.Clock, options.CheckpointInterval);

    /// <summary>A server over a given store, which the host then owns.</summary>
    internal static TrivoraHost Create(ServerOptions options, ITrivoraStore store)
    {
        try
        {
            var (app, auth) = Build(options, store);
            return new TrivoraHost(app, auth, store, options)
            {
                // "New" is "nothing published yet", so a first start cut short seeds on the next.
                _seed = options.SeedWhenNew,
            };
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    private static (WebApplication App, PlayerAuthentication? Auth) Build(ServerOptions options, ITrivoraStore store)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            EnvironmentName = Environments.Production,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseUrls([.. options.Urls, .. options.MetricsUrls]);
        ConnectionLimits.Add(builder, options);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestLineSize = options.MaxRequestLineLength;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestBodySize = 0;
        });

        builder.Logging.ClearProviders();
        if (options.ConsoleLog && options.JsonLog)
            Logging.JsonLineFormatter.AddTo(builder.Logging);
        else if (options.ConsoleLog)
            builder.Logging.AddSimpleConsole(c => c.SingleLine = true);
        if (options.LogSink is { } sink)
            builder.Logging.AddProvider(new SinkLoggerProvider(sink));
        // The framework's own request lines carry the whole query, e-mails included: keep them out.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        builder.Logging.AddFilter("Trivora", LogLevel.Information);

        if (!options.HandleSignals)
            builder.Services.AddSingleton<IHostLifetime, HostedLifetime>();
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(s => new Logging.RequestLogRate(options.RequestLogLinesPerSecond, s.GetRequiredService<ILoggerFactory>().CreateLogger("Trivora.Server.Requests")));
        Observability.ServerMetrics.Add(builder.Services, options);
        builder.Services.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            r.OnRejected = (context, _) =>
            {
                context.HttpContext.RequestServices.GetRequiredService<Observability.ServerMetrics>().RateLimited();
                context.HttpContext.Response.ContentType = "text/plain; charset=utf-8";
                return new ValueTask(context.HttpContext.Response.WriteAsync("too many requests"));
            };
            r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
            {
                var address = context.Connection.RemoteIpAddress;
                if (address is null || (IPAddress.IsLoopback(address) && !options.RateLimitLoopback))
                    return RateLimitPartition.GetNoLimiter("exempt");
                return RateLimitPartition.GetTokenBucketLimiter(ClientKeys.For(context) ?? "", _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = options.RateLimitBurst,
                    TokensPerPeriod = options.RateLimitPerSecond,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                });
            });
        });

        var app = builder.Build();
        ConnectionLimits.Use(app);
        var auth = options.AuthIssuer is null ? null
            : new PlayerAuthentication(options, app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Trivora.Server.Auth"));
        var errorLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Trivora.Server.Errors");
        var requestLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Trivora.Server.Requests");
        if (options.TrustedProxies.Count > 0)
        {
            // Only the hop the trusted proxy added; the framework's default trust of loopback is dropped.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            foreach (var proxy in options.TrustedProxies)
                forwarded.KnownProxies.Add(proxy);
            app.UseForwardedHeaders(forwarded);
        }
        Observability.MetricsEndpoint.Map(app, options);
        if (options.RequestLog)
        {
            var rate = app.Services.GetRequiredService<Logging.RequestLogRate>();
            app.Use((context, next) => Hardening.RequestLog(context, next, requestLog, rate, options.SlowRequest));
        }
        app.Use((context, next) => Hardening.Errors(context, next, errorLog));
        // Before the rate limiter, so that anything after it may key on the request's player.
        if (auth is not null)
            app.Use(auth.Authenticate);
        app.UseRateLimiter();
        app.Use((context, next) => Hardening.Limits(context, next, options.MaxQueryValueLength, options.MaxQueryLength));
        app.UseRouting();

        app.MapGet(HealthPath, () => Results.Text("ok", "text/plain; charset=utf-8"));
        new GameEndpoints(store, options.TimeZone, auth).Map(app);
        app.MapFallback(Hardening.NotFound);
        return (app, auth);
    }

    public async Task StartAsync(CancellationToken cancel = default)
    {
        if (_seed)
        {
            _seed = false;
            await SeedIfEmptyAsync(cancel);
        }
        if (_auth is not null)
            _auth.Pseudonyms ??= await Pseudonyms.LoadAsync(Store);
        await _app.StartAsync(cancel);
        var addresses = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        Origin = addresses.FirstOrDefault()?.TrimEnd('/') ?? "";
        BaseUrl = Origin + GameEndpoints.BasePath + "/";
        if (PlayerAuthentication.OpenServerWarning(_auth is not null, addresses) is { } warning)
            _app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Trivora.Server.Auth").LogWarning("{Warning}", warning);
    }

    /// <summary>A database with nothing published gets the bank shipped with the game, drawn off the
    /// caller's thread. Several instances starting at once may each publish it; the last one stays.</summary>
    private async Task SeedIfEmptyAsync(CancellationToken cancel)
    {
        if (await Store.BankVersionAsync() != 0)
            return;
        var result = await Task.Run(() => ShippedBank.Load() is { } shipped ? BankImporter.Prepare(shipped) : null, cancel);
        if (result?.Bank is { } bank)
            await Store.PublishBankAsync(bank);
        else if (result is not null)
            _app.Logger.LogWarning("The shipped bank was not published: {Count} problems", result.Problems.Count);
    }

    public Task WaitForShutdownAsync(CancellationToken cancel = default) => _app.WaitForShutdownAsync(cancel);

    public async Task StopAsync(CancellationToken cancel = default)
    {
        if (_stopped)
            return;
        _stopped = true;
        await _app.StopAsync(cancel);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await StopAsync();
        }
        finally
        {
            await _app.DisposeAsync();
            _auth?.Dispose();
            Store.Dispose();
        }
    }
}

/// <summary>The lifetime of a server hosted inside another program: it starts and stops when told,
/// and never on a signal, which belongs to the program.</summary>
internal sealed class HostedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
