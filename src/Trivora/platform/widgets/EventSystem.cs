namespace Trivora.Platform;

/// <summary>
/// The screen's input switch: while it is disabled no pointer input reaches any widget (the game
/// turns it off during the pause after an answer). Loading a screen turns input back on.
/// </summary>
public sealed class EventSystem : Behaviour
{
    /// <summary>The event system of the loaded screen, or null.</summary>
    public static EventSystem? current => Engine.CurrentOrNull?.FindObjectOfType<EventSystem>();

    /// <summary>The object whose click is being handled.</summary>
    public GameObject? currentSelectedGameObject => gameObject.engineOrNull?.CurrentSelected;

    public override void OnEnable()
    {
        if (gameObject.engineOrNull is { } engine) engine.EventSystemEnabled = true;
    }

    public override void OnDisable()
    {
        if (gameObject.engineOrNull is { } engine) engine.EventSystemEnabled = false;
    }
}
