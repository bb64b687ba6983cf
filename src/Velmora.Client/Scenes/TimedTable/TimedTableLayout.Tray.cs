using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Scenes;

public static partial class TimedTableLayout
{
    private const float TrayTop = 880;
    private const float ChipSize = 88;
    private const float ChipRowY = 950;
    private const float TableChipSize = 44;
    private const float NoticeSeconds = 2f;

    /// <summary>The bottom bar: balance and totals, the eight chips with their overlays, and the table's buttons.</summary>
    private static void BuildTray(Transform parent, Wiring wiring)
    {
        var tray = SceneKit.Node("BetTray", parent, 0, 0).transform;
        SceneKit.Picture("BetTrayBar", tray, SpriteNames.BarBottom, 960, TrayTop + 90, 1920, 180);

        SceneKit.Label("Balance Caption", tray, "BALANCE", 130, 912, 220, 30, 20, Palette.TextDim);
        wiring.Texts[nameof(TimedBetTable.totalAmountText)] =
            SceneKit.Label(nameof(TimedBetTable.totalAmountText), tray, "0.00", 130, 946, 220, 40, 28, Palette.Gold, style: FontStyle.Bold);
        SceneKit.Label("Total Bet Caption", tray, "Total bet", 350, 912, 200, 30, 20, Palette.TextDim);
        wiring.Texts[nameof(TimedBetTable.currentPlayAmountText)] =
            SceneKit.Label(nameof(TimedBetTable.currentPlayAmountText), tray, "0", 350, 946, 200, 40, 28, Palette.Gold, style: FontStyle.Bold);
        wiring.Texts[nameof(TimedBetTable.winningNumberText)] =
            SceneKit.Label(nameof(TimedBetTable.winningNumberText), tray, "", 70, 1010, 90, 50, 40, Palette.Gold, style: FontStyle.Bold);
        wiring.Texts[nameof(TimedBetTable.winningAmountText)] =
            SceneKit.Label(nameof(TimedBetTable.winningAmountText), tray, "", 290, 1004, 320, 40, 28, Palette.White, TextAnchor.MiddleLeft, FontStyle.Bold);
        SceneKit.Label("Hand Id Caption", tray, "HAND", 70, 1046, 90, 26, 20, Palette.TextDim);
        wiring.Texts[nameof(TimedBetTable.handIDText)] =
            SceneKit.Label(nameof(TimedBetTable.handIDText), tray, "", 290, 1046, 320, 26, 20, Palette.White, TextAnchor.MiddleLeft);

        var values = RouletteFacts.ChipValues;
        for (var i = 0; i < values.Length; i++)
        {
            var value = values[i];
            var chip = SceneKit.Button("SetCoinValue:" + Text(value), tray, SpriteNames.Chip(value), 530 + i * 100, ChipRowY, ChipSize, ChipSize,
                () => wiring.Table.SetCoinValue(value));
            wiring.RoundButtonImages.Add((Image)chip.targetGraphic!);
            // The selected chip is the one whose dark overlay is clear; the 2 starts selected.
            wiring.Overlays[i] = SceneKit.Picture("CoinImage" + Text(i), chip.transform, SpriteNames.ChipOverlay, 0, 0, ChipSize, ChipSize,
                Color.white.WithAlpha(i == 0 ? 0 : 1));
        }

        TrayButton(tray, "RemoveBet", "REMOVE", 1340, SpriteNames.ButtonDark, () => wiring.Table.RemoveBet());
        wiring.Named[nameof(TimedBetTable.clearBetButton)] =
            TrayButton(tray, "ClearBet", "CLEAR", 1450, SpriteNames.ButtonDark, () => wiring.Table.ClearBet(), active: false);
        wiring.Named[nameof(TimedBetTable.rePlayButton)] =
            TrayButton(tray, "ReplayButton", "REPLAY", 1560, SpriteNames.ButtonDark, () => wiring.Table.ReplayButton(), active: false);
        wiring.Named[nameof(TimedBetTable.DoubleBetButton)] =
            TrayButton(tray, "DoubleUp", "DOUBLE", 1670, SpriteNames.ButtonDark, () => wiring.Table.DoubleUp(), active: false);
        var confirm = SceneKit.Button("BetConfirm", tray, SpriteNames.ButtonConfirmYellow, 1810, ChipRowY, 150, 76,
            () => wiring.Table.BetConfirm(), "CONFIRM", 24, Palette.Black);
        wiring.Confirm = (Image)confirm.targetGraphic!;
        // The round controller hides the button by disabling its picture; the caption goes with it.
        var caption = confirm.transform.Find("BetConfirm Label")!.gameObject;
        caption.Add<CaptionFollower>(f => f.owner = wiring.Confirm);
    }

    private static GameObject TrayButton(Transform tray, string name, string caption, float x, string sprite, Action onClick, bool active = true)
    {
        var button = SceneKit.Button(name, tray, sprite, x, ChipRowY, 100, 70, onClick, caption, 20, Palette.Gold);
        if (!active)
            button.gameObject.SetActive(false);
        return button.gameObject;
    }

    /// <summary>The main notices above the chip row, the accepted notice, and the table's own cover.</summary>
    private static void BuildNotices(Transform parent, Wiring wiring)
    {
        var block = SceneKit.Panel(nameof(TimedBetTable.overAllBlock), parent, 1300, 590, 1240, 980, SpriteNames.White, Palette.Shade.WithAlpha(0.15f));
        block.gameObject.SetActive(false);
        wiring.Named[nameof(TimedBetTable.overAllBlock)] = block.gameObject;

        Notice(parent, wiring, nameof(TimedBetTable.minimumBetNotification), "Minimum bet is 10", 1300, 838, SpriteNames.ToastRed);
        Notice(parent, wiring, nameof(TimedBetTable.lowBalanceNotification), "Not enough balance", 1300, 838, SpriteNames.ToastRed);
        Notice(parent, wiring, nameof(TimedBetTable.limitReachedPanel), "Table limit reached", 1300, 838, SpriteNames.ToastRed);
        Notice(parent, wiring, nameof(TimedBetTable.BetAcceptedNotification), "Bet accepted", 1300, 838, SpriteNames.ToastGreen);
    }

    private static void Notice(Transform parent, Wiring wiring, string name, string text, float x, float y, string sprite)
    {
        // Notices take no clicks, so a toast never swallows a tap on the table under it.
        var toast = SceneKit.Picture(name, parent, sprite, x, y, 520, 64);
        SceneKit.Label(name + " Label", toast.transform, text, 0, 0, 500, 60, 28, Palette.White, style: FontStyle.Bold);
        toast.gameObject.Add<NotificationManager>(m => m.timer = NoticeSeconds);
        toast.gameObject.SetActive(false);
        wiring.Named[name] = toast.gameObject;
    }

    /// <summary>One template per chip value, kept under an inactive holder so only their copies show.</summary>
    private static void BuildChipTemplates(Transform parent, Wiring wiring)
    {
        var holder = SceneKit.Node("ChipTemplates", parent, 0, 0);
        string[] names = ["chip2Template", "chip5Template", "chip10Template", "chip50Template", "chip100Template", "chip500Template", "chip1kTemplate", "chip3kTemplate"];
        var values = RouletteFacts.ChipValues;
        for (var i = 0; i < values.Length; i++)
            wiring.Templates[i] = SceneKit.Picture(names[i], holder.transform, SpriteNames.Chip(values[i]), 0, 0, TableChipSize, TableChipSize).gameObject;
        holder.SetActive(false);
    }
}
