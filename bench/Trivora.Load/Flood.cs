using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Trivora.Load;

/// <summary>An idle-connection flood on loopback: many connections that never send a byte, held open,
/// while health probes and a player's request come in on fresh connections beside them.</summary>
internal static class Flood
{
    public static async Task<int> Run(string origin, int connections, TimeSpan length, int probesPerSecond)
    {
        if (!Uri.TryCreate(origin, UriKind.Absolute, out var uri) || !IPAddress.TryParse(uri.Host, out var address) || !IPAddress.IsLoopback(address))
            throw new ArgumentException("The flood only targets loopback addresses.");
        var endpoint = new IPEndPoint(address, uri.Port);
        var sockets = new List<Socket>(connections);
        int notOpened = 0;
        for (int opened = 0; opened < connections; opened += 250)
        {
            var batch = Enumerable.Range(0, Math.Min(250, connections - opened)).Select(async _ =>
            {
                var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(3));
                try
                {
                    await socket.ConnectAsync(endpoint, limit.Token);
                    return socket;
                }
                catch (Exception e) when (e is SocketException or OperationCanceledException)
                {
                    socket.Dispose();
                    return null;
                }
            });
            foreach (var socket in await Task.WhenAll(batch))
            {
                if (socket is null)
                    notOpened++;
                else
                    sockets.Add(socket);
            }
        }
        Console.WriteLine($"flood: {sockets.Count} idle connections opened ({notOpened} not), {Held(sockets)} still open after opening");

        var health = new List<double>();
        var game = new List<double>();
        int healthFailed = 0, gameFailed = 0;
        var deadline = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
        var gap = TimeSpan.FromSeconds(1.0 / probesPerSecond);
        int heldMidway = -1;
        while (Stopwatch.GetTimestamp() < deadline)
        {
            if (heldMidway < 0 && Stopwatch.GetTimestamp() > deadline - (long)(length.TotalSeconds / 2 * Stopwatch.Frequency))
                heldMidway = Held(sockets);
            if (!await Probe(origin + "/healthz", "ok", health))
                healthFailed++;
            if (!await Probe(origin + "/trivora/app/retrieveleaderboard.php?topic=1&difficulty=1", null, game))
                gameFailed++;
            await Task.Delay(gap);
        }
        int heldAtEnd = Held(sockets);
        foreach (var socket in sockets)
            socket.Dispose();
        Console.WriteLine($"flood: idle connections the server held: {heldMidway} midway, {heldAtEnd} at the end of {length.TotalSeconds:0} s");
        Console.WriteLine($"flood: healthz on fresh connections during the flood: {health.Count} answered, {healthFailed} failed, "
            + $"p50 {Percentile(health, 50):0.0} ms, p99 {Percentile(health, 99):0.0} ms, max {(health.Count > 0 ? health.Max() : 0):0.0} ms");
        Console.WriteLine($"flood: a leaderboard on fresh connections during the flood: {game.Count} answered, {gameFailed} failed, "
            + $"p99 {Percentile(game, 99):0.0} ms");
        return healthFailed == 0 && gameFailed == 0 ? 0 : 1;
    }

    /// <summary>One request on a connection of its own; its time in milliseconds when it answered 200.</summary>
    private static async Task<bool> Probe(string url, string? expected, List<double> times)
    {
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(10) };
        long start = Stopwatch.GetTimestamp();
        try
        {
            using var response = await http.GetAsync(url);
            string body = await response.Content.ReadAsStringAsync();
            if (response.StatusCode != HttpStatusCode.OK || (expected is not null && body != expected))
                return false;
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    /// <summary>Connections the server has not closed: closed ones read as readable with nothing to read.</summary>
    private static int Held(List<Socket> sockets) => sockets.Count(s =>
    {
        try
        {
            return !(s.Poll(0, SelectMode.SelectRead) && s.Available == 0);
        }
        catch (SocketException)
        {
            return false;
        }
    });

    private static double Percentile(List<double> values, int p)
    {
        if (values.Count == 0)
            return 0;
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1)];
    }
}
