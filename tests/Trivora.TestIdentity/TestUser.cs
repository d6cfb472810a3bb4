namespace Trivora.TestIdentity;

/// <summary>An account at the test provider: what its ID tokens say about the person.</summary>
/// <param name="Subject">The provider's own stable identifier, the token's "sub".</param>
public sealed record TestUser(string Subject, string Email, bool EmailVerified, string Picture);

/// <summary>An application registered at the test provider. A secret of null makes it a public
/// client; a desktop client with a secret behaves as an installed app whose secret is no secret.</summary>
public sealed record TestClient(string ClientId, string? Secret = null);

/// <summary>What the token endpoint answered.</summary>
public sealed record TokenSet(string IdToken, string AccessToken, string? RefreshToken, int ExpiresIn);
