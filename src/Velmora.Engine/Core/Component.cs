using System.Collections;

namespace Velmora.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The engine calls the notifications:
/// <see cref="Awake"/> once when the object is first active in a live scene, <see cref="OnEnable"/> /
/// <see cref="OnDisable"/> as it is enabled and disabled, <see cref="Start"/> before its first
/// <see cref="Update"/>, <see cref="Update"/> and <see cref="LateUpdate"/> once per frame while
/// enabled, and <see cref="OnDestroy"/> when it is removed. Routines started with
/// <see cref="StartCoroutine"/> end when the component is disabled or destroyed.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;

    public GameObject gameObject { get; internal set; } = null!;

    public Transform transform => gameObject.transform;

    public override string name
    {
        get => gameObject.name;
        set => gameObject.name = value;
    }

    /// <summary>Whether the component takes part in the frame; setting it sends OnEnable / OnDisable.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (!Awoken || IsDestroyed || !gameObject.activeInHierarchy)
                return;
            if (value)
                Lifecycle.Enable(this);
            else
                Lifecycle.Disable(this);
        }
    }

    internal void SetEnabledSilently(bool value) => _enabled = value;

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool isActiveAndEnabled => _enabled && EnableNotified && !IsDestroyed;

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool EnableNotified { get; set; }

    internal bool HasUpdate { get; set; }

    internal bool HasLateUpdate { get; set; }

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    // The engine calls the notifications through these, so a component cannot skip engine work.
    internal void CallAwake() => Awake();

    internal void CallOnEnable() => OnEnable();

    internal void CallStart() => Start();

    internal void CallUpdate() => Update();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallOnDisable() => OnDisable();

    internal void CallOnDestroy() => OnDestroy();

    /// <summary>
    /// Starts a routine owned by this component; its first step runs at once. Allowed from
    /// <see cref="Awake"/> on, while the component is enabled on an active object of a loaded scene.
    /// </summary>
    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        // Awake comes just before OnEnable, and a routine started there must survive it.
        var canRun = _enabled && Awoken && !IsDestroyed && gameObject.IsLive && gameObject.activeInHierarchy;
        if (!canRun)
        {
            Debug.LogError($"Coroutine couldn't be started because '{SafeName}' ({GetType().Name}) is inactive or disabled.");
            return null;
        }
        var coroutine = new Coroutine(this, routine);
        EngineLoop.AddRoutine(coroutine);
        coroutine.Advance();
        return coroutine;
    }

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine is not null && coroutine.Owner == this)
            coroutine.Stop();
    }

    public void StopAllCoroutines() => EngineLoop.StopRoutinesOf(this);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
}
