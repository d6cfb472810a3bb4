using System.Net;
using System.Net.Sockets;
using System.Text;
using Duende.IdentityModel.OidcClient.Browser;
using Trivora.Platform;

namespace Trivora.Account;

/// <summary>
/// The browser half of a native app's sign-in: it listens on a free port of 127.0.0.1 (the
/// redirect "http://127.0.0.1:{port}/"), opens the provider's sign-in page in the player's own
/// browser through the game's URL opener, and waits for the provider to send the browser back
/// with its answer. That tab then shows a short page telling the player to go back to the game.
/// Anything else that reaches the port (a browser's icon request, a stray visit) gets "404" and
/// the wait goes on; the client library checks the answer's state and code itself.
/// </summary>
public sealed class LoopbackBrowser : IBrowser, IDisposable
{
    public const string ReturnText = "you can return to the game.";
    public const string SignedInPage = "Signed in: " + ReturnText;
    public const string NotCompletedPage = "Sign-in not completed: " + ReturnText;
    /// <summary>The browser's outcome when no browser could be opened at all.</summary>
    public const string NoBrowserError = "no_browser";

    /// <summary>A browser sends its request at once; a connection that sends nothing for this long is dropped.</summary>
    static readonly TimeSpan s_requestReadLimit = TimeSpan.FromSeconds(10);
    const int MaxRequestHead = 16 * 1024;

    readonly TcpListener m_listener;
    readonly IUrlOpener m_urls;

    public LoopbackBrowser(IUrlOpener urls)
    {
        ArgumentNullException.ThrowIfNull(urls);
        m_urls = urls;
        // The literal loopback address, not "localhost": nothing outside this machine can reach it,
        // and no name lookup can point the browser elsewhere.
        m_listener = new TcpListener(IPAddress.Loopback, 0);
        m_listener.Start();
        Port = ((IPEndPoint)m_listener.LocalEndpoint).Port;
    }

    public int Port { get; }

    public string RedirectUri => "http://127.0.0.1:" + Port + "/";

    public async Task<BrowserResult> InvokeAsync(BrowserOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!m_urls.Open(options.StartUrl))
            return new BrowserResult { ResultType = BrowserResultType.UnknownError, Error = NoBrowserError };
        try
        {
            var answer = await WaitForAnswerAsync(cancellationToken).ConfigureAwait(false);
            return new BrowserResult { ResultType = BrowserResultType.Success, Response = answer };
        }
        catch (OperationCanceledException)
        {
            return new BrowserResult { ResultType = BrowserResultType.UserCancel };
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
        {
            return new BrowserResult { ResultType = BrowserResultType.UnknownError, Error = e.GetType().Name };
        }
    }

    async Task<string> WaitForAnswerAsync(CancellationToken cancellationToken)
    {
        while (true)
        {
            using var client = await m_listener.AcceptTcpClientAsync(cancellationToken).ConfigureAwait(false);
            using var stream = client.GetStream();
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            limit.CancelAfter(s_requestReadLimit);
            string? target;
            try
            {
                target = await ReadTargetAsync(stream, limit.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
            {
                continue;
            }
            catch (IOException)
            {
                continue;
            }
            if (target is null || !IsAnswer(target))
            {
                await RespondAsync(stream, "404 Not Found", "Not found.", cancellationToken).ConfigureAwait(false);
                continue;
            }
            bool refused = target.Contains("error=", StringComparison.Ordinal) && !target.Contains("code=", StringComparison.Ordinal);
            await RespondAsync(stream, "200 OK", refused ? NotCompletedPage : SignedInPage, cancellationToken).ConfigureAwait(false);
            return RedirectUri + target[1..];
        }
    }

    // The provider's answer comes to the redirect's own path with a code or an error in the query.
    static bool IsAnswer(string target) =>
        target.StartsWith("/?", StringComparison.Ordinal)
        && (target.Contains("code=", StringComparison.Ordinal) || target.Contains("error=", StringComparison.Ordinal));

    /// <summary>The target of a GET request line ("/?code=..."), or null for anything else.</summary>
    static async Task<string?> ReadTargetAsync(NetworkStream stream, CancellationToken cancellationToken)
    {
        var buffer = new byte[MaxRequestHead];
        var length = 0;
        while (length < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(length), cancellationToken).ConfigureAwait(false);
            if (read == 0) break;
            length += read;
            if (buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8) >= 0) break;
        }
        var head = Encoding.ASCII.GetString(buffer, 0, length);
        var lineEnd = head.IndexOf("\r\n", StringComparison.Ordinal);
        var parts = (lineEnd < 0 ? head : head[..lineEnd]).Split(' ');
        return parts.Length == 3 && parts[0] == "GET" && parts[1].StartsWith('/') && parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal)
            ? parts[1] : null;
    }

    static async Task RespondAsync(NetworkStream stream, string status, string message, CancellationToken cancellationToken)
    {
        var body = Encoding.UTF8.GetBytes(
            "<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Trivora</title></head>"
            + "<body style=\"font-family:sans-serif;background:#2a1b6e;color:#fff;text-align:center;padding-top:20vh\">"
            + "<h1 style=\"color:#fbae38\">Trivora</h1><p style=\"font-size:1.3em\">" + WebUtility.HtmlEncode(message) + "</p></body></html>");
        var head = Encoding.ASCII.GetBytes("HTTP/1.1 " + status + "\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: " + body.Length
            + "\r\nCache-Control: no-store\r\nReferrer-Policy: no-referrer\r\nConnection: close\r\n\r\n");
        try
        {
            await stream.WriteAsync(head, cancellationToken).ConfigureAwait(false);
            await stream.WriteAsync(body, cancellationToken).ConfigureAwait(false);
        }
        catch (IOException)
        {
            // The browser went away before the page: the answer it brought still counts.
        }
    }

    public void Dispose() => m_listener.Stop();
}
