using System.Linq.Expressions;

namespace Velmora.Engine.UI;

/// <summary>A list of actions a control invokes (a button's click). Invocation walks a copy, so a listener may remove itself.</summary>
public sealed class UIEvent : ICopyableWithRemap
{
    private readonly List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    /// <summary>The listeners in call order, for scene files.</summary>
    internal IReadOnlyList<Action> Listeners => _listeners;

    public void AddListener(Action listener) => _listeners.Add(listener);

    /// <summary>Adds an operation held as data (see <see cref="Listener"/>), which a scene file can store.</summary>
    public void AddCall(params Expression<Action>[] calls) => _listeners.Add(Listener.Of(calls));

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener in order; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception ex)
            {
                Debug.LogError($"Exception in UI event listener {Listener.Describe(listener)}: {ex}");
            }
        }
    }

    object ICopyableWithRemap.CopyWithRemap(Func<object?, object?> remap)
    {
        var copy = new UIEvent();
        foreach (var l in _listeners)
            copy._listeners.Add((Action)remap(l)!);
        return copy;
    }
}
