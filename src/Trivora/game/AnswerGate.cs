namespace Trivora.Game;

/// <summary>
/// One answer per question, whichever input brings it first. A number key is read in the frame's
/// update and a pointer release at the start of the next frame, before the answer delay has
/// turned input off, so both can reach the same question; only the first may count. The screen
/// opens the gate when it shows a question and every answer path takes it.
/// </summary>
public sealed class AnswerGate
{
    bool m_open;

    /// <summary>Whether the question on show still waits for its answer.</summary>
    public bool IsOpen => m_open;

    /// <summary>A new question is on show: its first answer will count.</summary>
    public void Open() => m_open = true;

    /// <summary>True for the question's first answer, which closes the gate; false for any later one.</summary>
    public bool TryTake()
    {
        if (!m_open) return false;
        m_open = false;
        return true;
    }
}
