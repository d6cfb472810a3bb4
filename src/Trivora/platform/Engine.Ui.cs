namespace Trivora.Platform;

public sealed partial class Engine
{
    /// <summary>The screen's event system switch: when off, no pointer input reaches any widget.</summary>
    public bool EventSystemEnabled { get; set; } = true;

    /// <summary>The object whose click is being handled (set before its click actions run).</summary>
    public GameObject? CurrentSelected { get; set; }

    /// <summary>The widget that takes typed text, if any.</summary>
    public ITextInputTarget? Focused { get; private set; }

    public void SetFocus(ITextInputTarget? target)
    {
        if (ReferenceEquals(Focused, target)) return;
        var old = Focused;
        Focused = target;
        old?.OnFocusChanged(false);
        target?.OnFocusChanged(true);
    }
}
