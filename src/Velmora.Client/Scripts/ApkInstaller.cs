using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Json;
using Velmora.Engine.Networking;
using Velmora.Engine.UI;
using Velmora.Platform;
using Velmora.SocketConnection;
using Velmora.UI;

namespace Velmora;

/// <summary>
/// The start-up update check: fetches the published version file and either opens the login screen
/// or offers the new package, downloads it with a progress bar and hands it to the platform installer.
/// </summary>
public sealed class ApkInstaller : Component
{
    private const float ToastSeconds = 4f;

    /// <summary>The largest version file read: 64 KiB.</summary>
    public const int MaxVersionFileBytes = 64 * 1024;

    /// <summary>Seconds the version file or the package may go without a byte before the transfer fails.</summary>
    public const int IdleSeconds = 20;

    /// <summary>The update offer; shown only while an update is offered.</summary>
    public GameObject? rootObject;

    /// <summary>The busy cover shown while checking and downloading.</summary>
    public GameObject? loadingScreen;

    public Text? currentVersionText;

    public Text? updateStatusText;

    public Button? checkForUpdateButton;

    public Button? updateButton;

    /// <summary>Shown once an update is installed; the scene binds it to <see cref="OnBtnRestartNow"/>.</summary>
    public Button? restartButton;

    public GameObject? downloadProgressObject;

    /// <summary>The bar; its horizontal scale is the progress 0-1.</summary>
    public Transform? downloadProgressBar;

    public Text? downloadProgressValue;

    public GameObject? appInstallErrorToastObject;

    public Text? appInstallErrorToastText;

    /// <summary>The last version file read.</summary>
    public VersionConfig config = new();

    /// <summary>A download has been started and the installer has not been reset since.</summary>
    public bool isDownloading;

    private Coroutine? hideToast;

    // The verified version file on offer; null until a check verified one.
    private VersionConfig? _offer;

    /// <summary>What the player is told when the published update's signature does not verify.</summary>
    public const string NotVerifiedMessage = "This update could not be verified";

    /// <summary>Where the package is stored: the persistent data folder followed by "/update.apk".</summary>
    public static string PackagePath => Application.persistentDataPath + "/update.apk";

    protected override void Awake()
    {
        SetInitData();
        HideToast();
    }

    protected override void Start() => OnBtnCheckForUpdate();

    /// <summary>Puts the installer back to its first state (also after a failed install or download).</summary>
    public void SetInitData()
    {
        isDownloading = false;
        SetText(currentVersionText, Application.version);
        SetActive(loadingScreen, false);
        SetActive(updateButton?.gameObject, false);
        SetActive(restartButton?.gameObject, false);
        SetActive(downloadProgressObject, false);
        SetText(updateStatusText, "");
        SetText(downloadProgressValue, "");
        if (downloadProgressBar != null)
            downloadProgressBar.localScale = new Vector2(0f, 1f);
    }

    public void HideToast()
    {
        SetActive(appInstallErrorToastObject, false);
        SetText(appInstallErrorToastText, "");
    }

    /// <summary>Checks the published version; run when the component starts and on each tap of the check button.</summary>
    public void OnBtnCheckForUpdate()
    {
        SetText(updateStatusText, "");
        SetActive(loadingScreen, true);
        SetActive(updateButton?.gameObject, false);
        if (string.IsNullOrEmpty(ClientSettings.ContentHostUrl))
        {
            // Without a content host there is nothing to compare against: the game goes straight on.
            Debug.Log("No content host is set: the update check is skipped.");
            SetActive(loadingScreen, false);
            MainController.Instance?.LoadScene(SceneConstants.MAINMENU_SCENE, LoadSceneMode.Additive);
            return;
        }
        if (ClientSettings.ContentHostPublishesThisVersion)
        {
            // The embedded content host's version file is this program's version by construction.
            Debug.Log($"The content host is this program's own, which publishes {Application.version}: no updates.");
            SetActive(loadingScreen, false);
            SetActive(rootObject, false);
            SetText(updateStatusText, "No updates available.");
            LoadLogin();
            return;
        }
        StartCoroutine(CheckForUpdate());
    }

