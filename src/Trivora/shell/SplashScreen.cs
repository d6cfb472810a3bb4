using Trivora.Game;
using Trivora.Platform;

namespace Trivora.Shell;

/// <summary>Applies the stored sound switches as the app opens: the first use of the shared game state.</summary>
public sealed class SplashScreen : Behaviour
{
    public override void Start() => GameManager.Instance?.LoadUserPreferences();
}

/// <summary>
/// Leads on from the splash screen: as soon as the platform is ready and the splash has been up
/// for <see cref="m_delay"/> seconds, or at once when its button is pressed, it loads
/// <see cref="m_nextScreen"/> (once).
/// </summary>
public sealed class SplashContinue : Behaviour
{
    public Button? m_skipButton;
    public string m_nextScreen = Screens.Login;
    // Only long enough for the logo's pop-in, so that the splash does not flash by: a player waits
    // on the splash for nothing but the platform.
    public float m_delay = 0.5f;
    bool m_wanted;
    bool m_done;

    public override void Start() => m_skipButton?.onClick.AddListener(Continue);

    public override void Update(float dt)
    {
        if (m_done) return;
        if (!m_wanted)
        {
            m_delay -= dt;
            if (m_delay <= 0f) m_wanted = true;
        }
        // The splash stays up until the platform is ready (the desktop's embedded server).
        if (m_wanted && SplashGate.For(engine).IsReady) Leave();
    }

    public void Continue()
    {
        m_wanted = true;
        if (SplashGate.For(engine).IsReady) Leave();
    }

    void Leave()
    {
        if (m_done) return;
        m_done = true;
        SceneManager.LoadScene(m_nextScreen);
    }
}

/// <summary>What the splash waits for before it leads on: nothing, unless the platform says so.</summary>
public sealed class SplashGate
{
    /// <summary>Answers whether the platform is ready; null means always.</summary>
    public Func<bool>? Ready { get; set; }

    public bool IsReady => Ready?.Invoke() ?? true;

    public static SplashGate For(Engine engine) => engine.GetSingletonState(typeof(SplashGate), static () => new SplashGate());
}
