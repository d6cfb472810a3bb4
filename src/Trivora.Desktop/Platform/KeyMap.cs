using Raylib_cs;
using Trivora.Platform;

namespace Trivora.Desktop.Platform;

/// <summary>The window's keys the game knows, as the engine names them.</summary>
public static class KeyMap
{
    /// <summary>Every window key that maps to an engine key (polled each frame).</summary>
    public static readonly KeyboardKey[] Polled = BuildPolled();

    public static Key ToKey(KeyboardKey key) => key switch
    {
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => Key.Digit0 + (key - KeyboardKey.Zero),
        >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9 => Key.Digit0 + (key - KeyboardKey.Kp0),
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Delete => Key.Delete,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Home => Key.Home,
        KeyboardKey.End => Key.End,
        KeyboardKey.F1 => Key.F1,
        KeyboardKey.F11 => Key.F11,
        KeyboardKey.A => Key.A,
        KeyboardKey.C => Key.C,
        KeyboardKey.V => Key.V,
        KeyboardKey.X => Key.X,
        // The shortcut modifier: Ctrl, or the Command key where there is one.
        KeyboardKey.LeftControl or KeyboardKey.RightControl or KeyboardKey.LeftSuper or KeyboardKey.RightSuper => Key.Control,
        KeyboardKey.LeftShift or KeyboardKey.RightShift => Key.Shift,
        _ => Key.None,
    };

    static KeyboardKey[] BuildPolled()
    {
        var list = new List<KeyboardKey>();
        foreach (var k in Enum.GetValues<KeyboardKey>())
            if (ToKey(k) != Key.None) list.Add(k);
        return list.ToArray();
    }
}
