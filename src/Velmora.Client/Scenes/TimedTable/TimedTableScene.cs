using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Animation;
using Velmora.Engine.Audio;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Shared;
using Velmora.Games.Roulette.Timed;
using Velmora.Info;
using Velmora.Scenes.Roulette;
using static Velmora.Scenes.SceneKit;

namespace Velmora.Scenes.TimedTable;

/// <summary>
/// A timed table: the top bar, the main wheel with its ball, the countdown ring, the small wheel
/// view, the phase banners, the history strip and the panels around the betting surface that
/// <see cref="TimedTableLayout"/> builds, all wired to one round controller and one
/// <see cref="RouletteWheel"/>. The look (title, felt, rules) comes from a <see cref="TimedTableLook"/>.
/// </summary>
public static partial class TimedTableScene
{
    /// <summary>Builds the table of <typeparamref name="TManager"/> and <typeparamref name="TTable"/> as <paramref name="look"/> shows it.</summary>
    public static void Build<TManager, TTable>(TimedTableLook look)
        where TManager : TimedRoundController, new()
        where TTable : TimedBetTable, new()
    {
        SpriteNames.DefineShapes();
        var root = Root(typeof(TManager).Name);
        var t = root.transform;

        Picture(t, "Background", at: new(960, 540, 1920, 1080), sprite: look.Felt, raycast: true);

        var bar = Picture(t, "TopBar", at: new(960, 45, 1920, 90), sprite: SpriteNames.BarTop).transform;
        Picture(bar, "UserIcon", at: new(-915, 0, 44, 44), sprite: SpriteNames.IconUser, color: Palette.Gold);
        var username = Label(bar, nameof(TimedRoundController.usernameText), at: new(-740, 0, 300, 56), text: "", size: 30, color: Palette.White, align: TextAnchor.MiddleLeft, style: FontStyle.Bold);
        // Between the reality-check clock and the fairness key, clear of both, so grown text stops short of them.
        Label(bar, "TableName", at: new(-206, 0, 400, 56), text: look.Title, size: 28, color: Palette.Gold, style: FontStyle.Bold);
        var rulesButton = TableParts.BarButton(bar, nameof(TimedRoundController.GameRulesPanelON), "RULES", SpriteNames.IconRules, 150);
        var historyButton = TableParts.BarButton(bar, nameof(HistoryReceiver.RequestHistory), "HISTORY", SpriteNames.IconHistory, 330);
        var neighbourButton = TableParts.BarButton(bar, nameof(TimedRoundController.NeighbourPanelON), "RACETRACK", SpriteNames.IconNeighbours, 510);
        var leaveButton = TableParts.BarButton(bar, nameof(TimedRoundController.LeavePanelON), "LEAVE", SpriteNames.IconBack, 690);
        var quitButton = Button(bar, nameof(TimedRoundController.QiutPannelOpen), at: new(810, 0, 64, 64), sprite: SpriteNames.ButtonRound);
        Picture(quitButton.transform, "QiutPannelOpen Icon", at: new(0, 0, 36, 36), sprite: SpriteNames.IconQuit, color: Palette.Gold);
        var version = Label(bar, nameof(TimedRoundController.Version), at: new(895, 0, 90, 40), text: "", size: 20, color: Palette.TextDim, align: TextAnchor.MiddleRight);

        var wheelParts = RouletteWheelView.Build(t);

        // The betting surface; everything built after it lies above it.
        var table = TimedTableLayout.Build<TTable>(t, look.Profile.Name, out var threshold);
        table.currentPlayWheel = wheelParts.SmallView;
        var surface = table.transform.parent!;
        var neighbourPanel = surface.Find(TimedTableLayout.NeighbourPanelName)!.gameObject;

        var historyTexts = BuildHistoryStrip(t);
        var highlight = TableParts.BuildHighlights(t, surface);

        // While betting is closed the cover takes every tap below the top bar (layout, racetrack, chip
        // tray, replay, double, confirm). It is clear: the layout, the result and the balance keep their
        // full light, and the controls that would change the bet are drawn faded instead (below).
        var overallBlack = Panel(t, nameof(TimedRoundController.OverallBlack), at: new(960, 585, 1920, 990), sprite: SpriteNames.White, color: Color.clear);

        var timerParent = Node(t, nameof(TimedRoundController.timerImageParent), at: new(625, 190, 140, 140));
        Picture(timerParent.transform, "TimerShadow", at: new(0, 6, 160, 160), sprite: SpriteNames.Shadow);
        Picture(timerParent.transform, "TimerTrack", at: new(0, 0, 140, 140), sprite: SpriteNames.RingTrack);
        // A pale ring under the half-transparent tint, so the fill reads bright against the felt.
        Picture(timerParent.transform, "TimerBase", at: new(0, 0, 140, 140), sprite: SpriteNames.Ring, color: new Color(1f, 1f, 1f, 0.55f));
        var ring = Picture(timerParent.transform, nameof(TimedRoundController.timerRoundIamge), at: new(0, 0, 140, 140), sprite: SpriteNames.Ring, color: new Color(0.047f, 1f, 0f, 0.5f));
        ring.type = ImageType.Filled;
        Picture(timerParent.transform, "TimerClock", at: new(0, 0, 52, 52), sprite: SpriteNames.IconHistory, color: Palette.Gold);
        timerParent.SetActive(false);
        var timerText = Label(t, nameof(TimedRoundController.timerText), at: new(625, 284, 250, 36), text: "", size: 26, color: Palette.White, style: FontStyle.Bold);

        var placeYourBets = TableParts.Banner(t, nameof(TimedRoundController.placeYourBetsImage), SpriteNames.BannerPlaceYourBets, hides: true);
        var lastCall = TableParts.Banner(t, nameof(TimedRoundController.lastCallImage), SpriteNames.BannerLastCall, hides: true);
        var noMoreBets = TableParts.Banner(t, nameof(TimedRoundController.nomoreBetsImage), SpriteNames.BannerNoMoreBets, hides: true);
        // Waiting for the server's time: the cover and this banner stay until betting opens.
        var pleaseWait = TableParts.Banner(t, nameof(TimedRoundController.pleaseWaitImage), SpriteNames.BannerPleaseWait, hides: false);
        pleaseWait.SetActive(true);

        TimedTableLook.Limits.Build(t, TableLimitsPanel.Place);
        var moment = ResultMomentBuilder.Build(t, surface);
        table.resultMoment = moment;

        var bonus = Panel(t, nameof(TimedRoundController.BonusPannel), at: new(1300, 230, 560, 150), active: false);
        Picture(bonus.transform, "BonusIcon", at: new(-200, 0, 72, 72), sprite: SpriteNames.IconCoins, color: Palette.Gold);
        Label(bonus.transform, "BonusCaption", at: new(40, -34, 360, 44), text: "BONUS", size: 32, color: Palette.Gold, style: FontStyle.Bold);
        var bonusAmount = Label(bonus.transform, nameof(TimedRoundController.BonusAmount), at: new(40, 24, 360, 60), text: "", size: 48, color: Palette.White, style: FontStyle.Bold);

        var leave = TableParts.Modal(t, nameof(TimedRoundController.leavePanel), 720, 400, "Leave the table?",
            look.LeaveText, out var leaveCard);
        // As on every screen: staying first, then the ways out.
        var stayLeave = Button(leaveCard, "CloseLeavePanel", at: new(-215, 110, 190, 76), sprite: SpriteNames.ButtonDark, caption: "Stay", captionColor: Palette.Gold);
        var goToLobby = Button(leaveCard, nameof(TimedRoundController.GoToLobby), at: new(0, 110, 190, 76), sprite: SpriteNames.ButtonGold, caption: "Lobby", captionColor: Palette.Black);
        var logout = Button(leaveCard, nameof(TimedRoundController.Logout), at: new(215, 110, 190, 76), sprite: SpriteNames.ButtonRed, caption: "Logout");

        var rules = TableParts.Modal(t, nameof(TimedRoundController.gameRulesPanel), 1560, 720, "How to play", null, out var rulesCard);
        Label(rulesCard, "RulesText", at: new(-300, 10, 880, 540), text: look.RulesText, size: 23, color: Palette.White, align: TextAnchor.UpperLeft);
        PlayerAidsTableBuilder.KeysBlock(rulesCard, new(470, 20, 520, 520), singlePlayer: false, RouletteFacts.ChipValues.Length);
        var closeRules = Button(rulesCard, "CloseGameRulesPanel", at: new(0, 310, 220, 70), sprite: SpriteNames.ButtonDark, caption: "Close", captionColor: Palette.Gold);

        var history = BuildHistoryPanel(t, out var closeHistory, out var historyView);

        var reconnect = TableParts.Modal(t, look.ReconnectPanelName, 640, 320, "Reconnecting…",
            "The table is asking the server to put you back into the round.", out var reconnectCard);
        Picture(reconnectCard, "ReconnectSpinner", at: new(0, 95, 72, 72), sprite: SpriteNames.Spinner, color: Palette.Gold).gameObject.With<Rotator>(r => r.speed = 4f);

        var poor = TableParts.Modal(t, nameof(TimedRoundController.PoorInterNetConnection), 720, 380, "Poor internet connection",
            "The table lost contact with the server.", out var poorCard);
        var poorLobby = Button(poorCard, "PoorInterNetConnection:GoToLobby", at: new(0, 110, 260, 76), sprite: SpriteNames.ButtonGold, caption: "Back to lobby", captionColor: Palette.Black);

        var startPlace = Node(t, nameof(TimedRoundController.StartPlace), at: new(960, -400));
        Transform[] path =
        [
            Node(t, "pathPoints0", at: new(960, 580)).transform,
            Node(t, "pathPoints1", at: new(960, 520)).transform,
            Node(t, "pathPoints2", at: new(960, 540)).transform,
        ];
        // The panel slides along its path with its backdrop: a shade over the whole table (taller than
        // the screen, so the slide never uncovers an edge), then the opaque card.
        var quit = Node(t, nameof(TimedRoundController.QuitPannel), at: new(960, 540, 720, 380));
        Panel(quit.transform, "QuitPannelShade", at: new(0, 0, 1920, 1400), sprite: SpriteNames.White, color: Palette.Shade);
        var quitCard = Panel(quit.transform, "QuitPannelCard", at: new(0, 0, 720, 380)).transform;
        Label(quitCard, "QuitHeading", at: new(0, -110, 640, 56), text: "Quit Velmora?", size: 40, color: Palette.Gold, style: FontStyle.Bold);
        Label(quitCard, "QuitText", at: new(0, -30, 640, 80), text: "You will be logged out and the game will close.", size: 28, color: Palette.White);
        TableParts.BetInPlayNote(quitCard);
        root.Add<PlayerAids.LastVisitRecorder>();
        var stayQuit = Button(quitCard, "CloseQuitPannel", at: new(-150, 110, 240, 76), sprite: SpriteNames.ButtonDark, caption: "Stay", captionColor: Palette.Gold);
        var gameQuit = Button(quitCard, nameof(TimedRoundController.GameQuit), at: new(150, 110, 240, 76), sprite: SpriteNames.ButtonRed, caption: "Quit");
        quit.SetActive(false);

        var sounds = Node(t, "Sounds", at: new(0, 0));
        AudioSource Sound(string name, string clip) => Node(sounds.transform, name, at: new(0, 0)).Add<AudioSource>(a => a.clip = AudioClip.Get(clip));

        var manager = root.Add<TManager>(m =>
        {
            // One balance on screen: the bet table's, which it keeps up to date.
            m.totalAmountText = table.totalAmountText;
            m.usernameText = username;
            m.Version = version;
            m.yellowNumbers = [.. TableParts.BlackNumbers()];
            m.redNumbers = [.. SpriteNames.RedNumbers];
            m.listOfHistoryText = historyTexts;
            m.lastCallImage = lastCall;
            m.nomoreBetsImage = noMoreBets;
            m.placeYourBetsImage = placeYourBets;
            m.pleaseWaitImage = pleaseWait;
            m.OverallBlack = overallBlack.gameObject;
            m.timerImageParent = timerParent;
            m.timerRoundIamge = ring;
            m.timerText = timerText;
            m.leavePanel = leave;
            m.neighbourPanel = neighbourPanel;
            m.gameRulesPanel = rules;
            m.historyPanel = history;
            m.minimumBetNotification = table.minimumBetNotification;
            m.lowBalanceNotification = table.lowBalanceNotification;
            m.limitReachedPanel = table.limitReachedPanel;
            m.buttonClickSound = table.buttonClickSound;
            m.thirdySecondsLeftAudio = Sound(nameof(TimedRoundController.thirdySecondsLeftAudio), "thirty_seconds");
            m.placeYourChipsAudio = Sound(nameof(TimedRoundController.placeYourChipsAudio), "place_your_chips");
            m.nomoreBetsAudio = Sound(nameof(TimedRoundController.nomoreBetsAudio), "no_more_bets");
            m.betConfirmButton = table.betConfirmButton;
            m.ReconnectPanel = reconnect;
            m.PoorInterNetConnection = poor;
            m.BonusPannel = bonus.gameObject;
            m.BonusAmount = bonusAmount;
            m.QuitPannel = quit;
            m.StartPlace = startPlace.transform;
            m.target = quit.transform;
            m.pathPoints = path;
            m.duration = 0.6f;
        });

        RouletteWheelView.Animate(root, wheelParts, table.winningNumberText, Sound);
        PlayerAidsTableBuilder.Build(new(t, bar, surface, table, manager, reconnect, look.Profile.ServerResultEvent, historyTexts, "BetConfirm",
            RouletteFacts.ChipValues, PlayerAidsTableBuilder.TimedButtons.Undo, PlayerAidsTableBuilder.TimedButtons.Saved, PlayerAidsTableBuilder.TimedButtons.HotCold));
        FairnessTableBuilder.Build(t, bar, 15, look.Profile.GameType, look.Profile.ServerResultEvent, [look.Profile.BetMsg, look.Profile.ConfirmMsg], seedField: false);

        // The bar's round quit button takes the pointer only inside its disc, as the table's round buttons do.
        threshold.buttons = [.. threshold.buttons, (Image)quitButton.targetGraphic!];

        Button[] bettingOnly = [neighbourButton];
        foreach (var b in bettingOnly)
            b.gameObject.Add<CanvasGroup>();
        root.Add<BettingOnlyButtons>(b =>
        {
            b.controller = manager;
            b.buttons = bettingOnly;
        });
        rulesButton.onClick.AddListener(manager.GameRulesPanelON);
        var historySocket = root.Add<SocketControllerHistory>();
        var historyReceiver = root.Add<HistoryReceiver>(h =>
        {
            h.socket = historySocket;
            h.historyDetailsTemplate = historyView.Template;
            h.historyParent = historyView.Rows;
            h.historyPanel = history;
            h.gameNameText = historyView.Game;
            h.playerNameText = historyView.Player;
            h.buttonClickSound = table.buttonClickSound;
            h.rowSpacing = HistoryRowHeight;
        });
        historyButton.onClick.AddListener(historyReceiver.RequestHistory);
        neighbourButton.onClick.AddListener(manager.NeighbourPanelON);
        // Opening the racetrack raises a 2 or 5 chip to the neighbour spots' minimum.
        neighbourButton.onClick.AddListener(table.ClickNeighbourBetPanel);
        leaveButton.onClick.AddListener(manager.LeavePanelON);
        quitButton.onClick.AddListener(manager.QiutPannelOpen);
        goToLobby.onClick.AddListener(manager.GoToLobby);
        poorLobby.onClick.AddListener(manager.GoToLobby);
        logout.onClick.AddListener(manager.Logout);
        gameQuit.onClick.AddListener(manager.GameQuit);
        stayLeave.onClick.AddCall(() => leave.SetActive(false));
        closeRules.onClick.AddCall(() => rules.SetActive(false));
        closeHistory.onClick.AddCall(() => history.SetActive(false));
        stayQuit.onClick.AddCall(() => quit.SetActive(false));
        TableParts.BindHighlights(surface, highlight);
        TableParts.FadeWhileCovered(root, [overallBlack.gameObject, table.overAllBlock!],
            [.. RouletteFacts.ChipValues.Select(v => "SetCoinValue:" + Text(v)), "RemoveBet", "ClearBet", "ReplayButton", "DoubleUp", nameof(PlayerAids.IAidedTable.UndoLastTap)]);
    }

