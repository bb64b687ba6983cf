using Raylib_cs;
using Velmora.Engine;

namespace Velmora.Desktop.Hosting;

/// <summary>Raylib's keys to the engine's.</summary>
public static class KeyMap
{
    public static KeyCode ToEngine(KeyboardKey key)
    {
        var k = (int)key;
        if (k is >= (int)KeyboardKey.A and <= (int)KeyboardKey.Z)
            return KeyCode.A + (k - (int)KeyboardKey.A);
        if (k is >= (int)KeyboardKey.Zero and <= (int)KeyboardKey.Nine)
            return KeyCode.Alpha0 + (k - (int)KeyboardKey.Zero);
        if (k is >= (int)KeyboardKey.F1 and <= (int)KeyboardKey.F12)
            return KeyCode.F1 + (k - (int)KeyboardKey.F1);
        return key switch
        {
            KeyboardKey.Backspace => KeyCode.Backspace,
            KeyboardKey.Tab => KeyCode.Tab,
            KeyboardKey.Enter => KeyCode.Return,
            KeyboardKey.KpEnter => KeyCode.KeypadEnter,
            KeyboardKey.Escape => KeyCode.Escape,
            KeyboardKey.Space => KeyCode.Space,
            KeyboardKey.Delete => KeyCode.Delete,
            KeyboardKey.Left => KeyCode.LeftArrow,
            KeyboardKey.Right => KeyCode.RightArrow,
            KeyboardKey.Up => KeyCode.UpArrow,
            KeyboardKey.Down => KeyCode.DownArrow,
            KeyboardKey.Home => KeyCode.Home,
            KeyboardKey.End => KeyCode.End,
            KeyboardKey.LeftShift => KeyCode.LeftShift,
            KeyboardKey.RightShift => KeyCode.RightShift,
            KeyboardKey.LeftControl => KeyCode.LeftControl,
            KeyboardKey.RightControl => KeyCode.RightControl,
            _ => KeyCode.None,
        };
    }
}
