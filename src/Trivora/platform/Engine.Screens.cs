namespace Trivora.Platform;

public sealed partial class Engine
{
    readonly Dictionary<string, Action<Engine>> m_screens = new(StringComparer.Ordinal);
    string? m_pendingScreen;

    /// <summary>The name of the loaded screen ("" before the first load).</summary>
    public string ActiveScreen { get; private set; } = "";

    /// <summary>The screen that loads when the current frame ends, if any.</summary>
    public string? PendingScreen => m_pendingScreen;

    /// <summary>Registers (or replaces) the layout that builds the screen of that name.</summary>
    public void RegisterScreen(string name, Action<Engine> layout) => m_screens[name] = layout;

    public bool HasScreen(string name) => m_screens.ContainsKey(name);

    public IEnumerable<string> ScreenNames => m_screens.Keys;

    /// <summary>
    /// Loads the screen when the frame ends: every root object not kept alive is destroyed, the old
    /// screen's tasks and listeners are dropped, then the new screen's layout builds its objects.
    /// An unknown name is logged as an error and the current screen stays.
    /// </summary>
    public void LoadScreen(string name)
    {
        if (!m_screens.ContainsKey(name))
        {
            Services.Log.Write(LogLevel.Error, $"Screen '{name}' is not registered; staying on '{ActiveScreen}'.");
            return;
        }
        m_pendingScreen = name;
    }

    void ApplyScreenLoad()
    {
        var name = m_pendingScreen!;
        m_pendingScreen = null;
        var layout = m_screens[name];

        m_scratchRoots.Clear();
        m_scratchRoots.AddRange(m_roots);
        foreach (var root in m_scratchRoots)
            if (!root.keptAlive) DestroyNow(root);
        m_scratchRoots.Clear();
        ProcessDestroys();

        // Whatever the old screen still had in flight belongs to it and goes with it.
        CloseContext(m_screenContext);
        m_screenContext = new MainThreadContext(this, name, persistent: false);

        EventSystemEnabled = true;
        CurrentSelected = null;
        if (Focused is not Component { destroyed: false }) Focused = null;
        ResetPress();
        ActiveScreen = name;

        Run(null, m_screenContext, $"the layout of screen '{name}'", (layout, this), static x => x.layout(x.Item2));
        ProcessDestroys();
    }
}

/// <summary>Screen loading for game code, on the current engine.</summary>
public static class SceneManager
{
    public static void LoadScene(string name) => Engine.Current.LoadScreen(name);
    public static string ActiveScene => Engine.Current.ActiveScreen;
}
