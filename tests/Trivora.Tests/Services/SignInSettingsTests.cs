using Trivora.Account;
using Trivora.Platform;

namespace Trivora.Tests.Services;

public sealed class SignInSettingsTests : IDisposable
{
    private readonly TempFolder m_dir = new();

    public void Dispose() => m_dir.Dispose();

    [Fact]
    public void TheIssuerAndItsClientComeFromTheFileTheEnvironmentAndTheCommandLine()
    {
        File.WriteAllText(m_dir["settings.json"], """
            { "oidcIssuer": "https://json.example.edu", "oidcClientId": "json-client", "oidcScopes": "openid email", "googleClientSecret": "g-secret" }
            """);
        var env = new Dictionary<string, string> { ["TRIVORA_OIDC_CLIENT_ID"] = "env-client", ["TRIVORA_OIDC_CLIENT_SECRET"] = "env-secret" };
        string[] args = ["--oidc-issuer", "https://login.norvane.edu/realms/students/", "--oidc-scopes=openid  email profile offline_access"];

        LoadedSettings loaded = SettingsLoader.Load(args, n => env.GetValueOrDefault(n), m_dir["settings.json"]);
        GameSettings s = loaded.Settings;

        Assert.Empty(loaded.Problems);
        Assert.Equal(("https://login.norvane.edu/realms/students/", "env-client", "env-secret", "openid email profile offline_access", "g-secret"),
            (s.OidcIssuer, s.OidcClientId, s.OidcClientSecret, s.OidcScopes, s.GoogleClientSecret));
        Assert.Equal(new SignInProvider("https://login.norvane.edu/realms/students", "env-client", "env-secret", "openid email profile offline_access"),
            SignInProvider.FromSettings(s, out var problem));
        Assert.Null(problem);
    }

    [Theory]
    [InlineData("--oidc-issuer", "http://login.norvane.edu/")]
    [InlineData("--oidc-issuer", "https://login.norvane.edu/?tenant=1")]
    [InlineData("--oidc-issuer", "login.norvane.edu")]
    [InlineData("--oidc-scopes", "email profile")]
    public void AnIssuerThatIsNotHttpsOrScopesWithoutOpenidAreRefused(string option, string value)
    {
        LoadedSettings loaded = SettingsLoader.Load([option, value], _ => null, null);

        Assert.StartsWith(option + ":", Assert.Single(loaded.Problems), StringComparison.Ordinal);
        Assert.Equal(("", GameSettings.DefaultOidcScopes), (loaded.Settings.OidcIssuer, loaded.Settings.OidcScopes));
    }

    [Theory]
    // issuer, its client, Google's client: the provider's issuer (or none), whether a problem is reported
    [InlineData("", "", "", null, false)]
    [InlineData("", "", "web-id", SignInProvider.GoogleIssuer, false)]
    [InlineData("http://127.0.0.1:5000/", "uni", "", "http://127.0.0.1:5000", false)]
    [InlineData("https://login.norvane.edu", "uni", "web-id", "https://login.norvane.edu", true)]
    [InlineData("https://login.norvane.edu", "", "web-id", null, true)]
    public void TheUniversitysIssuerComesBeforeGoogleAndHalfAnIssuerIsNoProvider(string issuer, string client, string google, string? chosen, bool problem)
    {
        var settings = new GameSettings { OidcIssuer = issuer, OidcClientId = client, GoogleWebClientId = google, GoogleClientSecret = "g" };

        var provider = SignInProvider.FromSettings(settings, out var why);

        Assert.Equal(chosen, provider?.Issuer);
        Assert.Equal(problem, why is not null);
        Assert.Equal(issuer.Length > 0 || google.Length > 0, !LocalAccountService.AppliesTo(settings));
        if (provider is { IsGoogle: true })
            Assert.Equal(("web-id", "g", SignInProvider.GoogleScopes), (provider.ClientId, provider.ClientSecret, provider.Scopes));
    }
}
