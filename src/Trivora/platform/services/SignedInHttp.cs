namespace Trivora.Platform;

/// <summary>
/// The game's HTTP client as the game server needs it when players sign in with a provider: every
/// request under the server base URL carries the player's ID token as its bearer token; a refusal
/// (401) of that token renews it from the provider once and sends the request once more; a second
/// refusal is the request's failure, with its error text. Requests to other addresses (the
/// connectivity probe, the account picture) go out as they are, with no token.
/// </summary>
public sealed class SignedInHttp : IHttp
{
    readonly IHttp m_inner;
    readonly GameSettings m_settings;
    readonly IServerCredentials m_credentials;

    public SignedInHttp(IHttp inner, GameSettings settings, IServerCredentials credentials)
    {
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(credentials);
        m_inner = inner;
        m_settings = settings;
        m_credentials = credentials;
    }

    public Task<HttpTextResult> GetTextAsync(string url, CancellationToken cancellationToken = default) =>
        ForServer(url)
            ? WithBearer(m_credentials, token => m_inner.GetTextAsync(url, token, cancellationToken), static r => r.Status, cancellationToken)
            : m_inner.GetTextAsync(url, cancellationToken);

    public Task<HttpBytesResult> GetBytesAsync(string url, CancellationToken cancellationToken = default) =>
        ForServer(url)
            ? WithBearer(m_credentials, token => m_inner.GetBytesAsync(url, token, cancellationToken), static r => r.Status, cancellationToken)
            : m_inner.GetBytesAsync(url, cancellationToken);

    // The base URL is read on every request: the embedded server gets its address after start.
    bool ForServer(string url)
    {
        var baseUrl = m_settings.ServerBaseUrl;
        return baseUrl.Length > 0 && baseUrl != ServerUrls.Embedded && url.StartsWith(baseUrl, StringComparison.Ordinal);
    }

    /// <summary>
    /// Sends with the current token; on a 401 to a token, renews it and sends once more. Without a
    /// token (nobody signed in with the provider) the request goes out plain and its answer stands.
    /// </summary>
    internal static async Task<T> WithBearer<T>(IServerCredentials? credentials, Func<string?, Task<T>> send, Func<T, int> status, CancellationToken cancellationToken)
    {
        var token = credentials?.BearerToken;
        var first = await send(token).ConfigureAwait(false);
        if (token is null || status(first) != 401) return first;
        if (!await credentials!.RenewAsync(token, cancellationToken).ConfigureAwait(false)) return first;
        return await send(credentials.BearerToken).ConfigureAwait(false);
    }
}
