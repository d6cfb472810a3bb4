using Trivora.Platform;

namespace Trivora.Bonus;

/// <summary>
/// Plays its animator's clip whenever its object is shown, then hides the object and clears a text
/// when the clip is over (the "+10" that floats up by the clock after a bonus game).
/// </summary>
public sealed class HideAfterAnimation : Behaviour
{
    public const string ShowClip = "show";

    /// <summary>The text cleared when the object hides itself.</summary>
    public Text? textComp;
    public string clip = ShowClip;

    Animator? m_animator;
    bool m_playing;

    public override void OnEnable()
    {
        m_animator ??= GetComponent<Animator>();
        m_animator?.SetTrigger(clip);
        m_playing = true;
    }

    public override void Update(float dt)
    {
        if (m_playing && m_animator is not { isPlaying: true }) DisableSelf();
    }

    public void DisableSelf()
    {
        m_playing = false;
        gameObject.SetActive(false);
        if (textComp is not null) textComp.text = "";
    }
}
