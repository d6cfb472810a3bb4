namespace Trivora.Platform;

// Whether the player is looking at the game: the backend reports its window's focus (a hidden or
// minimised window counts as unfocused), and behaviours that care hear of each change.
public sealed partial class Engine
{
    bool? m_pendingFocus;

    /// <summary>False while the game's window has lost the focus or is hidden; true from the start.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>
    /// Reports the window's focus. On a change every live behaviour (active and enabled) hears
    /// <see cref="Behaviour.OnApplicationFocus"/>, at once between frames, or as the running frame
    /// ends when reported inside one.
    /// </summary>
    public void SetFocus(bool focused)
    {
        if (HasQuit) return;
        if (m_inFrame)
        {
            m_pendingFocus = focused;
            return;
        }
        if (focused == HasFocus) return;
        HasFocus = focused;
        var previous = s_current.Value;
        if (!ReferenceEquals(previous, this)) s_current.Value = this;
        try
        {
            var count = m_behaviours.Count;
            for (var i = 0; i < count && i < m_behaviours.Count; i++)
            {
                var b = m_behaviours[i];
                if (b.m_live && !b.destroyed) Run(b, "OnApplicationFocus", (b, focused), static x => x.b.OnApplicationFocus(x.focused));
            }
        }
        finally
        {
            if (!ReferenceEquals(previous, this)) s_current.Value = previous;
        }
    }

    void ApplyPendingFocus()
    {
        if (m_pendingFocus is not { } focused) return;
        m_pendingFocus = null;
        SetFocus(focused);
    }
}
