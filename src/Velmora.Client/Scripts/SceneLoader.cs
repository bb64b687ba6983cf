using Velmora.Engine;

namespace Velmora;

/// <summary>Validates scene requests, logs them and performs unloads.</summary>
public sealed class SceneLoader : Component
{
    public static SceneLoader? instance => Live.Instance;

    private static readonly Singleton<SceneLoader> Live = new();

    protected override void Awake() => Live.Claim(this);

    public void LoadScene(string sceneName, LoadSceneMode loadSceneMode)
    {
        if (string.IsNullOrEmpty(sceneName))
        {
            Debug.LogError("Scene name is null or empty.");
            return;
        }
        MainController.Instance?.LoadScene(sceneName, loadSceneMode);
        Debug.Log($"Loading scene: {sceneName} :: {loadSceneMode}");
    }

    public void LoadScene(int sceneIndex, LoadSceneMode loadSceneMode)
    {
        if (sceneIndex < 0)
        {
            Debug.LogError("Scene index is invalid.");
            return;
        }
        SceneManager.LoadScene(sceneIndex, loadSceneMode);
        Debug.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Loading scene at index: {sceneIndex} :: {loadSceneMode}"));
    }

    public AsyncOperation? LoadSceneAsync(string sceneName, LoadSceneMode loadSceneMode)
    {
        if (string.IsNullOrEmpty(sceneName))
        {
            Debug.LogError("Scene name is null or empty.");
            return null;
        }
        Debug.Log("Loading scene asynchronously: " + sceneName);
        return SceneManager.LoadSceneAsync(sceneName, loadSceneMode);
    }

    public AsyncOperation? LoadSceneAsync(int sceneIndex, LoadSceneMode loadSceneMode)
    {
        if (sceneIndex < 0)
        {
            Debug.LogError("Scene index is invalid.");
            return null;
        }
        var op = SceneManager.LoadSceneAsync(sceneIndex, loadSceneMode);
        Debug.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Loading scene asynchronously at index: {sceneIndex}"));
        return op;
    }

    public AsyncOperation? UnloadSceneAsync(string sceneName)
    {
        Debug.Log("Unload Scene into ScenLoader");
        if (string.IsNullOrEmpty(sceneName))
        {
            Debug.LogError("Scene name is null or empty.");
            return null;
        }
        if (MainController.Instance is { byPassAssetBundle: false } controller && !controller.TakeLoadedDirectly(sceneName))
            controller.UnloadAssetBundle(sceneName);
        Debug.Log("Unloaded scene: " + sceneName);
        // Releasing its bundle may have taken the scene down already.
        return SceneManager.IsUnloading(sceneName) ? null : SceneManager.UnloadSceneAsync(sceneName);
    }

    public AsyncOperation? UnloadSceneAsync(int sceneIndex)
    {
        if (sceneIndex < 0)
        {
            Debug.LogError("Scene index is invalid.");
            return null;
        }
        var op = SceneManager.UnloadSceneAsync(sceneIndex);
        Debug.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Unloading scene at index: {sceneIndex}"));
        return op;
    }

    /// <summary>The active scene's build index.</summary>
    public int GetActiveScene() => SceneManager.GetActiveScene().buildIndex;

    public string GetActiveSceneName() => SceneManager.GetActiveScene().name;

    protected override void OnDestroy() => Live.Release(this);

    static SceneLoader() => ProcessState.RegisterReset(ResetStatics);

    internal static void ResetStatics() => Live.Reset();
}
