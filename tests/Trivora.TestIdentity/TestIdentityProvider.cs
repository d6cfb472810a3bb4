using System.Collections.Concurrent;
using System.Collections.Immutable;
using System.Net;
using System.Net.Http.Json;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.IdentityModel.Tokens;
using OpenIddict.Abstractions;
using OpenIddict.Server.AspNetCore;
using static OpenIddict.Abstractions.OpenIddictConstants;
using static OpenIddict.Server.OpenIddictServerEvents;
using static OpenIddict.Server.OpenIddictServerHandlers;

namespace Trivora.TestIdentity;

/// <summary>
/// A real OpenID Connect provider on loopback for tests: discovery, keys, the authorisation code
/// flow with PKCE to a loopback redirect, refresh tokens and revocation, issuing RS256-signed ID
/// tokens that carry "sub", "email", "email_verified" and "picture". No database: clients, users,
/// revocations and keys live in this object, and its own codes and refresh tokens are encrypted
/// and signed by keys that never change, so that switching the ID token key
/// (<see cref="RotateSigningKey"/>) leaves sessions alive, as at a real provider.
/// </summary>
/// <remarks>
/// There is no login form: the authorisation endpoint plays the person at the browser. It signs
/// in the registered user named by the request's "login_hint", else <see cref="BrowserUser"/>,
/// and redirects straight back with a code; <see cref="DenySignIn"/> makes the person refuse.
/// <see cref="SignInAsync"/> drives that whole flow over HTTP, so a test gets a real token
/// without a browser; a browser stand-in can follow the same redirects itself.
/// </remarks>
public sealed class TestIdentityProvider : IAsyncDisposable
{
    public const string AuthorizationPath = "/connect/authorize";
    public const string TokenPath = "/connect/token";
    public const string RevocationPath = "/connect/revoke";
    public const string UserInfoPath = "/connect/userinfo";
    public const string KeysPath = "/.well-known/jwks";
    public const string PicturePath = "/pictures/";
    public const string DiscoverySuffix = ".well-known/openid-configuration";

    // Carried inside codes and refresh tokens only (it has no destination): revoking any refresh
    // token ends every token of that sign-in, as a provider's revocation does.
    private const string GrantClaim = "trivora_grant";

    // A 1 x 1 PNG for every account picture.
    private static readonly byte[] Picture = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==");

    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, TestClient> _clients = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TestUser> _users = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentDictionary<string, byte> _revokedGrants = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> _redeemedCodes = new(StringComparer.Ordinal);
    private readonly Lock _keysLock = new();
    private KeyRing _keys;
    private int _keyCount;
    private int _userCount;

    private sealed record KeyRing(SigningCredentials Current, ImmutableArray<SigningCredentials> Published);

    /// <summary>The issuer, "http://127.0.0.1:PORT/", as its tokens and discovery document name it.</summary>
    public string Issuer { get; private set; } = "";
    public string DiscoveryUrl => Issuer + DiscoverySuffix;
    /// <summary>The person at the browser when an authorisation request names nobody.</summary>
    public TestUser? BrowserUser { get; set; }
    /// <summary>The person at the browser refuses: authorisation answers "access_denied".</summary>
    public bool DenySignIn { get; set; }
    /// <summary>When set, ID tokens name this issuer instead: a provider that lies about who it is.</summary>
    public string? ForgedIssuer { get; set; }
    /// <summary>The key the next ID tokens are signed with.</summary>
    public string CurrentKeyId => _keys.Current.Kid;
    /// <summary>Requests the provider has answered, by path, for tests that check who asked what.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    private TestIdentityProvider(WebApplication app, KeyRing keys)
    {
        _app = app;
        _keys = keys;
    }

