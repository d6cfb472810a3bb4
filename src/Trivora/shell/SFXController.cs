using Trivora.Platform;

namespace Trivora.Shell;

/// <summary>The screen's sound-effect player: plays the clip listed under each name published on "PlaySFX".</summary>
public sealed class SFXController : Behaviour
{
    public const string PlaySfxEvent = "PlaySFX";

    /// <summary>Clip i belongs to name i of <see cref="m_sfxNames"/>.</summary>
    public IAudioClip?[] m_sfxLibrary = [];
    public List<string> m_sfxNames = new();

    AudioSource? m_source;

    public override void Start()
    {
        m_source = GetComponent<AudioSource>();
        Messenger.AddListener<string>(PlaySfxEvent, PlayAudio);
    }

    /// <summary>Plays the clip of the first entry named exactly so; an unknown name plays nothing.</summary>
    public void PlayAudio(string name)
    {
        var i = m_sfxNames.IndexOf(name);
        if (i < 0) return;
        var clip = i < m_sfxLibrary.Length ? m_sfxLibrary[i] : null;
        if (clip is null)
        {
            DevLog.Error("SFXController: no clip for sound \"" + name + "\"");
            return;
        }
        if (m_source is null)
        {
            DevLog.Error("SFXController: no audio source on " + gameObject.path);
            return;
        }
        m_source.PlayOneShot(clip);
    }
}

/// <summary>Gives a button its click sound.</summary>
public sealed class ButtonSFXScript : Behaviour
{
    public const string DefaultSound = "ButtonClick";

    public Button? m_btn;
    public string m_sfx = DefaultSound;

    public override void Start()
    {
        m_btn = GetComponent<Button>();
        m_btn?.onClick.AddListener(PlaySound);
    }

    public void PlaySound() => Messenger.Broadcast(SFXController.PlaySfxEvent, m_sfx);
}
