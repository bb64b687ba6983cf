namespace Velmora.Engine;

/// <summary>
/// Loads and unloads scenes from the build list. Loads complete at the end of the frame in which
/// they are requested (asynchronous ones one frame later); unloads at the end of the frame too. A
/// scene is built completely before any of its components is notified: then Awake and OnEnable for
/// every active component, and Start on the next frame.
/// </summary>
public static class SceneManager
{
    /// <summary>Name of the scene that holds objects surviving scene loads.</summary>
    public const string DontDestroyOnLoadSceneName = "DontDestroyOnLoad";

    private static readonly List<(string Name, Action<Scene> Build)> BuildList = [];
    private static readonly Dictionary<string, Action<Scene>> BundleScenes = new(StringComparer.Ordinal);
    private static readonly List<Scene> Loaded = [];
    private static readonly List<PendingLoad> Loads = [];
    private static readonly List<(Scene Scene, AsyncOperation Op)> Unloads = [];
    private static Scene? _active;
    private static Scene? _dontDestroy;
    private static Scene? _building;
    private static Scene? _fallback;
    private static int _sequence;

    /// <summary>Raised after a scene is built and its components are woken.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded;

    /// <summary>Raised after a scene's objects are destroyed.</summary>
    public static event Action<Scene>? sceneUnloaded;

    /// <summary>Scenes in the build list.</summary>
    public static int sceneCountInBuildSettings => BuildList.Count;

    /// <summary>Loaded scenes, in load order (the surviving scene excluded).</summary>
    public static int sceneCount => Loaded.Count;

    internal static bool HasPendingWork => Loads.Count > 0 || Unloads.Count > 0;

    /// <summary>True from a load or unload request until the end of the frame that carries it out.</summary>
    public static bool hasPendingChanges => HasPendingWork;

    /// <summary>Adds a scene builder to the build list; its position is the build index.</summary>
    public static int Register(string name, Action<Scene> build)
    {
        for (var i = 0; i < BuildList.Count; i++)
        {
            if (BuildList[i].Name == name)
            {
                BuildList[i] = (name, build);
                return i;
            }
        }
        BuildList.Add((name, build));
        return BuildList.Count - 1;
    }

    /// <summary>
    /// Makes a scene of a loaded content bundle loadable by name. While it is registered, loads of that
    /// name build it instead of the build list's scene of the same name; such scenes have build index -1.
    /// </summary>
    public static void AddBundleScene(string name, Action<Scene> build) => BundleScenes[name] = build;

    /// <summary>Forgets a bundle's scene (its bundle was unloaded); loaded copies stay until unloaded.</summary>
    public static void RemoveBundleScene(string name) => BundleScenes.Remove(name);

    /// <summary>True while a loaded bundle supplies the scene of that name.</summary>
    public static bool IsBundleScene(string name) => BundleScenes.ContainsKey(name);

    /// <summary>True when the scenes of that name that are loaded are all being unloaded already.</summary>
    public static bool IsUnloading(string name) =>
        Loaded.Exists(s => s.name == name && s.UnloadRequested) && !Loaded.Exists(s => s.name == name && !s.UnloadRequested);

    /// <summary>True when a scene of that name is in the build list.</summary>
    public static bool IsInBuildList(string name) => IndexOf(name) >= 0;

    public static string? GetSceneNameByBuildIndex(int buildIndex) =>
        buildIndex >= 0 && buildIndex < BuildList.Count ? BuildList[buildIndex].Name : null;

    public static Scene GetSceneAt(int index) => Loaded[index];

    /// <summary>The loaded scene of that name, or null.</summary>
    public static Scene? GetSceneByName(string name) => Loaded.Find(s => s.name == name && !s.UnloadRequested);

    /// <summary>The loaded scene of that build index, or null.</summary>
    public static Scene? GetSceneByBuildIndex(int buildIndex) => Loaded.Find(s => s.buildIndex == buildIndex && !s.UnloadRequested);

