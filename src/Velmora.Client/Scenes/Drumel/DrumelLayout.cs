using System.Globalization;
using System.Linq.Expressions;
using System.Text;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Json;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Drumel;
using Velmora.Games.Roulette.Shared;
using Velmora.Scenes.Roulette;
using Velmora.Scenes.TimedTable;
using Velmora.UserAuthentications;
using Velmora.Utils;
using static Velmora.Scenes.SceneKit;

namespace Velmora.Scenes.Drumel;

/// <summary>
/// The betting surface of the Drumel table: the layout with its number, outside and group spots
/// (each spot with one coin picture and its amount, and a secondary click that takes the spot's
/// chips off), the chip row with the selected value beside it, the clear, replay and double-up
/// buttons, the automatic-spin box, the spin button, the notices and the cover, wired to one
/// <see cref="DrumelBetManager"/>.
/// </summary>
public static class DrumelLayout
{
    /// <summary>The chip values of the table, in row order.</summary>
    public static readonly int[] ChipValues = [5, 10, 50, 100, 500, 1000];

    /// <summary>The reset template: the empty bet record as the engine's writer writes it, a zero for each number and the record's confirm message.</summary>
    public static readonly string ResetTemplate = JsonUtility.ToJson(new DrumelBetClass());

    private const float CellCoin = 58;
    private const float GroupCoin = 50;
    private const float TrayRow = 970;
    private const float NoticeSeconds = 2f;

    /// <summary>
    /// Builds the surface under <paramref name="parent"/> (a root at the origin) and returns its bet
    /// table with every scene reference set except <see cref="DrumelBetManager.currentPlayWheel"/>,
    /// which the frame sets with the wheel.
    /// </summary>
    public static DrumelBetManager Build(Transform parent)
    {
        SpriteNames.DefineShapes();
        var surface = Node(parent, "DrumelBetSurface", at: new(0, 0)).transform;
        var table = Node(surface, nameof(DrumelBetManager), at: new(0, 0)).Add<DrumelBetManager>();
        var round = new List<Image>();

        var numberTexts = new Text?[37];
        var numberCoins = new Image?[37];
        var outsideTexts = new Text?[12];
        var outsideCoins = new Image?[12];
        var grid = RouletteLayoutGrid.Build(surface, new RouletteLayoutGrid.Hooks
        {
            Number = (n, cell, at) =>
            {
                cell.onClick.AddCall(() => table.GetNumberBetData(n));
                // The number moves up and the coin sits under it, so both stay readable (the tall zero keeps its middle).
                if (n != 0)
                    LiftCaption(cell, "Number" + Text(n) + " Label", at);
                (numberCoins[n], numberTexts[n]) = Coin(cell.transform, "betNumberButtonImage" + Text(n), "betNumberText" + Text(n),
                    new(0, at.Height / 2 - CellCoin / 2 - 2, CellCoin, CellCoin), 20);
                cell.gameObject.Add<RightClickBet>(r => r.OnRightClick.AddCall(() => table.NumberBetRightClick(n)));
            },
            Outside = (index, cell, at) =>
            {
                var key = RouletteFacts.OtherBetKeys[index];
                cell.onClick.AddCall(() => table.GetOtherBetData(key));
                // On a wide cell the coin goes to the right of the caption; on a column cell under it.
                var wide = at.Width > RouletteLayoutGrid.CellWidth;
                if (!wide)
                    LiftCaption(cell, key + " Label", at);
                var coinAt = wide
                    ? new Box(at.Width / 2 - CellCoin / 2 - 4, 0, CellCoin, CellCoin)
                    : new Box(0, at.Height / 2 - CellCoin / 2 - 2, CellCoin, CellCoin);
                (outsideCoins[index], outsideTexts[index]) = Coin(cell.transform, "otherBetsButtonImage" + Text(index), "otherBetsText" + Text(index), coinAt, 20);
                cell.gameObject.Add<RightClickBet>(r => r.OnRightClick.AddCall(() => table.OtherBetRightClick(key)));
            },
            Group = (key, spot) =>
            {
                spot.onClick.AddCall(() => table.GetGroupBetData(spot));
                Coin(spot.transform, key + " Coin", key + " Amount", new(0, 0, GroupCoin, GroupCoin), 18);
                spot.gameObject.Add<RightClickBet>(r => r.OnRightClick.AddCall(() => table.GroupBetRightClick(spot)));
            },
        });

        // A spot's trophy shows from the ball's stop until betting reopens, while the spots are empty:
        // it takes the coin's place, clear of the number.
        for (var n = 0; n <= 36; n++)
        {
            var trophy = grid.Trophies[n].transform;
            var cell = RouletteLayoutGrid.NumberCell(n);
            trophy.localPosition = new(0, cell.Height / 2 - CellCoin / 2 - 2);
            trophy.size = new(36, 36);
        }

        var tray = BuildTray(surface, table, round);
        var notices = BuildNotices(surface);
        var sounds = BuildSounds(surface);

        // Round buttons and group spots take the pointer only inside their discs.
        surface.gameObject.Add<UIButtonThreshold>(u =>
        {
            u.buttons = [.. round];
            u.groupBetButtons = [.. grid.GroupSpotImages];
        });

        table.coinSprites = [.. SpriteNames.CoinSprites.Select(Sprite.Get)];
        table.emptySprite = Sprite.Get(SpriteNames.Empty);
        table.betNumberText = numberTexts;
        table.betNumberButtonImage = numberCoins;
        table.otherBetsText = outsideTexts;
        table.otherBetsButtonImage = outsideCoins;
        table.tropyImages = grid.Trophies;
        table.NumberWinSound = sounds.Wins;
        table.handIDText = tray.HandId;
        table.currentPlayAmountText = tray.Total;
        table.winningAmountText = tray.Won;
        table.winningNumberText = tray.Winning;
        table.totalAmountText = tray.Balance;
        table.AutoSpinText = tray.AutoSpin;
        table.autoSpinStateText = tray.AutoState;
        table.currentCoinText = tray.Coin;
        table.clearBetButton = tray.Clear;
        table.DoubleBetButton = tray.Double;
        table.rePlayButton = tray.Replay;
        table.minimumBetNotification = notices.Minimum;
        table.lowBalanceNotification = notices.LowBalance;
        table.limitReachedPanel = notices.Limit;
        table.NeedBet = notices.NeedBet;
        table.OverallBlock = notices.Block;
        table.autoSpinPanel = tray.AutoPanel;
        table.SpiButton = tray.Spin;
        table.betSound = sounds.Bet;
        table.chipClickSound = sounds.Chip;
        table.buttonClickSound = sounds.Button;
        table.jsonResetData = ResetTemplate;
        return table;
    }