    private IEnumerator CheckForUpdate()
    {
        var version = Application.version;
        _offer = null;
        using var request = EngineWebRequest.Get(Globe.versionCheckUrl);
        // A version file is a few hundred bytes: a host that sends without end, or stalls, is cut off.
        request.maxBytes = MaxVersionFileBytes;
        request.idleTimeout = IdleSeconds;
        yield return request.SendWebRequest();

        if (!string.IsNullOrEmpty(request.error))
        {
            // The update check must never keep the player out: the game goes on with this version.
            GoOnWithout("Update check failed: " + request.error, LogLevel.Warning);
            yield break;
        }
        if (request.result != WebRequestResult.Success)
        {
            GoOnWithout("Failed to fetch update config.", LogLevel.Error);
            yield break;
        }

        SetActive(loadingScreen, false);
        var text = request.downloadHandler.text ?? "";
        Debug.Log(MessageLog.Cut(text));
        if (!JsonConvert.TryDeserializeObject<VersionConfig>(text, out var read, out var error) || read is null)
        {
            GoOnWithout("Update check failed: the version file could not be read: " + (error ?? "empty"), LogLevel.Error);
            yield break;
        }
        config = read;
        Debug.Log(config.latest_version + " :: " + version);

        // Versions compare as versions ("1.0" is "1.0.0"); an older one is offered only as a rollback.
        var order = ReleaseVersion.Compare(config.latest_version, version);
        if (order == 0 || (order < 0 && !config.rollback))
        {
            if (order < 0)
                Debug.Log($"The published version {config.latest_version} is older than {version} and is not a rollback: no update.");
            SetActive(rootObject, false);
            SetText(updateStatusText, "No updates available.");
            LoadLogin();
            yield break;
        }
        if (ReleaseSignature.Problem(config) is { } problem)
        {
            Debug.LogWarning($"The published update {config.latest_version} could not be verified ({problem}): it is not offered.");
            SetActive(rootObject, false);
            SetText(updateStatusText, NotVerifiedMessage);
            UIController.Instance?.ShowNotice(NotVerifiedMessage);
            LoadLogin();
            yield break;
        }
        _offer = config;
        SetActive(rootObject, true);
        Debug.Log("update available");
        // The version name comes from outside: shown as plain text inside the line's own markup.
        SetText(updateStatusText, string.Format(CultureInfo.InvariantCulture, "Update available!<size={0}>\nNew version: {1}</size>", 20,
            RichText.Escape(config.latest_version)));
        SetActive(updateButton?.gameObject, true);
    }

    /// <summary>The check could not be made: logged, and the player goes on to the login screen.</summary>
    private void GoOnWithout(string line, LogLevel level)
    {
        if (level == LogLevel.Error)
            Debug.LogError(line);
        else
            Debug.LogWarning(line);
        SetActive(loadingScreen, false);
        SetActive(updateButton?.gameObject, false);
        SetActive(rootObject, false);
        SetText(updateStatusText, "Could not check for updates.");
        LoadLogin();
    }

    private static void LoadLogin()
    {
        // A second check (the check button) must not open a second login screen.
        if (SceneManager.GetSceneByName(SceneConstants.MAINMENU_SCENE) is null)
            MainController.Instance?.LoadScene(SceneConstants.MAINMENU_SCENE, LoadSceneMode.Additive);
    }

    /// <summary>Starts the package download (once; a second tap while downloading is refused).</summary>
    public void OnBtnUpdateNow()
    {
        Debug.Log("UPDATE button clicked");
        if (isDownloading)
        {
            Debug.Log("Already downloading an update.");
            return;
        }
        if (_offer is not { } offer)
        {
            Debug.Log("No verified update is offered.");
            return;
        }
        isDownloading = true;
        SetActive(downloadProgressObject, true);
        SetText(updateStatusText, "Downloading update...");
        SetActive(loadingScreen, true);
        SetActive(updateButton?.gameObject, false);
        StartCoroutine(DownloadAndInstallAPK(offer, PackageUrl(offer.apk_url)));
    }