    /// <param name="clock">The provider's time: token issue and expiry times follow it.</param>
    public static async Task<TestIdentityProvider> StartAsync(TimeProvider? clock = null, CancellationToken cancel = default)
    {
        var first = NewRsaKey(1);
        TestIdentityProvider? provider = null;
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            EnvironmentName = Environments.Production,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        builder.Services.AddRouting();
        builder.Services.AddOpenIddict().AddServer(options =>
        {
            options.SetAuthorizationEndpointUris(AuthorizationPath.TrimStart('/'))
                .SetTokenEndpointUris(TokenPath.TrimStart('/'))
                .SetRevocationEndpointUris(RevocationPath.TrimStart('/'))
                .SetUserInfoEndpointUris(UserInfoPath.TrimStart('/'))
                .SetJsonWebKeySetEndpointUris(KeysPath.TrimStart('/'));
            options.AllowAuthorizationCodeFlow().AllowRefreshTokenFlow().RequireProofKeyForCodeExchange();
            options.RegisterScopes(Scopes.Email, Scopes.Profile, Scopes.OfflineAccess);
            options.SetIdentityTokenLifetime(TimeSpan.FromHours(1)).SetAccessTokenLifetime(TimeSpan.FromHours(1));
            options.EnableDegradedMode();

            // Its own codes and refresh tokens: encrypted, and signed with a symmetric key, which
            // the provider prefers for them. ID tokens are signed by the ring's RSA key instead.
            options.AddEncryptionKey(new SymmetricSecurityKey(RandomNumberGenerator.GetBytes(32)) { KeyId = "internal-encryption" });
            options.AddSigningKey(new SymmetricSecurityKey(RandomNumberGenerator.GetBytes(32)) { KeyId = "internal-signing" });
            options.AddSigningCredentials(first);
            if (clock is not null)
                options.Configure(o => o.TimeProvider = clock);

            options.UseAspNetCore().DisableTransportSecurityRequirement().EnableAuthorizationEndpointPassthrough().EnableUserInfoEndpointPassthrough();

            options.AddEventHandler<ValidateAuthorizationRequestContext>(h => h.UseInlineHandler(context =>
            {
                provider!.ValidateAuthorization(context);
                return default;
            }));
            options.AddEventHandler<ValidateTokenRequestContext>(h => h.UseInlineHandler(context =>
            {
                provider!.ValidateClient(context, context.ClientId, context.ClientSecret);
                return default;
            }).SetOrder(int.MinValue + 50_000));
            options.AddEventHandler<ValidateTokenRequestContext>(h => h.UseInlineHandler(context =>
            {
                provider!.ValidateGrant(context);
                return default;
            }).SetOrder(Exchange.ValidateAuthentication.Descriptor.Order + 500));
            options.AddEventHandler<ValidateRevocationRequestContext>(h => h.UseInlineHandler(context =>
            {
                provider!.ValidateClient(context, context.ClientId, context.ClientSecret);
                return default;
            }).SetOrder(int.MinValue + 50_000));
            options.AddEventHandler<HandleRevocationRequestContext>(h => h.UseInlineHandler(context =>
            {
                if (context.GenericTokenPrincipal?.GetClaim(GrantClaim) is { } grant)
                    provider!._revokedGrants.TryAdd(grant, 0);
                return default;
            }));
            options.AddEventHandler<GenerateTokenContext>(h => h.UseInlineHandler(context =>
            {
                if (context.TokenType == TokenTypeIdentifiers.IdentityToken)
                    context.SigningCredentials = provider!._keys.Current;
                return default;
            }).SetOrder(Protection.AttachSecurityCredentials.Descriptor.Order + 500));
            options.AddEventHandler<GenerateTokenContext>(h => h.UseInlineHandler(context =>
            {
                if (context.TokenType == TokenTypeIdentifiers.IdentityToken && provider!.ForgedIssuer is { } forged)
                    context.SecurityTokenDescriptor.Issuer = forged;
                return default;
            }).SetOrder(Protection.GenerateIdentityModelToken.Descriptor.Order - 1));
            options.AddEventHandler<HandleJsonWebKeySetRequestContext>(h => h.UseInlineHandler(context =>
            {
                context.Keys.Clear();
                foreach (var credentials in provider!._keys.Published)
                    context.Keys.Add(PublicKey(credentials));
                return default;
            }).SetOrder(Discovery.AttachSigningKeys.Descriptor.Order + 500));
        });

        var app = builder.Build();
        provider = new TestIdentityProvider(app, new KeyRing(first, [first]));
        app.Use((context, next) =>
        {
            provider.Requests.Enqueue(context.Request.Path.Value ?? "");
            return next(context);
        });
        app.UseRouting();
        app.UseAuthentication();
        app.MapMethods(AuthorizationPath, [HttpMethods.Get, HttpMethods.Post], provider.Authorize);
        app.MapMethods(UserInfoPath, [HttpMethods.Get, HttpMethods.Post], (Func<HttpContext, Task<IResult>>)provider.UserInfo);
        app.MapGet(PicturePath + "{file}", () => Results.Bytes(Picture, "image/png"));
        await app.StartAsync(cancel);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        provider.Issuer = address.TrimEnd('/') + "/";
        return provider;
    }

