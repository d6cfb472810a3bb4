using System.Security.Claims;
using Duende.IdentityModel.Client;
using Duende.IdentityModel.OidcClient;
using Duende.IdentityModel.OidcClient.Browser;
using Trivora.Platform;

namespace Trivora.Account;

/// <summary>
/// Sign-in with an OpenID Connect provider (Google, or the university's own issuer) the way a
/// native app does it: the player's own browser, the authorisation code flow with PKCE and a
/// loopback redirect, all through the client library. The player ID is the ID token's e-mail
/// address, and only a verified one. The refresh token is kept (<see cref="RefreshTokenStore"/>)
/// for the silent sign-in of the next start; the ID token lives in memory only, goes to the game
/// server as the bearer token, and is renewed from the refresh token when the server refuses it.
/// Sign-out forgets both, deletes the file and revokes the refresh token where the provider has
/// a revocation endpoint. Nothing here writes a token to the log.
/// </summary>
public sealed class OidcAccountService : IAccountService, IServerCredentials, IDisposable
{
    public const string NotCompletedText = "sign-in not completed";
    public const string UnverifiedText =
        "Your sign-in provider has not verified this account's e-mail address, so it cannot be your player ID. Verify it there, then sign in again.";
    public const string NoEmailText = "This account does not share an e-mail address with the game, so it cannot be your player ID.";
    public const string FailedText = "Sign-in failed. Please try again.";
    public const string NoBrowserText = "No web browser could be opened for the sign-in. Set a default browser on this computer, then try again.";
    public const string NoAccountError = "No account is remembered on this device.";

    // The refresh and revocation requests redirect nowhere; the library wants some address anyway.
    const string NoRedirect = "http://127.0.0.1/";

    readonly SignInProvider m_provider;
    readonly RefreshTokenStore m_store;
    readonly IUrlOpener m_urls;
    readonly ILog m_log;
    readonly HttpClient m_backchannel;
    readonly Lock m_lock = new();
    string? m_idToken;
    string? m_refreshToken;
    Task<bool>? m_renewal;