    /// <summary>The toggle of the automatic-spin box, found under a built surface.</summary>
    public static Toggle AutoToggle(DrumelBetManager table) => table.autoSpinPanel!.GetComponentInChildren<Toggle>(includeInactive: true)!;

    /// <summary>Moves a cell's caption into the top part of the cell, leaving the lower part to the coin.</summary>
    private static void LiftCaption(Button cell, string caption, Box at)
    {
        var label = cell.transform.Find(caption);
        if (label is not null)
            label.localPosition = new(0, -at.Height / 2 + 28);
    }

    /// <summary>A spot's coin: an empty picture until the spot holds chips, with the amount text on it. Neither takes the pointer.</summary>
    private static (Image Coin, Text Amount) Coin(Transform spot, string coinName, string textName, Box at, int textSize)
    {
        var coin = Picture(spot, coinName, at: at, sprite: SpriteNames.Empty);
        // Dark figures read on every metal, copper to platinum.
        var amount = Label(coin.transform, textName, at: new(0, 0, at.Width, at.Height * 0.6f), size: textSize, color: Palette.Black, style: FontStyle.Bold);
        return (coin, amount);
    }

    private sealed record Tray(Text Balance, Text Total, Text Winning, Text Won, Text HandId, Text Coin, Text AutoSpin, Text AutoState,
        GameObject Clear, GameObject Replay, GameObject Double, GameObject AutoPanel, Button Spin);

