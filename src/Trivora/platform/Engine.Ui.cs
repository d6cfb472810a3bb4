namespace Trivora.Platform;

public sealed partial class Engine
{
    /// <summary>
    /// The screen's event system switch: when off, no pointer input and no typed text reaches any
    /// widget (polling <see cref="InputState.GetKeyDown"/> still works). Every screen load turns it
    /// back on.
    /// </summary>
    public bool EventSystemEnabled { get; set; } = true;

    /// <summary>The same switch as <see cref="EventSystemEnabled"/>, by its other name.</summary>
    public bool InputEnabled
    {
        get => EventSystemEnabled;
        set => EventSystemEnabled = value;
    }

    /// <summary>The object whose click is being handled (set before its click handlers run).</summary>
    public GameObject? CurrentSelected { get; set; }

    /// <summary>The widget that takes typed text, if any.</summary>
    public ITextInputTarget? Focused { get; private set; }

    public void SetFocus(ITextInputTarget? target)
    {
        if (ReferenceEquals(Focused, target)) return;
        var old = Focused;
        Focused = target;
        if (old is not null) Run(old as Component, "OnFocusChanged", old, static t => t.OnFocusChanged(false));
        if (target is not null) Run(target as Component, "OnFocusChanged", target, static t => t.OnFocusChanged(true));
    }
}
