namespace Trivora.Platform;

/// <summary>The signed-in account as the account service reports it.</summary>
public sealed record AccountInfo(string Email, string DisplayName, string? PictureUrl);

/// <summary>Outcome of a sign-in: an account, or an error text (cancelled, failed, not supported).</summary>
public readonly record struct SignInResult(AccountInfo? Account, string? Error)
{
    public bool Failed => Account is null;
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
