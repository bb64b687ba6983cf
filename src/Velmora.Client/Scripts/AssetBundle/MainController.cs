using System.Collections;
using Velmora.Engine;
using Velmora.Engine.Bundles;
using Velmora.Engine.Json;
using Velmora.Engine.Networking;
using Velmora.SocketConnection;
using Velmora.UI;

namespace Velmora;

/// <summary>
/// The single entry point for loading and unloading the screen scenes. In direct mode (the
/// default) scenes are loaded straight from the application's build list; in bundle mode they come
/// from content bundles listed in the bundle configuration, which is fetched once.
/// </summary>
public sealed class MainController : Component
{
    /// <summary>What the player is told when a screen's bundle could not be had.</summary>
    public const string DownloadFailedMessage = "The game could not be downloaded. Try again.";

    /// <summary>The single live instance.</summary>
    public static MainController? Instance => Live.Instance;

    private static readonly Singleton<MainController> Live = new();

    /// <summary>Direct mode: scenes are loaded from the application and no bundle is used.</summary>
    public bool byPassAssetBundle = true;

    /// <summary>Bundles currently loaded, by bundle key.</summary>
    public Dictionary<string, AssetBundle> loadedBundles = new(StringComparer.Ordinal);

    /// <summary>Address of the bundle configuration, chosen when the component wakes.</summary>
    public string bundleConfigUrl = "";

    /// <summary>Configuration address used inside the editor on Windows.</summary>
    public string windowsEditorConfigUrl = "";

    /// <summary>The bundle configuration once fetched.</summary>
    public BundleWrapper? bundleWrapper;

    /// <summary>The configuration has been fetched and holds a bundle map.</summary>
    public bool isConfigLoaded;

    /// <summary>No bundle load is in progress; a new one may start.</summary>
    public bool canClick;

    /// <summary>The most recently started configuration download.</summary>
    public Coroutine? wrapperDownloader;

    // The screen last unloaded: where a failed load takes the player back to.
    private string? _cameFrom;

