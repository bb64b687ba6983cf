namespace Velmora.Engine;

/// <summary>A loaded scene: a name, its build index and its root objects.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex, int sequence)
    {
        this.name = name;
        this.buildIndex = buildIndex;
        Sequence = sequence;
    }

    public string name { get; }

    /// <summary>Index in the build list; -1 for scenes outside it.</summary>
    public int buildIndex { get; }

    /// <summary>True from the end of its build until it is unloaded.</summary>
    public bool isLoaded { get; internal set; }

    /// <summary>Order of loading; scenes loaded later are drawn above earlier ones.</summary>
    internal int Sequence { get; }

    /// <summary>True once the scene's objects receive notifications.</summary>
    internal bool IsLive { get; set; }

    internal bool UnloadRequested { get; set; }

    internal List<GameObject> RootList { get; } = [];

    public int rootCount => RootList.Count;

    public GameObject[] GetRootGameObjects() => [.. RootList];

    public override string ToString() => name;
}
