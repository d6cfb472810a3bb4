using Trivora.Game;
using Trivora.Platform;

namespace Trivora.Shell;

/// <summary>Applies the stored sound switches as the app opens: the first use of the shared game state.</summary>
public sealed class SplashScreen : Behaviour
{
    public override void Start() => GameManager.Instance?.LoadUserPreferences();
}

/// <summary>
/// Leads on from the splash screen: after <see cref="m_delay"/> seconds, or at once when its
/// button is pressed, it loads <see cref="m_nextScreen"/> (once).
/// </summary>
public sealed class SplashContinue : Behaviour
{
    public Button? m_skipButton;
    public string m_nextScreen = Screens.Login;
    public float m_delay = 2.5f;
    bool m_done;

    public override void Start() => m_skipButton?.onClick.AddListener(Continue);

    public override void Update(float dt)
    {
        if (m_done) return;
        m_delay -= dt;
        if (m_delay <= 0f) Continue();
    }

    public void Continue()
    {
        if (m_done) return;
        m_done = true;
        SceneManager.LoadScene(m_nextScreen);
    }
}
