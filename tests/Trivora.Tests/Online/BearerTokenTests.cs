using Trivora.Online;
using Trivora.Platform;

namespace Trivora.Tests.Online;

/// <summary>The signed-in player's ID token on the game server's requests, and its renewal when the server refuses it.</summary>
public class BearerTokenTests
{
    private const string Base = "https://games.norvane.edu/trivora/app/";
    private const string Refused = "HTTP/1.1 401 Unauthorized";

    /// <summary>Answers each request with the next status of a script (200 is "true") and keeps the token each one carried.</summary>
    private sealed class StatusHttp(params int[] statuses) : IHttp
    {
        private int m_next;
        public List<(string Url, string? Token)> Sent { get; } = [];

        public Task<HttpTextResult> GetTextAsync(string url, CancellationToken cancellationToken = default) => GetTextAsync(url, null, cancellationToken);
        public Task<HttpBytesResult> GetBytesAsync(string url, CancellationToken cancellationToken = default) => GetBytesAsync(url, null, cancellationToken);

        public Task<HttpTextResult> GetTextAsync(string url, string? bearerToken, CancellationToken cancellationToken)
        {
            var status = Next(url, bearerToken);
            return Task.FromResult(status == 200 ? HttpTextResult.Ok("true") : HttpTextResult.Fail(status == 401 ? Refused : "HTTP/1.1 " + status, status));
        }

        public Task<HttpBytesResult> GetBytesAsync(string url, string? bearerToken, CancellationToken cancellationToken)
        {
            var status = Next(url, bearerToken);
            return Task.FromResult(status == 200 ? HttpBytesResult.Ok([1]) : HttpBytesResult.Fail(status == 401 ? Refused : "HTTP/1.1 " + status, status));
        }

        private int Next(string url, string? token)
        {
            Sent.Add((url, token));
            return statuses[Math.Min(m_next++, statuses.Length - 1)];
        }
    }

    /// <summary>A signed-in player whose token the provider renews to the next one of a list, while it has one.</summary>
    private sealed class Credentials(string? token, params string[] renewals) : IServerCredentials
    {
        private int m_next;
        public string? BearerToken { get; private set; } = token;
        public List<string> RenewedAfter { get; } = [];

        public Task<bool> RenewAsync(string refused, CancellationToken cancellationToken = default)
        {
            RenewedAfter.Add(refused);
            if (m_next >= renewals.Length) return Task.FromResult(false);
            BearerToken = renewals[m_next++];
            return Task.FromResult(true);
        }
    }

    private static GameServerClient Client(IHttp http, IServerCredentials? credentials) =>
        new(http, new GameSettings { ServerBaseUrl = Base, ProbeUrl = "https://probe.example/" }, new CapturingLog(), credentials);

    [Theory]
    // the player's token ("" for a local account), the server's statuses, the renewals the provider gives,
    // then the tokens the requests carried, the renewals asked for, the error of the outcome
    [InlineData("", new[] { 401 }, new string[0], new[] { "" }, 0, Refused)]
    [InlineData("t1", new[] { 200 }, new string[0], new[] { "t1" }, 0, null)]
    [InlineData("t1", new[] { 401, 200 }, new[] { "t2" }, new[] { "t1", "t2" }, 1, null)]
    [InlineData("t1", new[] { 401 }, new string[0], new[] { "t1" }, 1, Refused)]
    [InlineData("t1", new[] { 401, 401 }, new[] { "t2", "t3" }, new[] { "t1", "t2" }, 1, Refused)]
    [InlineData("t1", new[] { 500 }, new[] { "t2" }, new[] { "t1" }, 0, "HTTP/1.1 500")]
    public async Task ARefusedTokenIsRenewedOnceAndTheRequestSentOnceMore(string token, int[] statuses, string[] renewals, string[] carried, int renewed, string? error)
    {
        var http = new StatusHttp(statuses);
        var credentials = token.Length == 0 ? null : new Credentials(token, renewals);

        var answer = await Client(http, credentials).RecordGameAsync("ann@norvane.edu", 0, 1, 30);
        var picture = await Client(new StatusHttp(statuses), credentials is null ? null : new Credentials(token, renewals)).GetQuestionImageAsync(7);

        Assert.Equal(carried, http.Sent.Select(s => s.Token ?? ""));
        Assert.All(http.Sent, s => Assert.StartsWith(Base + "recordgame.php?", s.Url, StringComparison.Ordinal));
        Assert.Equal(renewed, credentials?.RenewedAfter.Count ?? 0);
        Assert.Equal(error, answer.Error.Length == 0 ? null : answer.Error);
        Assert.Equal(error, picture.Error);
    }

    [Fact]
    public async Task TheProbeAndTheAccountPictureNeverCarryTheToken()
    {
        var http = new StatusHttp(200);
        var server = Client(http, new Credentials("t1"));

        await server.ProbeAsync();
        await server.GetAccountPictureAsync("https://photos.example/ann.jpg");
        await server.CheckForReplyAsync("ann@norvane.edu");

        Assert.Equal([("https://probe.example/", null), ("https://photos.example/ann.jpg", null), (Base + "checkforreply.php?id=ann%40norvane.edu", "t1")],
            http.Sent.ToArray());
    }
}
