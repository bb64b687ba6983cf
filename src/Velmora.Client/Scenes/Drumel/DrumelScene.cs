using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Drumel;
using Velmora.Scenes.Roulette;
using Velmora.Scenes.Tables;
using Velmora.UserAuthentications;
using Velmora.Utils;
using static Velmora.Scenes.SceneKit;

namespace Velmora.Scenes.Drumel;

/// <summary>
/// The Drumel table "DrumelNormal": the top bar, the wheel with its ball and its small view, the
/// history strip and the panels round the betting surface that <see cref="DrumelLayout"/> builds,
/// wired to one <see cref="DrumelManager"/> and one <see cref="RouletteWheel"/>.
/// </summary>
public static class DrumelScene
{
    public const string Name = "DrumelNormal";

    public static GameTable Table { get; } = new()
    {
        Name = Name,
        Tile = new LobbyTile("Drumel", "single player \u00b7 auto spin", SpriteNames.Felt, new Color(0.55f, 0.72f, 1f, 1f), SpriteNames.IconUser),
        ResultEvent = EventsConstants.DRUMEL_RESULT,
        ReadResult = MessageRead<DrumelresultClass>.Of,
        WinningEvent = EventsConstants.DRUMEL_WINNING_EVENT,
        WinningOrder = 2,
        Build = Build,
    };

    /// <summary>Slots of the history strip: one per spin up to the ceiling of the spin count.</summary>
    public const int StripSlots = DrumelBetManager.GameCountCeiling;

