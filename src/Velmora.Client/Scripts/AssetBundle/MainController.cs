using Velmora.Engine;

namespace Velmora;

/// <summary>
/// The single entry point for loading and unloading the screen scenes. In direct mode (the
/// default) scenes are loaded straight from the application's build list.
/// </summary>
public sealed class MainController : Component
{
    /// <summary>The single live instance.</summary>
    public static MainController? Instance => Live.Instance;

    private static readonly Singleton<MainController> Live = new();

    /// <summary>Direct mode: scenes are loaded from the application and no bundle is used.</summary>
    public bool byPassAssetBundle = true;

    protected override void Awake() => Live.Claim(this);

    /// <summary>Loads a screen scene.</summary>
    public void LoadScene(string sceneName, LoadSceneMode sceneMode)
    {
        if (byPassAssetBundle)
        {
            SceneManager.LoadScene(sceneName, sceneMode);
            return;
        }
        Debug.LogError($"Bundle mode is not available in this build: '{sceneName}' was not loaded.");
    }

    /// <summary>Unloads a screen scene.</summary>
    public void UnloadSceneAsync(string sceneName)
    {
        Debug.Log("Uload Scene : " + sceneName);
        SceneLoader.instance?.UnloadSceneAsync(sceneName);
    }

    protected override void OnDestroy() => Live.Release(this);

    internal static void ResetStatics() => Live.Reset();
}
