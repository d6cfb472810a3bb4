namespace Trivora.Platform;

/// <summary>Keys the game reacts to.</summary>
public enum Key
{
    None,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Enter, Escape, Backspace, Delete, Tab, Space,
    Left, Right, Up, Down, Home, End,
    F1, F11, A, C, V, X,
    Control, Shift,
}

/// <summary>A widget that takes typed text while it has the keyboard focus (the input field).</summary>
public interface ITextInputTarget
{
    void OnTextInput(ReadOnlySpan<char> text);
    /// <summary>A key pressed (or repeated) while focused; <paramref name="control"/> is the shortcut modifier.</summary>
    void OnKey(Key key, bool control);
    void OnFocusChanged(bool focused);
}
