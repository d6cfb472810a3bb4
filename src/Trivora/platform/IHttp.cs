namespace Trivora.Platform;

/// <summary>
/// Outcome of one GET: either <see cref="Error"/> is set (no connection, time limit, error status such as
/// "HTTP/1.1 404 Not Found") or the body is there. Callers test <see cref="Failed"/> first.
/// </summary>
public readonly record struct HttpTextResult(string? Error, string Text)
{
    public bool Failed => Error is not null;
    /// <summary>The error status the server answered (401, 404, ...); 0 for a success or a failure without one.</summary>
    public int Status { get; init; }
    public static HttpTextResult Ok(string text) => new(null, text);
    public static HttpTextResult Fail(string error) => new(error, "");
    public static HttpTextResult Fail(string error, int status) => new(error, "") { Status = status };
}

public readonly record struct HttpBytesResult(string? Error, byte[] Bytes)
{
    public bool Failed => Error is not null;
    /// <summary>The error status the server answered (401, 404, ...); 0 for a success or a failure without one.</summary>
    public int Status { get; init; }
    public static HttpBytesResult Ok(byte[] bytes) => new(null, bytes);
    public static HttpBytesResult Fail(string error) => new(error, []);
    public static HttpBytesResult Fail(string error, int status) => new(error, []) { Status = status };
}

/// <summary>
/// HTTP GET with no body or cookies, and no headers of the game's own but the game server's
/// bearer token where a caller gives one.
/// </summary>
public interface IHttp
{
    Task<HttpTextResult> GetTextAsync(string url, CancellationToken cancellationToken = default);
    Task<HttpBytesResult> GetBytesAsync(string url, CancellationToken cancellationToken = default);

    /// <summary>
    /// The same GET carrying "Authorization: Bearer <paramref name="bearerToken"/>", the signed-in
    /// player's proof for the game server; no header when the token is null. A fake that has no
    /// headers to send answers as the plain GET does.
    /// </summary>
    Task<HttpTextResult> GetTextAsync(string url, string? bearerToken, CancellationToken cancellationToken) =>
        GetTextAsync(url, cancellationToken);

    /// <inheritdoc cref="GetTextAsync(string, string?, CancellationToken)"/>
    Task<HttpBytesResult> GetBytesAsync(string url, string? bearerToken, CancellationToken cancellationToken) =>
        GetBytesAsync(url, cancellationToken);
}
