using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Trivora.Server.Tests.Ops;

/// <summary>/metrics, the request log's rate and JSON log lines.</summary>
public sealed class ObservabilityTests
{
    [Theory, Sqlite, Postgres]
    public async Task Metrics_show_requests_by_route_and_status_latency_database_time_queue_connections_refusals_and_games(StoreKind store)
    {
        await using var server = await TestServer.StartAsync(store, o => { o.RateLimitBurst = 2; o.RateLimitPerSecond = 1; o.RateLimitLoopback = true; });
        await server.Register("ann@uni.edu", "Ann");
        await server.RecordGame("ann@uni.edu", 1, 2, 30);
        for (int i = 0; i < 4; i++)
            await server.GetWithStatus("checkuser.php?email=ann%40uni.edu");

        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        using var response = await http.GetAsync("/metrics");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.StartsWith("text/plain", response.Content.Headers.ContentType?.MediaType, StringComparison.Ordinal);
        string text = await response.Content.ReadAsStringAsync();
        var lines = text.Split('\n');
        Assert.Contains(lines, l => l.StartsWith("http_server_request_duration_seconds_bucket{", StringComparison.Ordinal)
            && l.Contains("http_route=\"/trivora/app/recordgame.php\"", StringComparison.Ordinal) && l.Contains("http_response_status_code=\"200\"", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("http_server_request_duration_seconds_count{", StringComparison.Ordinal) && l.Contains("http_response_status_code=\"429\"", StringComparison.Ordinal));
        string[] names = store == StoreKind.Sqlite
            ? ["trivora_db_duration_seconds_bucket", "trivora_write_queue_depth"]
            : ["db_client_operation_duration_seconds_bucket"];
        foreach (var name in names.Concat(["trivora_games_recorded_total", "trivora_rate_limit_refused_total", "trivora_connections_open",
            "trivora_connections_refused_total", "trivora_connections_limit", "kestrel_active_connections"]))
            Assert.Contains(lines, l => l.StartsWith(name + "{", StringComparison.Ordinal));
        // Nothing personal in the figures.
        Assert.DoesNotContain("ann", text, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task Metrics_answer_loopback_and_listed_scrapers_only()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, o =>
        {
            o.TrustedProxies = [IPAddress.Loopback];
            o.MetricsAllowed = [IPAddress.Parse("198.51.100.7")];
        });
        async Task<int> From(string? client)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/metrics");
            if (client is not null)
                request.Headers.Add("X-Forwarded-For", client);
            using var response = await server.Http.SendAsync(request);
            return (int)response.StatusCode;
        }
        Assert.Equal(200, await From(null));
        Assert.Equal(200, await From("198.51.100.7"));
        Assert.Equal(404, await From("203.0.113.9"));
        Assert.Equal(404, await From("2001:db8::7"));
    }

    [Fact]
    public async Task Metrics_on_a_port_of_their_own_are_served_there_alone_and_nothing_of_the_game_is()
    {
        int port = FreePort();
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, o => o.MetricsUrls = [$"http://127.0.0.1:{port}"]);
        using var metrics = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}") };
        Assert.Equal(HttpStatusCode.OK, (await metrics.GetAsync("/metrics")).StatusCode);
        Assert.Equal("ok", await metrics.GetStringAsync("/healthz"));
        Assert.Equal(HttpStatusCode.NotFound, (await metrics.GetAsync("/trivora/app/checkuser.php?email=a%40uni.edu")).StatusCode);
        Assert.Equal((404, "not found"), await server.GetWithStatus("/metrics"));
        Assert.Equal("false", await server.Get("checkuser.php?email=a%40uni.edu"));
    }

    public static TheoryData<int, int, bool> LogRates => new()
    {
        // lines a second, slow from (ms), every line written
        { 3, 60_000, false },
        { 0, 60_000, true },
        { 3, 0, true },
    };

    [Theory, MemberData(nameof(LogRates))]
    public async Task Request_lines_past_the_rate_are_left_out_and_counted_unless_every_line_is_asked_for_or_slow(int perSecond, int slowMs, bool all)
    {
        var server = await TestServer.StartAsync(StoreKind.Sqlite, o =>
        {
            o.RequestLogLinesPerSecond = perSecond;
            o.SlowRequest = TimeSpan.FromMilliseconds(slowMs);
        });
        var started = DateTime.UtcNow;
        for (int i = 0; i < 40; i++)
            await server.Get("checkuser.php?email=a%40uni.edu");
        var seconds = (DateTime.UtcNow - started).TotalSeconds;
        await server.DisposeAsync();

        int written = server.Log.Count(l => l.Contains("checkuser.php", StringComparison.Ordinal));
        if (all)
        {
            Assert.Equal(40, written);
            Assert.DoesNotContain(server.Log, l => l.StartsWith("Left out", StringComparison.Ordinal));
        }
        else
        {
            Assert.InRange(written, 1, perSecond * ((int)seconds + 2));
            var summary = Assert.Single(server.Log, l => l.StartsWith("Left out", StringComparison.Ordinal));
            Assert.Contains($"Left out {40 - written} request lines", summary, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task With_json_logs_every_console_line_is_one_object_with_time_level_category_message_and_fields()
    {
        var folder = Directory.CreateTempSubdirectory("trivora-json-").FullName;
        try
        {
            await using var server = ServerProcess.Start(["serve", "--db", Path.Combine(folder, "server.db"), "--urls", "http://127.0.0.1:0", "--log-format", "json"]);
            for (int i = 0; i < 300 && !server.Output.Any(l => l.Contains("Trivora server at", StringComparison.Ordinal)); i++)
                await Task.Delay(100);
            var start = JsonDocument.Parse(server.Output.Single(l => l.Contains("Trivora server at", StringComparison.Ordinal))).RootElement;
            var origin = new Uri(start.GetProperty("fields").GetProperty("Url").GetString()!).GetLeftPart(UriPartial.Authority);
            using (var http = new HttpClient { BaseAddress = new Uri(origin) })
            {
                await http.GetStringAsync("/trivora/app/newuserprofile.php?email=secret.person%40uni.edu&username=Secret&course=Secret&appleuid=");
                await http.GetStringAsync("/trivora/app/recordgame.php?email=secret.person%40uni.edu&challenge=no&topic=4&difficulty=1&score=77");
            }
            Assert.Equal(0, await server.StopAsync());

            var entries = server.Output.Select(l => JsonDocument.Parse(l).RootElement).ToList();
            foreach (var entry in entries)
            {
                Assert.Equal(["time", "level", "category", "message", "fields"], entry.EnumerateObject().Select(p => p.Name));
                Assert.True(DateTimeOffset.TryParse(entry.GetProperty("time").GetString(), out _));
            }
            var record = Assert.Single(entries, e => e.GetProperty("category").GetString() == "Trivora.Server.Requests"
                && e.GetProperty("fields").GetProperty("Route").GetString() == "/trivora/app/recordgame.php");
            Assert.Equal("info", record.GetProperty("level").GetString());
            Assert.Equal(200, record.GetProperty("fields").GetProperty("Status").GetInt32());
            Assert.Contains("score=77", record.GetProperty("fields").GetProperty("Query").GetString(), StringComparison.Ordinal);
            Assert.DoesNotContain(server.Output, l => l.Contains("secret", StringComparison.OrdinalIgnoreCase) || l.Contains('@'));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
