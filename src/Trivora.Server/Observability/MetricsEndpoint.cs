using System.Net;

namespace Trivora.Server.Observability;

/// <summary>GET /metrics in the Prometheus text format, for whom it is meant only.</summary>
/// <remarks>The figures say how busy the server is and how it is set up; that is nobody's business but
/// the operator's. By default only loopback may read them (a scraper on the same host, or through an
/// SSH tunnel); listed addresses may too. With a listener of its own, /metrics is served there alone,
/// and that listener serves nothing of the game.</remarks>
internal static class MetricsEndpoint
{
    public const string Path = "/metrics";

    public static void Map(WebApplication app, ServerOptions options)
    {
        // Made now rather than at the first refusal, so /metrics shows its figures from the start.
        app.Services.GetRequiredService<ServerMetrics>();
        if (!options.Metrics)
            return;
        var ownPorts = options.MetricsUrls.Select(url => new Uri(url.Replace("*", "localhost", StringComparison.Ordinal).Replace("+", "localhost", StringComparison.Ordinal)).Port).ToHashSet();
        var allowed = options.MetricsAllowed.Select(Normal).ToHashSet();
        if (ownPorts.Count > 0)
        {
            app.Use((context, next) =>
            {
                if (!ownPorts.Contains(context.Connection.LocalPort) || context.Request.Path == Path || context.Request.Path == TrivoraHost.HealthPath)
                    return next(context);
                return Http.Hardening.NotFound(context);
            });
        }
        app.UseOpenTelemetryPrometheusScrapingEndpoint(context =>
            context.Request.Path == Path && HttpMethods.IsGet(context.Request.Method)
            && (ownPorts.Count > 0
                ? ownPorts.Contains(context.Connection.LocalPort)
                : context.Connection.RemoteIpAddress is { } address && (IPAddress.IsLoopback(address) || allowed.Contains(Normal(address)))));
    }

    private static IPAddress Normal(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
}
