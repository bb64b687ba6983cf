using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>
/// The order in which objects are drawn, shared by the renderer and hit testing: root objects
/// sorted by their <see cref="Canvas.sortingOrder"/>, then by scene load order, then by sibling
/// order; each root depth first, a parent before its children, later siblings above earlier ones.
/// Objects on a layer that an active camera draws are drawn by that camera, at the camera's own
/// place in this order, and are not hit.
/// </summary>
public static class UiTraversal
{
    private static readonly List<Scene> Scenes = [];
    private static readonly List<RootEntry> Roots = [];
    private static readonly List<GameObject> Scratch = [];

    /// <summary>Layers drawn by active cameras rather than in the screen pass.</summary>
    public static int CameraLayerMask
    {
        get
        {
            // Indexed, not enumerated through the interface, so the per-frame walk allocates nothing.
            var mask = 0;
            var cameras = Camera.allCameras;
            for (var i = 0; i < cameras.Count; i++)
            {
                if (cameras[i].isActiveAndEnabled)
                    mask |= cameras[i].cullingMask;
            }
            return mask;
        }
    }

    /// <summary>Fills <paramref name="into"/> with the active objects of the screen pass, bottom first.</summary>
    public static void CollectScreen(List<GameObject> into) => Collect(into, CameraLayerMask, include: false);

    /// <summary>Fills <paramref name="into"/> with the active objects a camera draws, bottom first.</summary>
    public static void CollectForCamera(Camera camera, List<GameObject> into) => Collect(into, camera.cullingMask, include: true);

    private static void Collect(List<GameObject> into, int mask, bool include)
    {
        into.Clear();
        SortedRoots();
        foreach (var root in Roots)
            Walk(root.Object, into, mask, include);
    }

    private static void Walk(GameObject go, List<GameObject> into, int mask, bool include)
    {
        if (!go.activeSelf || go.IsDestroyed)
            return;
        var onMask = (mask & (1 << go.layer)) != 0;
        if (onMask == include)
            into.Add(go);
        var children = go.transform.ChildList;
        for (var i = 0; i < children.Count; i++)
            Walk(children[i].gameObject, into, mask, include);
    }

    private static void SortedRoots()
    {
        Roots.Clear();
        SceneManager.CollectLiveScenes(Scenes);
        foreach (var scene in Scenes)
        {
            var list = scene.RootList;
            for (var i = 0; i < list.Count; i++)
            {
                var go = list[i];
                var canvas = go.GetComponent<Canvas>();
                Roots.Add(new RootEntry(go, canvas?.sortingOrder ?? 0, scene.Sequence, i));
            }
        }
        // A static method group is cached by the compiler; sorting through an IComparer would make a delegate per call.
        Roots.Sort(CompareRoots);
    }

    /// <summary>The topmost object under a design-pixel point that takes pointer input, or null.</summary>
    public static GameObject? Raycast(Vector2 point)
    {
        CollectScreen(Scratch);
        for (var i = Scratch.Count - 1; i >= 0; i--)
        {
            var go = Scratch[i];
            var graphic = go.GetComponent<Graphic>();
            if (graphic is null || !graphic.raycastTarget || !graphic.isActiveAndEnabled)
                continue;
            if (!BlocksRaycasts(go))
                continue;
            if (!TryLocalUV(go.transform, point, out var u, out var v))
                continue;
            if (!graphic.AcceptsPointerAt(u, v))
                continue;
            Scratch.Clear();
            return go;
        }
        Scratch.Clear();
        return null;
    }

    /// <summary>Where a world point falls in an object's rectangle, as 0-1 fractions (v down); false outside.</summary>
    public static bool TryLocalUV(Transform t, Vector2 world, out float u, out float v)
    {
        u = v = 0;
        var size = t.size;
        if (size.X <= 0 || size.Y <= 0)
            return false;
        if (!Matrix3x2.Invert(t.localToWorldMatrix, out var inverse))
            return false;
        var local = Vector2.Transform(world, inverse);
        u = local.X / size.X + 0.5f;
        v = local.Y / size.Y + 0.5f;
        return u is >= 0f and <= 1f && v is >= 0f and <= 1f;
    }

    /// <summary>The product of the enclosing canvas groups' alpha.</summary>
    public static float GroupAlpha(GameObject go)
    {
        var alpha = 1f;
        for (var t = go.transform; t is not null; t = t.parent)
        {
            var group = t.gameObject.GetComponent<CanvasGroup>();
            if (group is not null && group.isActiveAndEnabled)
                alpha *= group.alpha;
        }
        return alpha;
    }

    private static bool BlocksRaycasts(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            var group = t.gameObject.GetComponent<CanvasGroup>();
            if (group is not null && group.isActiveAndEnabled && !group.blocksRaycasts)
                return false;
        }
        return true;
    }

    /// <summary>The world-space corners of an object's rectangle: top left, top right, bottom right, bottom left.</summary>
    public static void WorldCorners(Transform t, Span<Vector2> corners)
    {
        var m = t.localToWorldMatrix;
        var h = t.size / 2;
        corners[0] = Vector2.Transform(new Vector2(-h.X, -h.Y), m);
        corners[1] = Vector2.Transform(new Vector2(h.X, -h.Y), m);
        corners[2] = Vector2.Transform(new Vector2(h.X, h.Y), m);
        corners[3] = Vector2.Transform(new Vector2(-h.X, h.Y), m);
    }

    static UiTraversal() => ProcessState.RegisterReset(Reset);

    internal static void Reset()
    {
        Scenes.Clear();
        Roots.Clear();
        Scratch.Clear();
    }

    private readonly record struct RootEntry(GameObject Object, int SortingOrder, int SceneSequence, int Index);

    private static int CompareRoots(RootEntry a, RootEntry b)
    {
        var c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0)
            return c;
        c = a.SceneSequence.CompareTo(b.SceneSequence);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    }
}
