using System.Linq.Expressions;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Shared;
using Velmora.Games.Roulette.Timed;
using Velmora.Utils;

namespace Velmora.Scenes.TimedTable;

public static partial class TimedTableLayout
{
    private const float TrayTop = 880;
    private const float ChipSize = 88;
    private const float ChipRowY = 950;
    private const float TableChipSize = 44;
    private const float NoticeSeconds = 2f;

    /// <summary>What the tray gives the bet table.</summary>
    private sealed record Tray(Text Balance, Text Total, Text WinningNumber, Text WinningAmount, Text HandId,
        GameObject Clear, GameObject Replay, GameObject Double, Image Confirm);

    /// <summary>What the notices give the bet table: its cover and the four notices over the chip row.</summary>
    private sealed record Notices(GameObject Block, GameObject Minimum, GameObject LowBalance, GameObject Limit, GameObject Accepted);

    /// <summary>The bottom bar: balance and totals, the eight chips with their overlays, and the table's buttons.</summary>
    private static Tray BuildTray(Transform parent, Wiring wiring)
    {
        var tray = SceneKit.Node(parent, "BetTray", at: new(0, 0)).transform;
        // Down to the screen's bottom edge: no strip of felt shows under the bar.
        SceneKit.Picture(tray, "BetTrayBar", at: new(960, TrayTop + 100, 1920, 200), sprite: SpriteNames.BarBottom);

        // Each value under its own caption: balance, total bet and hand on the first row, the last
        // winning number and the win on the second.
        SceneKit.Label(tray, "Balance Caption", at: new(110, 910, 180, 28), text: "BALANCE", size: 19, color: Palette.TextDim);
        var balance = SceneKit.Label(tray, nameof(TimedBetTable.totalAmountText), at: new(110, 944, 180, 40), text: "0.00", size: 28, color: Palette.Gold, style: FontStyle.Bold);
        SceneKit.Label(tray, "Total Bet Caption", at: new(285, 910, 150, 28), text: "TOTAL BET", size: 19, color: Palette.TextDim);
        var total = SceneKit.Label(tray, nameof(TimedBetTable.currentPlayAmountText), at: new(285, 944, 150, 40), text: "0", size: 28, color: Palette.Gold, style: FontStyle.Bold);
        SceneKit.Label(tray, "Hand Id Caption", at: new(422, 910, 110, 28), text: "HAND", size: 19, color: Palette.TextDim);
        var handId = SceneKit.Label(tray, nameof(TimedBetTable.handIDText), at: new(422, 944, 110, 40), text: "", size: 21, color: Palette.White);
        SceneKit.Label(tray, "Winning Number Caption", at: new(110, 996, 180, 28), text: "LAST NUMBER", size: 19, color: Palette.TextDim);
        var winningNumber = SceneKit.Label(tray, nameof(TimedBetTable.winningNumberText), at: new(110, 1034, 180, 44), text: "", size: 36, color: Palette.Gold, style: FontStyle.Bold);
        var winningAmount = SceneKit.Label(tray, nameof(TimedBetTable.winningAmountText), at: new(345, 1034, 270, 40), text: "", size: 26, color: Palette.White, align: TextAnchor.MiddleLeft, style: FontStyle.Bold);

        var values = RouletteFacts.ChipValues;
        for (var i = 0; i < values.Length; i++)
        {
            var value = values[i];
            var chip = SceneKit.Button(tray, "SetCoinValue:" + Text(value), at: new(530 + i * 100, ChipRowY, ChipSize, ChipSize), sprite: SpriteNames.Chip(value), onClick: () => wiring.Table.SetCoinValue(value));
            wiring.RoundButtonImages.Add((Image)chip.targetGraphic!);
            // The selected chip is the one whose dark overlay is clear; the 2 starts selected.
            wiring.Overlays[i] = SceneKit.Picture(chip.transform, "CoinImage" + Text(i), at: new(0, 0, ChipSize, ChipSize), sprite: SpriteNames.ChipOverlay, color: Color.white.WithAlpha(i == 0 ? 0 : 1));
        }

        // Drawn over the row, round the chip whose overlay is clear.
        // The ring's inner edge (0.78 of its size) meets the chip's rim, so it frames the chip without covering it.
        var ring = SceneKit.Picture(tray, "SelectedChipRing", at: new(530, ChipRowY, ChipSize / 0.78f, ChipSize / 0.78f), sprite: SpriteNames.Ring, color: Palette.Gold);
        ring.gameObject.Add<SelectedChipRing>(r => r.overlays = wiring.Overlays);

        TrayButton(tray, "RemoveBet", "REMOVE", 1340, SpriteNames.ButtonDark, () => wiring.Table.RemoveBet());
        var clear = TrayButton(tray, "ClearBet", "CLEAR", 1450, SpriteNames.ButtonDark, () => wiring.Table.ClearBet(), active: false);
        var replay = TrayButton(tray, "ReplayButton", "REPLAY", 1560, SpriteNames.ButtonDark, () => wiring.Table.ReplayButton(), active: false);
        var doubleUp = TrayButton(tray, "DoubleUp", "DOUBLE", 1670, SpriteNames.ButtonDark, () => wiring.Table.DoubleUp(), active: false);
        var confirm = SceneKit.Button(tray, "BetConfirm", at: new(1810, ChipRowY, 150, 76), sprite: SpriteNames.ButtonConfirmYellow, onClick: () => wiring.Table.BetConfirm(), caption: "CONFIRM", captionSize: 24, captionColor: Palette.Black);
        var confirmImage = (Image)confirm.targetGraphic!;
        // The round controller hides the button by disabling its picture; the caption goes with it.
        var caption = confirm.transform.Find("BetConfirm Label")!.gameObject;
        caption.Add<CaptionFollower>(f => f.owner = confirmImage);
        caption.Add<ConfirmCaption>(f =>
        {
            f.owner = confirmImage;
            f.placedSprite = Sprite.Get(SpriteNames.ButtonConfirmGreen);
        });
        return new Tray(balance, total, winningNumber, winningAmount, handId, clear, replay, doubleUp, confirmImage);
    }

