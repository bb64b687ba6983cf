namespace Velmora.Engine;

/// <summary>
/// An object in a scene: a name, a layer, an active flag, a <see cref="Transform"/> and components.
/// Created without a parent it becomes a root of the scene being built, else of the active scene.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = [];
    private string _name;
    private bool _activeSelf = true;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        _name = name;
        transform = new Transform(this);
        if (parent is not null)
        {
            transform.AttachTo(parent);
        }
        else
        {
            Scene = SceneManager.SceneForNewObjects();
            Scene.RootList.Add(this);
        }
    }

    public override string name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>The object's position, rotation, scale, size and place in the hierarchy.</summary>
    public Transform transform { get; }

    /// <summary>Layer 0-31, matched against a camera's culling mask.</summary>
    public int layer { get; set; }

    /// <summary>A free tag word.</summary>
    public string tag { get; set; } = "Untagged";

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => _activeSelf;

    /// <summary>True when this object and all of its parents are active.</summary>
    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
            {
                if (!t.gameObject._activeSelf)
                    return false;
            }
            return true;
        }
    }

    /// <summary>The scene this object's root belongs to.</summary>
    public Scene scene => transform.root.gameObject.Scene!;

    /// <summary>Set on root objects only.</summary>
    internal Scene? Scene { get; set; }

    internal List<Component> ComponentList => _components;

    internal bool IsLive => !IsDestroyed && scene.IsLive;

    public bool CompareTag(string value) => tag == value;

    /// <summary>Activates or deactivates the object; components are enabled or disabled with it.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value)
            return;
        var wasActive = activeInHierarchy;
        _activeSelf = value;
        var isActive = activeInHierarchy;
        if (wasActive == isActive || !IsLive)
            return;
        if (isActive)
            Lifecycle.Activate(this);
        else
            Lifecycle.Deactivate(this);
    }

    internal void SetActiveSilently(bool value) => _activeSelf = value;

    /// <summary>Adds a component; on a live active object it is woken and enabled at once.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    /// <summary>Adds a component of a type known only at run time.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        var component = (Component)Activator.CreateInstance(type)!;
        Attach(component);
        return component;
    }

    /// <summary>Adds a component and lets <paramref name="init"/> set its fields before it is woken; returns this object.</summary>
    public GameObject With<T>(Action<T>? init = null) where T : Component, new()
    {
        var component = new T();
        component.gameObject = this;
        init?.Invoke(component);
        AttachPrepared(component);
        return this;
    }

    /// <summary>Adds a component, lets <paramref name="init"/> set it up, and returns the component.</summary>
    public T Add<T>(Action<T>? init = null) where T : Component, new()
    {
        var component = new T();
        component.gameObject = this;
        init?.Invoke(component);
        AttachPrepared(component);
        return component;
    }

    private void Attach(Component component)
    {
        component.gameObject = this;
        AttachPrepared(component);
    }

    private void AttachPrepared(Component component)
    {
        _components.Add(component);
        EngineLoop.Register(component);
        if (IsLive && activeInHierarchy)
            Lifecycle.Wake(component);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
                return c;
        }
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
                list.Add(t);
        }
        return list;
    }

    /// <summary>The first component of the type on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in transform.ChildList)
        {
            if (!includeInactive && !child.gameObject._activeSelf)
                continue;
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf)
            return;
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
                list.Add(t);
        }
        foreach (var child in transform.ChildList)
            child.gameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first component of the type on this object or its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>The first active object of that name in the loaded scenes, in hierarchy order.</summary>
    public static GameObject? Find(string name)
    {
        foreach (var scene in SceneManager.GetLiveScenes())
        {
            foreach (var root in scene.RootList)
            {
                var found = FindActive(root, name);
                if (found is not null)
                    return found;
            }
        }
        return null;
    }

    private static GameObject? FindActive(GameObject go, string name)
    {
        if (!go._activeSelf || go.IsDestroyed)
            return null;
        if (go._name == name)
            return go;
        foreach (var child in go.transform.ChildList)
        {
            var found = FindActive(child.gameObject, name);
            if (found is not null)
                return found;
        }
        return null;
    }
}
