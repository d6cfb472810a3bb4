using System.Text;
using Trivora.Platform;

namespace Trivora.Tools.Play;

/// <summary>
/// The game server for a headless game, in memory: pictures are a tiny JPEG, every other request
/// (the game record, achievement updates) is answered "true". Answers are complete at once, so the
/// game's awaits resume in the same frame; every URL asked is kept in order.
/// </summary>
public sealed class PlayServer : IHttp
{
    /// <summary>A 1 × 1 JPEG frame header: enough for a picture of known size, no pixels.</summary>
    public static readonly byte[] TinyJpeg =
    [
        0xFF, 0xD8,
        0xFF, 0xC0, 0x00, 0x0B, 0x08, 0x00, 0x01, 0x00, 0x01, 0x01, 0x01, 0x11, 0x00,
        0xFF, 0xD9,
    ];

    readonly List<string> m_requests = new();

    public IReadOnlyList<string> Requests => m_requests;

    public Task<HttpTextResult> GetTextAsync(string url, CancellationToken cancellationToken = default)
    {
        m_requests.Add(url);
        return Task.FromResult(IsPicture(url) ? HttpTextResult.Ok(Encoding.Latin1.GetString(TinyJpeg)) : HttpTextResult.Ok("true"));
    }

    public Task<HttpBytesResult> GetBytesAsync(string url, CancellationToken cancellationToken = default)
    {
        m_requests.Add(url);
        return Task.FromResult(IsPicture(url) ? HttpBytesResult.Ok(TinyJpeg) : HttpBytesResult.Ok("true"u8.ToArray()));
    }

    static bool IsPicture(string url) => url.EndsWith(".jpg", StringComparison.Ordinal);
}
