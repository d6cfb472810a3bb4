namespace Trivora.Platform;

/// <summary>
/// Outcome of one GET: either <see cref="Error"/> is set (no connection, time limit, error status such as
/// "HTTP/1.1 404 Not Found") or the body is there. Callers test <see cref="Failed"/> first.
/// </summary>
public readonly record struct HttpTextResult(string? Error, string Text)
{
    public bool Failed => Error is not null;
    public static HttpTextResult Ok(string text) => new(null, text);
    public static HttpTextResult Fail(string error) => new(error, "");
}

public readonly record struct HttpBytesResult(string? Error, byte[] Bytes)
{
    public bool Failed => Error is not null;
    public static HttpBytesResult Ok(byte[] bytes) => new(null, bytes);
    public static HttpBytesResult Fail(string error) => new(error, []);
}

/// <summary>HTTP GET with no body, headers or cookies of the game's own.</summary>
public interface IHttp
{
    Task<HttpTextResult> GetTextAsync(string url, CancellationToken cancellationToken = default);
    Task<HttpBytesResult> GetBytesAsync(string url, CancellationToken cancellationToken = default);
}