    // ---- registrations ----

    public TestClient RegisterClient(string clientId, string? secret = null)
    {
        var client = new TestClient(clientId, secret);
        _clients[clientId] = client;
        return client;
    }

    /// <summary>Registers (or replaces) an account; its subject stays the same for an e-mail once given.</summary>
    public TestUser AddUser(string email, bool emailVerified = true)
    {
        string subject = _users.TryGetValue(email, out var old) ? old.Subject
            : "1" + Interlocked.Increment(ref _userCount).ToString("D20", System.Globalization.CultureInfo.InvariantCulture);
        var user = new TestUser(subject, email, emailVerified, Issuer + PicturePath.TrimStart('/') + subject + ".png");
        _users[email] = user;
        return user;
    }

    /// <summary>Signs the next ID tokens with a new RSA key and publishes it. With
    /// <paramref name="keepPrevious"/> the old key stays published (a provider's overlap period);
    /// without it tokens signed by the old key no longer verify against the published keys.</summary>
    public string RotateSigningKey(bool keepPrevious = true)
    {
        lock (_keysLock)
        {
            var next = NewRsaKey(Interlocked.Increment(ref _keyCount) + 1);
            _keys = new KeyRing(next, keepPrevious ? [next, .. _keys.Published] : [next]);
            return next.Kid;
        }
    }

    // ---- the flows, driven over HTTP ----

