using System.Globalization;

namespace Trivora.Desktop;

/// <summary>The app's own command-line options (the game's settings are read by the settings loader first).</summary>
public sealed record DesktopOptions
{
    static string SceneNames => string.Join(", ", Trivora.Bot.MeasureScene.Names);

    public static string Usage =>
        "Options: --data-dir DIR  --server-url URL  --screenshot-dir DIR (F12 saves a PNG there)  --frames N (run N frames, then exit)\n" +
        "         --screen NAME (first screen)  --measure [N] (time N frames of the screen beside an empty loop, then exit)\n" +
        "         --scene NAME (with --measure: reach that scene of the game first: " + SceneNames + ")\n" +
        "         --skip-splash (lead on from the splash as soon as the game can, as a tap on it does)\n" +
        "         --tour (play a scripted visit of every screen, saving a picture of each into --screenshot-dir; exit 1 on any error)\n" +
        "         --version (print the game's version and exit)";

    public string? ScreenshotDir { get; init; }
    public int Frames { get; init; }
    public string? Screen { get; init; }
    public int MeasureFrames { get; init; }
    public bool Measure => MeasureFrames > 0;
    public bool Tour { get; init; }
    /// <summary>The scene a measuring run reaches before it measures, or null for the first screen as it opens.</summary>
    public string? Scene { get; init; }
    public bool SkipSplash { get; init; }
    public bool ShowVersion { get; init; }

    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string? error)
    {
        options = new DesktopOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i], name = arg;
            string? value = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
            }
            string? Next()
            {
                if (value is not null) return value;
                return i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
            }
            switch (name)
            {
                case "--screenshot-dir":
                    if (Next() is not { Length: > 0 } dir) return Fail("--screenshot-dir needs a folder", out error);
                    options = options with { ScreenshotDir = dir };
                    break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
                        return Fail("--frames needs a positive whole number", out error);
                    options = options with { Frames = frames };
                    break;
                case "--screen":
                    if (Next() is not { Length: > 0 } screen) return Fail("--screen needs a screen name", out error);
                    options = options with { Screen = screen };
                    break;
                case "--scene":
                    if (Next() is not { Length: > 0 } scene || !Trivora.Bot.MeasureScene.IsName(scene))
                        return Fail("--scene needs one of " + SceneNames, out error);
                    options = options with { Scene = scene };
                    break;
                case "--tour":
                    if (value is not null) return Fail("--tour takes no value", out error);
                    options = options with { Tour = true };
                    break;
                case "--skip-splash":
                    if (value is not null) return Fail("--skip-splash takes no value", out error);
                    options = options with { SkipSplash = true };
                    break;
                case "--version":
                    if (value is not null) return Fail("--version takes no value", out error);
                    options = options with { ShowVersion = true };
                    break;
                case "--measure":
                    {
                        int n = 600;
                        string? v = value ?? (i + 1 < args.Count && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out _) ? args[++i] : null);
                        if (v is not null && (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out n) || n <= 0))
                            return Fail("--measure takes a positive number of frames", out error);
                        options = options with { MeasureFrames = n };
                        break;
                    }
                default:
                    return Fail($"unknown option '{arg}'", out error);
            }
        }
        if (options.Scene is not null && !options.Measure) return Fail("--scene goes with --measure", out error);
        return true;
    }

    static bool Fail(string message, out string? error)
    {
        error = message;
        return false;
    }
}
