using Microsoft.Extensions.Primitives;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Protocols;
using Microsoft.IdentityModel.Protocols.OpenIdConnect;
using Microsoft.IdentityModel.Tokens;
using Trivora.Platform;

namespace Trivora.Server.Http;

/// <summary>Who a request acts for: decided once per request, before the rate limiter and the
/// endpoints, and read by both through <see cref="PlayerIdentityExtensions.Player"/>.</summary>
public sealed class PlayerIdentity
{
    private PlayerIdentity(string? email, string refusal, bool tokenSent)
    {
        Email = email;
        Refusal = refusal;
        TokenSent = tokenSent;
    }

    /// <summary>The verified e-mail address of the token's player; null when the request proved nobody.</summary>
    public string? Email { get; }
    /// <summary>Why <see cref="Email"/> is null, for the log: never the token or an address.</summary>
    public string Refusal { get; }
    /// <summary>The request carried credentials of some kind (so a refusal says they were bad).</summary>
    public bool TokenSent { get; }

    internal static PlayerIdentity Verified(string email) => new(email, "", tokenSent: true);
    internal static PlayerIdentity Nobody(string why, bool tokenSent = true) => new(null, why, tokenSent);
}

public static class PlayerIdentityExtensions
{
    /// <summary>The request's player as its token proved it; null on a server without sign-in.</summary>
    public static PlayerIdentity? Player(this HttpContext context) => context.Features.Get<PlayerIdentity>();
}

/// <summary>
/// Checks the bearer ID token of every request against one OpenID Connect issuer: its signature
/// against the keys of the issuer's discovery document (cached, and fetched again in the same
/// request when a token names a key we do not know), the issuer, the audience (the game's client
/// identifiers), the lifetime with a small clock skew, and a verified e-mail address, which is the
/// player. The endpoints that act for a player then serve only that player.
/// </summary>
internal sealed class PlayerAuthentication : IDisposable
{
    public const string Unauthorized = "unauthorized";
    private const string TextType = "text/plain; charset=utf-8";
    private const string DiscoverySuffix = "/.well-known/openid-configuration";
    // Without it, a key the issuer has just started to use is refused until a refresh running
    // behind the request completes; with it, that request waits for the fresh keys. The builds set
    // it in every host's runtime configuration (Directory.Build.props), since the library reads it
    // once per process; setting it here covers a host built elsewhere, when nothing has read it yet.
    private const string BlockingRefreshSwitch = "Switch.Microsoft.IdentityModel.UpdateConfigAsBlocking";
    private const string Google = "https://accounts.google.com";

    private readonly HttpClient _http;
    private readonly ConfigurationManager<OpenIdConnectConfiguration> _configuration;
    private readonly TokenValidationParameters _parameters;
    private readonly JsonWebTokenHandler _handler = new();
    private readonly ILogger _log;

    /// <summary>Other players' e-mail fields on leaderboards; set once the store's key is read at start.</summary>
    public Pseudonyms? Pseudonyms { get; set; }

    public PlayerAuthentication(ServerOptions options, ILogger log)
    {
        string issuer = options.AuthIssuer ?? throw new ArgumentException("no issuer", nameof(options));
        if (CheckIssuer(issuer) is { } problem)
            throw new ArgumentException("--auth-issuer: " + problem);
        if (options.AuthAudiences.Count == 0 || options.AuthAudiences.Any(string.IsNullOrWhiteSpace))
            throw new ArgumentException("--auth-issuer needs the game's client identifier: --auth-audience ID");
        _log = log;
        AppContext.SetSwitch(BlockingRefreshSwitch, true);
        _http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var retriever = new HttpDocumentRetriever(_http) { RequireHttps = new Uri(issuer).Scheme == Uri.UriSchemeHttps };
        _configuration = new ConfigurationManager<OpenIdConnectConfiguration>(DiscoveryAddress(issuer), new OpenIdConnectConfigurationRetriever(), retriever)
        {
            // A stream of tokens naming unknown keys makes us ask the issuer at most this often.
            RefreshInterval = TimeSpan.FromMinutes(1),
            // A key the issuer has withdrawn proves nothing, even if it verified tokens an hour ago.
            // A failed fetch keeps the keys we have, so an outage at the issuer does not need this.
            UseLastKnownGoodConfiguration = false,
        };
        _parameters = new TokenValidationParameters
        {
            ConfigurationManager = _configuration,
            ValidIssuers = ValidIssuers(issuer),
            ValidAudiences = [.. options.AuthAudiences],
            ClockSkew = options.AuthClockSkew,
            LifetimeValidator = Lifetime(options.Clock, options.AuthClockSkew),
            RequireExpirationTime = true,
            RequireSignedTokens = true,
        };
    }

    /// <summary>A token's lifetime against the server's own clock (the one its records are dated by).</summary>
    private static LifetimeValidator Lifetime(TimeProvider clock, TimeSpan skew) => (notBefore, expires, _, _) =>
    {
        var now = clock.GetUtcNow().UtcDateTime;
        if (expires is null)
            throw new SecurityTokenNoExpirationException("the token has no expiry");
        if (notBefore is { } from && from.ToUniversalTime() > now + skew)
            throw new SecurityTokenNotYetValidException("the token is not valid yet");
        if (expires.Value.ToUniversalTime() < now - skew)
            throw new SecurityTokenExpiredException("the token has expired");
        return true;
    };

