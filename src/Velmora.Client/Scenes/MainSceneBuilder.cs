using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.SocketConnection;
using Velmora.UI;
using Velmora.Utils;
using static Velmora.Scenes.SceneKit;

namespace Velmora.Scenes;

/// <summary>
/// The boot scene: the process-wide components, the overlay views above every screen and the
/// update screen under them. It stays loaded under every screen.
/// </summary>
public static class MainSceneBuilder
{
    public const string Name = "MainScene";

    /// <summary>Draw order of the overlay views: above every screen.</summary>
    public const int OverlayOrder = 100;

    public static void Build(Scene scene)
    {
        _ = scene;
        SpriteNames.DefineShapes();
        new GameObject(nameof(MainController)).With<MainController>(m => m.byPassAssetBundle = !ClientSettings.BundlesEnabled);
        new GameObject(nameof(SceneLoader)).With<SceneLoader>();
        // The watcher wakes before the popup, which hooks its actions onto it.
        new GameObject(nameof(InternetChecker)).With<InternetChecker>();
        // A reload of this scene keeps the live game link and its router (see MainController).
        if (EngineObject.FindObjectOfType<SocketController>() == null)
            new GameObject(nameof(SocketController)).With<SocketController>();
        if (EngineObject.FindObjectOfType<Receiver>() == null)
        {
            new GameObject(nameof(Receiver)).With<Receiver>(r =>
            {
                r._connecDevice = ClientSettings.Device;
                r._soft = ClientSettings.Software;
            });
        }
        new GameObject(nameof(DataHandler)).With<DataHandler>();
        new GameObject("EventSystem").With<EventSystem>().With<EventSystemAutoKiller>();
        BuildOverlays();
        // After the overlays: the loader takes the overlay controller as it wakes.
        new GameObject(nameof(AssetBundleLoader)).With<AssetBundleLoader>();
        PlayerAidsBuilder.BuildRealityCheck();
        SafePlayBuilder.Build();
        UpdateScreenBuilder.Build();
    }

    private static void BuildOverlays()
    {
        var root = Root(nameof(UIController), OverlayOrder);

        var loadingView = Node(root.transform, "loading", at: new(0, 0));
        var loadingRoot = Panel(loadingView.transform, "loading.rootObject", at: new(960, 540, 1920, 1080),
            sprite: SpriteNames.White, color: Palette.Shade);
        Picture(loadingRoot.transform, "LoadingSpinner", at: new(0, -30, 96, 96), sprite: SpriteNames.Spinner, color: Palette.Gold);
        Label(loadingRoot.transform, "LoadingCaption", at: new(0, 60, 600, 50), text: "Loading...", size: 32, color: Palette.White);
        var loading = loadingView.Add<Loading>(l => l.rootObject = loadingRoot.gameObject);
        loadingRoot.gameObject.SetActive(false);

        var progressView = Node(root.transform, "progress", at: new(0, 0));
        var progressRoot = Panel(progressView.transform, "progress.rootObject", at: new(960, 540, 1920, 1080),
            sprite: SpriteNames.White, color: Palette.Shade);
        var progressCard = Panel(progressRoot.transform, "ProgressCard", at: new(0, 0, 640, 260));
        Label(progressCard.transform, "ProgressHeading", at: new(0, -60, 560, 56),
            text: "Downloading table", size: 40, color: Palette.Gold, style: FontStyle.Bold);
        var progressValue = Label(progressCard.transform, "progressValueText", at: new(0, 30, 560, 50),
            text: "0.00%", size: 36, color: Palette.White);
        Label(progressCard.transform, "ProgressHint", at: new(0, 85, 560, 36),
            text: "Please wait, this happens only once.", size: 24, color: Palette.TextDim);
        var progress = progressView.Add<Progress>(p =>
        {
            p.rootObject = progressRoot.gameObject;
            p.progressValueText = progressValue;
        });

        var popupView = Node(root.transform, "noInternetPopup", at: new(0, 0));
        var popupRoot = Panel(popupView.transform, "noInternetPopup.rootObject", at: new(960, 540, 1920, 1080),
            sprite: SpriteNames.White, color: Palette.Shade);
        var popupCard = Panel(popupRoot.transform, "NoInternetCard", at: new(0, 0, 720, 420));
        Picture(popupCard.transform, "NoInternetIcon", at: new(0, -120, 80, 80), sprite: SpriteNames.IconNoSignal, color: Palette.Refusal);
        Label(popupCard.transform, "NoInternetHeading", at: new(0, -40, 640, 56),
            text: "No internet connection", size: 40, color: Palette.Gold, style: FontStyle.Bold);
        Label(popupCard.transform, "NoInternetText", at: new(0, 25, 640, 44),
            text: "Check your network, then reconnect.", size: 28, color: Palette.White);
        var popup = popupView.Add<Popup>(p => p.rootObject = popupRoot.gameObject);
        Button(popupCard.transform, "OnReconnectClicked", at: new(0, 130, 320, 80),
            sprite: SpriteNames.ButtonGold, onClick: () => popup.OnReconnectClicked(), caption: "Reconnect", captionSize: 30, captionColor: Palette.Black);

        var noticeRoot = Panel(root.transform, "notice", at: new(960, 140, 900, 110), active: false);
        var noticeText = Label(noticeRoot.transform, "noticeText", at: new(0, 0, 840, 90), size: 32, color: Palette.White);
        noticeRoot.gameObject.Add<NotificationManager>(n => n.timer = 4f);

        root.With<UIController>(c =>
        {
            c.loading = loading;
            c.progress = progress;
            c.noInternetPopup = popup;
            c.notice = noticeRoot.gameObject;
            c.noticeText = noticeText;
        });
    }
}