    private static GameObject TrayButton(Transform tray, string name, string caption, float x, string sprite, Expression<Action> onClick, bool active = true)
    {
        var button = SceneKit.Button(tray, name, at: new(x, ChipRowY, 100, 70), sprite: sprite, onClick: onClick, caption: caption, captionSize: 20, captionColor: Palette.Gold);
        if (!active)
            button.gameObject.SetActive(false);
        return button.gameObject;
    }

    /// <summary>The main notices above the chip row, the accepted notice, and the table's own cover.</summary>
    private static Notices BuildNotices(Transform parent)
    {
        // Takes every tap on the layout and the tray once the bet is confirmed (a clear picture still
        // takes clicks). It shades nothing: the bet stays in full light on the layout, the confirm
        // button turns green and says so, and the controls that would change the bet are drawn faded.
        var block = SceneKit.Panel(parent, nameof(TimedBetTable.overAllBlock), at: new(1300, 590, 1240, 980), sprite: SpriteNames.White, color: Color.clear);
        block.gameObject.SetActive(false);
        var at = new Box(1300, 838, 520, 64);
        var notices = new Notices(block.gameObject,
            Notice(parent, nameof(TimedBetTable.minimumBetNotification), TimedTableLook.MinimumText, at with { Width = 760 }, SpriteNames.ToastRed),
            Notice(parent, nameof(TimedBetTable.lowBalanceNotification), "Not enough balance", at, SpriteNames.ToastRed),
            Notice(parent, nameof(TimedBetTable.limitReachedPanel), "Table limit reached", at, SpriteNames.ToastRed),
            Notice(parent, nameof(TimedBetTable.BetAcceptedNotification), "Bet accepted", at, SpriteNames.ToastGreen));
        NoticeSlot.Share(notices.Minimum, notices.LowBalance, notices.Limit, notices.Accepted);
        return notices;
    }

    private static GameObject Notice(Transform parent, string name, string text, Box at, string sprite)
    {
        // Notices take no clicks, so a toast never swallows a tap on the table under it.
        var toast = SceneKit.Picture(parent, name, at: at, sprite: sprite);
        SceneKit.Label(toast.transform, name + " Label", at: new(0, 0, at.Width - 20, 60), text: text, size: at.Width > 520 ? 26 : 28, color: Palette.White, style: FontStyle.Bold);
        toast.gameObject.Add<NotificationManager>(m => m.timer = NoticeSeconds);
        toast.gameObject.SetActive(false);
        return toast.gameObject;
    }

    /// <summary>One template per chip value, kept under an inactive holder so only their copies show.</summary>
    private static void BuildChipTemplates(Transform parent, Wiring wiring)
    {
        var holder = SceneKit.Node(parent, "ChipTemplates", at: new(0, 0));
        string[] names = ["chip2Template", "chip5Template", "chip10Template", "chip50Template", "chip100Template", "chip500Template", "chip1kTemplate", "chip3kTemplate"];
        var values = RouletteFacts.ChipValues;
        for (var i = 0; i < values.Length; i++)
            wiring.Templates[i] = SceneKit.Picture(holder.transform, names[i], at: new(0, 0, TableChipSize, TableChipSize), sprite: SpriteNames.Chip(values[i])).gameObject;
        holder.SetActive(false);
    }
}
