using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Animation;
using Velmora.Engine.Audio;
using Velmora.Engine.UI;
using static Velmora.Scenes.SceneKit;

namespace Velmora.Scenes;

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

        Picture("Background", t, look.Felt, 960, 540, 1920, 1080, raycast: true);

        var bar = Picture("TopBar", t, SpriteNames.BarTop, 960, 45, 1920, 90).transform;
        Picture("UserIcon", bar, SpriteNames.IconUser, -915, 0, 44, 44, Palette.Gold);
        var username = Label(nameof(TimedRoundController.usernameText), bar, "", -740, 0, 300, 56, 30, Palette.White, TextAnchor.MiddleLeft, FontStyle.Bold);
        Label("TableName", bar, look.Title, -200, 0, 420, 56, 28, Palette.Gold, style: FontStyle.Bold);
        var rulesButton = TableParts.BarButton(bar, nameof(TimedRoundController.GameRulesPanelON), "RULES", SpriteNames.IconRules, 150);
        var historyButton = TableParts.BarButton(bar, nameof(HistoryReceiver.RequestHistory), "HISTORY", SpriteNames.IconHistory, 330);
        var neighbourButton = TableParts.BarButton(bar, nameof(TimedRoundController.NeighbourPanelON), "RACETRACK", SpriteNames.IconNeighbours, 510);
        var leaveButton = TableParts.BarButton(bar, nameof(TimedRoundController.LeavePanelON), "LEAVE", SpriteNames.IconBack, 690);
        var quitButton = Button(nameof(TimedRoundController.QiutPannelOpen), bar, SpriteNames.ButtonRound, 810, 0, 64, 64);
        Picture("QiutPannelOpen Icon", quitButton.transform, SpriteNames.IconQuit, 0, 0, 36, 36, Palette.Gold);
        var version = Label(nameof(TimedRoundController.Version), bar, "", 895, 0, 90, 40, 20, Palette.TextDim, TextAnchor.MiddleRight);

        var wheelParts = RouletteWheelView.Build(t);

        // The betting surface; everything built after it lies above it.
        var table = TimedTableLayout.Build<TTable>(t, look.Profile.Name, out var threshold);
        table.currentPlayWheel = wheelParts.SmallView;
        var surface = table.transform.parent!;
        var neighbourPanel = surface.Find(TimedTableLayout.NeighbourPanelName)!.gameObject;

        var historyTexts = BuildHistoryStrip(t);
        var highlight = TableParts.BuildHighlights(t, surface);

        // While betting is closed the cover takes every tap below the top bar (layout, racetrack, chip
        // tray, replay, double, confirm); it darkens the layout and the tray but leaves the wheel clear.
        var overallBlack = Panel(t, nameof(TimedRoundController.OverallBlack), at: new(960, 585, 1920, 990), sprite: SpriteNames.White, color: Color.clear);
        Picture(overallBlack.transform, "OverallBlackLayoutShade", at: new(340, -165, 1180, 580), sprite: SpriteNames.White, color: new Color(0, 0, 0, 0.45f));
        Picture(overallBlack.transform, "OverallBlackTrayShade", at: new(0, 395, 1920, 200), sprite: SpriteNames.White, color: new Color(0, 0, 0, 0.35f));

        var timerParent = Node(nameof(TimedRoundController.timerImageParent), t, 625, 190, 140, 140);
        Picture("TimerShadow", timerParent.transform, SpriteNames.Shadow, 0, 6, 160, 160);
        Picture("TimerTrack", timerParent.transform, SpriteNames.RingTrack, 0, 0, 140, 140);
        // A pale ring under the half-transparent tint, so the fill reads bright against the felt.
        Picture("TimerBase", timerParent.transform, SpriteNames.Ring, 0, 0, 140, 140, new Color(1f, 1f, 1f, 0.55f));
        var ring = Picture(nameof(TimedRoundController.timerRoundIamge), timerParent.transform, SpriteNames.Ring, 0, 0, 140, 140, new Color(0.047f, 1f, 0f, 0.5f));
        ring.type = ImageType.Filled;
        Picture("TimerClock", timerParent.transform, SpriteNames.IconHistory, 0, 0, 52, 52, Palette.Gold);
        timerParent.SetActive(false);
        var timerText = Label(nameof(TimedRoundController.timerText), t, "", 625, 284, 220, 36, 26, Palette.White, style: FontStyle.Bold);

        var placeYourBets = TableParts.Banner(t, nameof(TimedRoundController.placeYourBetsImage), SpriteNames.BannerPlaceYourBets, hides: true);
        var lastCall = TableParts.Banner(t, nameof(TimedRoundController.lastCallImage), SpriteNames.BannerLastCall, hides: true);
        var noMoreBets = TableParts.Banner(t, nameof(TimedRoundController.nomoreBetsImage), SpriteNames.BannerNoMoreBets, hides: true);
        // Waiting for the server's time: the cover and this banner stay until betting opens.
        var pleaseWait = TableParts.Banner(t, nameof(TimedRoundController.pleaseWaitImage), SpriteNames.BannerPleaseWait, hides: false);
        pleaseWait.SetActive(true);

        var bonus = Panel(nameof(TimedRoundController.BonusPannel), t, 1300, 230, 560, 150, active: false);
        Picture("BonusIcon", bonus.transform, SpriteNames.IconCoins, -200, 0, 72, 72, Palette.Gold);
        Label("BonusCaption", bonus.transform, "BONUS", 40, -34, 360, 44, 32, Palette.Gold, style: FontStyle.Bold);
        var bonusAmount = Label(nameof(TimedRoundController.BonusAmount), bonus.transform, "", 40, 24, 360, 60, 48, Palette.White, style: FontStyle.Bold);

        var leave = TableParts.Modal(t, nameof(TimedRoundController.leavePanel), 720, 400, "Leave the table?",
            look.LeaveText, out var leaveCard);
        var goToLobby = Button(nameof(TimedRoundController.GoToLobby), leaveCard, SpriteNames.ButtonGold, -215, 110, 190, 76, caption: "Lobby", captionColor: Palette.Black);
        var logout = Button(nameof(TimedRoundController.Logout), leaveCard, SpriteNames.ButtonRed, 0, 110, 190, 76, caption: "Logout");
        var stayLeave = Button("CloseLeavePanel", leaveCard, SpriteNames.ButtonDark, 215, 110, 190, 76, caption: "Stay", captionColor: Palette.Gold);

        var rules = TableParts.Modal(t, nameof(TimedRoundController.gameRulesPanel), 1560, 720, "How to play", null, out var rulesCard);
        Label("RulesText", rulesCard, look.RulesText, -300, 20, 880, 520, 26, Palette.White, TextAnchor.UpperLeft);
        PlayerAidsTableBuilder.KeysBlock(rulesCard, new(470, 20, 520, 520), singlePlayer: false);
        var closeRules = Button("CloseGameRulesPanel", rulesCard, SpriteNames.ButtonDark, 0, 310, 220, 70, caption: "Close", captionColor: Palette.Gold);

        var history = BuildHistoryPanel(t, out var closeHistory, out var historyView);

        var reconnect = TableParts.Modal(t, look.ReconnectPanelName, 640, 320, "Reconnecting…",
            "The table is asking the server to put you back into the round.", out var reconnectCard);
        Picture("ReconnectSpinner", reconnectCard, SpriteNames.Spinner, 0, 95, 72, 72, Palette.Gold).gameObject.With<Rotator>(r => r.speed = 4f);

        var poor = TableParts.Modal(t, nameof(TimedRoundController.PoorInterNetConnection), 720, 380, "Poor internet connection",
            "The table lost contact with the server.", out var poorCard);
        var poorLobby = Button("PoorInterNetConnection:GoToLobby", poorCard, SpriteNames.ButtonGold, 0, 110, 260, 76, caption: "Back to lobby", captionColor: Palette.Black);

        var startPlace = Node(nameof(TimedRoundController.StartPlace), t, 960, -400);
        Transform[] path =
        [
            Node("pathPoints0", t, 960, 580).transform,
            Node("pathPoints1", t, 960, 520).transform,
            Node("pathPoints2", t, 960, 540).transform,
        ];
        var quit = Panel(nameof(TimedRoundController.QuitPannel), t, 960, 540, 720, 380, active: false);
        Label("QuitHeading", quit.transform, "Quit Velmora?", 0, -110, 640, 56, 40, Palette.Gold, style: FontStyle.Bold);
        Label("QuitText", quit.transform, "You will be logged out and the game will close.", 0, -30, 640, 80, 28, Palette.White);
        var gameQuit = Button(nameof(TimedRoundController.GameQuit), quit.transform, SpriteNames.ButtonRed, -150, 110, 240, 76, caption: "Quit");
        var stayQuit = Button("CloseQuitPannel", quit.transform, SpriteNames.ButtonDark, 150, 110, 240, 76, caption: "Stay", captionColor: Palette.Gold);

        var sounds = Node("Sounds", t, 0, 0);
        AudioSource Sound(string name, string clip) => Node(name, sounds.transform, 0, 0).Add<AudioSource>(a => a.clip = AudioClip.Get(clip));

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
            m.QuitPannel = quit.gameObject;
            m.StartPlace = startPlace.transform;
            m.target = quit.transform;
            m.pathPoints = path;
            m.duration = 0.6f;
        });

        RouletteWheelView.Animate(root, wheelParts, table.winningNumberText, Sound);
        PlayerAidsTableBuilder.Build(new(t, bar, surface, table, manager, reconnect, look.Profile.ServerResultEvent, historyTexts, "BetConfirm"));

        // The bar's round quit button takes the pointer only inside its disc, as the table's round buttons do.
        threshold.buttons = [.. threshold.buttons, (Image)quitButton.targetGraphic!];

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
        stayLeave.onClick.AddListener(() => leave.SetActive(false));
        closeRules.onClick.AddListener(() => rules.SetActive(false));
        closeHistory.onClick.AddListener(() => history.SetActive(false));
        stayQuit.onClick.AddListener(() => quit.gameObject.SetActive(false));
        TableParts.BindHighlights(surface, highlight);
    }

    /// <summary>The strip of the last 13 winning numbers under the layout, newest first.</summary>
    private static Text[] BuildHistoryStrip(Transform parent)
    {
        var strip = Node("HistoryStrip", parent, 1300, 694, 1160, 68);
        Picture("HistoryStripBack", strip.transform, SpriteNames.Panel, 0, 0, 1160, 68);
        Label("HistoryStripCaption", strip.transform, "LAST 13", -520, 0, 110, 40, 20, Palette.TextDim, style: FontStyle.Bold);
        var texts = new Text[13];
        for (var i = 0; i < texts.Length; i++)
        {
            var x = -420 + i * 80;
            var cell = Picture("HistoryCell" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), strip.transform,
                i == 0 ? SpriteNames.ButtonDark : SpriteNames.Rounded, x, 0, 72, 54, i == 0 ? Color.white : new Color(0, 0, 0, 0.45f));
            texts[i] = Label(nameof(TimedRoundController.listOfHistoryText) + i.ToString(System.Globalization.CultureInfo.InvariantCulture),
                cell.transform, "", 0, 0, 60, 50, 30, Palette.White, style: FontStyle.Bold);
        }
        return texts;
    }

    private static string Text(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

}