    /// <summary>Null when <paramref name="issuer"/> can be an issuer here, else why not (without the URL).</summary>
    public static string? CheckIssuer(string issuer)
    {
        if (ServerUrls.Validate(issuer, requireAppPath: false) is { } problem)
            return problem;
        return issuer.Contains('?') || issuer.Contains('#') ? "an issuer has no query or fragment" : null;
    }

    public static string DiscoveryAddress(string issuer) => issuer.TrimEnd('/') + DiscoverySuffix;

    /// <summary>The issuer as configured, with or without its trailing slash; Google also writes its
    /// issuer without the scheme in some ID tokens, and documents both forms as valid.</summary>
    private static string[] ValidIssuers(string issuer)
    {
        string bare = issuer.TrimEnd('/');
        return bare == Google ? [bare, bare + "/", "accounts.google.com"] : [bare, bare + "/"];
    }

    /// <summary>The start-up warning for a server that trusts the query's e-mail, or null when
    /// it signs players in or listens on loopback only.</summary>
    public static string? OpenServerWarning(bool signsIn, IEnumerable<string> addresses)
    {
        if (signsIn)
            return null;
        var open = addresses.Where(a => !Uri.TryCreate(a, UriKind.Absolute, out var uri) || !ServerUrls.IsLoopback(uri)).ToList();
        return open.Count == 0 ? null
            : $"Listening on {string.Join(", ", open)} without --auth-issuer: anyone who reaches it can act for any player";
    }

    /// <summary>Middleware: records the request's <see cref="PlayerIdentity"/>; refuses nothing itself.</summary>
    public async Task Authenticate(HttpContext context, RequestDelegate next)
    {
        context.Features.Set(await IdentifyAsync(context.Request.Headers.Authorization));
        await next(context);
    }

    private async Task<PlayerIdentity> IdentifyAsync(StringValues header)
    {
        const string scheme = "Bearer ";
        if (header.Count == 0)
            return PlayerIdentity.Nobody("no token", tokenSent: false);
        if (header.Count > 1)
            return PlayerIdentity.Nobody("several Authorization headers");
        string value = header[0] ?? "";
        if (!value.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            return PlayerIdentity.Nobody("not a bearer token");
        string token = value[scheme.Length..].Trim();
        try
        {
            await _configuration.GetConfigurationAsync(CancellationToken.None);
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or IOException or TaskCanceledException)
        {
            _log.LogWarning("The issuer's discovery document or keys could not be fetched: {Error}", e.GetType().Name);
            return PlayerIdentity.Nobody("the issuer's keys are unavailable");
        }
        // A copy per request: the handler notes its refresh state in the parameters it is given.
        var result = await _handler.ValidateTokenAsync(token, _parameters.Clone());
        if (!result.IsValid)
            return PlayerIdentity.Nobody(Why(result.Exception));
        if (!result.Claims.TryGetValue("email", out var address) || address is not string email || email.Length == 0)
            return PlayerIdentity.Nobody("no e-mail in the token");
        // A JSON true, as the standard writes it; some issuers write the text "true".
        if (!result.Claims.TryGetValue("email_verified", out var verified) || verified is not (true or "true" or "True"))
            return PlayerIdentity.Nobody("e-mail not verified");
        return PlayerIdentity.Verified(email);
    }

    private static string Why(Exception? e) => e switch
    {
        SecurityTokenExpiredException => "token expired",
        SecurityTokenNotYetValidException => "token not yet valid",
        SecurityTokenInvalidAudienceException => "wrong audience",
        SecurityTokenInvalidIssuerException => "wrong issuer",
        SecurityTokenSignatureKeyNotFoundException => "signed by a key the issuer does not publish",
        SecurityTokenInvalidSignatureException => "bad signature",
        SecurityTokenMalformedException => "malformed token",
        _ => "invalid token (" + (e?.GetType().Name ?? "no reason given") + ")",
    };

    /// <summary>Endpoint filter: the request goes on only when its token proved the player that the
    /// query names under <paramref name="key"/>; otherwise 401 and nothing is stored.</summary>
    public async ValueTask<object?> RequirePlayer(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next, string key)
    {
        var context = invocation.HttpContext;
        var player = context.Player();
        string named = context.Request.Text(key);
        if (player?.Email is { } email && EmailKeys.Same(email, named))
            return await next(invocation);
        return Refuse(context, player?.Email is null ? player?.Refusal ?? "no token" : "the token names another player");
    }

    public IResult Refuse(HttpContext context, string why)
    {
        _log.LogInformation("Refused {Route}: unauthorized, {Reason}", Hardening.RouteOf(context), why);
        context.Response.Headers.WWWAuthenticate = context.Player()?.TokenSent == true ? "Bearer error=\"invalid_token\"" : "Bearer";
        return Results.Text(Unauthorized, TextType, statusCode: StatusCodes.Status401Unauthorized);
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>E-mail addresses compare without regard to ASCII case, and only ASCII case, as both
/// stores compare them: a token for one address never serves another the store tells apart.</summary>
internal static class EmailKeys
{
    public static bool Same(string a, string b)
    {
        if (a.Length != b.Length)
            return false;
        for (int i = 0; i < a.Length; i++)
        {
            char x = a[i], y = b[i];
            if (x != y && (!char.IsAsciiLetter(x) || (x | 0x20) != (y | 0x20)))
                return false;
        }
        return true;
    }

    public static string Lower(string email) => string.Create(email.Length, email, static (span, text) =>
    {
        for (int i = 0; i < text.Length; i++)
            span[i] = char.IsAsciiLetterUpper(text[i]) ? (char)(text[i] | 0x20) : text[i];
    });
}
