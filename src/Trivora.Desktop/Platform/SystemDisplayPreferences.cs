using System.Diagnostics;
using System.Runtime.InteropServices;
using Trivora.Platform;

namespace Trivora.Desktop.Platform;

/// <summary>
/// The system's reduced-motion setting, where the desktop has one: Windows' "Show animations in
/// Windows" (the client-area animation switch), GNOME's "enable-animations", and macOS's "Reduce
/// motion". Raylib exposes none of them, so each is asked of the system itself, once, on a worker
/// thread as the app starts; other desktops, and a system that does not answer in time, say
/// nothing, and the game's own switch is then off until the player turns it on.
/// </summary>
public sealed partial class SystemDisplayPreferences : IDisplayPreferences
{
    static readonly TimeSpan s_askLimit = TimeSpan.FromSeconds(2);

    readonly Task<bool?> m_answer;

    SystemDisplayPreferences(Task<bool?> answer) => m_answer = answer;

    /// <summary>Starts asking the system; the answer is read once it is in.</summary>
    public static SystemDisplayPreferences Begin(ILog log) => new(Task.Run(() => Ask(log)));

    /// <summary>Preferences that answer when <paramref name="answer"/> does (a test's stand-in for the system).</summary>
    internal static SystemDisplayPreferences From(Task<bool?> answer) => new(answer);

    public bool? ReducedMotion => m_answer.IsCompletedSuccessfully ? m_answer.Result : null;

    /// <summary>
    /// Runs <paramref name="then"/> once the answer is in (at once when it already is), on whatever
    /// thread brings it; asking that failed counts as an answer that says nothing.
    /// </summary>
    public void WhenAnswered(Action then) =>
        m_answer.ContinueWith(_ => then(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    /// <summary>
    /// The system's answer is usually in before the window is; one that comes later is applied to
    /// <paramref name="engine"/> on its game thread as it comes (the player's own choice still
    /// wins), instead of holding the first frame back for it.
    /// </summary>
    public void ApplyWhenAnswered(Engine engine) =>
        WhenAnswered(() => engine.Post(() => Trivora.Shell.PlayerSettings.For(engine).Apply()));

    static bool? Ask(ILog log)
    {
        bool? reduced = null;
        string where;
        if (OperatingSystem.IsWindows())
        {
            where = "Windows animations";
            if (SystemParametersInfo(SpiGetClientAreaAnimation, 0, out var animations, 0)) reduced = !animations;
        }
        else if (OperatingSystem.IsMacOS())
        {
            where = "macOS reduce motion";
            reduced = FromMacDefaults(Run("defaults", "read com.apple.universalaccess reduceMotion"));
        }
        else if (OperatingSystem.IsLinux())
        {
            where = "GNOME enable-animations";
            reduced = FromGnomeAnimations(Run("gsettings", "get org.gnome.desktop.interface enable-animations"));
        }
        else
        {
            where = "this system";
        }
        log.Write(LogLevel.Info, reduced is { } r
            ? $"The system asks for {(r ? "reduced" : "full")} motion ({where})."
            : $"The system has no reduced-motion setting to follow ({where} not found).");
        return reduced;
    }

    /// <summary>GNOME's answer: "false" (animations off) is reduced motion; anything unreadable says nothing.</summary>
    public static bool? FromGnomeAnimations(string? answer) => answer?.Trim() switch
    {
        "false" => true,
        "true" => false,
        _ => null,
    };

    /// <summary>macOS's answer: 1 is reduced motion, 0 is not.</summary>
    public static bool? FromMacDefaults(string? answer) => answer?.Trim() switch
    {
        "1" => true,
        "0" => false,
        _ => null,
    };

    // The tool's output, or null when it is not there, fails or takes too long.
    static string? Run(string tool, string arguments)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(tool, arguments)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            });
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(s_askLimit))
            {
                process.Kill();
                return null;
            }
            return process.ExitCode == 0 && output.Wait(s_askLimit) ? output.Result : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    const uint SpiGetClientAreaAnimation = 0x1042;

    [LibraryImport("user32.dll", EntryPoint = "SystemParametersInfoW")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SystemParametersInfo(uint action, uint param, [MarshalAs(UnmanagedType.Bool)] out bool value, uint winIni);
}
