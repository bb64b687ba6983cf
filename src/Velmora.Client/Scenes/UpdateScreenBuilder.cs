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

        Picture("UpdateBackground", t, SpriteNames.Felt, 960, 540, 1920, 1080, raycast: true);
        Picture("UpdateLogo", t, SpriteNames.Logo, 960, 150, 640, 160);

        var card = Panel("UpdateCard", t, 960, 560, 900, 640).transform;
        Label("UpdateHeading", card, "Game update", 0, -255, 800, 56, 40, Palette.Gold, style: FontStyle.Bold);
        Label("CurrentVersionCaption", card, "Installed version", 0, -195, 800, 34, 24, Palette.TextDim);
        var version = Label("currentVersionText", card, "", 0, -155, 800, 44, 32, Palette.White, style: FontStyle.Bold);
        var status = Label("updateStatusText", card, "", 0, -70, 800, 100, 36, Palette.White);

        var offer = Node("ApkInstaller.rootObject", card, 0, 0);
        offer.Add<EscapeButton>();
        var update = Button("OnBtnUpdateNow", offer.transform, SpriteNames.ButtonGold, 0, 30, 420, 84, caption: "Update now", captionSize: 32, captionColor: Palette.Black);
        var progressGroup = Node("downloadProgressObject", offer.transform, 0, 30, BarWidth, 36);
        Picture("downloadProgressTrack", progressGroup.transform, SpriteNames.ProgressTrack, 0, 0, BarWidth, 36);
        // The bar's left end is its anchor, so its horizontal scale grows it from the left.
        var bar = Node("downloadProgressBar", progressGroup.transform, -BarWidth / 2, 0, BarWidth, 36);
        Picture("downloadProgressFill", bar.transform, SpriteNames.ProgressFill, BarWidth / 2, 0, BarWidth, 36);
        var value = Label("downloadProgressValue", progressGroup.transform, "", 0, 50, 400, 40, 28, Palette.Gold);
        offer.SetActive(false);

        var loading = Panel("loadingScreen", t, 960, 540, 1920, 1080, SpriteNames.White, Color.clear);
        Picture("loadingScreenSpinner", loading.transform, SpriteNames.Spinner, 0, 170, 64, 64, Palette.Gold);

        var check = Button("OnBtnCheckForUpdate", card, SpriteNames.ButtonDark, 0, 245, 420, 80, caption: "Check for updates", captionColor: Palette.Gold);

        var toast = Panel("appInstallErrorToastObject", t, 960, 960, 1100, 100, SpriteNames.ToastRed);
        var toastText = Label("appInstallErrorToastText", toast.transform, "", 0, 0, 1040, 90, 28);

        var installer = root.Add<ApkInstaller>(a =>
        {
            a.rootObject = offer;
            a.loadingScreen = loading.gameObject;
            a.currentVersionText = version;
            a.updateStatusText = status;
            a.checkForUpdateButton = check;
            a.updateButton = update;
            a.downloadProgressObject = progressGroup;
            a.downloadProgressBar = bar.transform;
            a.downloadProgressValue = value;
            a.appInstallErrorToastObject = toast.gameObject;
            a.appInstallErrorToastText = toastText;
        });
        check.onClick.AddListener(installer.OnBtnCheckForUpdate);
        update.onClick.AddListener(installer.OnBtnUpdateNow);
    }
}
