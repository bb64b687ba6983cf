using System.Numerics;
using Raylib_cs;
using Velmora.Engine;

namespace Velmora.Desktop.Hosting;

/// <summary>
/// Reads the window's mouse and keyboard once per frame and feeds the engine's input path: pointer
/// moves, presses and releases in design pixels, keys down and up (with repeats for editing keys),
/// typed characters, and Ctrl+V as typed text from the clipboard.
/// </summary>
public sealed class RaylibInput
{
    private static readonly KeyboardKey[] Repeating = [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right];
    private static readonly (MouseButton Raylib, PointerButton Engine)[] Buttons =
    [
        (MouseButton.Left, PointerButton.Left),
        (MouseButton.Right, PointerButton.Right),
        (MouseButton.Middle, PointerButton.Middle),
    ];

    private readonly HashSet<KeyboardKey> _held = [];
    private Vector2 _lastMouse = new(float.NaN);

    /// <summary>Feeds this frame's input; true when there was any.</summary>
    public bool Poll(Letterbox box)
    {
        var active = false;
        var design = box.ToDesign(Raylib.GetMousePosition());
        if (design != _lastMouse)
        {
            var first = float.IsNaN(_lastMouse.X);
            _lastMouse = design;
            Input.FeedPointerMove(design);
            active |= !first;
        }
        foreach (var (rb, eb) in Buttons)
        {
            if (Raylib.IsMouseButtonPressed(rb))
            {
                Input.FeedPointerDown(design, eb);
                active = true;
            }
            if (Raylib.IsMouseButtonReleased(rb))
            {
                Input.FeedPointerUp(design, eb);
                active = true;
            }
        }

        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        KeyboardKey key;
        while ((key = (KeyboardKey)Raylib.GetKeyPressed()) != KeyboardKey.Null)
        {
            active = true;
            if (ctrl && key == KeyboardKey.V)
            {
                Paste();
                continue;
            }
            var code = KeyMap.ToEngine(key);
            if (code == KeyCode.None)
                continue;
            _held.Add(key);
            Input.FeedKeyDown(code);
        }
        foreach (var k in Repeating)
        {
            if (Raylib.IsKeyPressedRepeat(k))
            {
                Input.FeedKeyDown(KeyMap.ToEngine(k));
                active = true;
            }
        }
        if (_held.Count > 0)
        {
            foreach (var k in _held.ToArray())
            {
                if (!Raylib.IsKeyDown(k))
                {
                    _held.Remove(k);
                    Input.FeedKeyUp(KeyMap.ToEngine(k));
                    active = true;
                }
            }
        }

        int c;
        while ((c = Raylib.GetCharPressed()) != 0)
        {
            if (ctrl)
                continue;
            Input.FeedText(char.ConvertFromUtf32(c));
            active = true;
        }
        return active;
    }

    private static void Paste()
    {
        var text = Raylib.GetClipboardText_();
        if (string.IsNullOrEmpty(text))
            return;
        // A field is one line: a pasted line break would submit or vanish, so drop it.
        var line = new string([.. text.Where(ch => !char.IsControl(ch))]);
        Input.FeedText(line);
    }
}
