using System.Net;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Trivora.TestIdentity;

namespace Trivora.Server.Tests;

/// <summary>The test provider the sign-in tests stand on behaves as a provider must: tokens that its
/// published keys verify, refresh, revocation, key rotation, and only loopback redirects.</summary>
public sealed class TestIdentityProviderTests : IAsyncLifetime
{
    private TestIdentityProvider _provider = null!;
    private TestClient _app = null!;

    public async Task InitializeAsync()
    {
        _provider = await TestIdentityProvider.StartAsync();
        _app = _provider.RegisterClient("trivora-desktop", "not-confidential");
    }

    public async Task DisposeAsync() => await _provider.DisposeAsync();

    private async Task<TokenValidationResult> Verify(string idToken)
    {
        using var http = new HttpClient();
        var keys = new JsonWebKeySet(await http.GetStringAsync(_provider.Issuer + TestIdentityProvider.KeysPath.TrimStart('/')));
        return await new JsonWebTokenHandler().ValidateTokenAsync(idToken, new TokenValidationParameters
        {
            ValidIssuer = _provider.Issuer,
            ValidAudience = _app.ClientId,
            IssuerSigningKeys = keys.GetSigningKeys(),
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_sign_in_gives_an_RS256_ID_token_with_the_account_claims(bool verified)
    {
        var user = _provider.AddUser("Ann.Lee@uni.edu", verified);
        var tokens = await _provider.SignInAsync("ann.lee@uni.edu", _app);

        var result = await Verify(tokens.IdToken);
        Assert.True(result.IsValid, result.Exception?.Message);
        var token = (JsonWebToken)result.SecurityToken;
        Assert.Equal("RS256", token.Alg);
        Assert.Equal(user.Subject, token.Subject);
        Assert.Equal("Ann.Lee@uni.edu", token.GetPayloadValue<string>("email"));
        Assert.Equal(verified, token.GetPayloadValue<bool>("email_verified"));
        Assert.Equal(user.Picture, token.GetPayloadValue<string>("picture"));
        Assert.NotNull(tokens.RefreshToken);
    }

    [Fact]
    public async Task A_refresh_gives_a_new_ID_token_until_the_sign_in_is_revoked()
    {
        _provider.AddUser("bo@uni.edu");
        var first = await _provider.SignInAsync("bo@uni.edu", _app);
        var refreshed = await _provider.RefreshAsync(first.RefreshToken!, _app);
        Assert.True((await Verify(refreshed.IdToken)).IsValid);

        await _provider.RevokeAsync(first.RefreshToken!, _app);
        foreach (var token in new[] { first.RefreshToken!, refreshed.RefreshToken ?? first.RefreshToken! })
        {
            var refused = await Assert.ThrowsAsync<TokenRefusedException>(() => _provider.RefreshAsync(token, _app));
            Assert.Contains("invalid_grant", refused.Body);
        }
        // Another sign-in of the same person is not touched.
        var again = await _provider.SignInAsync("bo@uni.edu", _app);
        Assert.NotNull(await _provider.RefreshAsync(again.RefreshToken!, _app));
    }

    [Fact]
    public async Task A_rotated_key_signs_new_tokens_and_the_old_one_can_be_withdrawn()
    {
        _provider.AddUser("cy@uni.edu");
        var before = await _provider.SignInAsync("cy@uni.edu", _app);
        string newKey = _provider.RotateSigningKey(keepPrevious: false);

        var after = await _provider.SignInAsync("cy@uni.edu", _app);
        Assert.Equal(newKey, new JsonWebToken(after.IdToken).Kid);
        Assert.True((await Verify(after.IdToken)).IsValid);
        Assert.False((await Verify(before.IdToken)).IsValid);
        // Sessions outlive the ID token key.
        Assert.True((await Verify((await _provider.RefreshAsync(before.RefreshToken!, _app)).IdToken)).IsValid);
    }

    [Theory]
    [InlineData("trivora-desktop", "http://127.0.0.1:50000/", true)]
    [InlineData("trivora-desktop", "http://[::1]:50000/cb", true)]
    [InlineData("trivora-desktop", "http://192.0.2.1:50000/", false)]
    [InlineData("trivora-desktop", "https://127.0.0.1:50000/", false)]
    [InlineData("someone-else", "http://127.0.0.1:50000/", false)]
    public async Task Authorisation_redirects_only_a_registered_client_to_a_loopback_address(string clientId, string redirect, bool redirected)
    {
        _provider.BrowserUser = _provider.AddUser("di@uni.edu");
        using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false });
        string url = _provider.Issuer + "connect/authorize?client_id=" + clientId + "&response_type=code&scope=openid%20email"
            + "&redirect_uri=" + Uri.EscapeDataString(redirect) + "&state=s1"
            + "&code_challenge=E9Melhoa2OwvFrEMTJguCHaoeK1t8URWbuGJSstw-cM&code_challenge_method=S256";
        using var answer = await http.GetAsync(url);
        bool back = answer.StatusCode == HttpStatusCode.Redirect && answer.Headers.Location!.ToString().StartsWith(redirect + "?code=", StringComparison.Ordinal);
        Assert.Equal(redirected, back);
    }
}
