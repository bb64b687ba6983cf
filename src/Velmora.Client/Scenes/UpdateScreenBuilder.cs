/*
 * Builds the update screen in code and binds it to one ApkInstaller, which does the version check,
 * download and install. Build creates the nodes first, then adds the installer and hands it
 * references to them, and last connects the three buttons to its handlers. From then on the
 * installer drives the screen by switching nodes on and off, setting texts and scaling the bar.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using static Velmora.Scenes.SceneKit;

namespace Velmora.Scenes;

/// <summary>
/// The update screen of the boot scene: the felt, a card with the installed version, the status
/// line and the check button (always reachable), the update offer with its progress bar, the busy
/// cover and the failure toast. The login screen covers it once it loads.
/// </summary>
public static class UpdateScreenBuilder
{
    private const float BarWidth = 640;

    public static void Build()
    {
        var root = Root(nameof(ApkInstaller));
        var t = root.transform;

        Picture(t, "UpdateBackground", at: new(960, 540, 1920, 1080), sprite: SpriteNames.Felt, raycast: true);
        Picture(t, "UpdateLogo", at: new(960, 150, 640, 160), sprite: SpriteNames.Logo);

        // Positions inside the card count from its centre, with y growing downwards: the card is
        // centred at y 560, so the check button at 245 lands at 805 on the screen.
        var card = Panel(t, "UpdateCard", at: new(960, 560, 900, 640)).transform;
        Label(card, "UpdateHeading", at: new(0, -255, 800, 56), text: "Game update", size: 40, color: Palette.Gold, style: FontStyle.Bold);
        Label(card, "CurrentVersionCaption", at: new(0, -195, 800, 34), text: "Installed version", size: 24, color: Palette.TextDim);
        var version = Label(card, "currentVersionText", at: new(0, -155, 800, 44), size: 32, color: Palette.White, style: FontStyle.Bold);
        var status = Label(card, "updateStatusText", at: new(0, -70, 800, 100), size: 36, color: Palette.White);

        var offer = Node(card, "ApkInstaller.rootObject", at: new(0, 0));
        offer.Add<EscapeButton>();
        var update = Button(offer.transform, "OnBtnUpdateNow", at: new(0, 30, 420, 84),
            sprite: SpriteNames.ButtonGold, caption: "Update now", captionSize: 32, captionColor: Palette.Black);
        var restart = Button(offer.transform, "OnBtnRestartNow", at: new(0, 150, 420, 72),
            sprite: SpriteNames.ButtonGold, caption: "Restart now", captionSize: 32, captionColor: Palette.Black);
        // Shares its spot with the update button: OnBtnUpdateNow hides the button as it shows this
        // group.
        var progressGroup = Node(offer.transform, "downloadProgressObject", at: new(0, 30, BarWidth, 36));
        Picture(progressGroup.transform, "downloadProgressTrack", at: new(0, 0, BarWidth, 36), sprite: SpriteNames.ProgressTrack);
        // The bar's left end is its anchor, so its horizontal scale grows it from the left.
        var bar = Node(progressGroup.transform, "downloadProgressBar", at: new(-BarWidth / 2, 0, BarWidth, 36));
        // The fill's centre sits half a width right of the scaled node, so its left edge stays at
        // that node's origin. At 25% it covers 160 of 640 units, from -320 to -160 in the group.
        Picture(bar.transform, "downloadProgressFill", at: new(BarWidth / 2, 0, BarWidth, 36), sprite: SpriteNames.ProgressFill);
        var value = Label(progressGroup.transform, "downloadProgressValue", at: new(0, 50, 400, 40), size: 28, color: Palette.Gold);
        // SetInitData does not touch this node, so it must start hidden here; CheckForUpdate shows
        // it when the versions differ.
        offer.SetActive(false);

        // Hangs from the root rather than the offer, so it can show during a check while the offer
        // is hidden.
        var loading = Panel(t, "loadingScreen", at: new(960, 540, 1920, 1080), sprite: SpriteNames.White, color: Color.clear);
        Picture(loading.transform, "loadingScreenSpinner", at: new(0, 170, 64, 64), sprite: SpriteNames.Spinner, color: Palette.Gold);

        var check = Button(card, "OnBtnCheckForUpdate", at: new(0, 245, 420, 80),
            sprite: SpriteNames.ButtonDark, caption: "Check for updates", captionColor: Palette.Gold);

        var toast = Panel(t, "appInstallErrorToastObject", at: new(960, 960, 1100, 100), sprite: SpriteNames.ToastRed);
        var toastText = Label(toast.transform, "appInstallErrorToastText", at: new(0, 0, 1040, 90), size: 28);

        // Awake already uses these references, and the installer skips null ones silently: a
        // forgotten assignment raises no error, its node just stops following the state.
        var installer = root.Add<ApkInstaller>(a =>
        {
            a.rootObject = offer;
            a.loadingScreen = loading.gameObject;
            a.currentVersionText = version;
            a.updateStatusText = status;
            a.checkForUpdateButton = check;
            a.updateButton = update;
            a.restartButton = restart;
            a.downloadProgressObject = progressGroup;
            a.downloadProgressBar = bar.transform;
            a.downloadProgressValue = value;
            a.appInstallErrorToastObject = toast.gameObject;
            a.appInstallErrorToastText = toastText;
        });
        check.onClick.AddListener(installer.OnBtnCheckForUpdate);
        update.onClick.AddListener(installer.OnBtnUpdateNow);
        restart.onClick.AddListener(installer.OnBtnRestartNow);
    }
}
