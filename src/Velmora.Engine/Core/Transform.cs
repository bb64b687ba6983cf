using System.Collections;
using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Place of an object: parent and ordered children, local position (design pixels, y down), local z
/// rotation (degrees, clockwise on screen), local scale, and the size of its rectangle, which is
/// centred on the position.
/// </summary>
public sealed class Transform : IEnumerable<Transform>
{
    private readonly List<Transform> _children = [];

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }

    public string name => gameObject.name;

    public Transform? parent { get; private set; }

    /// <summary>The topmost parent, or this transform at the root.</summary>
    public Transform root
    {
        get
        {
            var t = this;
            while (t.parent is not null)
                t = t.parent;
            return t;
        }
    }

    /// <summary>Position relative to the parent, in the parent's units.</summary>
    public Vector2 localPosition { get; set; }

    /// <summary>Z rotation relative to the parent, degrees, clockwise on screen.</summary>
    public float localRotation { get; set; }

    /// <summary>Scale relative to the parent.</summary>
    public Vector2 localScale { get; set; } = Vector2.One;

    /// <summary>Width and height of the object's rectangle in its own units (before scale).</summary>
    public Vector2 size { get; set; }

    public int childCount => _children.Count;

    internal List<Transform> ChildList => _children;

    public Transform GetChild(int index) => _children[index];

    /// <summary>Local-to-world matrix: scale, then rotation, then translation, then the parent's.</summary>
    public Matrix3x2 localToWorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = parent; p is not null; p = p.parent)
                m *= p.LocalMatrix;
            return m;
        }
    }

    internal Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(localScale)
        * Matrix3x2.CreateRotation(localRotation * (MathF.PI / 180f))
        * Matrix3x2.CreateTranslation(localPosition);

    /// <summary>World position of the object's centre.</summary>
    public Vector2 position
    {
        get => parent is null ? localPosition : Vector2.Transform(localPosition, parent.localToWorldMatrix);
        set
        {
            if (parent is null)
            {
                localPosition = value;
                return;
            }
            Matrix3x2.Invert(parent.localToWorldMatrix, out var inverse);
            localPosition = Vector2.Transform(value, inverse);
        }
    }

    /// <summary>World z rotation in degrees, clockwise on screen.</summary>
    public float rotation
    {
        get
        {
            var r = localRotation;
            for (var p = parent; p is not null; p = p.parent)
                r += p.localRotation;
            return r;
        }
        set => localRotation = value - (parent?.rotation ?? 0f);
    }

    /// <summary>The product of the scales down the chain.</summary>
    public Vector2 lossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parent; p is not null; p = p.parent)
                s *= p.localScale;
            return s;
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, localToWorldMatrix);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(localToWorldMatrix, out var inverse);
        return Vector2.Transform(world, inverse);
    }

    /// <summary>Sets the parent; with <paramref name="worldPositionStays"/> the world position and rotation are kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
            return;
        for (var p = newParent; p is not null; p = p.parent)
        {
            if (p == this)
            {
                Debug.LogError($"Cannot parent '{name}' under its own child '{newParent!.name}'.");
                return;
            }
        }
        var wasActive = gameObject.activeInHierarchy;
        var worldPos = position;
        var worldRot = rotation;
        var oldScene = gameObject.scene;
        Detach();
        if (newParent is null)
        {
            gameObject.Scene = oldScene;
            oldScene.RootList.Add(gameObject);
        }
        else
        {
            AttachTo(newParent);
        }
        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
        }
        var isActive = gameObject.activeInHierarchy;
        if (wasActive != isActive && gameObject.IsLive)
        {
            if (isActive)
                Lifecycle.Activate(gameObject);
            else
                Lifecycle.Deactivate(gameObject);
        }
    }

    internal void AttachTo(Transform newParent)
    {
        parent = newParent;
        newParent._children.Add(this);
    }

    internal void Detach()
    {
        if (parent is not null)
        {
            parent._children.Remove(this);
            parent = null;
        }
        else if (gameObject.Scene is { } scene)
        {
            scene.RootList.Remove(gameObject);
            gameObject.Scene = null;
        }
    }

    private List<Transform> SiblingTransforms()
    {
        if (parent is not null)
            return parent._children;
        var roots = gameObject.scene.RootList;
        return roots.ConvertAll(g => g.transform);
    }

    public int GetSiblingIndex() => SiblingTransforms().IndexOf(this);

    /// <summary>Moves the object within its siblings; later siblings are drawn above and hit first.</summary>
    public void SetSiblingIndex(int index)
    {
        if (parent is not null)
        {
            parent._children.Remove(this);
            parent._children.Insert(Math.Clamp(index, 0, parent._children.Count), this);
        }
        else
        {
            var roots = gameObject.scene.RootList;
            roots.Remove(gameObject);
            roots.Insert(Math.Clamp(index, 0, roots.Count), gameObject);
        }
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A descendant by name, or by a path of names joined by "/".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in t._children)
            {
                if (child.name == part && !child.gameObject.IsDestroyed)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
                return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
        {
            if (t == other)
                return true;
        }
        return false;
    }

    /// <summary>Sets the local position, rotation, scale and size together.</summary>
    public Transform Place(float x, float y, float width = 0, float height = 0)
    {
        localPosition = new Vector2(x, y);
        if (width > 0 || height > 0)
            size = new Vector2(width, height);
        return this;
    }

    /// <summary>A component of the object this transform places (as on the object itself).</summary>
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    public IEnumerator<Transform> GetEnumerator() => _children.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
