using System.Linq.Expressions;

namespace Velmora.Engine.UI;

/// <summary>A list of actions taking one argument (a toggle's new state, a field's text).</summary>
public sealed class UIEvent<T> : ICopyableWithRemap
{
    private readonly List<Action<T>> _listeners = [];

    public int ListenerCount => _listeners.Count;

    /// <summary>The listeners in call order, for scene files.</summary>
    internal IReadOnlyList<Action<T>> Listeners => _listeners;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    /// <summary>Adds an operation held as data (see <see cref="Listener"/>), which a scene file can store.</summary>
    public void AddCall(Expression<Action<T>> call) => _listeners.Add(Listener.Of(call));

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener(value);
            }
            catch (Exception ex)
            {
                Debug.LogError($"Exception in UI event listener {Listener.Describe(listener)}: {ex}");
            }
        }
    }

    object ICopyableWithRemap.CopyWithRemap(Func<object?, object?> remap)
    {
        var copy = new UIEvent<T>();
        foreach (var l in _listeners)
            copy._listeners.Add((Action<T>)remap(l)!);
        return copy;
    }
}
