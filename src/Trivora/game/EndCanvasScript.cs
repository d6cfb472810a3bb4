using System.Globalization;
using Trivora.Platform;

namespace Trivora.Game;

/// <summary>
/// The end screen: waits a moment, then counts the score up from zero and finishes with a
/// particle burst. The count runs once per game.
/// </summary>
public sealed class EndCanvasScript : Behaviour
{
    /// <summary>Where the counting score is shown (the controller's end score text).</summary>
    public Text? m_endScoreText;
    /// <summary>Played when the count reaches the score.</summary>
    public ParticleEffect? m_endScoreParticles;
    /// <summary>The final score to count up to.</summary>
    public int m_endScore;
    public float m_timer;
    /// <summary>Length of the count (the screen may set it).</summary>
    public float m_duration = 1f;
    /// <summary>Set when the game ends: the wait before the count runs while it is set.</summary>
    public bool m_active;
    // Hides the engine's own start flag by name only; the engine reads its field through Behaviour.
    public new bool m_started;
    public float m_waitTimer;
    /// <summary>Wait before the count starts (the screen may set it).</summary>
    public float m_waitDuration = 1f;

    // The number on show, so the text is only rebuilt when it changes.
    int m_shown = -1;

    /// <summary>Starts the wait before the count.</summary>
    public void StartEndAnimation() => m_active = true;

    public override void Update(float dt)
    {
        if (m_active && m_waitTimer < m_waitDuration)
        {
            m_waitTimer += dt;
            if (m_waitTimer >= m_waitDuration)
            {
                m_active = false;
                m_started = true;
            }
        }
        else if (m_active)
        {
            // A wait of zero length (or one already used up) starts the count straight away.
            m_active = false;
            m_started = true;
        }

        if (!m_started) return;
        if (m_timer < m_duration)
        {
            m_timer += dt;
            if (m_timer >= m_duration) Finish();
            Show((int)MathF.Floor(m_timer / m_duration * m_endScore));
        }
        else
        {
            // A count of zero length would otherwise never show the score nor burst.
            Finish();
            Show(m_endScore);
        }
    }

    void Finish()
    {
        m_timer = m_duration;
        m_started = false;
        m_endScoreParticles?.Play();
    }

    void Show(int value)
    {
        if (value == m_shown) return;
        m_shown = value;
        if (m_endScoreText is not null) m_endScoreText.text = value.ToString(CultureInfo.InvariantCulture);
    }
}
