using Raylib_cs;
using Trivora.Platform;

namespace Trivora.Desktop.Platform;

/// <summary>A monitor's place on the desktop, in screen pixels.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height);

/// <summary>
/// How the window was left: its windowed size and position, and whether it was full screen. Kept
/// in the preferences, so that the next start opens the window the same way.
/// </summary>
public sealed record WindowPlacement(int Width, int Height, int? X, int? Y, bool FullScreen)
{
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";
    public const string XKey = "WindowX";
    public const string YKey = "WindowY";
    public const string FullScreenKey = "WindowFullScreen";

    /// <summary>How much of the window's top must lie on a monitor for its stored place to be kept.</summary>
    const int GrabMargin = 48;

    /// <summary>The stored placement, or the default size, placed by the system, when nothing is stored.</summary>
    public static WindowPlacement Load(IPreferences prefs, int defaultWidth, int defaultHeight)
    {
        int? Maybe(string key) => prefs.HasKey(key) ? prefs.GetInt(key) : null;
        var x = Maybe(XKey);
        var y = Maybe(YKey);
        return new WindowPlacement(prefs.GetInt(WidthKey, defaultWidth), prefs.GetInt(HeightKey, defaultHeight),
            x is not null && y is not null ? x : null, x is not null && y is not null ? y : null, prefs.GetInt(FullScreenKey, 0) == 1);
    }

    /// <summary>Stores what differs from what is stored (every preference write goes to disk).</summary>
    public void Save(IPreferences prefs)
    {
        static void Put(IPreferences p, string key, int value)
        {
            if (!p.HasKey(key) || p.GetInt(key) != value) p.SetInt(key, value);
        }
        Put(prefs, WidthKey, Width);
        Put(prefs, HeightKey, Height);
        if (X is { } x && Y is { } y)
        {
            Put(prefs, XKey, x);
            Put(prefs, YKey, y);
        }
        Put(prefs, FullScreenKey, FullScreen ? 1 : 0);
    }

    /// <summary>
    /// The placement fitted to the monitors there are now: a size between the minimum and the
    /// largest monitor, and the stored position only where the window's top edge lands on one of
    /// them (a monitor unplugged since, or a damaged preference, leaves the place to the system).
    /// </summary>
    public WindowPlacement FitTo(IReadOnlyList<MonitorArea> monitors, int minWidth, int minHeight)
    {
        int maxWidth = 0, maxHeight = 0;
        foreach (var m in monitors)
        {
            maxWidth = Math.Max(maxWidth, m.Width);
            maxHeight = Math.Max(maxHeight, m.Height);
        }
        if (maxWidth <= 0 || maxHeight <= 0) (maxWidth, maxHeight) = (int.MaxValue, int.MaxValue);
        var width = Math.Clamp(Width, minWidth, Math.Max(minWidth, maxWidth));
        var height = Math.Clamp(Height, minHeight, Math.Max(minHeight, maxHeight));

        int? x = null, y = null;
        if (X is { } sx && Y is { } sy)
        {
            foreach (var m in monitors)
            {
                // Enough of the title bar to grab the window lies on this monitor.
                bool across = sx + width - GrabMargin >= m.X && sx + GrabMargin <= m.X + m.Width;
                bool down = sy >= m.Y && sy + GrabMargin <= m.Y + m.Height;
                if (!across || !down) continue;
                (x, y) = (sx, sy);
                break;
            }
        }
        return new WindowPlacement(width, height, x, y, FullScreen);
    }
}

/// <summary>
/// The window's own keeper: it opens the window as it was left, toggles full screen on F11, and
/// stores the placement once it has stayed put for a moment and again as the app closes.
/// </summary>
public sealed class WindowKeeper
{
    /// <summary>Frames a changed placement must stay unchanged before it is stored.</summary>
    const int SettleFrames = 60;

    readonly IPreferences m_prefs;
    WindowPlacement m_saved;
    WindowPlacement m_seen;
    int m_stable;

    WindowKeeper(IPreferences prefs, WindowPlacement placement)
    {
        m_prefs = prefs;
        m_saved = m_seen = placement;
    }

    /// <summary>
    /// The stored size to open the window at (before it opens, when monitors are not known yet);
    /// <see cref="Restore"/> fits it and places it once the window is there.
    /// </summary>
    public static WindowKeeper Load(IPreferences prefs, int defaultWidth, int defaultHeight, int minWidth, int minHeight)
    {
        var stored = WindowPlacement.Load(prefs, defaultWidth, defaultHeight);
        var opening = stored with
        {
            Width = Math.Max(minWidth, stored.Width),
            Height = Math.Max(minHeight, stored.Height),
        };
        return new WindowKeeper(prefs, opening);
    }

    public int OpeningWidth => m_saved.Width;
    public int OpeningHeight => m_saved.Height;

    /// <summary>Fits the stored placement to today's monitors and applies it to the open window.</summary>
    public void Restore(int minWidth, int minHeight)
    {
        var monitors = new List<MonitorArea>();
        for (int i = 0, n = Raylib.GetMonitorCount(); i < n; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors.Add(new MonitorArea((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        var fitted = m_saved.FitTo(monitors, minWidth, minHeight);
        if (fitted.Width != Raylib.GetScreenWidth() || fitted.Height != Raylib.GetScreenHeight()) Raylib.SetWindowSize(fitted.Width, fitted.Height);
        if (fitted.X is { } x && fitted.Y is { } y) Raylib.SetWindowPosition(x, y);
        // Full screen last, so that leaving it comes back to the stored window.
        if (fitted.FullScreen && !FullScreen) Raylib.ToggleBorderlessWindowed();
        m_seen = Current(fitted);
    }

    static bool FullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Once a frame: F11, and the placement's bookkeeping.</summary>
    public void Frame()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        // Nearly every frame the window is where it was: that is asked without making a placement.
        if (!IsStill(m_seen))
        {
            m_seen = Current(m_seen);
            m_stable = 0;
            return;
        }
        if (m_seen != m_saved && ++m_stable >= SettleFrames) Save();
    }

    // Whether the window is as it was (the same answer as comparing with Current).
    static bool IsStill(WindowPlacement seen)
    {
        if (FullScreen) return seen.FullScreen;
        if (Raylib.IsWindowMinimized()) return true;
        var at = Raylib.GetWindowPosition();
        return !seen.FullScreen && seen.Width == Raylib.GetScreenWidth() && seen.Height == Raylib.GetScreenHeight()
            && seen.X == (int)at.X && seen.Y == (int)at.Y;
    }

    /// <summary>Stores the placement as it is now (the app calls it as it closes).</summary>
    public void Save()
    {
        m_seen = Current(m_seen);
        if (m_seen == m_saved) return;
        m_seen.Save(m_prefs);
        m_saved = m_seen;
    }

    // While full screen the window's own size and place are the monitor's: the windowed ones are
    // those it had before, which it comes back to.
    static WindowPlacement Current(WindowPlacement before)
    {
        if (FullScreen) return before with { FullScreen = true };
        if (Raylib.IsWindowMinimized()) return before;
        var at = Raylib.GetWindowPosition();
        return new WindowPlacement(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)at.X, (int)at.Y, false);
    }
}