    // Screens put up straight from the application after a failed load: they hold no bundle to release.
    private readonly HashSet<string> _loadedDirectly = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        Live.Claim(this);
        bundleConfigUrl = Application.platform == RuntimePlatform.WindowsEditor ? windowsEditorConfigUrl : Globe.androidConfigUrl;
        Debug.Log(bundleConfigUrl);
    }

    /// <summary>Loads a screen scene.</summary>
    public void LoadScene(string sceneName, LoadSceneMode sceneMode)
    {
        if (byPassAssetBundle)
        {
            SceneManager.LoadScene(sceneName, sceneMode);
            return;
        }
        if (isConfigLoaded)
        {
            ContinueLoadScene(sceneName, sceneMode);
            return;
        }
        StartWrapperRoutine(sceneName, sceneMode, ContinueLoadScene);
    }

    /// <summary>The bundle path of a scene load once the configuration is there.</summary>
    public void ContinueLoadScene(string sceneName, LoadSceneMode sceneMode)
    {
        if (bundleWrapper?.bundles is { } bundles && bundles.TryGetValue(sceneName, out var entry))
        {
            Debug.Log(JsonConvert.SerializeObject(entry));
            OnGameTileClick(sceneName, sceneMode);
            return;
        }
        Debug.Log("Bundle with key '" + sceneName + "' not found.");
        RecoverFromFailedLoad(sceneName);
    }

    /// <summary>Starts the bundle load of a scene, unless one is running.</summary>
    public void OnGameTileClick(string tileName, LoadSceneMode sceneMode)
    {
        Debug.Log("GameTileController: OnClick");
        if (string.IsNullOrEmpty(tileName))
        {
            Debug.LogError("Tile name is null or empty.");
            return;
        }
        if (!isConfigLoaded || !canClick)
        {
            Debug.Log("Bundle config not loaded yet. or Bundle Downloading in progress");
            return;
        }
        canClick = false;
        var loader = AssetBundleLoader.instance;
        if (loader == null)
        {
            Debug.LogError("No bundle loader is running: '" + tileName + "' was not loaded.");
            RecoverFromFailedLoad(tileName);
            return;
        }
        loader.LoadGameWithSharedAssets(bundleWrapper, tileName, OnBundleDownloaded, true, sceneMode, RecoverFromFailedLoad);
    }

    /// <summary>Completion action of a bundle load: the next load may start.</summary>
    public void OnBundleDownloaded()
    {
        canClick = true;
        Debug.Log("GameTileController: OnBundleDownloaded");
    }

    /// <summary>Unloads a screen scene.</summary>
    public void UnloadSceneAsync(string sceneName)
    {
        Debug.Log("Uload Scene : " + sceneName);
        _cameFrom = sceneName;
        SceneLoader.instance?.UnloadSceneAsync(sceneName);
    }

    /// <summary>True (once) when the scene was put up straight from the application, so it has no bundle to release.</summary>
    public bool TakeLoadedDirectly(string sceneName) => _loadedDirectly.Remove(sceneName);

    /// <summary>Releases one bundle, or every bundle with the key "all"; with none left, reloads the boot scene.</summary>
    public void UnloadAssetBundle(string bundleKey)
    {
        if (string.IsNullOrEmpty(bundleKey))
        {
            Debug.Log("Bundle key is null or empty.");
            return;
        }
        if (bundleKey == "all")
        {
            foreach (var bundle in loadedBundles.Values)
                bundle.Unload(true);
            loadedBundles.Clear();
        }
        else if (loadedBundles.Remove(bundleKey, out var bundle))
        {
            bundle.Unload(true);
        }
        else
        {
            Debug.LogError("AssetBundle '" + bundleKey + "' not found in loaded bundles.");
        }
        if (loadedBundles.Count == 0)
            ReloadBootScene();
    }

    /// <summary>Starts the configuration download; <paramref name="completeCallback"/> gets the request's scene and mode.</summary>
    public void StartWrapperRoutine(string sceneName, LoadSceneMode sceneMode, Action<string, LoadSceneMode>? completeCallback) =>
        wrapperDownloader = StartCoroutine(DownloadWrapper(sceneName, sceneMode, completeCallback));

    public void StopWrapperRoutine()
    {
        if (wrapperDownloader is null)
            return;
        StopCoroutine(wrapperDownloader);
        wrapperDownloader = null;
    }

    private IEnumerator DownloadWrapper(string sceneName, LoadSceneMode sceneMode, Action<string, LoadSceneMode>? completeCallback)
    {
        using var request = EngineWebRequest.Get(bundleConfigUrl);
        // A configuration is a few kilobytes; a host that sends without end is cut off.
        request.maxBytes = 1 << 20;
        request.idleTimeout = BundleRequest.IdleSeconds;
        yield return request.SendWebRequest();
        if (request.result != WebRequestResult.Success)
        {
            Debug.LogError("Failed to load manifest: " + request.error);
            RecoverFromFailedLoad(sceneName);
            yield break;
        }
        var text = request.downloadHandler.text ?? "";
        Debug.Log(MessageLog.Cut(text));
        bundleWrapper = JsonConvert.DeserializeObject<BundleWrapper>(text);
        if (bundleWrapper?.bundles is null)
        {
            Debug.Log("Invalid or missing bundle info.");
            RecoverFromFailedLoad(sceneName);
            yield break;
        }
        isConfigLoaded = true;
        canClick = true;
        completeCallback?.Invoke(sceneName, sceneMode);
        Debug.Log("Bundle info loaded successfully. " + JsonConvert.SerializeObject(bundleWrapper));
    }

    /// <summary>
    /// A screen could not be brought in: the player is told, the next tap may try again, and, as the
    /// screen in front was unloaded in the same frame as the request, the screen the player came from is
    /// put back straight from the application (at start, with nothing to go back to, the requested one).
    /// </summary>
    private void RecoverFromFailedLoad(string sceneName)
    {
        canClick = true;
        Debug.LogWarning("Bundle load of '" + sceneName + "' failed; the player is told and taken back.");
        UIController.Instance?.ShowNotice(DownloadFailedMessage);
        var back = _cameFrom is { Length: > 0 } previous && previous != sceneName ? previous : sceneName;
        if (SceneManager.GetSceneByName(back) is not null || !SceneManager.IsInBuildList(back))
            return;
        _loadedDirectly.Add(back);
        SceneManager.LoadScene(back, LoadSceneMode.Additive);
    }

    /// <summary>
    /// Loads the boot scene afresh in "Single" mode. The game link, its router and the event bus
    /// outlive it (with the components that survive scene loads), so the player stays connected; the
    /// boot scene's builder makes a link only when none is live.
    /// </summary>
    private static void ReloadBootScene()
    {
        DontDestroyOnLoad(EventDispatcher.Instance.gameObject);
        foreach (var keep in (Component?[])[FindObjectOfType<SocketController>(), FindObjectOfType<Receiver>()])
        {
            if (keep != null)
                DontDestroyOnLoad(keep.transform.root.gameObject);
        }
        SceneManager.LoadScene("MainScene", LoadSceneMode.Single);
    }

    protected override void OnDestroy() => Live.Release(this);

    static MainController() => ProcessState.RegisterReset(ResetStatics);

    internal static void ResetStatics() => Live.Reset();
}
