using System.Net;
using Trivora.Server.Http;

namespace Trivora.Server.Tests.Ops;

/// <summary>NUL in any value, and who a rate limit counts against.</summary>
public sealed class InputLimitTests
{
    public static TheoryData<string> WithNul => new()
    {
        "checkuser.php?email=ann%00%40uni.edu",
        "newuserprofile.php?email=ann%40uni.edu&username=Ann%00&course=&appleuid=",
        "newuserprofile.php?email=ann%40uni.edu&username=Ann&course=%00&appleuid=",
        "applecheckuser.php?appleuid=uid%00",
        "updateusercourse.php?id=ann%40uni.edu&course=BSc%00Maths",
        "recordchallenge.php?email=ann%40uni.edu&challenge=Bo%00&topic=1&difficulty=1&score=5",
        "retrieveprofile.php?id=ann%40uni.edu&note%00=1",
        "retrieveleaderboard.php?topic=1&difficulty=1&x=%00",
    };

    [Theory, Sqlite(nameof(WithNul)), Postgres(nameof(WithNul))]
    public async Task A_NUL_anywhere_in_the_query_is_a_bad_request_that_stores_and_logs_no_error(StoreKind store, string request)
    {
        await using var server = await TestServer.StartAsync(store);
        Assert.Equal("true", await server.Register("ann@uni.edu", "Ann"));
        Assert.Equal("true", await server.Register("bo@uni.edu", "Bo"));

        Assert.Equal((400, "bad request"), await server.GetWithStatus(request));

        Assert.StartsWith("Ann,,", await server.Get("retrieveprofile.php?id=ann%40uni.edu"));
        Assert.Equal("None", await server.Get("checkforchallenge.php?id=bo%40uni.edu"));
        Assert.DoesNotContain(server.Log, l => l.StartsWith("Refused", StringComparison.Ordinal));
    }

    public static TheoryData<string, string> SameClient => new()
    {
        { "2001:db8:1:2::1", "2001:db8:1:2:ffff:ffff:ffff:ffff" },
        { "2001:db8:1:2:aaaa::5", "2001:db8:1:2:0:0:0:9" },
        { "203.0.113.5", "::ffff:203.0.113.5" },
    };

    public static TheoryData<string, string> OtherClients => new()
    {
        { "2001:db8:1:2::1", "2001:db8:1:3::1" },
        { "2001:db8::1", "2001:db9::1" },
        { "203.0.113.5", "203.0.113.6" },
    };

    [Theory, MemberData(nameof(SameClient))]
    public void Addresses_of_one_IPv6_64_are_one_client(string a, string b) =>
        Assert.Equal(ClientKeys.ForAddress(IPAddress.Parse(a)), ClientKeys.ForAddress(IPAddress.Parse(b)));

    [Theory, MemberData(nameof(OtherClients))]
    public void Addresses_of_other_64s_and_other_IPv4_hosts_are_other_clients(string a, string b) =>
        Assert.NotEqual(ClientKeys.ForAddress(IPAddress.Parse(a)), ClientKeys.ForAddress(IPAddress.Parse(b)));

    [Fact]
    public void A_signed_in_player_is_one_client_wherever_they_connect_from_and_nobody_else_shares_it()
    {
        static Microsoft.AspNetCore.Http.HttpContext From(string address, PlayerIdentity? player)
        {
            var context = new Microsoft.AspNetCore.Http.DefaultHttpContext();
            context.Connection.RemoteIpAddress = IPAddress.Parse(address);
            if (player is not null)
                context.Features.Set(player);
            return context;
        }
        var ann = PlayerIdentity.Verified("Ann@Uni.edu");
        Assert.Equal(ClientKeys.For(From("203.0.113.5", ann)), ClientKeys.For(From("2001:db8::1", PlayerIdentity.Verified("ann@uni.edu"))));
        Assert.NotEqual(ClientKeys.For(From("203.0.113.5", ann)), ClientKeys.For(From("203.0.113.5", PlayerIdentity.Verified("bo@uni.edu"))));
        // A refused token proves nobody: the request counts against its address.
        Assert.Equal(ClientKeys.For(From("203.0.113.5", null)), ClientKeys.For(From("203.0.113.5", PlayerIdentity.Nobody("expired"))));
    }

    [Fact]
    public async Task A_client_moving_through_its_64_keeps_one_allowance_and_another_64_has_its_own()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, o =>
        {
            o.RateLimitBurst = 3;
            o.RateLimitPerSecond = 1;
            o.RateLimitLoopback = true;
            o.TrustedProxies = [IPAddress.Loopback];
        });
        async Task<int> From(string client)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "checkuser.php?email=a%40uni.edu");
            request.Headers.Add("X-Forwarded-For", client);
            using var response = await server.Http.SendAsync(request);
            return (int)response.StatusCode;
        }
        var statuses = new List<int>();
        for (int i = 1; i <= 6; i++)
            statuses.Add(await From($"2001:db8:7:7::{i:x}"));
        Assert.Equal([200, 200, 200], statuses[..3]);
        Assert.Contains(429, statuses[3..]);
        Assert.Equal(200, await From("2001:db8:7:8::1"));
    }
}
