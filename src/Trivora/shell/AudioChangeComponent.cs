using Trivora.Platform;

namespace Trivora.Shell;

/// <summary>Cross-fades from the game music to the menu music when a game ends.</summary>
public sealed class AudioChangeComponent : Behaviour
{
    public const string AudioChangeEvent = "AUDIOCHANGE";

    public AudioSource? gamebgmSource;
    public AudioSource? menubgmSource;
    /// <summary>Seconds left of the fade; never refilled, so a second change switches at once.</summary>
    public float timer = 1.0f;
    public bool m_running;

    public override void Start() => Messenger.AddListener(AudioChangeEvent, AudioChange);

    public void AudioChange()
    {
        m_running = true;
        if (menubgmSource is null) return;
        menubgmSource.Play();
        menubgmSource.volume = 0f;
    }

    public override void Update(float dt)
    {
        if (!m_running) return;
        if (timer > 0f)
        {
            timer -= dt;
            if (timer > 0f) SetVolumes(timer, 1f - timer);
            else SetVolumes(0f, 1f);
        }
        else
        {
            // The frame after the fade reached its end.
            timer = 0f;
            if (menubgmSource is not null) menubgmSource.volume = 1f;
            gamebgmSource?.Stop();
            m_running = false;
        }
    }

    void SetVolumes(float game, float menu)
    {
        if (gamebgmSource is not null) gamebgmSource.volume = game;
        if (menubgmSource is not null) menubgmSource.volume = menu;
    }
}

/// <summary>
/// The topic screen's music: silent while the sign-in music carries on, and the sign-in music ends
/// when the player leaves this screen.
/// </summary>
public sealed class TopicSelectBGM : Behaviour
{
    public const string LoginMusicName = "LoginBGM";

    public override void Start()
    {
        if (GameObject.Find(LoginMusicName) is not null) GetComponent<AudioSource>()?.Stop();
    }

    public override void OnDestroy()
    {
        if (FindLoginMusic() is { } login) Objects.Destroy(login);
    }

    // Kept-alive roots are searched, hidden or not, but never this screen's own objects.
    GameObject? FindLoginMusic()
    {
        foreach (var root in engine.Roots)
            if (root.name == LoginMusicName && !root.destroyed) return root;
        return null;
    }
}

/// <summary>Kept for the layouts that carry it; muting goes through the shared game state.</summary>
public sealed class BGMMute : Behaviour { }
