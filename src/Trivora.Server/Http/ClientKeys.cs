using System.Net;

namespace Trivora.Server.Http;

/// <summary>Who a request counts against for rate limiting: the one place that decides it.</summary>
internal static class ClientKeys
{
    /// <summary>A signed-in player is limited as that player wherever they connect from; anybody else
    /// by address, where one IPv6 /64 is one client (a host is handed a whole /64 and may use any
    /// address in it, so per-address buckets would give it billions of allowances).</summary>
    /// <remarks>Token checks run before the rate limiter, so a verified player is known here.</remarks>
    public static string? For(HttpContext context)
    {
        if (context.Player()?.Email is { Length: > 0 } player)
            return "player:" + player.ToLowerInvariant();
        return context.Connection.RemoteIpAddress is { } address ? ForAddress(address) : null;
    }

    /// <summary>An IPv4 address as itself (also when written IPv4-mapped), an IPv6 address as its /64.</summary>
    public static string ForAddress(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6)
            return address.ToString();
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes).ToString() + "/64";
    }
}
