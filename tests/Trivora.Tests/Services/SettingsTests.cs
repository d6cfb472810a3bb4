using Trivora.Platform;

namespace Trivora.Tests.Services;

public sealed class SettingsTests : IDisposable
{
    private readonly TempFolder m_dir = new();

    public void Dispose() => m_dir.Dispose();

    [Theory]
    [InlineData("https://quiz.norvane.edu/trivora/app/", true, true)]
    [InlineData("https://quiz.norvane.edu:8443/base/trivora/app/", true, true)]
    [InlineData("http://127.0.0.1:5080/trivora/app/", true, true)]
    [InlineData("http://127.8.9.10/trivora/app/", true, true)]
    [InlineData("http://localhost:5080/trivora/app/", true, true)]
    [InlineData("http://LOCALHOST/trivora/app/", true, true)]
    [InlineData("http://[::1]:5080/trivora/app/", true, true)]
    [InlineData("embedded", true, true)]
    [InlineData("http://example.org/trivora/app/", true, false)]
    [InlineData("http://localhost.example.org/trivora/app/", true, false)]
    [InlineData("http://127.0.0.1.example.org/trivora/app/", true, false)]
    [InlineData("http://128.0.0.1/trivora/app/", true, false)]
    [InlineData("http://[::2]/trivora/app/", true, false)]
    [InlineData("ftp://quiz.norvane.edu/trivora/app/", true, false)]
    [InlineData("file:///srv/trivora/app/", true, false)]
    [InlineData("https://quiz.norvane.edu/", true, false)]
    [InlineData("https://quiz.norvane.edu/trivora/app", true, false)]
    [InlineData("https://quiz.norvane.edu/trivora/app/?k=/trivora/app/", true, false)]
    [InlineData("https://quiz.norvane.edu/trivora/app/#top", true, false)]
    [InlineData("https://user:secret@quiz.norvane.edu/trivora/app/", true, false)]
    [InlineData("/trivora/app/", true, false)]
    [InlineData("", true, false)]
    [InlineData("https://www.example.org/", false, true)]
    [InlineData("http://127.0.0.1:9/", false, true)]
    [InlineData("http://www.example.org/", false, false)]
    [InlineData("embedded", false, false)]
    public void UrlsAreCheckedForSchemeHostAndPath(string url, bool requireAppPath, bool accepted)
    {
        string? problem = ServerUrls.Validate(url, requireAppPath);
        Assert.True(accepted == (problem is null), problem ?? "accepted");
        if (problem is not null)
            Assert.DoesNotContain("secret", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void LaterSourcesWinJsonThenEnvironmentThenArguments()
    {
        File.WriteAllText(m_dir["settings.json"], """
            {
              "serverBaseUrl": "https://json.norvane.edu/trivora/app/",
              "probeUrl": "https://probe-json.example.org/",
              "googleWebClientId": "web-json",
              "googleIosClientId": "ios-json",
              "organisationDomain": "json.edu",
              "dataDir": "/tmp/json",
              "requestTimeoutSeconds": 5
            }
            """);
        var env = new Dictionary<string, string>
        {
            ["TRIVORA_SERVER_URL"] = "https://env.norvane.edu/trivora/app/",
            ["TRIVORA_GOOGLE_IOS_CLIENT_ID"] = "ios-env",
            ["TRIVORA_ORG_DOMAIN"] = "Env.EDU",
            ["TRIVORA_DATA_DIR"] = "/tmp/env",
            ["TRIVORA_REQUEST_TIMEOUT"] = "7.5",
            ["TRIVORA_PROBE_URL"] = "",
        };
        string[] args = ["--server-url=http://127.0.0.1:5000/trivora/app/", "--fullscreen", "--data-dir", "/tmp/args", "scene.txt", "--request-timeout", "9"];

        LoadedSettings loaded = SettingsLoader.Load(args, n => env.GetValueOrDefault(n), m_dir["settings.json"]);
        GameSettings s = loaded.Settings;

        Assert.Empty(loaded.Problems);
        Assert.Equal("http://127.0.0.1:5000/trivora/app/", s.ServerBaseUrl);
        Assert.Equal("https://probe-json.example.org/", s.ProbeUrl);
        Assert.Equal("web-json", s.GoogleWebClientId);
        Assert.Equal("ios-env", s.GoogleIosClientId);
        Assert.Equal("env.edu", s.OrganisationDomain);
        Assert.Equal("/tmp/args", s.DataDir);
        Assert.Equal(TimeSpan.FromSeconds(9), s.RequestTimeout);
        Assert.Equal(["--fullscreen", "scene.txt"], loaded.RemainingArgs);
    }

    [Fact]
    public void NothingGivenMeansDefaults()
    {
        LoadedSettings loaded = SettingsLoader.Load([], _ => null, m_dir["missing.json"]);
        var defaults = new GameSettings();
        Assert.Empty(loaded.Problems);
        Assert.Equal(ServerUrls.Embedded, loaded.Settings.ServerBaseUrl);
        Assert.Equal(defaults.OrganisationDomain, loaded.Settings.OrganisationDomain);
        Assert.Equal(TimeSpan.FromSeconds(30), loaded.Settings.RequestTimeout);
        // An empty probe setting asks the game server itself.
        Assert.Equal(ServerUrls.Embedded, ServerUrls.EffectiveProbeUrl(loaded.Settings));
    }

    [Theory]
    [InlineData("--server-url", "http://example.org/trivora/app/")]
    [InlineData("--server-url", "https://quiz.norvane.edu/")]
    [InlineData("--probe-url", "http://example.org/")]
    [InlineData("--request-timeout", "0")]
    [InlineData("--request-timeout", "-3")]
    [InlineData("--request-timeout", "thirty")]
    [InlineData("--request-timeout", "NaN")]
    [InlineData("--org-domain", "bad domain")]
    [InlineData("--org-domain", "@norvane.edu")]
    [InlineData("--org-domain", "")]
    public void ARefusedValueIsReportedAndTheEarlierValueKept(string option, string value)
    {
        var env = new Dictionary<string, string>
        {
            ["TRIVORA_SERVER_URL"] = "https://env.norvane.edu/trivora/app/",
            ["TRIVORA_PROBE_URL"] = "https://probe.example.org/",
            ["TRIVORA_REQUEST_TIMEOUT"] = "12",
            ["TRIVORA_ORG_DOMAIN"] = "env.edu",
        };

        LoadedSettings loaded = SettingsLoader.Load([option, value], n => env.GetValueOrDefault(n), null);

        string problem = Assert.Single(loaded.Problems);
        Assert.StartsWith(option + ":", problem, StringComparison.Ordinal);
        Assert.Equal("https://env.norvane.edu/trivora/app/", loaded.Settings.ServerBaseUrl);
        Assert.Equal("https://probe.example.org/", loaded.Settings.ProbeUrl);
        Assert.Equal(TimeSpan.FromSeconds(12), loaded.Settings.RequestTimeout);
        Assert.Equal("env.edu", loaded.Settings.OrganisationDomain);
        Assert.Empty(loaded.RemainingArgs);
    }

    [Theory]
    [InlineData("{ \"serverBaseUrl\": ")]
    [InlineData("[\"https://a.example.org/trivora/app/\"]")]
    [InlineData("{ \"serverUrl\": \"https://a.example.org/trivora/app/\" }")]
    [InlineData("{ \"requestTimeoutSeconds\": true }")]
    [InlineData("{ \"serverBaseUrl\": 42 }")]
    public void ABadSettingsFileIsReportedNotFatal(string json)
    {
        File.WriteAllText(m_dir["settings.json"], json);
        LoadedSettings loaded = SettingsLoader.Load(["--request-timeout"], _ => null, m_dir["settings.json"]);
        Assert.Equal(2, loaded.Problems.Count);
        Assert.Equal("--request-timeout: a value is missing", loaded.Problems[1]);
        Assert.Equal(ServerUrls.Embedded, loaded.Settings.ServerBaseUrl);
    }

    [Fact]
    public void TheDataFolderComesFromSettingsThenEnvironment()
    {
        string fromSettings = m_dir["settings-dir"], fromEnv = m_dir["env-dir"];
        Func<string, string?> env = n => n == DataFolder.EnvironmentVariable ? fromEnv : null;

        Assert.Equal(fromSettings, DataFolder.Resolve(new GameSettings { DataDir = fromSettings }, env));
        Assert.Equal(fromEnv, DataFolder.Resolve(new GameSettings(), env));
        Assert.True(Directory.Exists(fromSettings));
        Assert.True(Directory.Exists(fromEnv));
        string fallback = DataFolder.Resolve(new GameSettings(), n => n == DataFolder.EnvironmentVariable ? "" : Environment.GetEnvironmentVariable(n));
        Assert.Equal("Trivora", Path.GetFileName(fallback));
        Assert.True(Path.IsPathRooted(fallback));
    }
}
