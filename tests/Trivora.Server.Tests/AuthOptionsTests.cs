using Trivora.Server.Http;

namespace Trivora.Server.Tests;

/// <summary>How "serve" is told to sign players in, and the warning of a server that does not.</summary>
public sealed class AuthOptionsTests
{
    public static TheoryData<string[], string?, string?, string?, string[]> Accepted => new()
    {
        { [], null, null, null, [] },
        { ["--auth-issuer", "https://accounts.google.com", "--auth-audience", "desk.apps"], null, null, "https://accounts.google.com", ["desk.apps"] },
        { ["--auth-issuer", "http://127.0.0.1:8080/", "--auth-audience", "a", "--auth-audience", "b"], null, null, "http://127.0.0.1:8080/", ["a", "b"] },
        { [], "https://login.uni.edu/realms/students", "trivora-desktop, trivora-web", "https://login.uni.edu/realms/students", ["trivora-desktop", "trivora-web"] },
        // The command line wins over the environment, and its audiences replace the environment's.
        { ["--auth-issuer", "https://idp.uni.edu", "--auth-audience", "c"], "https://old.uni.edu", "a,b", "https://idp.uni.edu", ["c"] },
    };

    [Theory, MemberData(nameof(Accepted))]
    public void Serve_takes_the_issuer_and_audiences_from_the_command_line_or_the_environment(
        string[] args, string? envIssuer, string? envAudience, string? issuer, string[] audiences)
    {
        var environment = new Dictionary<string, string?>
        {
            [ServerOptions.AuthIssuerVariable] = envIssuer,
            [ServerOptions.AuthAudienceVariable] = envAudience,
        };
        var options = Program.ServeOptions(args, name => environment.GetValueOrDefault(name));
        Assert.Equal(issuer, options.AuthIssuer);
        Assert.Equal(audiences, options.AuthAudiences);
    }

    [Theory]
    [InlineData("http://idp.uni.edu", "plain http")]
    [InlineData("ftp://idp.uni.edu", "https")]
    [InlineData("https://idp.uni.edu/?realm=x", "query")]
    [InlineData("idp.uni.edu", "absolute")]
    public void Serve_refuses_an_issuer_that_is_not_https_or_loopback(string issuer, string why)
    {
        var e = Assert.Throws<ArgumentException>(() => Program.ServeOptions(["--auth-issuer", issuer, "--auth-audience", "a"], _ => null));
        Assert.Contains(why, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { "--auth-issuer", "https://accounts.google.com" }, "--auth-audience ID")]
    [InlineData(new[] { "--auth-audience", "desk.apps" }, "needs --auth-issuer")]
    public void Serve_refuses_an_issuer_without_an_audience_and_the_other_way_round(string[] args, string why)
    {
        var e = Assert.Throws<ArgumentException>(() => Program.ServeOptions(args, _ => null));
        Assert.Contains(why, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false, "http://127.0.0.1:5180", false)]
    [InlineData(false, "http://localhost:5180", false)]
    [InlineData(false, "http://[::1]:5180", false)]
    [InlineData(false, "http://0.0.0.0:5180", true)]
    [InlineData(false, "http://[::]:80", true)]
    [InlineData(false, "http://+:80", true)]
    [InlineData(false, "https://quiz.uni.edu:443", true)]
    [InlineData(true, "http://0.0.0.0:5180", false)]
    public void A_server_without_sign_in_warns_when_it_listens_beyond_loopback(bool signsIn, string address, bool warns)
    {
        string? warning = PlayerAuthentication.OpenServerWarning(signsIn, ["http://127.0.0.1:9000", address]);
        Assert.Equal(warns, warning is not null);
        if (warning is not null)
            Assert.Contains(address, warning, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_version_option_prints_the_games_version_and_serves_nothing()
    {
        var stdout = new StringWriter();
        Assert.Equal(0, Program.Version(stdout));
        Assert.Equal($"trivora-server {Trivora.Platform.AppVersion.Text}{Environment.NewLine}", stdout.ToString());
        // Through the command line too: it answers at once instead of starting to serve.
        var run = Program.Main(["--version"]);
        Assert.Same(run, await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(30))));
        Assert.Equal(0, await run);
    }
}
