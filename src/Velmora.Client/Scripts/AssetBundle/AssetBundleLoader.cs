using System.Collections;
using Velmora.Engine;
using Velmora.Engine.Bundles;
using Velmora.UI;

namespace Velmora;

/// <summary>
/// Brings a game's content bundle in: the shared bundle first when it is not loaded yet, then the
/// game's own, each from the cache or downloaded with up to <see cref="maxRetries"/> attempts
/// <see cref="RetryDelaySeconds"/> apart, with the download's progress on the progress overlay. A
/// loaded bundle is registered with <see cref="MainController.loadedBundles"/> and its first scene loaded.
/// One per boot scene; it does not survive a reload of the boot scene.
/// </summary>
public sealed class AssetBundleLoader : Component
{
    /// <summary>Key of the bundle of assets shared by every game.</summary>
    public const string SharedAssetsKey = "sharedassets";

    /// <summary>Wait after a failed request before the next attempt.</summary>
    public const float RetryDelaySeconds = 1.5f;

    public static AssetBundleLoader? instance => Live.Instance;

    // It lives with the boot scene and does not survive scene loads: a second copy made with a
    // reloaded boot scene while this one lives removes itself.
    private static readonly Singleton<AssetBundleLoader> Live = new();

    /// <summary>Attempts per bundle load.</summary>
    public int maxRetries = 3;

    /// <summary>The overlay controller, taken when the loader wakes.</summary>
    public UIController? uiController;

    // Loads that have the progress overlay up; the last of them to end takes it down, so the overlay
    // stays while the game's bundle downloads after the shared one.
    private int _showingProgress;

    protected override void Awake()
    {
        if (Live.Claim(this, keepAcrossLoads: false))
            uiController = UIController.Instance;
    }

    /// <summary>
    /// Loads the game's bundle, the shared bundle first when it is not loaded. <paramref name="callback"/>
    /// runs when the game's bundle has arrived; <paramref name="onFailed"/> (with the game's key) when
    /// either bundle could not be had.
    /// </summary>
    public void LoadGameWithSharedAssets(BundleWrapper? bundleWrapper, string gameBundleKey, Action? callback, bool isScene, LoadSceneMode loadSceneMode,
        Action<string>? onFailed = null)
    {
        if (MainController.Instance?.loadedBundles.ContainsKey(SharedAssetsKey) == true)
        {
            StartCoroutine(LoadBundle(bundleWrapper, gameBundleKey, callback, isScene, loadSceneMode, onFailed));
            return;
        }
        StartCoroutine(LoadBundle(bundleWrapper, SharedAssetsKey,
            () => StartCoroutine(LoadBundle(bundleWrapper, gameBundleKey, callback, isScene, loadSceneMode, onFailed)),
            isScene: false, LoadSceneMode.Single, onFailed is null ? null : _ => onFailed(gameBundleKey)));
    }

    /// <summary>Loads one bundle, without the shared-bundle step.</summary>
    public void LoadAssetBundle(BundleWrapper? bundleWrapper, string bundleKey, Action? callback, bool isScene, LoadSceneMode loadSceneMode,
        Action<string>? onFailed = null) =>
        StartCoroutine(LoadBundle(bundleWrapper, bundleKey, callback, isScene, loadSceneMode, onFailed));

    /// <summary>
    /// The routine that loads one bundle key. Whatever a bundle or its host provokes on the way ends
    /// the load as a failure (logged, <paramref name="onFailed"/> called), never the routine alone.
    /// </summary>
    public IEnumerator LoadBundle(BundleWrapper? bundleWrapper, string bundleKey, Action? callback, bool isScene, LoadSceneMode loadSceneMode,
        Action<string>? onFailed = null)
    {
        var progress = new ProgressShown();
        var steps = LoadSteps(bundleWrapper, bundleKey, callback, isScene, loadSceneMode, onFailed, progress);
        while (true)
        {
            object? current;
            try
            {
                if (!steps.MoveNext())
                    yield break;
                current = steps.Current;
            }
            catch (Exception e) when (e is not (OutOfMemoryException or InsufficientExecutionStackException))
            {
                Debug.LogError($"Bundle '{bundleKey}' could not be loaded: {e.GetType().Name}: {e.Message}");
                EndProgress(progress);
                onFailed?.Invoke(bundleKey);
                yield break;
            }
            yield return current;
        }
    }

