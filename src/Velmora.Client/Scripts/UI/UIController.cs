using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.UI;

/// <summary>The process-wide owner of the overlay views (loading, download progress, no network).</summary>
public sealed class UIController : Component
{
    public static UIController? Instance => Live.Instance;

    private static readonly Singleton<UIController> Live = new();

    public Progress? progress;

    public Loading? loading;

    public Popup? noInternetPopup;

    /// <summary>A short message above every screen that hides itself (a failed download, say).</summary>
    public GameObject? notice;

    public Text? noticeText;

    /// <summary>The callback the progress view was last shown with.</summary>
    public Action<float>? onProgressUpdate;

    /// <summary>The live instance, as seen by this copy.</summary>
    public UIController? uiController;

    protected override void Awake()
    {
        // A copy that loses the claim is destroyed at the end of the frame; until then it hides its views too.
        Live.Claim(this);
        HideAll();
        uiController = Instance;
    }

    /// <summary>Hides the progress view and the popup; the loading view keeps its state.</summary>
    public void HideAll()
    {
        progress?.Hide();
        noInternetPopup?.Hide();
    }

    public void ShowProgress(Action<float>? onProgressUpdate, float progressValue)
    {
        this.onProgressUpdate = onProgressUpdate;
        progress?.Show(onProgressUpdate);
        this.onProgressUpdate?.Invoke(progressValue);
    }

    public void HideProgress() => progress?.Hide();

    /// <summary>Shows <paramref name="message"/> in the notice for a few seconds.</summary>
    public void ShowNotice(string message)
    {
        if (noticeText != null)
            noticeText.text = message;
        if (notice == null)
            return;
        // Shown again while up, it starts its few seconds afresh.
        notice.SetActive(false);
        notice.SetActive(true);
    }

    public void OnProgressUpdate(float value) => progress?.UpdateProgress(value);

    protected override void OnDestroy() => Live.Release(this);

    static UIController() => ProcessState.RegisterReset(ResetStatics);

    internal static void ResetStatics() => Live.Reset();
}
