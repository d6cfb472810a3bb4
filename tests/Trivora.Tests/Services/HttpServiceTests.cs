using System.Net;
using System.Net.Sockets;
using System.Text;
using Trivora.Platform;

namespace Trivora.Tests.Services;

public sealed class HttpServiceTests : IAsyncLifetime
{
    private readonly LoopbackServer m_server = new();
    // Roomy enough that a busy machine never turns an answer into a time-out.
    private readonly HttpService m_http = new(new GameSettings { RequestTimeout = TimeSpan.FromSeconds(20) });

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        m_http.Dispose();
        await m_server.DisposeAsync();
    }

    [Theory]
    [InlineData("HTTP/1.1 200 OK", "true", null)]
    [InlineData("HTTP/1.1 200 OK", "\uFEFFNone", null)]
    [InlineData("HTTP/1.1 404 Not Found", "<html>gone</html>", "HTTP/1.1 404 Not Found")]
    [InlineData("HTTP/1.1 500 Internal Server Error", "oops", "HTTP/1.1 500 Internal Server Error")]
    [InlineData("HTTP/1.0 503 Busy Right Now", "", "HTTP/1.0 503 Busy Right Now")]
    [InlineData("HTTP/1.1 302 Found", "", "HTTP/1.1 302 Found")]
    public async Task StatusDecidesBetweenTextAndError(string statusLine, string body, string? error)
    {
        m_server.Respond = _ => Response(statusLine, body);

        HttpTextResult result = await m_http.GetTextAsync(m_server.Url + "checkuser.php?email=a%40b.c");

        Assert.Equal(error, result.Error);
        Assert.Equal(error is null ? body.TrimStart('\uFEFF') : "", result.Text);
    }

    [Fact]
    public async Task TheRequestIsAPlainGetWithOurUserAgentOnly()
    {
        m_server.Respond = _ => Response("HTTP/1.1 200 OK", "ok");

        await m_http.GetTextAsync(m_server.Url + "a.php?x=1");
        await m_http.GetTextAsync(m_server.Url + "b.php?");

        string request = m_server.Requests[0];
        Assert.StartsWith("GET /trivora/app/a.php?x=1 HTTP/1.1\r\n", request, StringComparison.Ordinal);
        Assert.Contains("\r\nUser-Agent: Trivora/1.0\r\n", request, StringComparison.Ordinal);
        Assert.DoesNotContain("Cookie", request, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("Accept-Encoding", request, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("Content-Length", request, StringComparison.OrdinalIgnoreCase);
        Assert.StartsWith("GET /trivora/app/b.php? HTTP/1.1", m_server.Requests[1], StringComparison.Ordinal);
    }

    [Fact]
    public async Task TheBearerTokenGoesOnlyToTheAddressAskedAndAnErrorStatusKeepsItsNumber()
    {
        m_server.Respond = request => request.StartsWith("GET /trivora/app/moved.php", StringComparison.Ordinal)
            ? Encoding.ASCII.GetBytes("HTTP/1.1 302 Found\r\nLocation: /elsewhere/page\r\nContent-Length: 0\r\n\r\n")
            : Response("HTTP/1.1 401 Unauthorized", "unauthorized");

        HttpTextResult refused = await m_http.GetTextAsync(m_server.Url + "checkuser.php?email=a%40b.c", "header.payload.signature", default);
        HttpBytesResult moved = await m_http.GetBytesAsync(m_server.Url + "moved.php", "header.payload.signature", default);
        HttpTextResult plain = await m_http.GetTextAsync(m_server.Url + "checkuser.php?email=a%40b.c");

        Assert.Equal(("HTTP/1.1 401 Unauthorized", 401), (refused.Error, refused.Status));
        Assert.Equal(401, moved.Status);
        Assert.Equal(401, plain.Status);
        Assert.Contains("\r\nAuthorization: Bearer header.payload.signature\r\n", m_server.Requests[0], StringComparison.Ordinal);
        // A redirect elsewhere never takes the player's token along.
        Assert.StartsWith("GET /elsewhere/page ", m_server.Requests[2], StringComparison.Ordinal);
        Assert.DoesNotContain("Authorization", m_server.Requests[2], StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("Authorization", m_server.Requests[3], StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task BytesComeBackUntouched()
    {
        byte[] jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x0D, 0x0A, 0xFF, 0xD9];
        m_server.Respond = _ => [.. Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: " + jpeg.Length + "\r\nContent-Type: image/jpeg\r\n\r\n"), .. jpeg];

        HttpBytesResult result = await m_http.GetBytesAsync(m_server.Url + "images/7.jpg");

        Assert.False(result.Failed);
        Assert.Equal(jpeg, result.Bytes);
    }

    [Fact]
    public async Task AServerThatNeverAnswersHitsTheTimeLimit()
    {
        m_server.Respond = _ => null;
        using var http = new HttpService(new GameSettings { RequestTimeout = TimeSpan.FromSeconds(0.5) });
        HttpTextResult text = await http.GetTextAsync(m_server.Url + "slow.php");
        HttpBytesResult bytes = await http.GetBytesAsync(m_server.Url + "slow.jpg");
        Assert.Equal(HttpService.TimeoutError, text.Error);
        Assert.Equal(HttpService.TimeoutError, bytes.Error);
    }

    [Fact]
    public async Task CancellingGivesAbortedNotTimeout()
    {
        m_server.Respond = _ => null;
        using var http = new HttpService(TimeSpan.FromMinutes(5));
        using var cts = new CancellationTokenSource();

        Task<HttpTextResult> pending = http.GetTextAsync(m_server.Url + "slow.php", cts.Token);
        await m_server.RequestSeen.Task;
        await cts.CancelAsync();

        Assert.Equal(HttpService.AbortedError, (await pending).Error);
        Assert.Equal(HttpService.AbortedError, (await http.GetTextAsync(m_server.Url, cts.Token)).Error);
    }

    [Fact]
    public async Task WhenIdleWaitsForEveryRequestInFlightWhateverItsEnd()
    {
        Assert.True(m_http.WhenIdle().IsCompleted);
        // Held requests get no answer until their caller gives up; the others are answered at once.
        m_server.Respond = request => request.Contains("held.php", StringComparison.Ordinal) ? null
            : request.Contains("gone.php", StringComparison.Ordinal) ? Response("HTTP/1.1 404 Not Found", "")
            : Response("HTTP/1.1 200 OK", "true");
        using var first = new CancellationTokenSource();
        using var second = new CancellationTokenSource();

        Task<HttpTextResult> heldFirst = m_http.GetTextAsync(m_server.Url + "held.php?n=1", first.Token);
        Task<HttpTextResult> heldSecond = m_http.GetTextAsync(m_server.Url + "held.php?n=2", second.Token);
        Assert.Equal("true", (await m_http.GetTextAsync(m_server.Url + "ok.php")).Text);
        Assert.True((await m_http.GetTextAsync(m_server.Url + "gone.php")).Failed);
        Task idle = m_http.WhenIdle();
        Assert.Equal(2, m_http.InFlight);

        await first.CancelAsync();
        Assert.Equal(HttpService.AbortedError, (await heldFirst).Error);
        Assert.Equal(1, m_http.InFlight);
        Assert.False(idle.IsCompleted);

        await second.CancelAsync();
        Assert.Equal(HttpService.AbortedError, (await heldSecond).Error);
        await idle.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(0, m_http.InFlight);
        Assert.True(m_http.WhenIdle().IsCompleted);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("/trivora/app/relative.php")]
    [InlineData("ftp://127.0.0.1/x")]
    public async Task BadAddressesFailWithoutThrowing(string url)
    {
        HttpTextResult result = await m_http.GetTextAsync(url);
        Assert.True(result.Failed);
    }

    [Fact]
    public async Task ARefusedConnectionIsAFailedRequest()
    {
        // A socket bound but never listening holds its port, so nothing else can take it meanwhile,
        // and a connection to it is refused.
        using var holder = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        holder.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)holder.LocalEndPoint!).Port;

        HttpTextResult result = await m_http.GetTextAsync("http://127.0.0.1:" + port + "/trivora/app/");

        Assert.Equal(HttpService.CannotConnectError, result.Error);
    }

    private static byte[] Response(string statusLine, string body)
    {
        byte[] b = Encoding.UTF8.GetBytes(body);
        return [.. Encoding.ASCII.GetBytes(statusLine + "\r\nContent-Length: " + b.Length + "\r\nContent-Type: text/plain\r\n\r\n"), .. b];
    }

    /// <summary>
    /// A raw HTTP/1.1 server on 127.0.0.1 that answers each request with the bytes
    /// <see cref="Respond"/> gives (and closes), or keeps the connection open without a word for null.
    /// </summary>
    private sealed class LoopbackServer : IAsyncDisposable
    {
        private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource m_stop = new();
        private readonly Task m_loop;
        private readonly List<string> m_requests = [];

        public LoopbackServer()
        {
            m_listener.Start();
            Url = "http://127.0.0.1:" + ((IPEndPoint)m_listener.LocalEndpoint).Port + "/trivora/app/";
            m_loop = AcceptLoop();
        }

        public string Url { get; }
        public Func<string, byte[]?> Respond { get; set; } = _ => null;
        public TaskCompletionSource RequestSeen { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public IReadOnlyList<string> Requests
        {
            get
            {
                lock (m_requests)
                    return [.. m_requests];
            }
        }

        private async Task AcceptLoop()
        {
            var open = new List<Task>();
            try
            {
                while (true)
                {
                    TcpClient client = await m_listener.AcceptTcpClientAsync(m_stop.Token);
                    open.Add(Serve(client));
                }
            }
            catch (OperationCanceledException)
            {
            }
            await Task.WhenAll(open);
        }

        private async Task Serve(TcpClient client)
        {
            using (client)
            {
                try
                {
                    NetworkStream stream = client.GetStream();
                    var head = new StringBuilder();
                    var buffer = new byte[4096];
                    while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                    {
                        int n = await stream.ReadAsync(buffer, m_stop.Token);
                        if (n == 0)
                            return;
                        head.Append(Encoding.ASCII.GetString(buffer, 0, n));
                    }
                    string request = head.ToString();
                    lock (m_requests)
                        m_requests.Add(request);
                    RequestSeen.TrySetResult();
                    byte[]? answer = Respond(request);
                    if (answer is null)
                    {
                        // Hold the connection until the client gives up or the test ends.
                        while (await stream.ReadAsync(buffer, m_stop.Token) > 0)
                        {
                        }
                        return;
                    }
                    await stream.WriteAsync(answer, m_stop.Token);
                }
                catch (Exception e) when (e is IOException or OperationCanceledException or SocketException)
                {
                }
            }
        }

        public async ValueTask DisposeAsync()
        {
            await m_stop.CancelAsync();
            m_listener.Stop();
            await m_loop;
            m_stop.Dispose();
        }
    }
}
