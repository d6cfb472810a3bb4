using System.Net;

namespace Trivora.Platform;

/// <summary>Rules for the addresses the game talks to.</summary>
public static class ServerUrls
{
    /// <summary>The server base URL that starts the game server inside the app, on loopback.</summary>
    public const string Embedded = "embedded";
    public const string AppPath = "/trivora/app/";

    /// <summary>
    /// Null when <paramref name="url"/> is acceptable, else why not. An address must be absolute,
    /// use https (plain http only to a loopback host: 127.0.0.0/8, ::1, "localhost") and carry no
    /// user name or password. A server base URL (<paramref name="requireAppPath"/>) must end in
    /// "/trivora/app/" with no query or fragment, since request paths are appended to it, or be "embedded".
    /// The problem text does not repeat the address, so it may go to a log.
    /// </summary>
    public static string? Validate(string url, bool requireAppPath)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (requireAppPath && url == Embedded)
            return null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || uri.IsFile || uri.IsUnc || string.IsNullOrEmpty(uri.Host))
            return "not an absolute URL";
        if (uri.Scheme == Uri.UriSchemeHttp)
        {
            if (!IsLoopback(uri))
                return "plain http is accepted only for a loopback host; use https";
        }
        else if (uri.Scheme != Uri.UriSchemeHttps)
        {
            return "the scheme must be https";
        }
        if (uri.UserInfo.Length > 0)
            return "a user name or password does not belong in the URL";
        if (requireAppPath)
        {
            if (uri.Query.Length > 0 || uri.Fragment.Length > 0 || url.Contains('?') || url.Contains('#'))
                return "the server base URL may not have a query or fragment";
            if (!url.EndsWith(AppPath, StringComparison.Ordinal) || !uri.AbsolutePath.EndsWith(AppPath, StringComparison.Ordinal))
                return "the server base URL must end in \"" + AppPath + "\"";
        }
        return null;
    }

    /// <summary>True for "localhost", 127.0.0.0/8 and ::1.</summary>
    public static bool IsLoopback(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (uri.HostNameType == UriHostNameType.Dns)
            return string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase);
        return (uri.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6)
            && IPAddress.TryParse(uri.IdnHost, out IPAddress? ip)
            && IPAddress.IsLoopback(ip);
    }

    /// <summary>
    /// The address the connectivity check fetches. An empty probe setting means "probe the game
    /// server's base URL", so the game server answers a GET of its base URL with a success status.
    /// With the embedded server the app puts its loopback address in
    /// <see cref="GameSettings.ServerBaseUrl"/> first.
    /// </summary>
    public static string EffectiveProbeUrl(GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return string.IsNullOrEmpty(settings.ProbeUrl) ? settings.ServerBaseUrl : settings.ProbeUrl;
    }
}
