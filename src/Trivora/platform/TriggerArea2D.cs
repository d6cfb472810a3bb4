namespace Trivora.Platform;

/// <summary>
/// A 2D contact area: its object's rectangle on the canvas, tagged with its object's tag. Each
/// frame, at the contacts step, two active areas that overlap, at least one of them a trigger, are
/// in contact; when a contact starts and ends, every active behaviour of both objects that
/// implements <see cref="ITrigger2DHandler"/> hears of it. A contact also ends when either area is
/// disabled, hidden or destroyed (reported at the next contacts step).
/// </summary>
public sealed class TriggerArea2D : Behaviour
{
    /// <summary>A trigger senses other areas; two plain areas never meet.</summary>
    public bool isTrigger = true;

    internal int m_id;

    /// <summary>The area on the canvas.</summary>
    public Rect area => transform.worldRect;

    private protected override void ResetEngineState()
    {
        base.ResetEngineState();
        m_id = 0;
    }
}

/// <summary>Hears of contacts between its object's trigger area and others.</summary>
public interface ITrigger2DHandler
{
    void OnTriggerEnter2D(TriggerArea2D other);
    void OnTriggerExit2D(TriggerArea2D other);
}