    /// <summary>The whole authorisation code flow with PKCE for one registered user: the
    /// authorisation request as a native app sends it, the "browser" following it to the loopback
    /// redirect, and the code exchanged at the token endpoint.</summary>
    public async Task<TokenSet> SignInAsync(string email, TestClient client, CancellationToken cancel = default)
    {
        string verifier = Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(32));
        string challenge = Base64UrlEncoder.Encode(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        string state = Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(16));
        const string redirect = "http://127.0.0.1:49152/";
        string url = Issuer + AuthorizationPath.TrimStart('/') + "?" + Query(new()
        {
            ["client_id"] = client.ClientId,
            ["response_type"] = "code",
            ["scope"] = "openid email profile",
            ["redirect_uri"] = redirect,
            ["state"] = state,
            ["code_challenge"] = challenge,
            ["code_challenge_method"] = "S256",
            ["login_hint"] = email,
        });
        using var http = NewClient();
        using var answer = await http.GetAsync(url, cancel);
        var location = answer.Headers.Location;
        if (answer.StatusCode != HttpStatusCode.Redirect || location is null || !location.ToString().StartsWith(redirect, StringComparison.Ordinal))
            throw new InvalidOperationException($"authorisation did not redirect back: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync(cancel)}");
        var back = QueryOf(location);
        if (back.TryGetValue("error", out var error))
            throw new InvalidOperationException("authorisation refused: " + error);
        if (back.GetValueOrDefault("state") != state)
            throw new InvalidOperationException("authorisation answered another state");
        return await TokenAsync(client, new()
        {
            ["grant_type"] = "authorization_code",
            ["code"] = back["code"],
            ["redirect_uri"] = redirect,
            ["code_verifier"] = verifier,
        }, cancel);
    }

    public Task<TokenSet> RefreshAsync(string refreshToken, TestClient client, CancellationToken cancel = default) =>
        TokenAsync(client, new() { ["grant_type"] = "refresh_token", ["refresh_token"] = refreshToken }, cancel);

    public async Task RevokeAsync(string token, TestClient client, CancellationToken cancel = default)
    {
        using var http = NewClient();
        using var answer = await http.PostAsync(Issuer + RevocationPath.TrimStart('/'), Form(client, new() { ["token"] = token }), cancel);
        if (!answer.IsSuccessStatusCode)
            throw new InvalidOperationException($"revocation refused: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync(cancel)}");
    }

    private async Task<TokenSet> TokenAsync(TestClient client, Dictionary<string, string> values, CancellationToken cancel)
    {
        using var http = NewClient();
        using var answer = await http.PostAsync(Issuer + TokenPath.TrimStart('/'), Form(client, values), cancel);
        if (!answer.IsSuccessStatusCode)
            throw new TokenRefusedException((int)answer.StatusCode, await answer.Content.ReadAsStringAsync(cancel));
        var body = await answer.Content.ReadFromJsonAsync<TokenAnswer>(cancel)
            ?? throw new InvalidOperationException("empty token answer");
        return new TokenSet(body.IdToken ?? throw new InvalidOperationException("no ID token in the answer"),
            body.AccessToken ?? "", body.RefreshToken, body.ExpiresIn);
    }

    private sealed record TokenAnswer(
        [property: JsonPropertyName("id_token")] string? IdToken,
        [property: JsonPropertyName("access_token")] string? AccessToken,
        [property: JsonPropertyName("refresh_token")] string? RefreshToken,
        [property: JsonPropertyName("expires_in")] int ExpiresIn);

    private static FormUrlEncodedContent Form(TestClient client, Dictionary<string, string> values)
    {
        values["client_id"] = client.ClientId;
        if (client.Secret is { } secret)
            values["client_secret"] = secret;
        return new FormUrlEncodedContent(values);
    }

    private static HttpClient NewClient() => new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(30) };

    private static string Query(Dictionary<string, string> values) =>
        string.Join('&', values.Select(p => Uri.EscapeDataString(p.Key) + "=" + Uri.EscapeDataString(p.Value)));

    private static Dictionary<string, string> QueryOf(Uri uri) =>
        uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2))
            .ToDictionary(p => Uri.UnescapeDataString(p[0]), p => p.Length > 1 ? Uri.UnescapeDataString(p[1]) : "", StringComparer.Ordinal);

    // ---- the provider's decisions ----

    private void ValidateAuthorization(ValidateAuthorizationRequestContext context)
    {
        if (context.ClientId is null || !_clients.ContainsKey(context.ClientId))
        {
            context.Reject(Errors.InvalidClient, "unknown client_id");
            return;
        }
        // Native apps get any port on a loopback address (RFC 8252 7.3), never anything else.
        if (!Uri.TryCreate(context.RedirectUri, UriKind.Absolute, out var redirect) || redirect.Scheme != Uri.UriSchemeHttp
            || !IPAddress.TryParse(redirect.IdnHost, out var address) || !IPAddress.IsLoopback(address))
            context.Reject(Errors.InvalidRequest, "redirect_uri must be http on a loopback address");
    }

    private void ValidateClient(BaseValidatingContext context, string? clientId, string? secret)
    {
        if (clientId is null || !_clients.TryGetValue(clientId, out var client))
            context.Reject(Errors.InvalidClient, "unknown client_id");
        else if (client.Secret is not null && !CryptographicOperations.FixedTimeEquals(
            Encoding.UTF8.GetBytes(secret ?? ""), Encoding.UTF8.GetBytes(client.Secret)))
            context.Reject(Errors.InvalidClient, "wrong client_secret");
    }

    private void ValidateGrant(ValidateTokenRequestContext context)
    {
        if (context.Request.IsAuthorizationCodeGrantType() && !_redeemedCodes.TryAdd(context.Request.Code!, 0))
            context.Reject(Errors.InvalidGrant, "the code was already used");
        else if ((context.RefreshTokenPrincipal ?? context.AuthorizationCodePrincipal)?.GetClaim(GrantClaim) is { } grant
            && _revokedGrants.ContainsKey(grant))
            context.Reject(Errors.InvalidGrant, "the grant was revoked");
    }

    private IResult Authorize(HttpContext http)
    {
        var request = http.GetOpenIddictServerRequest() ?? throw new InvalidOperationException("not an authorisation request");
        TestUser? user = request.LoginHint is { } hint && _users.TryGetValue(hint, out var named) ? named : BrowserUser;
        if (DenySignIn || user is null)
            return Results.Forbid(authenticationSchemes: [OpenIddictServerAspNetCoreDefaults.AuthenticationScheme]);

        var identity = new ClaimsIdentity(OpenIddictServerAspNetCoreDefaults.AuthenticationScheme, Claims.Name, Claims.Role);
        identity.AddClaim(new Claim(Claims.Subject, user.Subject));
        identity.AddClaim(new Claim(Claims.Email, user.Email));
        identity.AddClaim(new Claim(Claims.EmailVerified, user.EmailVerified ? "true" : "false", ClaimValueTypes.Boolean));
        identity.AddClaim(new Claim(Claims.Picture, user.Picture));
        identity.AddClaim(new Claim(GrantClaim, Guid.NewGuid().ToString("N")));
        var principal = new ClaimsPrincipal(identity);
        // An installed app always gets a refresh token, whatever scopes it asked for.
        principal.SetScopes(request.GetScopes().Add(Scopes.OfflineAccess));
        principal.SetDestinations(claim => claim.Type switch
        {
            Claims.Subject => [Destinations.AccessToken, Destinations.IdentityToken],
            Claims.Email or Claims.EmailVerified or Claims.Picture => [Destinations.IdentityToken],
            _ => [],
        });
        return Results.SignIn(principal, authenticationScheme: OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
    }

    /// <summary>The account behind a valid access token, as a client library's profile request reads it.</summary>
    private async Task<IResult> UserInfo(HttpContext http)
    {
        var result = await http.AuthenticateAsync(OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
        string? subject = result.Principal?.GetClaim(Claims.Subject);
        var user = _users.Values.FirstOrDefault(u => u.Subject == subject);
        if (user is null)
            return Results.Challenge(authenticationSchemes: [OpenIddictServerAspNetCoreDefaults.AuthenticationScheme]);
        return Results.Json(new Dictionary<string, object>
        {
            [Claims.Subject] = user.Subject,
            [Claims.Email] = user.Email,
            [Claims.EmailVerified] = user.EmailVerified,
            [Claims.Picture] = user.Picture,
        });
    }

    // ---- keys ----

    private static SigningCredentials NewRsaKey(int number) =>
        new(new RsaSecurityKey(RSA.Create(2048)) { KeyId = "test-key-" + number }, SecurityAlgorithms.RsaSha256);

    private static JsonWebKey PublicKey(SigningCredentials credentials)
    {
        var rsa = (RsaSecurityKey)credentials.Key;
        var key = JsonWebKeyConverter.ConvertFromRSASecurityKey(new RsaSecurityKey(rsa.Rsa.ExportParameters(includePrivateParameters: false)) { KeyId = rsa.KeyId });
        key.Use = JsonWebKeyUseNames.Sig;
        key.Alg = SecurityAlgorithms.RsaSha256;
        return key;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>The token endpoint said no, with its status and OAuth error body.</summary>
public sealed class TokenRefusedException(int status, string body) : Exception($"token request refused: {status} {body}")
{
    public int Status { get; } = status;
    public string Body { get; } = body;
}
