using System.Net;
using System.Net.Http.Headers;

namespace Trivora.Platform;

/// <summary>
/// The game's HTTP client: GET only, one shared connection pool, no cookies, and no headers of our
/// own except the User-Agent and, on the game server's requests, the player's bearer token. A
/// redirect never carries the token on (the handler drops Authorization on every redirect), and
/// an error status keeps its number beside its text. Every outcome is a result, never an exception: an error status, a
/// transport failure, the time limit and cancellation each give a short error text.
/// </summary>
public sealed class HttpService : IHttp, IDisposable
{
    public const string UserAgent = "Trivora/1.0";
    public const string TimeoutError = "Request timeout";
    public const string AbortedError = "Request aborted";
    public const string CannotConnectError = "Cannot connect to destination host";

    /// <summary>Answers are short texts and small pictures; anything bigger is refused rather than buffered.</summary>
    public const int MaxResponseBytes = 64 * 1024 * 1024;

    private readonly HttpClient m_client;
    private readonly TimeSpan m_timeout;
    private readonly Lock m_flightLock = new();
    private int m_inFlight;
    private TaskCompletionSource? m_idle;

    public HttpService(GameSettings settings)
        : this(settings?.RequestTimeout ?? throw new ArgumentNullException(nameof(settings)))
    {
    }

    public HttpService(TimeSpan requestTimeout)
    {
        if (requestTimeout <= TimeSpan.Zero && requestTimeout != Timeout.InfiniteTimeSpan)
            throw new ArgumentOutOfRangeException(nameof(requestTimeout), "The time limit must be positive.");
        m_timeout = requestTimeout;

        var handler = new SocketsHttpHandler
        {
            // Recycle pooled connections so a changed DNS answer is picked up in a long session.
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            UseCookies = false,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            AutomaticDecompression = DecompressionMethods.None,
        };
        m_client = new HttpClient(handler, disposeHandler: true)
        {
            // The time limit is ours (a linked token), so that it can be told apart from cancellation.
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxResponseBytes,
        };
        m_client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Trivora", "1.0"));
    }

    public Task<HttpTextResult> GetTextAsync(string url, CancellationToken cancellationToken = default) =>
        GetTextAsync(url, null, cancellationToken);

    public Task<HttpBytesResult> GetBytesAsync(string url, CancellationToken cancellationToken = default) =>
        GetBytesAsync(url, null, cancellationToken);

    public async Task<HttpTextResult> GetTextAsync(string url, string? bearerToken, CancellationToken cancellationToken)
    {
        HttpBytesResult r = await GetBytesAsync(url, bearerToken, cancellationToken).ConfigureAwait(false);
        return r.Failed ? HttpTextResult.Fail(r.Error!, r.Status) : HttpTextResult.Ok(AtomicFile.DecodeUtf8(r.Bytes));
    }

    public async Task<HttpBytesResult> GetBytesAsync(string url, string? bearerToken, CancellationToken cancellationToken)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return HttpBytesResult.Fail("Malformed URL");
        if (cancellationToken.IsCancellationRequested)
            return HttpBytesResult.Fail(AbortedError);

        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        if (m_timeout != Timeout.InfiniteTimeSpan)
            limit.CancelAfter(m_timeout);
        lock (m_flightLock)
            m_inFlight++;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            if (bearerToken is not null)
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearerToken);
            using HttpResponseMessage response = await m_client.SendAsync(request, HttpCompletionOption.ResponseContentRead, limit.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return HttpBytesResult.Fail(StatusText(response), (int)response.StatusCode);
            byte[] body = await response.Content.ReadAsByteArrayAsync(limit.Token).ConfigureAwait(false);
            return HttpBytesResult.Ok(body);
        }
        catch (OperationCanceledException)
        {
            return HttpBytesResult.Fail(cancellationToken.IsCancellationRequested ? AbortedError : TimeoutError);
        }
        catch (HttpRequestException e)
        {
            return HttpBytesResult.Fail(TransportText(e));
        }
        catch (ObjectDisposedException)
        {
            return HttpBytesResult.Fail(AbortedError);
        }
#pragma warning disable CA1031 // Failures travel as error texts: nothing may escape into game code.
        catch (Exception)
        {
            return HttpBytesResult.Fail("Request failed");
        }
#pragma warning restore CA1031
        finally
        {
            Landed();
        }
    }

    /// <summary>Requests sent and not yet answered or failed.</summary>
    public int InFlight
    {
        get
        {
            lock (m_flightLock)
                return m_inFlight;
        }
    }

    /// <summary>
    /// Completes once no request is in flight (at once when none is). On the way out the app waits on
    /// it for a moment, so that a game record or an unlock already sent reaches the server.
    /// </summary>
    public Task WhenIdle()
    {
        lock (m_flightLock)
        {
            if (m_inFlight == 0)
                return Task.CompletedTask;
            return (m_idle ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
        }
    }

    private void Landed()
    {
        TaskCompletionSource? idle = null;
        lock (m_flightLock)
        {
            if (--m_inFlight == 0)
                (idle, m_idle) = (m_idle, null);
        }
        idle?.SetResult();
    }

    /// <summary>"HTTP/1.1 404 Not Found": the status line as the server sent it.</summary>
    internal static string StatusText(HttpResponseMessage response)
    {
        string text = "HTTP/" + response.Version.ToString(2) + " " + (int)response.StatusCode;
        string? reason = response.ReasonPhrase;
        return string.IsNullOrWhiteSpace(reason) ? text : text + " " + reason.Trim();
    }

    private static string TransportText(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => "Cannot resolve destination host",
        HttpRequestError.ConnectionError => CannotConnectError,
        HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
        HttpRequestError.ProxyTunnelError => "Cannot connect to proxy",
        HttpRequestError.ResponseEnded => "Connection closed before the response was complete",
        HttpRequestError.InvalidResponse or HttpRequestError.HttpProtocolError => "Invalid response from server",
        HttpRequestError.ConfigurationLimitExceeded => "Response too large",
        HttpRequestError.VersionNegotiationError => "Cannot agree on an HTTP version",
        _ => e.InnerException is System.Net.Sockets.SocketException ? CannotConnectError : "Request failed",
    };

    public void Dispose() => m_client.Dispose();
}