    private IEnumerator LoadSteps(BundleWrapper? bundleWrapper, string bundleKey, Action? callback, bool isScene, LoadSceneMode loadSceneMode,
        Action<string>? onFailed, ProgressShown progress)
    {
        if (bundleWrapper?.bundles is null || !bundleWrapper.bundles.TryGetValue(bundleKey, out var info) || info is null)
        {
            Debug.Log("Invalid or missing bundle info.");
            onFailed?.Invoke(bundleKey);
            yield break;
        }
        var version = new Hash128(unchecked((uint)info.version), 0, 0, 0);
        Debug.Log("Cache Path: " + BundleCache.path);
        var attempts = 0;
        while (true)
        {
            if (attempts >= maxRetries)
            {
                Debug.Log("Failed after multiple attempts.");
                EndProgress(progress);
                onFailed?.Invoke(bundleKey);
                yield break;
            }
            attempts++;
            Debug.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Downloading bundle (attempt {attempts})..."));
            BundleRequest request;
            if (info.doCaching)
            {
                if (BundleCache.IsVersionCached(info.url, version))
                {
                    Debug.Log("[Cache] Bundle '" + bundleKey + "' is already cached.");
                }
                else
                {
                    Debug.Log("[Cache] Bundle '" + bundleKey + "' not cached, downloading...");
                    if (!progress.Showing)
                    {
                        progress.Showing = true;
                        _showingProgress++;
                    }
                    uiController?.ShowProgress(uiController.OnProgressUpdate, 0f);
                }
                request = BundleRequest.GetAssetBundle(info.url, version);
            }
            else
            {
                Debug.Log("[No Cache] Forcing fresh download of '" + bundleKey + "'");
                request = BundleRequest.GetAssetBundle(info.url);
            }
            request.expectedHash = info.hash;
            using (request)
            {
                request.SendWebRequest();
                while (!request.isDone)
                {
                    uiController?.onProgressUpdate?.Invoke(request.downloadProgress);
                    yield return null;
                }
                if (request.result != Engine.Networking.WebRequestResult.Success || request.assetBundle is not { } bundle)
                {
                    Debug.LogWarning("Download failed: " + request.error);
                    yield return new WaitForSeconds(RetryDelaySeconds);
                    continue;
                }
                callback?.Invoke();
                Debug.Log("Loaded bundle: " + bundle.name);
                var loaded = MainController.Instance?.loadedBundles;
                if (loaded is not null && !loaded.ContainsKey(bundleKey))
                    loaded[bundleKey] = bundle;
                else if (loaded is not null && !ReferenceEquals(loaded[bundleKey], bundle))
                    bundle.Unload(false); // the registered copy stays the one in use
                EndProgress(progress);
                var scenes = bundle.GetAllScenePaths();
                if (isScene && scenes.Length > 0)
                {
                    var sceneName = AssetBundle.SceneNameOf(scenes[0]);
                    Debug.Log("Loading scene: " + sceneName);
                    SceneManager.LoadScene(sceneName, loadSceneMode);
                }
                yield break;
            }
        }
    }

    private void EndProgress(ProgressShown progress)
    {
        if (progress.Showing)
        {
            progress.Showing = false;
            _showingProgress--;
        }
        if (_showingProgress <= 0)
        {
            _showingProgress = 0;
            uiController?.HideProgress();
        }
    }

    protected override void OnDestroy() => Live.Release(this);

    static AssetBundleLoader() => ProcessState.RegisterReset(ResetStatics);

    internal static void ResetStatics() => Live.Reset();

    /// <summary>Whether one load holds the progress overlay up.</summary>
    private sealed class ProgressShown
    {
        public bool Showing;
    }
}
