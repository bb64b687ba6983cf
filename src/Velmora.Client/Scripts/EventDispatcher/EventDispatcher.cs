using Velmora.Engine;

namespace Velmora;

/// <summary>
/// The process-wide bus of named events. Listeners are identified by (target, method), so a
/// handler subscribed with one delegate is removed by another built the same way. Used on the main
/// thread only.
/// </summary>
public sealed class EventDispatcher : Component
{
    // Made on first use; a dispatcher made otherwise does not take over the bus.
    private static readonly Singleton<EventDispatcher> instance = new();

    private readonly Dictionary<string, List<Delegate>> eventListeners = new(StringComparer.Ordinal);

    // How the text of an event with record listeners is read, as the first of them to subscribe gave it.
    private readonly Dictionary<string, Func<string, IMessageDelivery>> readers = new(StringComparer.Ordinal);

    /// <summary>The live dispatcher; a new one (on a new object in the active scene) when there is none.</summary>
    public static EventDispatcher Instance
    {
        get
        {
            if (instance.Instance == null)
                instance.Hold(new GameObject(nameof(EventDispatcher)).AddComponent<EventDispatcher>());
            return instance.Instance!;
        }
    }

    /// <summary>Event names that have listeners, for checks.</summary>
    public IReadOnlyCollection<string> EventNames => eventListeners.Keys;

    /// <summary>Listeners under a name, in subscription order (empty when none).</summary>
    public int ListenerCount(string eventName) => eventListeners.TryGetValue(eventName, out var list) ? list.Count : 0;

    public void Subscribe(string eventName, Action listener) => Add(eventName, listener);

    public void Subscribe(string eventName, Action<int> listener) => Add(eventName, listener);

    public void Subscribe(string eventName, Action<string> listener) => Add(eventName, listener);

    /// <summary>
    /// A listener of the record an event's text is read as. Raised with the text alone, the event is read
    /// once with <paramref name="read"/> (or with the reader of the first record listener that subscribed
    /// under the name) and that one reading goes to every record listener; raised with a reading, that
    /// reading goes. Listeners of the text keep getting the text.
    /// </summary>
    public void Subscribe<T>(string eventName, Func<string, IMessageRead<T>> read, Action<IMessageRead<T>> listener)
        where T : class
    {
        if (!readers.ContainsKey(eventName))
            readers[eventName] = text => Delivery(read(text));
        Add(eventName, listener);
    }

    public void Unsubscribe<T>(string eventName, Action<IMessageRead<T>> listener)
        where T : class => Remove(eventName, listener);

    public void Unsubscribe(string eventName, Action listener) => Remove(eventName, listener);

    public void Unsubscribe(string eventName, Action<int> listener) => Remove(eventName, listener);

    public void Unsubscribe(string eventName, Action<string> listener) => Remove(eventName, listener);

    /// <summary>Type-keyed subscription: the event name is the payload type's full name.</summary>
    public void Subscribe<T>(Action<T> listener) => Add(TypeKey<T>(), listener);

    public void Unsubscribe<T>(Action<T> listener) => Remove(TypeKey<T>(), listener);

    /// <summary>Calls the no-argument listeners of the name in subscription order.</summary>
    public void Dispatch(string eventName)
    {
        if (ListenersOf(eventName) is not { } listeners)
            return;
        foreach (var listener in listeners)
        {
            if (listener is null)
                continue;
            if (listener is not Action action)
                throw new InvalidCastException($"Listener {Describe(listener)} of event '{eventName}' takes an argument, but the event was raised without one.");
            action();
        }
        Debug.LogRoutine(LogLevel.Warning, "listeners found for event: " + eventName);
    }

    public void Dispatch(string eventName, int payload) => DispatchWith(eventName, payload);

    /// <summary>Calls the text's listeners with the text and the record listeners with its one reading.</summary>
    public void Dispatch(string eventName, string payload) => DispatchText(eventName, payload, null);

