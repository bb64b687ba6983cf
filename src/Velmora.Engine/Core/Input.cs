using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// The input of the current frame. Hosts feed it between frames through the <c>Feed*</c> methods;
/// the frame takes everything fed so far at its start, so key presses and clicks are seen in the
/// order they were fed.
/// </summary>
public static class Input
{
    private static readonly Lock Gate = new();
    private static readonly HashSet<KeyCode> Held = [];
    private static readonly HashSet<KeyCode> Down = [];
    private static readonly HashSet<KeyCode> Up = [];
    private static readonly List<InputEvent> Pending = [];
    private static readonly List<InputEvent> Current = [];
    // Pointer buttons (0 to 2) held, pressed and released this frame.
    private static readonly HashSet<int> Buttons = [];
    private static readonly HashSet<int> ButtonsDown = [];
    private static readonly HashSet<int> ButtonsUp = [];

    // Reused so a frame with pointer moves and no typing allocates nothing.
    private static readonly System.Text.StringBuilder Typed = new();

    /// <summary>Pointer position in design pixels (1920×1080, y down).</summary>
    public static Vector2 mousePosition { get; private set; }

    /// <summary>Characters typed this frame.</summary>
    public static string inputString { get; private set; } = string.Empty;

    /// <summary>Input events of this frame, in the order they were fed.</summary>
    internal static List<InputEvent> Events => Current;

    public static bool GetKeyDown(KeyCode key) => Down.Contains(key);

    public static bool GetKey(KeyCode key) => Held.Contains(key);

    public static bool GetKeyUp(KeyCode key) => Up.Contains(key);

    public static bool GetMouseButtonDown(int button) => ButtonsDown.Contains(button);

    public static bool GetMouseButton(int button) => Buttons.Contains(button);

    public static bool GetMouseButtonUp(int button) => ButtonsUp.Contains(button);

    /// <summary>True when something was fed since the last frame began.</summary>
    public static bool HasPending
    {
        get
        {
            lock (Gate)
                return Pending.Count > 0;
        }
    }

    public static void FeedPointerMove(Vector2 position) => Feed(new InputEvent(InputEventKind.PointerMove, position, default, default, '\0'));

    public static void FeedPointerDown(Vector2 position, PointerButton button) => Feed(new InputEvent(InputEventKind.PointerDown, position, button, default, '\0'));

    public static void FeedPointerUp(Vector2 position, PointerButton button) => Feed(new InputEvent(InputEventKind.PointerUp, position, button, default, '\0'));

    public static void FeedKeyDown(KeyCode key) => Feed(new InputEvent(InputEventKind.KeyDown, default, default, key, '\0'));

    public static void FeedKeyUp(KeyCode key) => Feed(new InputEvent(InputEventKind.KeyUp, default, default, key, '\0'));

    /// <summary>Feeds typed text (a paste is fed the same way).</summary>
    public static void FeedText(string text)
    {
        // Each character takes the lock on its own, so events fed from another thread can land
        // between two characters of one text.
        foreach (var ch in text)
            Feed(new InputEvent(InputEventKind.Char, default, default, default, ch));
    }

    private static void Feed(InputEvent e)
    {
        lock (Gate)
            Pending.Add(e);
    }

    internal static void BeginFrame()
    {
        Down.Clear();
        Up.Clear();
        ButtonsDown.Clear();
        ButtonsUp.Clear();
        Current.Clear();
        lock (Gate)
        {
            if (Pending.Count > 0)
            {
                Current.AddRange(Pending);
                Pending.Clear();
            }
        }
        if (Current.Count == 0)
        {
            if (inputString.Length > 0)
                inputString = string.Empty;
            return;
        }
        var typed = Typed;
        typed.Clear();
        foreach (var e in Current)
        {
            switch (e.Kind)
            {
                case InputEventKind.PointerMove:
                    mousePosition = e.Position;
                    break;
                case InputEventKind.PointerDown:
                    mousePosition = e.Position;
                    Buttons.Add((int)e.Button);
                    ButtonsDown.Add((int)e.Button);
                    break;
                case InputEventKind.PointerUp:
                    mousePosition = e.Position;
                    Buttons.Remove((int)e.Button);
                    ButtonsUp.Add((int)e.Button);
                    break;
                case InputEventKind.KeyDown:
                    Held.Add(e.Key);
                    Down.Add(e.Key);
                    break;
                case InputEventKind.KeyUp:
                    Held.Remove(e.Key);
                    Up.Add(e.Key);
                    break;
                case InputEventKind.Char:
                    typed.Append(e.Char);
                    break;
            }
        }
        inputString = typed.Length == 0 ? string.Empty : typed.ToString();
    }

    static Input() => ProcessState.RegisterReset(Reset);

    internal static void Reset()
    {
        lock (Gate)
            Pending.Clear();
        Current.Clear();
        Typed.Clear();
        Held.Clear();
        Down.Clear();
        Up.Clear();
        Buttons.Clear();
        ButtonsDown.Clear();
        ButtonsUp.Clear();
        mousePosition = default;
        inputString = string.Empty;
    }
}
