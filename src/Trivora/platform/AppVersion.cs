using System.Reflection;

namespace Trivora.Platform;

/// <summary>
/// The version of this build, the same for the game, the server and the tools: what --version
/// prints and what the window title and the credits show.
/// </summary>
public static class AppVersion
{
    /// <summary>The release number, e.g. "1.2.0" (a pre-release keeps its suffix, "1.2.0-rc.1").</summary>
    public static string Text { get; } = Read(typeof(AppVersion).Assembly);

    /// <summary>The line --version prints for the program called <paramref name="program"/>.</summary>
    public static string Line(string program) => program + " " + Text;

    static string Read(Assembly assembly)
    {
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(informational))
            return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        // A build that adds its source revision ("1.2.0+abc123") still shows the release number.
        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? informational[..plus] : informational;
    }
}
