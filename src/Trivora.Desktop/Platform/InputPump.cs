using System.Numerics;
using Raylib_cs;
using Trivora.Desktop.Rendering;
using Trivora.Platform;

namespace Trivora.Desktop.Platform;

/// <summary>
/// Moves the window's mouse and keyboard into the engine's input state once per frame: the mouse
/// as the pointer in canvas coordinates (through the letterbox), the wheel, held and repeated keys,
/// and typed characters. What the keys mean is the game's business.
/// </summary>
public sealed class InputPump
{
    readonly char[] m_typed = new char[64];

    /// <summary>Fills <paramref name="input"/> with this frame's events.</summary>
    public void Pump(InputState input, Letterbox box)
    {
        var pointer = box.WindowToCanvas(Raylib.GetMousePosition());
        input.PointerMove(pointer);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.PointerDown(pointer);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.PointerUp(pointer);
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.Scroll(wheel);

        var keys = KeyMap.Polled;
        for (int i = 0; i < keys.Length; i++)
        {
            var key = keys[i];
            var mapped = KeyMap.ToKey(key);
            // Modifiers first, so a key pressed with Ctrl in the same frame carries it.
            if (mapped is not (Key.Control or Key.Shift)) continue;
            if (Raylib.IsKeyPressed(key)) input.KeyDown(mapped);
            else if (Raylib.IsKeyReleased(key) && !OtherHeld(key, mapped)) input.KeyUp(mapped);
        }
        for (int i = 0; i < keys.Length; i++)
        {
            var key = keys[i];
            var mapped = KeyMap.ToKey(key);
            if (mapped is Key.Control or Key.Shift) continue;
            // A held key repeats at the system's rate (Backspace holding down deletes on).
            if (Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key)) input.KeyDown(mapped);
            else if (Raylib.IsKeyReleased(key)) input.KeyUp(mapped);
        }

        int n = 0;
        for (int cp = Raylib.GetCharPressed(); cp > 0; cp = Raylib.GetCharPressed())
        {
            if (n + 2 > m_typed.Length)
            {
                input.TypeText(m_typed.AsSpan(0, n));
                n = 0;
            }
            n += Utf16.Encode(cp, m_typed.AsSpan(n));
        }
        if (n > 0) input.TypeText(m_typed.AsSpan(0, n));
    }

    static bool OtherHeld(KeyboardKey released, Key mapped)
    {
        var keys = KeyMap.Polled;
        for (int i = 0; i < keys.Length; i++)
            if (keys[i] != released && KeyMap.ToKey(keys[i]) == mapped && Raylib.IsKeyDown(keys[i])) return true;
        return false;
    }
}

/// <summary>Code points to UTF-16 without allocating.</summary>
public static class Utf16
{
    /// <summary>Writes the code point's one or two units; 0 for a value that is not a character.</summary>
    public static int Encode(int codePoint, Span<char> into)
    {
        if (codePoint is < 0 or > 0x10FFFF || (codePoint >= 0xD800 && codePoint <= 0xDFFF)) return 0;
        if (codePoint < 0x10000)
        {
            into[0] = (char)codePoint;
            return 1;
        }
        int v = codePoint - 0x10000;
        into[0] = (char)(0xD800 + (v >> 10));
        into[1] = (char)(0xDC00 + (v & 0x3FF));
        return 2;
    }
}
