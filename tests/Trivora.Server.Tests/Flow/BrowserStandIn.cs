using System.Collections.Concurrent;
using Trivora.Platform;

namespace Trivora.Server.Tests.Flow;

/// <summary>The provider a device signs in with, and the browser that device opens.</summary>
public sealed record DeviceSignIn(string Issuer, string ClientId, string? ClientSecret, BrowserStandIn Browser);

/// <summary>
/// The player's browser as the game's URL opener meets it: every link the game opens is kept, and
/// while <see cref="Follows"/> is set the "browser" goes there and follows the redirects, as a
/// person who signs in at the provider does, down to the game's loopback listener, whose page it
/// keeps. Without it the link is only opened: the player never finishes in the browser.
/// </summary>
public sealed class BrowserStandIn : IUrlOpener
{
    private readonly ConcurrentQueue<string> _opened = new();
    private readonly ConcurrentQueue<string> _pages = new();
    private Task _visit = Task.CompletedTask;

    public bool Follows { get; set; } = true;
    /// <summary>Whether the computer has a browser at all; without one no link opens.</summary>
    public bool Present { get; set; } = true;
    public IReadOnlyList<string> Opened => [.. _opened];
    /// <summary>The pages the browser ended on, in order (the game's "you can return" page).</summary>
    public IReadOnlyList<string> Pages => [.. _pages];
    /// <summary>Every address the browser went to, redirects included.</summary>
    public ConcurrentQueue<string> Visited { get; } = new();
    /// <summary>The last visit; it throws what went wrong on the way.</summary>
    public Task Visit => _visit;

    public bool Open(string url)
    {
        if (!Present)
            return false;
        _opened.Enqueue(url);
        if (Follows)
            _visit = Task.Run(() => FollowAsync(url));
        return true;
    }

    private async Task FollowAsync(string url)
    {
        using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(30) };
        var at = new Uri(url);
        for (int hop = 0; hop < 10; hop++)
        {
            Visited.Enqueue(at.ToString());
            using var answer = await http.GetAsync(at);
            if ((int)answer.StatusCode is 302 or 303 or 307 && answer.Headers.Location is { } next)
            {
                at = new Uri(at, next);
                continue;
            }
            _pages.Enqueue(await answer.Content.ReadAsStringAsync());
            return;
        }
        throw new InvalidOperationException("too many redirects from " + url);
    }
}
