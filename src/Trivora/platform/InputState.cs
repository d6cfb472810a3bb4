using System.Numerics;

namespace Trivora.Platform;

/// <summary>
/// The input of one frame. The backend (or the headless host) fills it on the game thread before
/// <see cref="Engine.Frame"/>; the engine dispatches it in arrival order at the frame's input step,
/// game code polls it during the frame, and it is cleared when the frame ends (held keys and the
/// pointer's place stay). Pointer positions are in design-canvas coordinates.
/// </summary>
public sealed class InputState
{
    internal enum Kind : byte { PointerDown, PointerMove, PointerUp, Scroll, Key, Text }

    internal struct Event
    {
        public Kind kind;
        public Vector2 position;
        public Key key;
        public bool control;
        public int textStart;
        public int textLength;
    }

    static readonly int s_keyCount = Enum.GetValues<Key>().Length;

    readonly List<Event> m_events = new();
    readonly bool[] m_held = new bool[s_keyCount];
    readonly bool[] m_down = new bool[s_keyCount];
    char[] m_text = new char[64];
    int m_textLength;

    /// <summary>Where the pointer is now.</summary>
    public Vector2 pointerPosition { get; private set; }
    /// <summary>The pointer is pressed (mouse button or touch).</summary>
    public bool pointerHeld { get; private set; }
    /// <summary>
    /// The size of the space the pointer moves in: the design canvas, since the backend maps the
    /// window onto it (letterboxing included) before it reports a position.
    /// </summary>
    public Vector2 screenSize => RectTransform.CanvasSize;

    /// <summary>Wheel movement this frame.</summary>
    public Vector2 scrollDelta { get; private set; }

    /// <summary>The key went down this frame.</summary>
    public bool GetKeyDown(Key key) => m_down[(int)key];
    /// <summary>
    /// The key went down this frame and nobody has answered it yet; true once, so that the one
    /// that acts on a press (a dialog closing on Esc) keeps the next one (the pause key) from
    /// acting on the same press.
    /// </summary>
    public bool TakeKeyDown(Key key)
    {
        if (!m_down[(int)key]) return false;
        m_down[(int)key] = false;
        return true;
    }

    /// <summary>The key is held.</summary>
    public bool GetKey(Key key) => m_held[(int)key];
    /// <summary>The shortcut modifier is held.</summary>
    public bool control => m_held[(int)Key.Control];
    /// <summary>Shift is held.</summary>
    public bool shift => m_held[(int)Key.Shift];
    /// <summary>Text typed this frame.</summary>
    public ReadOnlySpan<char> typedText => m_text.AsSpan(0, m_textLength);

    public void PointerDown(Vector2 position)
    {
        pointerPosition = position;
        pointerHeld = true;
        m_events.Add(new Event { kind = Kind.PointerDown, position = position });
    }

    public void PointerMove(Vector2 position)
    {
        if (position == pointerPosition) return;
        pointerPosition = position;
        m_events.Add(new Event { kind = Kind.PointerMove, position = position });
    }

    public void PointerUp(Vector2 position)
    {
        pointerPosition = position;
        pointerHeld = false;
        m_events.Add(new Event { kind = Kind.PointerUp, position = position });
    }

    /// <summary>Wheel movement at the pointer's place.</summary>
    public void Scroll(Vector2 delta)
    {
        scrollDelta += delta;
        m_events.Add(new Event { kind = Kind.Scroll, position = delta });
    }

    /// <summary>A key press (or a repeat while held).</summary>
    public void KeyDown(Key key)
    {
        if (key == Key.None) return;
        m_held[(int)key] = true;
        m_down[(int)key] = true;
        m_events.Add(new Event { kind = Kind.Key, key = key, control = control });
    }

    public void KeyUp(Key key) => m_held[(int)key] = false;

    /// <summary>Typed characters (already translated by the keyboard layout).</summary>
    public void TypeText(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty) return;
        if (m_textLength + text.Length > m_text.Length)
            Array.Resize(ref m_text, Math.Max(m_text.Length * 2, m_textLength + text.Length));
        text.CopyTo(m_text.AsSpan(m_textLength));
        m_events.Add(new Event { kind = Kind.Text, textStart = m_textLength, textLength = text.Length });
        m_textLength += text.Length;
    }

    public void TypeChar(char c) => TypeText([c]);

    internal List<Event> events => m_events;
    internal ReadOnlySpan<char> TextOf(in Event e) => m_text.AsSpan(e.textStart, e.textLength);

    internal void EndFrame()
    {
        m_events.Clear();
        Array.Clear(m_down);
        m_textLength = 0;
        scrollDelta = Vector2.Zero;
    }
}
