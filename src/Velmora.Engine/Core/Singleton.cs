namespace Velmora.Engine;

/// <summary>
/// The one live instance of a process-wide component, the single way the game holds one. Held in a
/// static field of the component's class, in one of two ways: the first to wake keeps it
/// (<c>Awake</c> calls <see cref="Claim"/>: its object survives scene loads, and a later copy is put
/// out of play at once and destroys its own object), or the newest one holds it (<c>Awake</c> calls
/// <see cref="Hold"/>, for a component of a scene that comes and goes). <c>OnDestroy</c> calls
/// <see cref="Release"/>; the class's reset calls <see cref="Reset"/>.
/// </summary>
public sealed class Singleton<T> where T : Component
{
    /// <summary>The holder; null before the first claim and after the holder was destroyed.</summary>
    public T? Instance { get; private set; }

    /// <summary>
    /// Claims for <paramref name="component"/> and, unless <paramref name="keepAcrossLoads"/> is false
    /// (a component of a scene that stays loaded), keeps its root object across scene loads. When another
    /// live instance already holds the claim, the component's object is made inactive at once, so the
    /// copy and everything on its object take no event, no frame and no notification from that moment,
    /// and is destroyed at the end of the frame; returns false.
    /// </summary>
    public bool Claim(T component, bool keepAcrossLoads = true)
    {
        if (Instance != null && !ReferenceEquals(Instance, component))
        {
            component.gameObject.SetActive(false);
            EngineObject.Destroy(component.gameObject);
            return false;
        }
        Instance = component;
        if (keepAcrossLoads)
            EngineObject.DontDestroyOnLoad(component.gameObject);
        return true;
    }

    /// <summary>
    /// Makes <paramref name="component"/> the holder from now on, whoever held it: the newest of a kind
    /// that is made afresh with each scene, or one made before it wakes (its own <see cref="Claim"/> then keeps it).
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
