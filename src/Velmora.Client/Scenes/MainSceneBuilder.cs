using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.UI;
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
        new GameObject(nameof(MainController)).With<MainController>();
        new GameObject(nameof(SceneLoader)).With<SceneLoader>();
        // The watcher wakes before the popup, which hooks its actions onto it.
        new GameObject(nameof(InternetChecker)).With<InternetChecker>();
        new GameObject(nameof(SocketController)).With<SocketController>();
        new GameObject(nameof(Receiver)).With<Receiver>(r =>
        {
            r._connecDevice = ClientSettings.Device;
            r._soft = ClientSettings.Software;
        });
        new GameObject(nameof(DataHandler)).With<DataHandler>();
        new GameObject("EventSystem").With<EventSystem>().With<EventSystemAutoKiller>();
        BuildOverlays();
        UpdateScreenBuilder.Build();
    }

    private static void BuildOverlays()
    {
        var root = Root(nameof(UIController), OverlayOrder);

        var loadingView = Node("loading", root.transform, 0, 0);
        var loadingRoot = Panel("loading.rootObject", loadingView.transform, 960, 540, 1920, 1080, SpriteNames.White, Palette.Shade);
        Picture("LoadingSpinner", loadingRoot.transform, SpriteNames.Spinner, 0, -30, 96, 96, Palette.Gold);
        Label("LoadingCaption", loadingRoot.transform, "Loading...", 0, 60, 600, 50, 32, Palette.White);
        var loading = loadingView.Add<Loading>(l => l.rootObject = loadingRoot.gameObject);
        loadingRoot.gameObject.SetActive(false);

        var progressView = Node("progress", root.transform, 0, 0);
        var progressRoot = Panel("progress.rootObject", progressView.transform, 960, 540, 1920, 1080, SpriteNames.White, Palette.Shade);
        var progressCard = Panel("ProgressCard", progressRoot.transform, 0, 0, 640, 260);
        Label("ProgressHeading", progressCard.transform, "Downloading table", 0, -60, 560, 56, 40, Palette.Gold, style: FontStyle.Bold);
        var progressValue = Label("progressValueText", progressCard.transform, "0.00%", 0, 30, 560, 50, 36, Palette.White);
        Label("ProgressHint", progressCard.transform, "Please wait, this happens only once.", 0, 85, 560, 36, 24, Palette.TextDim);
        var progress = progressView.Add<Progress>(p =>
        {
            p.rootObject = progressRoot.gameObject;
            p.progressValueText = progressValue;
        });

        var popupView = Node("noInternetPopup", root.transform, 0, 0);
        var popupRoot = Panel("noInternetPopup.rootObject", popupView.transform, 960, 540, 1920, 1080, SpriteNames.White, Palette.Shade);
        var popupCard = Panel("NoInternetCard", popupRoot.transform, 0, 0, 720, 420);
        Picture("NoInternetIcon", popupCard.transform, SpriteNames.IconNoSignal, 0, -120, 80, 80, Palette.Refusal);
        Label("NoInternetHeading", popupCard.transform, "No internet connection", 0, -40, 640, 56, 40, Palette.Gold, style: FontStyle.Bold);
        Label("NoInternetText", popupCard.transform, "Check your network, then reconnect.", 0, 25, 640, 44, 28, Palette.White);
        var popup = popupView.Add<Popup>(p => p.rootObject = popupRoot.gameObject);
        Button("OnReconnectClicked", popupCard.transform, SpriteNames.ButtonGold, 0, 130, 320, 80, popup.OnReconnectClicked, "Reconnect", 30, Palette.Black);

        root.With<UIController>(c =>
        {
            c.loading = loading;
            c.progress = progress;
            c.noInternetPopup = popup;
        });
    }
}