    /// <summary>Width of the marquee's number column; a number sits at its left edge, its right edge or its middle.</summary>
    internal const float MarqueeColumnWidth = 64;

    /// <summary>
    /// The marquee of the last 13 winning numbers beside the wheel, newest on top: a column in which the
    /// round controller puts the black numbers (drawn yellow) on the left, the red ones on the right and
    /// zero in the middle, as a casino's result board shows them.
    /// </summary>
    private static Text[] BuildHistoryStrip(Transform parent)
    {
        const float rowHeight = 33;
        var board = Node(parent, "HistoryStrip", at: new(652, 560, 92, 474)).transform;
        Picture(board, "HistoryStripBack", at: new(0, 0, 92, 474), sprite: SpriteNames.Panel);
        Label(board, "HistoryStripCaption", at: new(0, -216, 84, 24), text: "LAST 13", size: 16, color: Palette.TextDim, style: FontStyle.Bold);
        var texts = new Text[13];
        var top = -237 + 44 + rowHeight / 2;
        for (var i = 0; i < texts.Length; i++)
        {
            var y = top + i * rowHeight;
            // The newest result stands out in a gold-edged cell.
            if (i == 0)
                Picture(board, "HistoryNewest", at: new(0, y, 84, rowHeight), sprite: SpriteNames.Panel);
            var cell = Node(board, "HistoryCell" + Text(i), at: new(0, y, MarqueeColumnWidth, rowHeight));
            texts[i] = Label(cell.transform, nameof(TimedRoundController.listOfHistoryText) + Text(i),
                at: new(0, 0, MarqueeColumnWidth, rowHeight), size: 30, color: Palette.White, style: FontStyle.Bold);
        }
        return texts;
    }

    private static string Text(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

}