    public static void Build(Scene scene)
    {
        _ = scene;
        SpriteNames.DefineShapes();
        var root = Root(nameof(DrumelManager));
        var t = root.transform;

        Picture(t, "Background", at: new(960, 540, 1920, 1080), sprite: SpriteNames.Felt, raycast: true);

        var bar = Picture(t, "TopBar", at: new(960, 45, 1920, 90), sprite: SpriteNames.BarTop).transform;
        Picture(bar, "UserIcon", at: new(-915, 0, 44, 44), sprite: SpriteNames.IconUser, color: Palette.Gold);
        var username = Label(bar, nameof(DrumelManager.usernameText), at: new(-740, 0, 300, 56), size: 30, align: TextAnchor.MiddleLeft, style: FontStyle.Bold);
        Label(bar, "TableName", at: new(-160, 0, 500, 56), text: "DRUMEL  \u00b7  single player", size: 28, color: Palette.Gold, style: FontStyle.Bold);
        var rulesButton = TableParts.BarButton(bar, nameof(DrumelManager.GameRulesPanelON), "RULES", SpriteNames.IconRules, 330);
        var historyButton = TableParts.BarButton(bar, nameof(DrumelManager.HistoryPanelON), "HISTORY", SpriteNames.IconHistory, 510);
        var leaveButton = TableParts.BarButton(bar, nameof(DrumelManager.LeavePanelON), "LEAVE", SpriteNames.IconBack, 690);
        var quitButton = Button(bar, nameof(DrumelManager.QiutPannelOpen), at: new(830, 0, 64, 64), sprite: SpriteNames.ButtonRound);
        Picture(quitButton.transform, "QiutPannelOpen Icon", at: new(0, 0, 36, 36), sprite: SpriteNames.IconQuit, color: Palette.Gold);

        var wheel = RouletteWheelView.Build(t);
        // On this table the small view shows the wheel from the start.
        wheel.SmallView.SetActive(true);
        var table = DrumelLayout.Build(t);
        table.currentPlayWheel = wheel.SmallView;
        var surface = table.transform.parent!;
        var strip = BuildHistoryStrip(t);
        var highlight = TableParts.BuildHighlights(t, surface);

        Limits.Build(t, TableLimitsPanel.Place);
        table.resultMoment = ResultMomentBuilder.Build(t, surface);

        var bonus = Panel(t, nameof(DrumelManager.BonusPannel), at: new(1300, 230, 560, 150), active: false);
        Picture(bonus.transform, "BonusIcon", at: new(-200, 0, 72, 72), sprite: SpriteNames.IconCoins, color: Palette.Gold);
        Label(bonus.transform, "BonusCaption", at: new(40, -34, 360, 44), text: "BONUS", size: 32, color: Palette.Gold, style: FontStyle.Bold);
        var bonusAmount = Label(bonus.transform, nameof(DrumelManager.BonusAmount), at: new(40, 24, 360, 60), size: 48, style: FontStyle.Bold);
        bonus.gameObject.Add<NotificationManager>(n => n.timer = 3f);

        var leave = TableParts.Modal(t, nameof(DrumelManager.leavePanel), 720, 400, "Leave the table?", "Your balance goes with you to the lobby.", out var leaveCard);
        var goToLobby = Button(leaveCard, nameof(DrumelManager.GoToLobby), at: new(-215, 110, 190, 76), sprite: SpriteNames.ButtonGold, caption: "Lobby", captionColor: Palette.Black);
        var logout = Button(leaveCard, nameof(DrumelManager.Logout), at: new(0, 110, 190, 76), sprite: SpriteNames.ButtonRed, caption: "Logout");
        var stayLeave = Button(leaveCard, "CloseLeavePanel", at: new(215, 110, 190, 76), sprite: SpriteNames.ButtonDark, caption: "Stay", captionColor: Palette.Gold);

        var rules = TableParts.Modal(t, nameof(DrumelManager.gameRulesPanel), 1560, 720, "How to play", null, out var rulesCard);
        Label(rulesCard, "RulesText", at: new(-300, 10, 880, 540), text: RulesText, size: 23, align: TextAnchor.UpperLeft);
        PlayerAidsTableBuilder.KeysBlock(rulesCard, new(470, 20, 520, 520), singlePlayer: true, DrumelLayout.ChipValues.Length);
        var closeRules = Button(rulesCard, "CloseGameRulesPanel", at: new(0, 310, 220, 70), sprite: SpriteNames.ButtonDark, caption: "Close", captionColor: Palette.Gold);

        var history = TableParts.Modal(t, nameof(DrumelManager.historyPanel), 1000, 420, "Your last spins",
            "The numbers of your spins since you sat down, as the strip under the table shows them.", out var historyCard);
        // Above the strip it speaks of, so the strip stays in sight under the shade.
        historyCard.localPosition = new(0, -160);
        var spins = Label(historyCard, "HistorySpins", at: new(0, 60, 920, 60), size: 30, color: Palette.Gold, style: FontStyle.Bold);
        history.Add<StripEcho>(e =>
        {
            e.source = strip;
            e.target = spins;
        });
        var closeHistory = Button(historyCard, "CloseHistoryPanel", at: new(0, 140, 220, 70), sprite: SpriteNames.ButtonDark, caption: "Close", captionColor: Palette.Gold);

        var startPlace = Node(t, nameof(DrumelManager.StartPlace), at: new(960, -540));
        // The quit panel drops in from above, overshoots a little and settles in the middle.
        float[] pathHeights = [590, 520, 540];
        var path = pathHeights.Select((y, i) => Node(t, "pathPoints" + i.ToString(CultureInfo.InvariantCulture), at: new(960, y)).transform).ToArray();
        var quit = MainMenuBuilder.QuitPanel(t, "Quit Velmora?", "You will be logged out and the game will close.");
        var quitPanel = quit.Panel;
        TableParts.BetInPlayNote(quitPanel.transform.Find("QuitCard")!);
        root.Add<PlayerAids.LastVisitRecorder>();

        var manager = root.Add<DrumelManager>(m =>
        {
            // One balance on screen: the bet table's, which it keeps up to date.
            m.totalAmountText = table.totalAmountText;
            m.usernameText = username;
            m.yellowNumbers = [.. TableParts.BlackNumbers()];
            m.redNumbers = [.. SpriteNames.RedNumbers];
            m.listOfHistoryText = strip;
            m.leavePanel = leave;
            m.gameRulesPanel = rules;
            m.historyPanel = history;
            m.BonusPannel = bonus.gameObject;
            m.BonusAmount = bonusAmount;
            m.buttonClickSound = table.buttonClickSound;
            m.Toggle = DrumelLayout.AutoToggle(table);
            m.OverallBlock = table.OverallBlock;
            m.SpiButton = table.SpiButton;
            m.QuitPannel = quit.Panel;
            m.StartPlace = startPlace.transform;
            m.target = quit.Panel.transform;
            m.pathPoints = path;
            m.duration = 0.6f;
        });
        RouletteWheelView.Animate(root, wheel, table.winningNumberText,
            (name, clip) => Node(t, name, at: new(0, 0)).Add<AudioSource>(a => a.clip = AudioClip.Get(clip)));
        TableParts.BindHighlights(surface, highlight);
        DrumelChainStops.Build(t, table);
        PlayerAidsTableBuilder.Build(new(t, bar, surface, table, null, null, EventsConstants.DRUMEL_RESULT, [.. strip.OfType<Text>()], "SendBetDataToServer",
            DrumelLayout.ChipValues, new(1250, 1040, 100, 40), new(1385, 1040, 140, 40), new(1110, 1040, 150, 40)));
        FairnessTableBuilder.Build(t, bar, 130, "DRUMEL_roulette_normal", EventsConstants.DRUMEL_RESULT, ["drumel_roulette_normal_bet"], seedField: true);

        TableParts.FadeWhileCovered(root, [table.OverallBlock!],
            [.. DrumelLayout.ChipValues.Select(v => "SetCoinValue:" + v.ToString(CultureInfo.InvariantCulture)), "ClearBet", "ReplayButton", "DoubleUp", nameof(PlayerAids.IAidedTable.UndoLastTap)]);

        rulesButton.onClick.AddListener(manager.GameRulesPanelON);
        historyButton.onClick.AddListener(manager.HistoryPanelON);
        leaveButton.onClick.AddListener(manager.LeavePanelON);
        quitButton.onClick.AddListener(manager.QiutPannelOpen);
        goToLobby.onClick.AddListener(manager.GoToLobby);
        logout.onClick.AddListener(manager.Logout);
        quit.Stay.onClick.AddCall(() => quitPanel.SetActive(false));
        quit.Quit.onClick.AddListener(manager.GameQuit);
        stayLeave.onClick.AddCall(() => leave.SetActive(false));
        closeRules.onClick.AddCall(() => rules.SetActive(false));
        closeHistory.onClick.AddCall(() => history.SetActive(false));
    }