    public OidcAccountService(SignInProvider provider, RefreshTokenStore store, IUrlOpener urls, ILog log, TimeSpan requestTimeout)
    {
        ArgumentNullException.ThrowIfNull(provider);
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(urls);
        ArgumentNullException.ThrowIfNull(log);
        m_provider = provider;
        m_store = store;
        m_urls = urls;
        m_log = log;
        // The provider's token, discovery and revocation requests: no cookies, no redirects.
        m_backchannel = new HttpClient(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false, PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
        {
            Timeout = requestTimeout,
        };
    }

    public SignInProvider Provider => m_provider;

    /// <summary>The revocation that the last sign-out started (finished at once when there was nothing to revoke).</summary>
    public Task PendingRevocation { get; private set; } = Task.CompletedTask;

    public string? BearerToken
    {
        get
        {
            lock (m_lock) return m_idToken;
        }
    }

    // ---- sign-in ----

    public Task<SignInResult> SignInSilentlyAsync() => Task.Run(async () =>
    {
        var saved = m_store.Load(m_provider);
        if (saved is null) return new SignInResult(null, NoAccountError);
        var (result, _) = await RefreshAsync(saved).ConfigureAwait(false);
        return result;
    });

    /// <summary>
    /// Opens the provider's sign-in page in the browser and shows <see cref="BrowserWaitPanel"/>
    /// over the current screen until the browser comes back, the player cancels, or the time
    /// limit passes. Called on the game thread (the panel is built here).
    /// </summary>
    public Task<SignInResult> SignInAsync()
    {
        var engine = Engine.CurrentOrNull;
        if (engine is null) return Task.FromResult(NotCompleted());
        var wait = new CancellationTokenSource();
        var panel = BrowserWaitPanel.Open(engine, wait);
        var signIn = Task.Run(() => InteractiveAsync(wait.Token));
        panel.Watch(signIn);
        return Finish(signIn, panel);
    }

    async Task<SignInResult> Finish(Task<SignInResult> signIn, BrowserWaitPanel panel)
    {
        var result = await signIn.ConfigureAwait(false);
        if (panel.Outcome == BrowserWaitPanel.Ending.TimedOut)
            m_log.Write(LogLevel.Info, "Sign-in: no answer from the browser in " + BrowserWaitPanel.TimeLimit.TotalMinutes + " minutes");
        else if (panel.Outcome == BrowserWaitPanel.Ending.Cancelled)
            m_log.Write(LogLevel.Info, "Sign-in: cancelled by the player");
        return result;
    }

    async Task<SignInResult> InteractiveAsync(CancellationToken cancel)
    {
        LoginResult login;
        try
        {
            using var browser = new LoopbackBrowser(m_urls);
            login = await new OidcClient(Options(browser.RedirectUri, browser)).LoginAsync(new LoginRequest(), cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return NotCompleted();
        }
        catch (Exception e)
        {
            // An issuer that cannot be reached or whose discovery document is refused ends up here.
            m_log.Write(LogLevel.Warning, "Sign-in failed: " + e.GetType().Name + ": " + e.Message);
            return Failed();
        }
        if (login.IsError)
        {
            if (login.Error == LoopbackBrowser.NoBrowserError)
            {
                m_log.Write(LogLevel.Warning, "Sign-in failed: no browser could be opened");
                return new SignInResult(null, NoBrowserText) { PlayerMessage = NoBrowserText };
            }
            // The player closed the wait, the time ran out, or refused at the provider: not an error of ours.
            if (cancel.IsCancellationRequested || login.Error is nameof(BrowserResultType.UserCancel) or nameof(BrowserResultType.Timeout) or "access_denied")
            {
                m_log.Write(LogLevel.Info, "Sign-in not completed: " + login.Error);
                return NotCompleted();
            }
            m_log.Write(LogLevel.Warning, "Sign-in failed: " + login.Error + (string.IsNullOrEmpty(login.ErrorDescription) ? "" : " (" + login.ErrorDescription + ")"));
            return Failed();
        }
        return await AcceptAsync(login.IdentityToken, login.RefreshToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Refreshes the tokens without the player. A refusal (the provider no longer honours the
    /// refresh token: revoked, expired) deletes the saved one, so the next start asks to sign in;
    /// a provider out of reach keeps it for the next try.
    /// </summary>
    async Task<(SignInResult Result, bool Renewed)> RefreshAsync(string refreshToken)
    {
        Duende.IdentityModel.OidcClient.Results.RefreshTokenResult refreshed;
        try
        {
            refreshed = await new OidcClient(Options(NoRedirect, null)).RefreshTokenAsync(refreshToken).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            m_log.Write(LogLevel.Warning, "Silent sign-in: the provider could not be reached: " + e.GetType().Name + ": " + e.Message);
            return (new SignInResult(null, "The provider could not be reached."), false);
        }
        if (refreshed.IsError)
        {
            if (refreshed.Error is "invalid_grant")
            {
                m_log.Write(LogLevel.Info, "Silent sign-in: the provider refused the saved sign-in; it is forgotten");
                Forget(refreshToken);
            }
            else
            {
                m_log.Write(LogLevel.Warning, "Silent sign-in failed: " + refreshed.Error);
            }
            return (new SignInResult(null, refreshed.Error), false);
        }
        // Some providers hand out a new refresh token with every refresh; others keep the first.
        var result = await AcceptAsync(refreshed.IdentityToken, refreshed.RefreshToken ?? refreshToken).ConfigureAwait(false);
        return (result, !result.Failed);
    }

    /// <summary>Takes the tokens of a sign-in or refresh when the ID token names a verified address.</summary>
    async Task<SignInResult> AcceptAsync(string? idToken, string? refreshToken)
    {
        if (string.IsNullOrEmpty(idToken))
        {
            m_log.Write(LogLevel.Warning, "Sign-in failed: the provider sent no ID token");
            return Failed();
        }
        // The token came straight from the provider's token endpoint over its own TLS connection,
        // which is what vouches for it here (the library's default for the code flow); the game
        // server checks its signature, issuer, audience and lifetime on every request.
        var decoded = await new NoValidationIdentityTokenValidator().ValidateAsync(idToken, new OidcClientOptions()).ConfigureAwait(false);
        var claims = decoded.User;
        var email = claims?.FindFirst("email")?.Value.Trim() ?? "";
        if (decoded.IsError || claims is null || email.Length == 0)
        {
            m_log.Write(LogLevel.Warning, "Sign-in refused: the ID token carries no e-mail address");
            Forget(refreshToken);
            return new SignInResult(null, NoEmailText) { PlayerMessage = NoEmailText };
        }
        if (!string.Equals(claims.FindFirst("email_verified")?.Value, "true", StringComparison.OrdinalIgnoreCase))
        {
            m_log.Write(LogLevel.Info, "Sign-in refused: the provider has not verified the account's e-mail address");
            Forget(refreshToken);
            return new SignInResult(null, UnverifiedText) { PlayerMessage = UnverifiedText };
        }
        lock (m_lock)
        {
            m_idToken = idToken;
            m_refreshToken = refreshToken;
        }
        if (refreshToken is null)
            m_log.Write(LogLevel.Warning, "The provider gave no refresh token: the next start asks to sign in again");
        else
            SaveQuietly(refreshToken);
        var name = claims.FindFirst("name")?.Value ?? email[..Math.Max(0, email.IndexOf('@'))];
        var picture = claims.FindFirst("picture")?.Value;
        return new SignInResult(new AccountInfo(email, name, string.IsNullOrWhiteSpace(picture) ? null : picture), null);
    }

    void SaveQuietly(string refreshToken)
    {
        try
        {
            m_store.Save(m_provider, refreshToken);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_log.Write(LogLevel.Warning, "The sign-in could not be kept for the next start: " + e.Message);
        }
    }

    // The tokens of an account we do not take, or that the provider no longer honours.
    void Forget(string? refreshToken)
    {
        if (refreshToken is null) return;
        lock (m_lock)
        {
            if (m_refreshToken == refreshToken)
            {
                m_idToken = null;
                m_refreshToken = null;
            }
        }
        if (m_store.Load(m_provider) == refreshToken) m_store.Delete();
    }

    // ---- the game server's token ----

    public Task<bool> RenewAsync(string refused, CancellationToken cancellationToken = default)
    {
        lock (m_lock)
        {
            // Another request's refusal already brought a newer token.
            if (m_idToken is not null && m_idToken != refused) return Task.FromResult(true);
            // One refresh serves every request the server refused meanwhile; a request that
            // stops waiting does not stop the refresh the others wait for.
            if (m_renewal is { IsCompleted: false }) return m_renewal;
            if (m_refreshToken is not { } refreshToken) return Task.FromResult(false);
            return m_renewal = Task.Run(async () =>
            {
                m_log.Write(LogLevel.Info, "The game server refused the ID token; renewing it");
                var (_, renewed) = await RefreshAsync(refreshToken).ConfigureAwait(false);
                return renewed;
            }, CancellationToken.None);
        }
    }

    // ---- sign-out ----

    public void SignOut()
    {
        string? refreshToken;
        lock (m_lock)
        {
            refreshToken = m_refreshToken ?? m_store.Load(m_provider);
            m_idToken = null;
            m_refreshToken = null;
        }
        m_store.Delete();
        PendingRevocation = refreshToken is null ? Task.CompletedTask : Task.Run(() => RevokeAsync(refreshToken));
    }

    async Task RevokeAsync(string refreshToken)
    {
        try
        {
            var discovery = await m_backchannel.GetDiscoveryDocumentAsync(new DiscoveryDocumentRequest
            {
                Address = m_provider.Issuer,
                Policy = DiscoveryPolicy(),
            }).ConfigureAwait(false);
            if (discovery.IsError)
            {
                m_log.Write(LogLevel.Warning, "Sign-out: the provider's discovery document could not be read: " + discovery.Error);
                return;
            }
            if (string.IsNullOrEmpty(discovery.RevocationEndpoint))
            {
                m_log.Write(LogLevel.Info, "Sign-out: the provider offers no revocation; the saved sign-in is deleted");
                return;
            }
            var revoked = await m_backchannel.RevokeTokenAsync(new TokenRevocationRequest
            {
                Address = discovery.RevocationEndpoint,
                ClientId = m_provider.ClientId,
                ClientSecret = m_provider.ClientSecret,
                ClientCredentialStyle = ClientCredentialStyle.PostBody,
                Token = refreshToken,
                TokenTypeHint = "refresh_token",
            }).ConfigureAwait(false);
            m_log.Write(revoked.IsError ? LogLevel.Warning : LogLevel.Info,
                revoked.IsError ? "Sign-out: the provider did not revoke the sign-in: " + revoked.Error : "Sign-out: the provider revoked the sign-in");
        }
        catch (Exception e)
        {
            m_log.Write(LogLevel.Warning, "Sign-out: the provider could not be reached to revoke the sign-in: " + e.GetType().Name);
        }
    }

    // ---- the client library's settings ----

    OidcClientOptions Options(string redirectUri, IBrowser? browser) => new()
    {
        Authority = m_provider.Issuer,
        ClientId = m_provider.ClientId,
        ClientSecret = m_provider.ClientSecret,
        Scope = m_provider.Scopes,
        RedirectUri = redirectUri,
        Browser = browser,
        // The ID token already says who the player is; no second request for the same claims.
        LoadProfile = false,
        HttpClientFactory = _ => m_backchannel,
        Policy = new Policy
        {
            Discovery = DiscoveryPolicy(),
            RequireIdentityTokenSignature = false,
            // The game server wants an ID token on every request, so a refresh must bring a new one.
            RequireIdentityTokenOnRefreshTokenResponse = true,
        },
    };

    // The issuer must be https (plain http on loopback only, for tests and development), and its
    // endpoints must sit under it: Google's, documented on a few hosts of its own, are listed.
    DiscoveryPolicy DiscoveryPolicy() => new()
    {
        RequireHttps = true,
        AllowHttpOnLoopback = true,
        AdditionalEndpointBaseAddresses = m_provider.IsGoogle ? SignInProvider.GoogleEndpointHosts : [],
    };

    static SignInResult NotCompleted() => new(null, NotCompletedText) { PlayerMessage = NotCompletedText };

    SignInResult Failed() => new(null, FailedText) { PlayerMessage = m_provider.IsGoogle ? null : FailedText };

    public void Dispose() => m_backchannel.Dispose();
}
