namespace Trivora.Platform;

/// <summary>
/// The screen's input switch: while it is disabled no pointer input reaches any widget (the game
/// turns it off during the pause after an answer).
/// </summary>
public sealed class EventSystem : Behaviour
{
    /// <summary>The event system of the loaded screen (the newest alive), or null.</summary>
    public static EventSystem? current
    {
        get
        {
            var list = Engine.CurrentOrNull?.m_eventSystems;
            return list is { Count: > 0 } ? list[^1] : null;
        }
    }

    /// <summary>The object whose click is being handled.</summary>
    public GameObject? currentSelectedGameObject => Engine.CurrentOrNull?.CurrentSelected;

    public override void Awake() => Register();

    public override void OnEnable()
    {
        Register();
        if (Engine.CurrentOrNull is { } engine) engine.EventSystemEnabled = true;
    }

    public override void OnDisable()
    {
        if (Engine.CurrentOrNull is { } engine) engine.EventSystemEnabled = false;
    }

    public override void OnDestroy()
    {
        if (Engine.CurrentOrNull is not { } engine) return;
        engine.m_eventSystems.Remove(this);
        // A screen left while input was blocked must not hand the block to the next screen.
        engine.EventSystemEnabled = true;
    }

    void Register()
    {
        if (Engine.CurrentOrNull is not { } engine || engine.m_eventSystems.Contains(this)) return;
        engine.m_eventSystems.Add(this);
    }
}