    /// <summary>The bottom bar: balance and totals, the chips, the table's buttons, the automatic-spin box and the spin button.</summary>
    private static Tray BuildTray(Transform surface, DrumelBetManager table, List<Image> round)
    {
        var tray = Node(surface, "BetTray", at: new(0, 0)).transform;
        // Down to the screen's bottom edge: no strip of felt shows under the bar.
        Picture(tray, "BetTrayBar", at: new(960, 980, 1920, 200), sprite: SpriteNames.BarBottom);

        Label(tray, "Balance Caption", at: new(130, 912, 220, 30), text: "BALANCE", size: 20, color: Palette.TextDim);
        var balance = Label(tray, nameof(DrumelBetManager.totalAmountText), at: new(130, 946, 220, 40), text: "0.00", size: 28, color: Palette.Gold, style: FontStyle.Bold);
        Label(tray, "Total Bet Caption", at: new(340, 912, 180, 30), text: "TOTAL BET", size: 20, color: Palette.TextDim);
        var total = Label(tray, nameof(DrumelBetManager.currentPlayAmountText), at: new(340, 946, 180, 40), size: 28, color: Palette.Gold, style: FontStyle.Bold);
        // The last spin: its number under its own caption, the win beside it, the hand id on its own captioned line.
        Label(tray, "Winning Number Caption", at: new(70, 996, 110, 24), text: "NUMBER", size: 18, color: Palette.TextDim);
        var winning = Label(tray, nameof(DrumelBetManager.winningNumberText), at: new(70, 1034, 110, 44), size: 38, color: Palette.Gold, style: FontStyle.Bold);
        var won = Label(tray, nameof(DrumelBetManager.winningAmountText), at: new(300, 1006, 320, 40), size: 28, align: TextAnchor.MiddleLeft, style: FontStyle.Bold);
        Label(tray, "Hand Id Caption", at: new(180, 1044, 80, 26), text: "HAND", size: 18, color: Palette.TextDim, align: TextAnchor.MiddleLeft);
        var handId = Label(tray, nameof(DrumelBetManager.handIDText), at: new(340, 1044, 240, 26), size: 20, align: TextAnchor.MiddleLeft);

        for (var i = 0; i < ChipValues.Length; i++)
        {
            var value = ChipValues[i];
            var chip = Button(tray, "SetCoinValue:" + Text(value), at: new(540 + i * 96, TrayRow, 84, 84), sprite: SpriteNames.Chip(value),
                onClick: () => table.SetCoinValue(value));
            round.Add((Image)chip.targetGraphic!);
        }
        Label(tray, "Chip Caption", at: new(1140, 950, 120, 26), text: "CHIP", size: 20, color: Palette.TextDim);
        var coin = Label(tray, nameof(DrumelBetManager.currentCoinText), at: new(1140, 982, 120, 40), size: 30, color: Palette.Gold, style: FontStyle.Bold);

        var clear = TrayButton(tray, "ClearBet", "CLEAR", 1250, () => table.ClearBet());
        var replay = TrayButton(tray, "ReplayButton", "REPLAY", 1250, () => table.ReplayButton());
        var doubleUp = TrayButton(tray, "DoubleUp", "DOUBLE", 1360, () => table.DoubleUp());

        var auto = Panel(tray, nameof(DrumelBetManager.autoSpinPanel), at: new(1580, TrayRow, 250, 120), sprite: SpriteNames.Panel);
        Label(auto.transform, "AutoSpin Caption", at: new(0, -40, 230, 28), text: "AUTO SPINS", size: 20, color: Palette.Gold, style: FontStyle.Bold);
        var minus = Button(auto.transform, "Minus", at: new(-85, 12, 56, 56), sprite: SpriteNames.ButtonRound, onClick: () => table.Minus());
        Picture(minus.transform, "Minus Icon", at: new(0, 0, 30, 30), sprite: SpriteNames.IconMinus, color: Palette.Gold);
        var count = Label(auto.transform, nameof(DrumelBetManager.AutoSpinText), at: new(-28, 12, 56, 50), text: "0", size: 34, style: FontStyle.Bold);
        var plus = Button(auto.transform, "Plus", at: new(29, 12, 56, 56), sprite: SpriteNames.ButtonRound, onClick: () => table.Plus());
        Picture(plus.transform, "Plus Icon", at: new(0, 0, 30, 30), sprite: SpriteNames.IconPlus, color: Palette.Gold);
        var toggle = Toggle(auto.transform, "Checkbox", at: new(92, 12, 50, 50), boxSprite: SpriteNames.ToggleBox, checkSprite: SpriteNames.ToggleCheck);
        toggle.onValueChanged.AddListener(table.Checkbox);
        // The box says OFF while the mode is off; the tick shows when it is on.
        var state = Label(toggle.transform, nameof(DrumelBetManager.autoSpinStateText), at: new(0, 0, 50, 30), text: "OFF", size: 16, color: Palette.Gold, style: FontStyle.Bold);
        round.AddRange([(Image)minus.targetGraphic!, (Image)plus.targetGraphic!]);

        var spin = Button(tray, "SendBetDataToServer", at: new(1810, 950, 170, 170), sprite: SpriteNames.ButtonSpin,
            onClick: () => table.SendBetDataToServer(), caption: "SPIN", captionSize: 36, captionColor: Palette.Black);
        round.Add((Image)spin.targetGraphic!);
        return new Tray(balance, total, winning, won, handId, coin, count, state, clear, replay, doubleUp, auto.gameObject, spin);
    }