    /// <summary>The scene new root objects go to.</summary>
    public static Scene GetActiveScene() => _active ?? Fallback();

    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.isLoaded)
            return false;
        _active = scene;
        return true;
    }

    public static void LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) =>
        Request(sceneName, -1, mode, async: false);

    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        Request(null, buildIndex, mode, async: false);

    /// <summary>Loads over frames; null when the scene cannot be loaded.</summary>
    public static AsyncOperation? LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) =>
        Request(sceneName, -1, mode, async: true);

    public static AsyncOperation? LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        Request(null, buildIndex, mode, async: true);

    /// <summary>Unloads a loaded scene at the end of the frame; null when no such scene is loaded.</summary>
    public static AsyncOperation? UnloadSceneAsync(string sceneName)
    {
        var scene = string.IsNullOrEmpty(sceneName) ? null : GetSceneByName(sceneName);
        if (scene is null)
        {
            Debug.LogError($"Scene to unload is invalid: '{sceneName}' is not loaded.");
            return null;
        }
        return QueueUnload(scene);
    }

    public static AsyncOperation? UnloadSceneAsync(int buildIndex)
    {
        var scene = GetSceneByBuildIndex(buildIndex);
        if (scene is null)
        {
            Debug.LogError($"Scene to unload is invalid: no scene of build index {buildIndex} is loaded.");
            return null;
        }
        return QueueUnload(scene);
    }

    public static AsyncOperation? UnloadSceneAsync(Scene scene)
    {
        if (!scene.isLoaded || scene.UnloadRequested || scene == _dontDestroy)
        {
            Debug.LogError($"Scene to unload is invalid: '{scene.name}'.");
            return null;
        }
        return QueueUnload(scene);
    }

    private static AsyncOperation QueueUnload(Scene scene)
    {
        scene.UnloadRequested = true;
        var op = new SceneOperation();
        Unloads.Add((scene, op));
        return op;
    }

    private static AsyncOperation? Request(string? name, int index, LoadSceneMode mode, bool async)
    {
        if (name is not null)
        {
            if (name.Length == 0)
            {
                Debug.LogError("Cannot load a scene with an empty name.");
                return null;
            }
            if (BundleScenes.TryGetValue(name, out var bundled))
            {
                var bundleOp = new SceneOperation { progress = 0f };
                Loads.Add(new PendingLoad(-1, mode, async ? 1 : 0, bundleOp, name, bundled));
                return bundleOp;
            }
            index = IndexOf(name);
            if (index < 0)
            {
                Debug.LogError($"Scene '{name}' couldn't be loaded because it has not been added to the build list.");
                return null;
            }
        }
        else if (index < 0 || index >= BuildList.Count)
        {
            Debug.LogError($"Cannot load scene: invalid build index {index}.");
            return null;
        }
        var op = new SceneOperation { progress = 0f };
        Loads.Add(new PendingLoad(index, mode, async ? 1 : 0, op, null, null));
        return op;
    }

    private static int IndexOf(string name) => BuildList.FindIndex(b => b.Name == name);

    internal static Scene SceneForNewObjects() => _building ?? GetActiveScene();

    /// <summary>
    /// Every scene whose objects are live, in hierarchy order: the loaded scenes in load order, then
    /// the scene of objects that survive loads, then the scene of objects made before any load. Finding
    /// objects by name or type, the headless host and the automation endpoint all walk this order;
    /// each scene's objects are its <see cref="Scene.GetRootGameObjects"/> and their children.
    /// </summary>
    public static IEnumerable<Scene> GetLiveScenes()
    {
        for (var i = 0; i < Loaded.Count; i++)
        {
            if (Loaded[i].IsLive)
                yield return Loaded[i];
        }
        if (_dontDestroy is { IsLive: true })
            yield return _dontDestroy;
        if (_fallback is { IsLive: true } && !Loaded.Contains(_fallback))
            yield return _fallback;
    }

    /// <summary>Fills <paramref name="into"/> with the live scenes of <see cref="GetLiveScenes"/> in draw order (by creation), without allocating.</summary>
    internal static void CollectLiveScenes(List<Scene> into)
    {
        into.Clear();
        foreach (var s in Loaded)
        {
            if (s.IsLive)
                into.Add(s);
        }
        if (_fallback is { IsLive: true } && !Loaded.Contains(_fallback))
            into.Add(_fallback);
        if (_dontDestroy is { IsLive: true })
            into.Add(_dontDestroy);
        into.Sort(static (a, b) => a.Sequence.CompareTo(b.Sequence));
    }

    internal static void MoveToDontDestroyOnLoad(GameObject go)
    {
        _dontDestroy ??= new Scene(DontDestroyOnLoadSceneName, -1, -1) { isLoaded = true, IsLive = true };
        if (go.Scene == _dontDestroy)
            return;
        go.Scene?.RootList.Remove(go);
        go.Scene = _dontDestroy;
        _dontDestroy.RootList.Add(go);
    }

    private static Scene Fallback()
    {
        // Objects made before any scene is loaded (a self-creating singleton, say) need a home.
        _fallback ??= new Scene("Untitled", -1, _sequence++) { isLoaded = true, IsLive = true };
        return _fallback;
    }

    internal static void ProcessUnloads()
    {
        if (Unloads.Count == 0)
            return;
        var batch = Unloads.ToArray();
        Unloads.Clear();
        foreach (var (scene, op) in batch)
        {
            UnloadNow(scene);
            op.Complete();
        }
    }

    private static void UnloadNow(Scene scene)
    {
        foreach (var root in scene.RootList.ToArray())
            Lifecycle.DestroyNow(root);
        scene.isLoaded = false;
        scene.IsLive = false;
        Loaded.Remove(scene);
        if (_active == scene)
            _active = Loaded.Count > 0 ? Loaded[0] : null;
        try
        {
            sceneUnloaded?.Invoke(scene);
        }
        catch (Exception ex)
        {
            Debug.LogError($"Exception in sceneUnloaded for '{scene.name}': {ex}");
        }
    }

    internal static void ProcessLoads()
    {
        if (Loads.Count == 0)
            return;
        var batch = Loads.ToArray();
        Loads.Clear();
        foreach (var load in batch)
        {
            if (load.FramesToWait > 0)
            {
                load.Op.progress = 0.9f;
                Loads.Add(load with { FramesToWait = load.FramesToWait - 1 });
                continue;
            }
            if (load.Build is not null)
                LoadNow(load.Name!, -1, load.Build, load.Mode);
            else
                LoadNow(BuildList[load.Index].Name, load.Index, BuildList[load.Index].Build, load.Mode);
            load.Op.Complete();
        }
    }

    private static void LoadNow(string name, int index, Action<Scene> build, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in Loaded.ToArray())
                UnloadNow(s);
            if (_fallback is not null)
            {
                UnloadNow(_fallback);
                _fallback = null;
            }
        }
        var scene = new Scene(name, index, _sequence++);
        var previous = _building;
        _building = scene;
        try
        {
            build(scene);
        }
        catch (Exception ex)
        {
            Debug.LogError($"Scene '{name}' failed to build: {ex}");
            _building = previous;
            foreach (var root in scene.RootList.ToArray())
            {
                root.transform.Detach();
                MarkDestroyed(root);
            }
            return;
        }
        finally
        {
            _building = previous;
        }
        scene.isLoaded = true;
        Loaded.Add(scene);
        if (_active is null || mode == LoadSceneMode.Single || _active == _fallback)
            _active = scene;
        scene.IsLive = true;
        foreach (var root in scene.RootList.ToArray())
            Lifecycle.Activate(root);
        try
        {
            sceneLoaded?.Invoke(scene, mode);
        }
        catch (Exception ex)
        {
            Debug.LogError($"Exception in sceneLoaded for '{name}': {ex}");
        }
    }

    /// <summary>
    /// Runs <paramref name="build"/> into a scene that is neither loaded nor live: its objects exist
    /// with their fields set but no component is ever notified. Hand it to <see cref="Discard"/> after use.
    /// </summary>
    internal static Scene BuildDetached(string name, Action<Scene> build)
    {
        var scene = new Scene(name, -1, -1);
        var previous = _building;
        _building = scene;
        try
        {
            build(scene);
        }
        catch
        {
            Discard(scene);
            throw;
        }
        finally
        {
            _building = previous;
        }
        return scene;
    }

    /// <summary>Marks every object of a detached scene destroyed, without notifications.</summary>
    internal static void Discard(Scene scene)
    {
        foreach (var root in scene.RootList.ToArray())
            MarkDestroyed(root);
        scene.RootList.Clear();
    }

    /// <summary>The builder that a load of <paramref name="name"/> would run: a bundle's, else the build list's.</summary>
    internal static Action<Scene>? BuilderOf(string name)
    {
        if (BundleScenes.TryGetValue(name, out var bundled))
            return bundled;
        var i = IndexOf(name);
        return i < 0 ? null : BuildList[i].Build;
    }

    private static void MarkDestroyed(GameObject go)
    {
        foreach (var c in go.ComponentList)
            c.IsDestroyed = true;
        foreach (var child in go.transform.ChildList)
            MarkDestroyed(child.gameObject);
        go.IsDestroyed = true;
    }

    static SceneManager() => ProcessState.RegisterReset(() => Reset());

    /// <summary>Forgets every scene and the build list (tests, between runs).</summary>
    internal static void Reset(bool keepBuildList = false)
    {
        if (!keepBuildList)
            BuildList.Clear();
        BundleScenes.Clear();
        Loaded.Clear();
        Loads.Clear();
        Unloads.Clear();
        _active = null;
        _dontDestroy = null;
        _building = null;
        _fallback = null;
        _sequence = 0;
        sceneLoaded = null;
        sceneUnloaded = null;
    }

    private sealed record PendingLoad(int Index, LoadSceneMode Mode, int FramesToWait, SceneOperation Op, string? Name, Action<Scene>? Build);

    private sealed class SceneOperation : AsyncOperation;
}
