namespace Trivora.Platform;

/// <summary>The game's settings: where the server is, the accounts, the organisation and the data folder.</summary>
public sealed class GameSettings
{
    /// <summary>The ID token's address and its picture, and a refresh token for the silent sign-in.</summary>
    public const string DefaultOidcScopes = "openid email profile offline_access";

    /// <summary>Absolute URL ending in "/trivora/app/", or "embedded" for the in-process server.</summary>
    public string ServerBaseUrl { get; set; } = "embedded";
    /// <summary>Address fetched to tell whether the device is online.</summary>
    public string ProbeUrl { get; set; } = "";
    /// <summary>The game's Google client: on the desktop, the "Desktop app" client players sign in through.</summary>
    public string GoogleWebClientId { get; set; } = "";
    public string GoogleIosClientId { get; set; } = "";
    /// <summary>
    /// The secret Google gives its desktop clients, which its token endpoint asks for. It ships with
    /// every copy of the game, so it proves nothing and is not confidential.
    /// </summary>
    public string GoogleClientSecret { get; set; } = "";
    /// <summary>A university's own OpenID Connect issuer (https; plain http only on loopback). Takes the place of Google.</summary>
    public string OidcIssuer { get; set; } = "";
    public string OidcClientId { get; set; } = "";
    /// <summary>For issuers that give installed apps a secret; like Google's, not confidential.</summary>
    public string OidcClientSecret { get; set; } = "";
    /// <summary>Space-separated scopes asked of the issuer; "openid" among them.</summary>
    public string OidcScopes { get; set; } = DefaultOidcScopes;
    /// <summary>The university's e-mail domain: its members register with a course.</summary>
    public string OrganisationDomain { get; set; } = "norvane.edu";
    /// <summary>Overrides the persistent data folder when not empty.</summary>
    public string DataDir { get; set; } = "";
    /// <summary>A request gives up after this long.</summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(30);
}
