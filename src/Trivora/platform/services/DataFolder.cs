namespace Trivora.Platform;

/// <summary>Where the game keeps what it stores: preferences, downloaded tables, logs.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "TRIVORA_DATA_DIR";

    /// <summary>
    /// The settings' data folder if set, else <c>TRIVORA_DATA_DIR</c>, else the user's local
    /// application data folder + "Trivora" (or <c>$HOME/.local/share/Trivora</c> where the system
    /// names none). The folder is created; the path returned is absolute.
    /// </summary>
    public static string Resolve(GameSettings settings, Func<string, string?> env)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(env);

        string path;
        if (!string.IsNullOrWhiteSpace(settings.DataDir))
        {
            path = settings.DataDir;
        }
        else if (env(EnvironmentVariable) is { } fromEnv && !string.IsNullOrWhiteSpace(fromEnv))
        {
            path = fromEnv;
        }
        else
        {
            string appData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (string.IsNullOrEmpty(appData))
            {
                string home = env("HOME") ?? "";
                if (string.IsNullOrWhiteSpace(home))
                    throw new InvalidOperationException("No data folder: set " + EnvironmentVariable + " or the dataDir setting.");
                appData = Path.Combine(home, ".local", "share");
            }
            path = Path.Combine(appData, "Trivora");
        }

        path = Path.GetFullPath(path.Trim());
        Directory.CreateDirectory(path);
        return path;
    }
}
