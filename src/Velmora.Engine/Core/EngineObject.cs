using System.Runtime.CompilerServices;

namespace Velmora.Engine;

/// <summary>
/// Base of every engine object (game objects and components). A destroyed object compares equal to
/// null and converts to false, so a reference kept past <see cref="Destroy"/> reads as gone.
/// </summary>
public abstract class EngineObject
{
    /// <summary>The object's name; a component shares its game object's name.</summary>
    public abstract string name { get; set; }

    /// <summary>True once the object has been removed at the end of the frame it was destroyed in.</summary>
    internal bool IsDestroyed { get; set; }

    /// <summary>True from the <see cref="Destroy"/> call on.</summary>
    internal bool DestroyRequested { get; set; }

    internal string SafeName => IsDestroyed ? "(destroyed)" : name;

    /// <summary>Destroys the object at the end of the current frame: disabled first, then destroyed.</summary>
    public static void Destroy(EngineObject? target)
    {
        if (target is null || target.IsDestroyed || target.DestroyRequested)
            return;
        target.DestroyRequested = true;
        EngineLoop.QueueDestroy(target);
    }

    /// <summary>Copies <paramref name="original"/> (a game object, or the object of a component) under <paramref name="parent"/>.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : EngineObject
        => Instantiator.Instantiate(original, parent);

    /// <summary>Moves a root object into the scene that survives scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject target)
    {
        var go = target switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go is null)
            return;
        if (go.transform.parent is not null)
        {
            Debug.LogWarning("DontDestroyOnLoad only works for root GameObjects or components on root GameObjects.");
            return;
        }
        SceneManager.MoveToDontDestroyOnLoad(go);
    }

    /// <summary>The first live component of type <typeparamref name="T"/> on an active object in any loaded scene.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in SceneManager.GetLiveScenes())
        {
            foreach (var root in scene.RootList)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found is not null)
                    return found;
            }
        }
        return null;
    }

    /// <summary>Every live component of type <typeparamref name="T"/> in the loaded scenes, in hierarchy order.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in SceneManager.GetLiveScenes())
        {
            foreach (var root in scene.RootList)
                list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        }
        return list;
    }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aAlive = a is not null && !a.IsDestroyed;
        var bAlive = b is not null && !b.IsDestroyed;
        if (!aAlive || !bAlive)
            return aAlive == bAlive;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>False for null and for a destroyed object.</summary>
    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && IsDestroyed;

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{name} ({GetType().Name})";
}
