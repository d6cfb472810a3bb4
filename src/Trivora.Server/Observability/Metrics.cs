using System.Diagnostics;
using System.Diagnostics.Metrics;
using OpenTelemetry.Metrics;
using Trivora.Server.Http;
using Trivora.Server.Storage;

namespace Trivora.Server.Observability;

/// <summary>What one server shows on /metrics beside the framework's own request and connection
/// figures: its connection gate, its write queue and its rate-limit refusals.</summary>
internal sealed class ServerMetrics
{
    public const string MeterName = "Trivora.Server";

    /// <summary>Every meter /metrics exports: ours, and ASP.NET Core's requests (by route and status,
    /// with latency histograms), Kestrel's connections and Npgsql's command times.</summary>
    public static readonly string[] Meters =
    [
        MeterName, StoreMetrics.MeterName,
        "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", "Npgsql",
    ];

    private readonly Counter<long> _rateLimited;

    public static void Add(IServiceCollection services, ServerOptions options)
    {
        services.AddSingleton<ServerMetrics>();
        if (options.Metrics)
            services.AddOpenTelemetry().WithMetrics(m => m.AddMeter(Meters).AddPrometheusExporter());
    }

    public ServerMetrics(IMeterFactory meters, ConnectionGate gate, ITrivoraStore store)
    {
        var meter = meters.Create(MeterName);
        meter.CreateObservableGauge("trivora.connections.open", () => gate.Open, "{connection}", "Connections open now");
        meter.CreateObservableGauge("trivora.connections.limit", () => gate.Limit, "{connection}", "Connections served at once");
        meter.CreateObservableCounter("trivora.connections.refused", () => gate.Refused, "{connection}", "Connections closed at once for being over the limit");
        meter.CreateObservableGauge("trivora.write_queue.depth", () => (store as SqliteTrivoraStore)?.WriteQueueDepth ?? 0, "{write}", "Writes waiting for the SQLite writer");
        _rateLimited = meter.CreateCounter<long>("trivora.rate_limit.refused", "{request}", "Requests answered 429");
    }

    public void RateLimited() => _rateLimited.Add(1);
}

/// <summary>The stores' figures: time spent in the database and games recorded. One meter for the
/// process, as the stores are made before any server's services exist.</summary>
internal static class StoreMetrics
{
    public const string MeterName = "Trivora.Server.Storage";

    private static readonly Meter Meter = new(MeterName);
    private static readonly Histogram<double> Duration = Meter.CreateHistogram(
        "trivora.db.duration", "s", "Time in the SQLite database: one read, or one write transaction with its commit",
        advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0001, 0.00025, 0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5] });
    private static readonly Counter<long> Games = Meter.CreateCounter<long>("trivora.games.recorded", "{game}", "Games recorded (ordinary, challenge and reply games)");

    private static readonly KeyValuePair<string, object?> Read = new("kind", "read");
    private static readonly KeyValuePair<string, object?> Write = new("kind", "write");

    public static void ReadTook(long startTimestamp)
    {
        if (Duration.Enabled)
            Duration.Record(Stopwatch.GetElapsedTime(startTimestamp).TotalSeconds, Read);
    }

    public static void WriteTook(long startTimestamp)
    {
        if (Duration.Enabled)
            Duration.Record(Stopwatch.GetElapsedTime(startTimestamp).TotalSeconds, Write);
    }

    public static void GameRecorded() => Games.Add(1);
}