    /// <summary>The package's address; a relative one is read against the version file's own address.</summary>
    private static string PackageUrl(string apkUrl) =>
        Uri.TryCreate(Globe.versionCheckUrl, UriKind.Absolute, out var file) && Uri.TryCreate(file, apkUrl, out var resolved)
            ? resolved.ToString()
            : apkUrl;

    private IEnumerator DownloadAndInstallAPK(VersionConfig offer, string apkUrl)
    {
        var path = PackagePath;
        using var request = EngineWebRequest.GetFile(apkUrl, path);
        // Never more than the signed size, and never a host that stalls: the part file goes with a failure.
        request.maxBytes = offer.apk_size;
        request.idleTimeout = IdleSeconds;
        request.SendWebRequest();
        while (!request.isDone)
        {
            ShowProgress(request.downloadProgress);
            yield return null;
        }

        if (request.result != WebRequestResult.Success)
        {
            Debug.LogError("APK download failed.");
            Debug.Log("Package download: " + request.error);
            Platform.ReleaseInstaller.RemovePackage(path);
            // A reset lets the player check again and retry instead of being stuck behind the busy cover.
            SetInitData();
            SetText(updateStatusText, "The download failed. Please check again.");
            yield break;
        }
        SetText(updateStatusText, "Downloading done...");
        ShowProgress(1f);
        Debug.Log("APK downloaded to: " + path);
        this.EndOfFrameRoutine(() => InstallAPK(path));
    }

    private void ShowProgress(float fraction)
    {
        SetText(downloadProgressValue, string.Format(CultureInfo.InvariantCulture, "{0:F1}%", fraction * 100f));
        if (downloadProgressBar != null)
            downloadProgressBar.localScale = new Vector2(fraction, 1f);
    }

    /// <summary>Hands the downloaded package to the platform installer.</summary>
    public void InstallAPK(string path)
    {
        // Only what the signature covered is handed on; without a verified offer nothing is installed.
        var offer = _offer ?? new VersionConfig();
        Platform.ReleaseInstaller.PackageVersion = offer.latest_version;
        Platform.ReleaseInstaller.PackageSha256 = offer.apk_sha256;
        Platform.ReleaseInstaller.PackageSize = offer.apk_size;
        Platform.ReleaseInstaller.PackageRelease = _offer;
        Platform.ReleaseInstaller.installAPK(path);
    }

    /// <summary>Called by the platform installer when the hand-over failed, with a message for the player.</summary>
    public void OnAppInstallFailed(string message)
    {
        Debug.Log("APK install failed: " + message);
        ShowToast(message);
        SetInitData();
    }

    /// <summary>Called by the platform installer once the package is in place: the player may restart into it.</summary>
    public void OnAppInstalled(string message)
    {
        SetActive(loadingScreen, false);
        SetText(updateStatusText, message);
        SetActive(restartButton?.gameObject, true);
    }

    /// <summary>Starts the program again at once, into the version just installed; this one then quits.</summary>
    public void OnBtnRestartNow()
    {
        Debug.Log("Restart now clicked");
        var problem = Platform.ReleaseInstaller.RestartIntoUpdate();
        if (problem is not null)
        {
            ShowToast(problem);
            return;
        }
        SetText(updateStatusText, "Restarting...");
        SetActive(loadingScreen, true);
        SetActive(restartButton?.gameObject, false);
        Application.Quit();
    }

    private void ShowToast(string message)
    {
        SetActive(appInstallErrorToastObject, true);
        SetText(appInstallErrorToastText, message);
        if (hideToast is not null)
            StopCoroutine(hideToast);
        hideToast = this.Wait(ToastSeconds, HideToast);
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null)
            text.text = value;
    }

    private static void SetActive(GameObject? go, bool active)
    {
        if (go != null)
            go.SetActive(active);
    }
}
