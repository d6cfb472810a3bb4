using System.Globalization;
using System.Text.Json;

namespace Trivora.Platform;

/// <summary>What <see cref="SettingsLoader.Load"/> found.</summary>
/// <param name="Settings">The settings, each from its last good source or its default.</param>
/// <param name="Problems">One text per value that was refused (and ignored), to be logged.</param>
/// <param name="RemainingArgs">Command-line arguments that are not settings, in order, for the app.</param>
public sealed record LoadedSettings(GameSettings Settings, IReadOnlyList<string> Problems, IReadOnlyList<string> RemainingArgs);

/// <summary>
/// Builds the settings from, in rising precedence, "settings.json" next to the executable,
/// <c>TRIVORA_*</c> environment variables and command-line options. A refused value leaves the
/// setting as the earlier sources (or the default) made it and is reported as a problem.
/// </summary>
public static class SettingsLoader
{
    public const string FileName = "settings.json";

    /// <summary>Limits of the request time limit, in seconds.</summary>
    public const double MinTimeoutSeconds = 0.1, MaxTimeoutSeconds = 3600;

    private enum Key { ServerUrl, ProbeUrl, GoogleWeb, GoogleIos, GoogleSecret, OidcIssuer, OidcClientId, OidcClientSecret, OidcScopes, OrgDomain, DataDir, Timeout }

    private static readonly (Key Key, string Json, string Env, string? Option)[] s_table =
    [
        (Key.ServerUrl, "serverBaseUrl", "TRIVORA_SERVER_URL", "--server-url"),
        (Key.ProbeUrl, "probeUrl", "TRIVORA_PROBE_URL", "--probe-url"),
        (Key.GoogleWeb, "googleWebClientId", "TRIVORA_GOOGLE_WEB_CLIENT_ID", null),
        (Key.GoogleIos, "googleIosClientId", "TRIVORA_GOOGLE_IOS_CLIENT_ID", null),
        (Key.GoogleSecret, "googleClientSecret", "TRIVORA_GOOGLE_CLIENT_SECRET", null),
        (Key.OidcIssuer, "oidcIssuer", "TRIVORA_OIDC_ISSUER", "--oidc-issuer"),
        (Key.OidcClientId, "oidcClientId", "TRIVORA_OIDC_CLIENT_ID", "--oidc-client-id"),
        (Key.OidcClientSecret, "oidcClientSecret", "TRIVORA_OIDC_CLIENT_SECRET", "--oidc-client-secret"),
        (Key.OidcScopes, "oidcScopes", "TRIVORA_OIDC_SCOPES", "--oidc-scopes"),
        (Key.OrgDomain, "organisationDomain", "TRIVORA_ORG_DOMAIN", "--org-domain"),
        (Key.DataDir, "dataDir", DataFolder.EnvironmentVariable, "--data-dir"),
        (Key.Timeout, "requestTimeoutSeconds", "TRIVORA_REQUEST_TIMEOUT", "--request-timeout"),
    ];

    /// <summary>"settings.json" beside the executable.</summary>
    public static string DefaultSettingsPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <param name="args">The command line; "--name value" and "--name=value" both work.</param>
    /// <param name="env">Environment lookup; an empty variable counts as unset.</param>
    /// <param name="settingsJsonPath">The settings file; none is read when null or missing.</param>
    public static LoadedSettings Load(string[] args, Func<string, string?> env, string? settingsJsonPath)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(env);
        var settings = new GameSettings();
        var problems = new List<string>();

        if (settingsJsonPath is not null && File.Exists(settingsJsonPath))
            ApplyFile(settings, settingsJsonPath, problems);

        foreach (var row in s_table)
        {
            string? value = env(row.Env);
            if (!string.IsNullOrEmpty(value))
                Apply(settings, row.Key, value, row.Env, problems);
        }

