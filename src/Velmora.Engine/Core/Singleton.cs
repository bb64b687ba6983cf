namespace Velmora.Engine;

/// <summary>
/// The one live instance of a process-wide component. The first to wake claims it and its object
/// survives scene loads; a later copy destroys its own object; the claim ends when the holder is
/// destroyed or when its class resets its statics. Held in a static field of the component's class:
/// <c>Awake</c> calls <see cref="Claim"/>, <c>OnDestroy</c> calls <see cref="Release"/>.
/// </summary>
public sealed class Singleton<T> where T : Component
{
    /// <summary>The holder; null before the first claim and after the holder was destroyed.</summary>
    public T? Instance { get; private set; }

    /// <summary>
    /// Claims for <paramref name="component"/> and, unless <paramref name="keepAcrossLoads"/> is false
    /// (a component of a scene that stays loaded), keeps its root object across scene loads; when another
    /// live instance already holds the claim, destroys the component's object and returns false.
    /// </summary>
    public bool Claim(T component, bool keepAcrossLoads = true)
    {
        if (Instance != null && !ReferenceEquals(Instance, component))
        {
            EngineObject.Destroy(component.gameObject);
            return false;
        }
        Instance = component;
        if (keepAcrossLoads)
            EngineObject.DontDestroyOnLoad(component.gameObject);
        return true;
    }

    /// <summary>
    /// Takes the claim for a component that has not woken yet (made while a scene is being built), so
    /// it is the holder from now on; its own <see cref="Claim"/> then keeps it.
    /// </summary>
    public void Hold(T component) => Instance = component;

    /// <summary>Ends the claim when <paramref name="component"/> holds it; a destroyed copy leaves the holder alone.</summary>
    public void Release(T component)
    {
        if (ReferenceEquals(Instance, component))
            Instance = null;
    }

    /// <summary>Forgets the holder (process reset).</summary>
    public void Reset() => Instance = null;
}
