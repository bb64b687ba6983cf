using Velmora.Engine;
using Velmora.SocketConnection;

namespace Velmora;

/// <summary>
/// Watches the device's network once per frame. When it goes away the popup's lost action runs
/// and the screen in front gives way to the login screen; when it comes back the restored action runs.
/// </summary>
public sealed class InternetChecker : Component
{
    private static readonly Singleton<InternetChecker> Live = new();

    public Action? OnInternetLost;

    public Action? OnInternetRestored;

    public bool wasConnected = true;

    /// <summary>The live watcher; a new one, on an object named after the class, when there is none.</summary>
    public static InternetChecker Instance
    {
        get
        {
            if (Live.Instance == null)
                Live.Hold(new GameObject(nameof(InternetChecker)).AddComponent<InternetChecker>());
            return Live.Instance!;
        }
    }

    protected override void Awake() => Live.Claim(this);

    protected override void Update() => Check();

    /// <summary>Forces the connected state and checks, so a device still offline runs the lost actions again.</summary>
    public void CheckInternetNow()
    {
        wasConnected = true;
        Check();
    }

    public void Check()
    {
        var reachable = Application.internetReachability != NetworkReachability.NotReachable;
        if (!reachable && wasConnected)
        {
            OnInternetLost?.Invoke();
            var inFront = SocketController.ActiveGame;
            // Before any screen is in front the update check still decides what loads first.
            if (!string.IsNullOrEmpty(inFront) && inFront != SceneConstants.MAINMENU_SCENE && MainController.Instance != null)
            {
                MainController.Instance.UnloadSceneAsync(inFront);
                MainController.Instance.LoadScene(SceneConstants.MAINMENU_SCENE, LoadSceneMode.Additive);
            }
        }
        else if (reachable && !wasConnected)
        {
            OnInternetRestored?.Invoke();
        }
        wasConnected = reachable;
    }

    protected override void OnDestroy() => Live.Release(this);

    static InternetChecker() => ProcessState.RegisterReset(ResetStatics);

    internal static void ResetStatics() => Live.Reset();
}
