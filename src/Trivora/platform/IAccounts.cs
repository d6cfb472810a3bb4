namespace Trivora.Platform;

/// <summary>The signed-in account as the account service reports it.</summary>
public sealed record AccountInfo(string Email, string DisplayName, string? PictureUrl);

/// <summary>Outcome of a sign-in: an account, or an error text (cancelled, failed, not supported).</summary>
public readonly record struct SignInResult(AccountInfo? Account, string? Error)
{
    public bool Failed => Account is null;
    /// <summary>
    /// What the player should read about a failure, when the service knows better than the sign-in
    /// screen's one fixed text (an address the provider has not verified, a sign-in left unfinished).
    /// </summary>
    public string? PlayerMessage { get; init; }
}

/// <summary>The account sign-in service (Google on phones; a local account service on desktop).</summary>
public interface IAccountService
{
    /// <summary>Signs in the last account without asking, or fails when there is none.</summary>
    Task<SignInResult> SignInSilentlyAsync();
    /// <summary>Asks the player for an account.</summary>
    Task<SignInResult> SignInAsync();
    void SignOut();
}

/// <summary>
/// The signed-in player's proof of identity for the game server: an account service that signs in
/// with an OpenID Connect provider hands out the player's current ID token, and a fresh one when
/// the server refused it (it expired). Local accounts have none.
/// </summary>
public interface IServerCredentials
{
    /// <summary>The ID token to send as the bearer token; null while nobody is signed in with the provider.</summary>
    string? BearerToken { get; }

    /// <summary>
    /// Gets a new ID token from the provider without the player (the refresh token), after the
    /// server refused <paramref name="refused"/>. Several refusals of one token share one refresh.
    /// True when <see cref="BearerToken"/> is a newer token now.
    /// </summary>
    Task<bool> RenewAsync(string refused, CancellationToken cancellationToken = default);
}

/// <summary>Outcome of Sign in with Apple: the user identifier and the e-mail it shares (possibly empty).</summary>
public readonly record struct AppleSignInResult(string? UserId, string Email, string? Error)
{
    public bool Failed => UserId is null;
}

public interface IAppleSignIn
{
    bool IsSupported { get; }
    Task<AppleSignInResult> SignInAsync();
}