    private static GameObject TrayButton(Transform tray, string name, string caption, float x, Expression<Action> onClick)
    {
        var button = Button(tray, name, at: new(x, TrayRow, 100, 70), sprite: SpriteNames.ButtonDark, onClick: onClick,
            caption: caption, captionSize: 20, captionColor: Palette.Gold);
        button.gameObject.SetActive(false);
        return button.gameObject;
    }

    private sealed record Notices(GameObject Minimum, GameObject LowBalance, GameObject Limit, GameObject NeedBet, GameObject Block);

    /// <summary>The cover over the table during a spin, and the four notices above the chip row.</summary>
    private static Notices BuildNotices(Transform surface)
    {
        // The cover keeps the player off the layout, the strip and the chip row, but not off the
        // automatic-spin box, so a chain can be switched off while it runs.
        var block = Node(surface, nameof(DrumelBetManager.OverallBlock), at: new(0, 0), active: false);
        // Clear, so the bet and the result keep their full light; the chips and buttons under it are drawn faded.
        Panel(block.transform, "OverallBlock Layout", at: new(1300, 390, 1160, 500), sprite: SpriteNames.Rounded, color: Color.clear);
        Panel(block.transform, "OverallBlock Strip", at: new(1300, 690, 1160, 80), sprite: SpriteNames.White, color: Color.clear);
        Panel(block.transform, "OverallBlock Tray", at: new(1030, 970, 880, 180), sprite: SpriteNames.White, color: Color.clear);
        var notices = new Notices(
            Notice(surface, nameof(DrumelBetManager.minimumBetNotification), TimedTableLook.MinimumNotice(DrumelBetManager.MinimumOutside), width: 760),
            Notice(surface, nameof(DrumelBetManager.lowBalanceNotification), "Not enough balance"),
            Notice(surface, nameof(DrumelBetManager.limitReachedPanel), "Table limit reached"),
            Notice(surface, nameof(DrumelBetManager.NeedBet), "Place a bet first"),
            block);
        NoticeSlot.Share(notices.Minimum, notices.LowBalance, notices.Limit, notices.NeedBet);
        return notices;
    }

    private static GameObject Notice(Transform surface, string name, string text, float width = 520)
    {
        // Notices take no clicks, so a toast never swallows a click on the table under it.
        var toast = Picture(surface, name, at: new(1300, 830, width, 64), sprite: SpriteNames.ToastRed);
        Label(toast.transform, name + " Label", at: new(0, 0, width - 20, 60), text: text, size: width > 520 ? 26 : 28, style: FontStyle.Bold);
        toast.gameObject.Add<NotificationManager>(m => m.timer = NoticeSeconds);
        toast.gameObject.SetActive(false);
        return toast.gameObject;
    }

    private sealed record Sounds(AudioSource Bet, AudioSource Chip, AudioSource Button, AudioSource?[] Wins);

    private static Sounds BuildSounds(Transform surface)
    {
        var holder = Node(surface, "TableSounds", at: new(0, 0)).transform;
        AudioSource Source(string name, string clip) => Node(holder, name, at: new(0, 0)).Add<AudioSource>(s => s.clip = AudioClip.Get(clip));
        var wins = new AudioSource?[37];
        for (var n = 0; n <= 36; n++)
            wins[n] = Source(nameof(DrumelBetManager.NumberWinSound) + Text(n), "win_call_" + Text(n));
        return new Sounds(Source(nameof(DrumelBetManager.betSound), "bet"), Source(nameof(DrumelBetManager.chipClickSound), "chip"),
            Source(nameof(DrumelBetManager.buttonClickSound), "button"), wins);
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