    /// <summary>Hands on a reading already made: the record listeners take it, the text's listeners its text.</summary>
    public void Dispatch<T>(string eventName, IMessageRead<T> message)
        where T : class =>
        DispatchText(eventName, message.Text, Delivery(message));

    private static IMessageDelivery Delivery<T>(IMessageRead<T> message)
        where T : class =>
        message as IMessageDelivery ?? throw new ArgumentException("A reading must be made by MessageRead.Of.", nameof(message));

    /// <summary>Type-keyed dispatch: the event name is the payload type's full name.</summary>
    public void Dispatch<T>(T payload) => DispatchWith(TypeKey<T>(), payload);

    /// <summary>Removes every listener whose target is <paramref name="subscriber"/>, under every name.</summary>
    public void UnsubscribeAll(object subscriber)
    {
        var names = new List<string>();
        foreach (var (name, list) in eventListeners)
        {
            if (list.Exists(d => ReferenceEquals(d?.Target, subscriber)))
                names.Add(name);
        }
        foreach (var name in names)
        {
            var list = eventListeners[name];
            list.RemoveAll(d => ReferenceEquals(d?.Target, subscriber));
            if (list.Count == 0)
            {
                eventListeners.Remove(name);
                readers.Remove(name);
            }
        }
    }

    private void DispatchText(string eventName, string text, IMessageDelivery? reading)
    {
        if (ListenersOf(eventName) is not { } listeners)
            return;
        foreach (var listener in listeners)
        {
            if (listener is null)
                continue;
            if (listener is Action<string> take)
            {
                take(text);
                continue;
            }
            // Read at the first record listener, once for all of them.
            reading ??= readers.TryGetValue(eventName, out var read) ? read(text) : null;
            if (reading is null || !reading.TryDeliver(listener))
                throw new InvalidCastException($"Listener {Describe(listener)} of event '{eventName}' does not take its text or its record.");
        }
    }

    private void DispatchWith<T>(string eventName, T payload)
    {
        if (ListenersOf(eventName) is not { } listeners)
            return;
        foreach (var listener in listeners)
        {
            if (listener is null)
                continue;
            if (listener is not Action<T> action)
                throw new InvalidCastException($"Listener {Describe(listener)} of event '{eventName}' does not take a {typeof(T).Name}.");
            action(payload);
        }
    }

    /// <summary>
    /// A copy of the name's listeners, so that a listener may subscribe or unsubscribe during the walk;
    /// null, with the warning, when the name has none.
    /// </summary>
    private Delegate[]? ListenersOf(string eventName)
    {
        if (eventListeners.TryGetValue(eventName, out var list))
            return [.. list];
        Debug.LogRoutine(LogLevel.Warning, "No listeners found for event: " + eventName);
        return null;
    }

    private void Add(string eventName, Delegate listener)
    {
        if (!eventListeners.TryGetValue(eventName, out var list))
        {
            list = [];
            eventListeners[eventName] = list;
        }
        list.Add(listener);
    }

    private void Remove(string eventName, Delegate listener)
    {
        if (!eventListeners.TryGetValue(eventName, out var list))
            return;
        // Delegate equality is (target, method): a freshly built delegate finds the subscribed one.
        var index = list.FindIndex(d => Equals(d, listener));
        if (index >= 0)
            list.RemoveAt(index);
        if (list.Count == 0)
        {
            eventListeners.Remove(eventName);
            readers.Remove(eventName);
        }
    }

    private static string TypeKey<T>() => typeof(T).FullName ?? typeof(T).Name;

    private static string Describe(Delegate d) => $"{d.Method.DeclaringType?.Name}.{d.Method.Name}";

    protected override void OnDestroy()
    {
        eventListeners.Clear();
        readers.Clear();
        instance.Release(this);
    }

    static EventDispatcher() => ProcessState.RegisterReset(ResetStatics);

    internal static void ResetStatics() => instance.Reset();
}