    /// <summary>The strip of the last winning numbers under the layout, newest first.</summary>
    private static Text?[] BuildHistoryStrip(Transform parent)
    {
        var strip = Node(parent, "HistoryStrip", at: new(1300, 690, 1160, 68));
        Picture(strip.transform, "HistoryStripBack", at: new(0, 0, 1160, 68), sprite: SpriteNames.Panel);
        Label(strip.transform, "HistoryStripCaption", at: new(-515, 0, 110, 40), text: "LAST " + StripSlots.ToString(CultureInfo.InvariantCulture),
            size: 20, color: Palette.TextDim, style: FontStyle.Bold);
        var texts = new Text?[StripSlots];
        for (var i = 0; i < texts.Length; i++)
        {
            var index = i.ToString(CultureInfo.InvariantCulture);
            var cell = Picture(strip.transform, "HistoryCell" + index, at: new(-400 + i * 84, 0, 76, 54),
                sprite: i == 0 ? SpriteNames.Panel : SpriteNames.Rounded, color: i == 0 ? Color.white : new Color(0, 0, 0, 0.45f));
            texts[i] = Label(cell.transform, nameof(DrumelManager.listOfHistoryText) + index, at: new(0, 0, 64, 50), size: 30, style: FontStyle.Bold);
        }
        return texts;
    }

    /// <summary>The minimums and limits the bet table enforces.</summary>
    public static TableLimitsPanel Limits { get; } = new(DrumelLayout.ChipValues[0], DrumelBetManager.MinimumOutside);

    private static string RulesText =>
        "European roulette, one zero, for you alone.\n\n"
        + "Pick a chip, then click a number, a line or corner between numbers, or an outside box. "
        + "The first chips on an outside box or a line must come to at least 50. A right click takes a spot's chips off.\n\n"
        + "SPIN sends your bet and the wheel turns at once. REPLAY places your last bet again; DOUBLE doubles the whole bet.\n\n"
        + "AUTO SPINS: set the number of spins with - and +, switch the box on, place your bet and press SPIN. "
        + "The last bet is played again until the count is used up or your balance no longer covers it.\n\n"
        + "Straight 35:1 \u00b7 split 17:1 \u00b7 street 11:1 \u00b7 corner 8:1 \u00b7 six line 5:1 \u00b7 "
        + "column and dozen 2:1 \u00b7 red, black, odd, even, 1-18, 19-36 1:1.\n\n"
        + Limits.RulesParagraph;
}
