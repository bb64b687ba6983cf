using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>
/// Routes the frame's pointer and key input to the UI. Only the current event system routes; with
/// none active the UI takes no input. The hit object is the topmost that takes pointer input
/// (<see cref="UiTraversal.Raycast"/>); each event goes to the nearest object from there up
/// through its parents that handles it, to every handler component on that object.
/// </summary>
public sealed class EventSystem : Component
{
    private static readonly List<EventSystem> Active = [];
    private readonly List<GameObject> _hoverChain = [];
    private readonly List<GameObject> _chainScratch = [];
    private readonly GameObject?[] _pressTargets = new GameObject?[3];
    private readonly GameObject?[] _downTargets = new GameObject?[3];

    /// <summary>The event system that routes input, or null.</summary>
    public static EventSystem? current => Active.Count > 0 ? Active[0] : null;

    /// <summary>Every enabled event system (the first routes).</summary>
    public static IReadOnlyList<EventSystem> all => Active;

    /// <summary>The focused object (an input field takes the typed keys).</summary>
    public GameObject? currentSelectedGameObject { get; private set; }

    public void SetSelectedGameObject(GameObject? go)
    {
        if (currentSelectedGameObject == go)
            return;
        var old = currentSelectedGameObject?.GetComponent<InputField>();
        currentSelectedGameObject = go;
        old?.EndEdit();
    }

    protected override void OnEnable() => Active.Add(this);

    protected override void OnDisable()
    {
        Active.Remove(this);
        _hoverChain.Clear();
    }

    internal static void ProcessInput()
    {
        var events = Input.Events;
        if (events.Count == 0)
            return;
        var es = current;
        if (es is null)
            return;
        foreach (var e in events)
        {
            try
            {
                es.Handle(e);
            }
            catch (Exception ex)
            {
                Debug.LogError($"Exception while routing input: {ex}");
            }
        }
    }

    private void Handle(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerMove:
                UpdateHover(e.Position, UiTraversal.Raycast(e.Position));
                break;
            case InputEventKind.PointerDown:
                PointerDown(e.Position, e.Button);
                break;
            case InputEventKind.PointerUp:
                PointerUp(e.Position, e.Button);
                break;
            case InputEventKind.KeyDown:
                KeyDown(e.Key);
                break;
            case InputEventKind.Char:
                FocusedField()?.TypeChar(e.Char);
                break;
        }
    }

    private InputField? FocusedField()
    {
        var go = currentSelectedGameObject;
        if (go is null || !go.activeInHierarchy)
            return null;
        var field = go.GetComponent<InputField>();
        return field is { isActiveAndEnabled: true } ? field : null;
    }

    private void PointerDown(Vector2 position, PointerButton button)
    {
        var hit = UiTraversal.Raycast(position);
        UpdateHover(position, hit);
        var data = new PointerEventData { position = position, button = button, pointerCurrentRaycast = hit };
        var down = Nearest<IPointerDownHandler>(hit);
        _downTargets[(int)button] = down;
        if (down is not null)
        {
            foreach (var h in down.GetComponents<IPointerDownHandler>())
            {
                if (h is Component { isActiveAndEnabled: true })
                    h.OnPointerDown(data);
            }
        }
        _pressTargets[(int)button] = Nearest<IPointerClickHandler>(hit);
        if (button == PointerButton.Left)
        {
            var field = Nearest<InputField>(hit);
            SetSelectedGameObject(field?.GetComponent<InputField>() is { } f && f.IsInteractable() ? field : null);
        }
    }

    private void PointerUp(Vector2 position, PointerButton button)
    {
        var hit = UiTraversal.Raycast(position);
        var data = new PointerEventData { position = position, button = button, pointerCurrentRaycast = hit };
        var down = _downTargets[(int)button];
        _downTargets[(int)button] = null;
        if (down is not null && down)
        {
            foreach (var h in down.GetComponents<IPointerUpHandler>())
                h.OnPointerUp(data);
        }
        var press = _pressTargets[(int)button];
        _pressTargets[(int)button] = null;
        var release = Nearest<IPointerClickHandler>(hit);
        if (press is not null && press == release && press.activeInHierarchy)
        {
            foreach (var h in press.GetComponents<IPointerClickHandler>())
            {
                if (h is Component { isActiveAndEnabled: true })
                    h.OnPointerClick(data);
            }
        }
        UpdateHover(position, UiTraversal.Raycast(position));
    }

    private void UpdateHover(Vector2 position, GameObject? hit)
    {
        // The chain is built in a kept list and the event made only when something is entered or left,
        // so moving the pointer over one object allocates nothing.
        var chain = _chainScratch;
        chain.Clear();
        for (var t = hit?.transform; t is not null; t = t.parent)
            chain.Add(t.gameObject);
        PointerEventData? data = null;
        foreach (var old in _hoverChain)
        {
            if (!chain.Contains(old) && old)
            {
                data ??= new PointerEventData { position = position, pointerCurrentRaycast = hit };
                foreach (var h in old.GetComponents<IPointerExitHandler>())
                    h.OnPointerExit(data);
            }
        }
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            var go = chain[i];
            if (_hoverChain.Contains(go))
                continue;
            data ??= new PointerEventData { position = position, pointerCurrentRaycast = hit };
            foreach (var h in go.GetComponents<IPointerEnterHandler>())
                h.OnPointerEnter(data);
        }
        _hoverChain.Clear();
        _hoverChain.AddRange(chain);
    }

    private void KeyDown(KeyCode key)
    {
        switch (key)
        {
            case KeyCode.Tab:
                FocusNext();
                break;
            case KeyCode.Backspace:
                FocusedField()?.TypeChar('\b');
                break;
            case KeyCode.Return or KeyCode.KeypadEnter:
                FocusedField()?.Submit();
                break;
        }
    }

    /// <summary>Moves focus to the next active, interactable input field in hierarchy order, wrapping.</summary>
    private void FocusNext()
    {
        var fields = FindObjectsOfType<InputField>().FindAll(f => f.isActiveAndEnabled && f.IsInteractable());
        if (fields.Count == 0)
            return;
        var index = currentSelectedGameObject is null ? -1 : fields.FindIndex(f => f.gameObject == currentSelectedGameObject);
        SetSelectedGameObject(fields[(index + 1) % fields.Count].gameObject);
    }

    private static GameObject? Nearest<T>(GameObject? from) where T : class
    {
        for (var t = from?.transform; t is not null; t = t.parent)
        {
            // Any enabled handler counts, not only the first component of the kind.
            foreach (var c in t.gameObject.ComponentList)
            {
                if (c is T && c.isActiveAndEnabled)
                    return t.gameObject;
            }
        }
        return null;
    }

    static EventSystem() => ProcessState.RegisterReset(ResetStatics);

    internal static void ResetStatics() => Active.Clear();
}
