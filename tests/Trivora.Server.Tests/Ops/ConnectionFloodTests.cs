using System.Net;
using System.Net.Sockets;

namespace Trivora.Server.Tests.Ops;

public sealed class ConnectionFloodTests
{
    [Fact]
    public async Task An_idle_flood_past_the_limit_leaves_the_server_up_serving_probes_and_players()
    {
        var folder = Directory.CreateTempSubdirectory("trivora-flood-").FullName;
        var flood = new List<Socket>();
        try
        {
            // 1,024 descriptors leave room for 512 connections; the flood opens more than there are descriptors.
            int limit = Http.ConnectionGate.FromDescriptorLimit(1024);
            await using var server = ServerProcess.Start(
                ["serve", "--db", Path.Combine(folder, "server.db"), "--urls", "http://127.0.0.1:0", "--no-request-log"], descriptors: 1024);
            Assert.True(await server.WaitUntilServingAsync(), string.Join('\n', server.Output));
            var endpoint = IPEndPoint.Parse(new Uri(server.Origin).Authority);

            for (int i = 0; i < 1500; i += 100)
            {
                var batch = await Task.WhenAll(Enumerable.Range(0, 100).Select(async _ =>
                {
                    var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                    try
                    {
                        await socket.ConnectAsync(endpoint, wait.Token);
                    }
                    catch (SocketException e)
                    {
                        throw new InvalidOperationException($"connect to {endpoint} failed ({e.Message}); exited {server.HasExited}; the server said: " + string.Join('\n', server.Output));
                    }
                    return socket;
                }));
                flood.AddRange(batch);
            }

            // Probes and a player on connections of their own, while the flood holds every place.
            for (int i = 0; i < 10; i++)
            {
                using var http = new HttpClient { BaseAddress = new Uri(server.Origin), Timeout = TimeSpan.FromSeconds(10) };
                Assert.Equal("ok", await http.GetStringAsync("/healthz"));
            }
            using (var player = new HttpClient { BaseAddress = new Uri(server.Origin), Timeout = TimeSpan.FromSeconds(10) })
                Assert.Equal("true", await player.GetStringAsync("/trivora/app/newuserprofile.php?email=a%40uni.edu&username=Ann&course=&appleuid="));

            int held = flood.Count(s => !(s.Poll(0, SelectMode.SelectRead) && s.Available == 0));
            Assert.InRange(held, limit / 2, limit);
            Assert.False(server.HasExited);

            // Refusals reach the log as counts, never as a line per connection.
            Assert.Equal(0, await server.StopAsync());
            var lines = server.Output.ToArray();
            var count = Assert.Single(lines, l => l.Contains("connections for the limit", StringComparison.Ordinal));
            Assert.Contains($"limit {limit}", count, StringComparison.Ordinal);
            Assert.DoesNotContain(lines, l => l.Contains("rejected", StringComparison.OrdinalIgnoreCase) || l.Contains("fail", StringComparison.OrdinalIgnoreCase));
        }
        finally
        {
            foreach (var socket in flood)
                socket.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }
}