        var remaining = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            string name = arg, value;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
                name = arg[..eq];
            int row = Array.FindIndex(s_table, r => r.Option == name);
            if (row < 0)
            {
                remaining.Add(arg);
                continue;
            }
            if (eq > 0)
            {
                value = arg[(eq + 1)..];
            }
            else if (i + 1 < args.Length)
            {
                value = args[++i];
            }
            else
            {
                problems.Add(name + ": a value is missing");
                continue;
            }
            Apply(settings, s_table[row].Key, value, name, problems);
        }

        return new LoadedSettings(settings, problems, remaining);
    }

    private static void ApplyFile(GameSettings settings, string path, List<string> problems)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(AtomicFile.WithoutBom(File.ReadAllBytes(path)), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            problems.Add(FileName + ": cannot be read (" + e.Message + "); ignored");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add(FileName + ": must be a JSON object; ignored");
                return;
            }
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                int row = Array.FindIndex(s_table, r => r.Json == p.Name);
                string where = FileName + " " + p.Name;
                if (row < 0)
                {
                    problems.Add(where + ": unknown setting; ignored");
                    continue;
                }
                string? value = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Number when s_table[row].Key == Key.Timeout => p.Value.GetRawText(),
                    _ => null,
                };
                if (value is null)
                    problems.Add(where + ": wrong kind of value; ignored");
                else
                    Apply(settings, s_table[row].Key, value, where, problems);
            }
        }
    }

    private static void Apply(GameSettings settings, Key key, string raw, string where, List<string> problems)
    {
        string value = raw.Trim();
        string? problem = null;
        switch (key)
        {
            case Key.ServerUrl:
                problem = ServerUrls.Validate(value, requireAppPath: true);
                if (problem is null)
                    settings.ServerBaseUrl = value;
                break;
            case Key.ProbeUrl:
                // Empty asks for the default: probe the game server itself.
                problem = value.Length == 0 ? null : ServerUrls.Validate(value, requireAppPath: false);
                if (problem is null)
                    settings.ProbeUrl = value;
                break;
            case Key.GoogleWeb:
                settings.GoogleWebClientId = value;
                break;
            case Key.GoogleIos:
                settings.GoogleIosClientId = value;
                break;
            case Key.GoogleSecret:
                settings.GoogleClientSecret = value;
                break;
            case Key.OidcIssuer:
                // Empty switches the issuer off again (back to Google or local accounts).
                problem = value.Length == 0 ? null : ServerUrls.Validate(value, requireAppPath: false)
                    ?? (value.Contains('?') || value.Contains('#') ? "an issuer has no query or fragment" : null);
                if (problem is null)
                    settings.OidcIssuer = value;
                break;
            case Key.OidcClientId:
                settings.OidcClientId = value;
                break;
            case Key.OidcClientSecret:
                settings.OidcClientSecret = value;
                break;
            case Key.OidcScopes:
                string scopes = string.Join(' ', value.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
                problem = scopes.Split(' ').Contains("openid") ? null : "the scopes must include \"openid\"";
                if (problem is null)
                    settings.OidcScopes = scopes;
                break;
            case Key.OrgDomain:
                problem = IsDomain(value) ? null : "not an e-mail domain such as \"example.edu\"";
                if (problem is null)
                    settings.OrganisationDomain = value.ToLowerInvariant();
                break;
            case Key.DataDir:
                settings.DataDir = value;
                break;
            case Key.Timeout:
                if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds)
                    && seconds >= MinTimeoutSeconds && seconds <= MaxTimeoutSeconds)
                    settings.RequestTimeout = TimeSpan.FromSeconds(seconds);
                else
                    problem = "must be a number of seconds from " + MinTimeoutSeconds.ToString(CultureInfo.InvariantCulture)
                        + " to " + MaxTimeoutSeconds.ToString(CultureInfo.InvariantCulture);
                break;
        }
        if (problem is not null)
            problems.Add(where + ": " + problem + "; ignored");
    }

    /// <summary>A host name: dot-separated labels of letters, digits and inner hyphens.</summary>
    private static bool IsDomain(string value)
    {
        if (value.Length is 0 or > 253 || Uri.CheckHostName(value) != UriHostNameType.Dns || !value.Contains('.'))
            return false;
        foreach (string label in value.Split('.'))
        {
            if (label.Length is 0 or > 63 || label[0] == '-' || label[^1] == '-')
                return false;
            foreach (char c in label)
            {
                if (!char.IsAsciiLetterOrDigit(c) && c != '-')
                    return false;
            }
        }
        return true;
    }
}
