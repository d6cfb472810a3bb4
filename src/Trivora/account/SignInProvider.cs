using Trivora.Platform;

namespace Trivora.Account;

/// <summary>
/// The OpenID Connect provider players sign in with, as the settings name it: the university's
/// own issuer when one is set, else Google when its client is set, else none (local accounts for
/// the offline game).
/// </summary>
public sealed record SignInProvider(string Issuer, string ClientId, string? ClientSecret, string Scopes)
{
    public const string GoogleIssuer = "https://accounts.google.com";
    // Google has no "offline_access" scope: its desktop clients get a refresh token without asking.
    public const string GoogleScopes = "openid email profile";

    /// <summary>Google's discovery document names endpoints on these hosts besides its issuer's.</summary>
    public static readonly string[] GoogleEndpointHosts =
        ["https://oauth2.googleapis.com", "https://openidconnect.googleapis.com", "https://www.googleapis.com"];

    public bool IsGoogle => Issuer == GoogleIssuer;

    /// <summary>
    /// The provider of these settings, or null for local accounts. A university issuer without a
    /// client identifier is a deployment mistake: <paramref name="problem"/> says so, and no
    /// provider is returned, so that nobody signs in until it is mended (local accounts would not
    /// be accepted by that university's server either).
    /// </summary>
    public static SignInProvider? FromSettings(GameSettings settings, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(settings);
        problem = null;
        if (settings.OidcIssuer.Length > 0)
        {
            if (settings.OidcClientId.Length == 0)
            {
                problem = "oidcIssuer is set without oidcClientId: sign-in is unavailable";
                return null;
            }
            if (settings.GoogleWebClientId.Length > 0)
                problem = "both oidcIssuer and googleWebClientId are set: players sign in with the issuer";
            return new SignInProvider(settings.OidcIssuer.TrimEnd('/'), settings.OidcClientId, NullIfEmpty(settings.OidcClientSecret), settings.OidcScopes);
        }
        if (settings.GoogleWebClientId.Length > 0)
            return new SignInProvider(GoogleIssuer, settings.GoogleWebClientId, NullIfEmpty(settings.GoogleClientSecret), GoogleScopes);
        return null;
    }

    /// <summary>Whether these settings ask for sign-in with a provider (even a misconfigured one).</summary>
    public static bool IsConfigured(GameSettings settings) =>
        settings.OidcIssuer.Length > 0 || settings.GoogleWebClientId.Length > 0;

    static string? NullIfEmpty(string value) => value.Length == 0 ? null : value;
}
