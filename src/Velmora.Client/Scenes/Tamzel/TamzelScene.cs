using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Animation;
using Velmora.Engine.Audio;
using Velmora.Engine.UI;
using static Velmora.Scenes.SceneKit;

namespace Velmora.Scenes;

/// <summary>
/// The Tamzel table: the top bar, the main wheel with its ball, the countdown ring, the small wheel
/// view, the phase banners, the history strip and the panels around the betting surface that
/// <see cref="TamzelLayout"/> builds, all wired to one <see cref="TamzelManager"/> and one
/// <see cref="RouletteWheel"/>.
/// </summary>
public static class TamzelScene
{
    public const string Name = "Tamzel";

    /// <summary>Layer of the wheel, drawn by both wheel cameras.</summary>
    public const int WheelLayer = 8;

    /// <summary>Layer of the main ball, drawn by the main wheel's camera only.</summary>
    public const int MainBallLayer = 9;

    /// <summary>Layer of the small view's ball, drawn by the small view once the ball has stopped.</summary>
    public const int SmallBallLayer = 10;

    // The wheel picture's ball track runs from 0.78 to 0.86 of its radius and its pockets from 0.52 to
    // 0.64: a picture of this many wheel units across puts 12.82 on the track (0.80) and 9.54 deep in
    // the pockets (0.595).
    private const float WheelUnits = 2f * RouletteWheel.BallTrackRadius / 0.80f;
    private const float WheelPixels = 560f;
    private const float UnitPixels = WheelPixels / WheelUnits;
    private const float BallUnits = 1.2f;

    // The wheels turn far off screen; the cameras bring them into their frames.
    private static readonly Vector2 WheelWorld = new(-4000f, 500f);
    private static readonly Vector2 MainWheelCentre = new(350f, 500f);
    private static readonly Vector2 SmallViewCentre = new(112f, 790f);
    private const float SmallViewSize = 150f;

    private static readonly int[] BlackNumbers = [.. Enumerable.Range(1, 36).Where(n => !SpriteNames.IsRed(n))];

    /// <summary>Angle of each pocket's centre on the wheel, clockwise from the top, index = number.</summary>
    public static float PocketAngle(int number) => Array.IndexOf(SpriteNames.WheelOrder, number) * 360f / 37f;

    /// <summary>
    /// The pivot angle that puts the ball in a number's pocket. The ball sits at (0.18, radius) from
    /// the pivot, below it and a little to the side, so the pivot turns that much less than the pocket.
    /// </summary>
    public static float BallAngleFor(int number)
    {
        var ballOffset = MathF.Atan2(RouletteWheel.BallOffset, -RouletteWheel.PocketRadius) * 180f / MathF.PI;
        var a = (PocketAngle(number) - ballOffset) % 360f;
        return a < 0 ? a + 360f : a;
    }

    public static void Build(Scene scene)
    {
        _ = scene;
        SpriteNames.DefineShapes();
        var root = Root(nameof(TamzelManager));
        var t = root.transform;

        Picture("Background", t, SpriteNames.Felt, 960, 540, 1920, 1080, raycast: true);

        var bar = Picture("TopBar", t, SpriteNames.BarTop, 960, 45, 1920, 90).transform;
        Picture("UserIcon", bar, SpriteNames.IconUser, -915, 0, 44, 44, Palette.Gold);
        var username = Label(nameof(TamzelManager.usernameText), bar, "", -660, 0, 460, 56, 30, Palette.White, TextAnchor.MiddleLeft, FontStyle.Bold);
        Label("TableName", bar, "TAMZEL  \u00b7  75 s rounds", -200, 0, 420, 56, 28, Palette.Gold, style: FontStyle.Bold);
        var rulesButton = BarButton(bar, nameof(TamzelManager.GameRulesPanelON), "RULES", SpriteNames.IconRules, 150);
        var historyButton = BarButton(bar, nameof(TamzelManager.HistoryPanelON), "HISTORY", SpriteNames.IconHistory, 330);
        var neighbourButton = BarButton(bar, nameof(TamzelManager.NeighbourPanelON), "RACETRACK", SpriteNames.IconNeighbours, 510);
        var leaveButton = BarButton(bar, nameof(TamzelManager.LeavePanelON), "LEAVE", SpriteNames.IconBack, 690);
        var quitButton = Button(nameof(TamzelManager.QiutPannelOpen), bar, SpriteNames.ButtonRound, 810, 0, 64, 64);
        Picture("QiutPannelOpen Icon", quitButton.transform, SpriteNames.IconQuit, 0, 0, 36, 36, Palette.Gold);
        var version = Label(nameof(TamzelManager.Version), bar, "", 895, 0, 90, 40, 20, Palette.TextDim, TextAnchor.MiddleRight);

        var wheelParts = BuildWheel(t);

        // The betting surface; everything built after it lies above it.
        var table = TamzelLayout.Build(t);
        table.currentPlayWheel = wheelParts.SmallView;
        var surface = table.transform.parent!;
        var neighbourPanel = surface.Find(TamzelLayout.NeighbourPanelName)!.gameObject;

        var historyTexts = BuildHistoryStrip(t);
        var highlight = BuildHighlights(t, surface);

        var overallBlack = Panel(nameof(TamzelManager.OverallBlack), t, 1300, 420, 1180, 580, SpriteNames.White, new Color(0, 0, 0, 0.45f));

        var timerParent = Node(nameof(TamzelManager.timerImageParent), t, 625, 190, 140, 140);
        Picture("TimerShadow", timerParent.transform, SpriteNames.Shadow, 0, 6, 160, 160);
        Picture("TimerTrack", timerParent.transform, SpriteNames.RingTrack, 0, 0, 140, 140);
        // A pale ring under the half-transparent tint, so the fill reads bright against the felt.
        Picture("TimerBase", timerParent.transform, SpriteNames.Ring, 0, 0, 140, 140, new Color(1f, 1f, 1f, 0.55f));
        var ring = Picture(nameof(TamzelManager.timerRoundIamge), timerParent.transform, SpriteNames.Ring, 0, 0, 140, 140, new Color(0.047f, 1f, 0f, 0.5f));
        ring.type = ImageType.Filled;
        Picture("TimerClock", timerParent.transform, SpriteNames.IconHistory, 0, 0, 52, 52, Palette.Gold);
        timerParent.SetActive(false);
        var timerText = Label(nameof(TamzelManager.timerText), t, "", 625, 284, 220, 36, 26, Palette.White, style: FontStyle.Bold);

        var placeYourBets = Banner(t, nameof(TamzelManager.placeYourBetsImage), SpriteNames.BannerPlaceYourBets, hides: true);
        var lastCall = Banner(t, nameof(TamzelManager.lastCallImage), SpriteNames.BannerLastCall, hides: true);
        var noMoreBets = Banner(t, nameof(TamzelManager.nomoreBetsImage), SpriteNames.BannerNoMoreBets, hides: true);
        // Waiting for the server's time: the cover and this banner stay until betting opens.
        var pleaseWait = Banner(t, nameof(TamzelManager.pleaseWaitImage), SpriteNames.BannerPleaseWait, hides: false);
        pleaseWait.SetActive(true);

        var bonus = Panel(nameof(TamzelManager.BonusPannel), t, 1300, 230, 560, 150, active: false);
        Picture("BonusIcon", bonus.transform, SpriteNames.IconCoins, -200, 0, 72, 72, Palette.Gold);
        Label("BonusCaption", bonus.transform, "BONUS", 40, -34, 360, 44, 32, Palette.Gold, style: FontStyle.Bold);
        var bonusAmount = Label(nameof(TamzelManager.BonusAmount), bonus.transform, "", 40, 24, 360, 60, 48, Palette.White, style: FontStyle.Bold);

        var leave = Modal(t, nameof(TamzelManager.leavePanel), 720, 400, "Leave the table?",
            "Chips on the table stay in play for this round.", out var leaveCard);
        var goToLobby = Button(nameof(TamzelManager.GoToLobby), leaveCard, SpriteNames.ButtonGold, -215, 110, 190, 76, caption: "Lobby", captionColor: Palette.Black);
        var logout = Button(nameof(TamzelManager.Logout), leaveCard, SpriteNames.ButtonRed, 0, 110, 190, 76, caption: "Logout");
        var stayLeave = Button("CloseLeavePanel", leaveCard, SpriteNames.ButtonDark, 215, 110, 190, 76, caption: "Stay", captionColor: Palette.Gold);

        var rules = Modal(t, nameof(TamzelManager.gameRulesPanel), 1000, 720, "How to play", null, out var rulesCard);
        Label("RulesText", rulesCard, RulesText, 0, 20, 880, 520, 26, Palette.White, TextAnchor.UpperLeft);
        var closeRules = Button("CloseGameRulesPanel", rulesCard, SpriteNames.ButtonDark, 0, 310, 220, 70, caption: "Close", captionColor: Palette.Gold);

        var history = Modal(t, nameof(TamzelManager.historyPanel), 1000, 720, "Your last hands", null, out var historyCard);
        Node("HistoryContent", historyCard, 0, 10, 900, 520);
        var closeHistory = Button("CloseHistoryPanel", historyCard, SpriteNames.ButtonDark, 0, 310, 220, 70, caption: "Close", captionColor: Palette.Gold);

        var reconnect = Modal(t, nameof(TamzelManager.ReconnectPanne), 640, 320, "Reconnecting…",
            "The table is asking the server to put you back into the round.", out var reconnectCard);
        Picture("ReconnectSpinner", reconnectCard, SpriteNames.Spinner, 0, 95, 72, 72, Palette.Gold).gameObject.With<Rotator>(r => r.speed = 4f);

        var poor = Modal(t, nameof(TamzelManager.PoorInterNetConnection), 720, 380, "Poor internet connection",
            "The table lost contact with the server.", out var poorCard);
        var poorLobby = Button("PoorInterNetConnection:GoToLobby", poorCard, SpriteNames.ButtonGold, 0, 110, 260, 76, caption: "Back to lobby", captionColor: Palette.Black);

        var startPlace = Node(nameof(TamzelManager.StartPlace), t, 960, -400);
        Transform[] path =
        [
            Node("pathPoints0", t, 960, 580).transform,
            Node("pathPoints1", t, 960, 520).transform,
            Node("pathPoints2", t, 960, 540).transform,
        ];
        var quit = Panel(nameof(TamzelManager.QuitPannel), t, 960, 540, 720, 380, active: false);
        Label("QuitHeading", quit.transform, "Quit Velmora?", 0, -110, 640, 56, 40, Palette.Gold, style: FontStyle.Bold);
        Label("QuitText", quit.transform, "You will be logged out and the game will close.", 0, -30, 640, 80, 28, Palette.White);
        var gameQuit = Button(nameof(TamzelManager.GameQuit), quit.transform, SpriteNames.ButtonRed, -150, 110, 240, 76, caption: "Quit");
        var stayQuit = Button("CloseQuitPannel", quit.transform, SpriteNames.ButtonDark, 150, 110, 240, 76, caption: "Stay", captionColor: Palette.Gold);

        var sounds = Node("Sounds", t, 0, 0);
        AudioSource Sound(string name, string clip) => Node(name, sounds.transform, 0, 0).Add<AudioSource>(a => a.clip = AudioClip.Get(clip));

        var manager = root.Add<TamzelManager>(m =>
        {
            // One balance on screen: the bet table's, which it keeps up to date.
            m.totalAmountText = table.totalAmountText;
            m.usernameText = username;
            m.Version = version;
            m.yellowNumbers = [.. BlackNumbers];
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
            m.thirdySecondsLeftAudio = Sound(nameof(TamzelManager.thirdySecondsLeftAudio), "thirty_seconds");
            m.placeYourChipsAudio = Sound(nameof(TamzelManager.placeYourChipsAudio), "place_your_chips");
            m.nomoreBetsAudio = Sound(nameof(TamzelManager.nomoreBetsAudio), "no_more_bets");
            m.betConfirmButton = table.betConfirmButton;
            m.ReconnectPanne = reconnect;
            m.PoorInterNetConnection = poor;
            m.BonusPannel = bonus.gameObject;
            m.BonusAmount = bonusAmount;
            m.QuitPannel = quit.gameObject;
            m.StartPlace = startPlace.transform;
            m.target = quit.transform;
            m.pathPoints = path;
            m.duration = 0.6f;
        });

        var wheel = root.Add<RouletteWheel>(w =>
        {
            w.wheelRotator = wheelParts.Wheel;
            w.centerPoint = wheelParts.Centre;
            w.winningNumberText = table.winningNumberText;
            w.currentPlayWheel = wheelParts.SmallView;
            w.currentPlayCam = wheelParts.SmallCamera;
            w.WithoutBall = 1 << WheelLayer;
            w.withBall = (1 << WheelLayer) | (1 << SmallBallLayer);
            w.wheelRotateSound = Sound(nameof(RouletteWheel.wheelRotateSound), "wheel_spin");
            w.allNumberPositions = wheelParts.Pockets;
            w.allNumberAngles = [.. Enumerable.Range(0, 37).Select(BallAngleFor)];
            w.mainBall = wheelParts.Pivot;
            w.mainBallChild = wheelParts.Ball;
            w.currentWheelBall = wheelParts.SmallBall;
            // The small view's ball circles on the ball track, in world pixels.
            w.radius2 = RouletteWheel.BallTrackRadius * UnitPixels;
            // Fast at first, easing into the pocket: the ball leaves the free spin at speed.
            w.curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2.2f), new Keyframe(1f, 1f, 0f, 0f));
            w.yellowNumbers = [.. BlackNumbers];
            w.redNumbers = [.. SpriteNames.RedNumbers];
        });

        root.Add<UIButtonThreshold>(u =>
        {
            u.buttons = [.. TableButtons(t)];
            u.groupBetButtons = [.. GroupSpots(surface)];
        });

        rulesButton.onClick.AddListener(manager.GameRulesPanelON);
        historyButton.onClick.AddListener(manager.HistoryPanelON);
        neighbourButton.onClick.AddListener(manager.NeighbourPanelON);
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
        BindHighlights(surface, highlight);
        _ = wheel;
    }

    private sealed record WheelParts(GameObject Wheel, Transform Centre, GameObject Pivot, GameObject Ball, GameObject SmallBall,
        Transform[] Pockets, GameObject SmallView, Camera SmallCamera);

    /// <summary>
    /// The wheel, its ball and the two views of it. The pivot is a child of the turning wheel, so the
    /// pocket angles are the wheel's own and a stopped ball turns on with its pocket.
    /// </summary>
    private static WheelParts BuildWheel(Transform parent)
    {
        Picture("MainWheelShadow", parent, SpriteNames.Shadow, MainWheelCentre.X + 8, MainWheelCentre.Y + 14, WheelPixels + 60, WheelPixels + 60);
        Node("MainWheelView", parent, MainWheelCentre.X, MainWheelCentre.Y, WheelPixels, WheelPixels).Add<Camera>(c =>
        {
            c.cullingMask = (1 << WheelLayer) | (1 << MainBallLayer);
            c.viewCenter = WheelWorld;
            c.orthographicSize = WheelPixels / 2;
        });

        var world = Node("WheelWorld", parent, WheelWorld.X, WheelWorld.Y);
        var wheel = Picture(nameof(RouletteWheel.wheelRotator), world.transform, SpriteNames.Wheel, 0, 0, WheelUnits, WheelUnits).gameObject;
        wheel.transform.localScale = new Vector2(UnitPixels, UnitPixels);
        wheel.layer = WheelLayer;
        var centre = OnLayer(Node(nameof(RouletteWheel.centerPoint), wheel.transform, 0, 0), WheelLayer);
        var pockets = new Transform[37];
        for (var n = 0; n < 37; n++)
        {
            var a = PocketAngle(n) * MathF.PI / 180f;
            var r = RouletteWheel.PocketRadius;
            pockets[n] = OnLayer(Node(nameof(RouletteWheel.allNumberPositions) + n.ToString(System.Globalization.CultureInfo.InvariantCulture),
                wheel.transform, MathF.Sin(a) * r, -MathF.Cos(a) * r), WheelLayer).transform;
        }
        var pivot = OnLayer(Node(nameof(RouletteWheel.mainBall), wheel.transform, 0, 0), WheelLayer);
        var ball = OnLayer(Picture(nameof(RouletteWheel.mainBallChild), pivot.transform, SpriteNames.Ball,
            RouletteWheel.BallOffset, RouletteWheel.BallTrackRadius, BallUnits, BallUnits).gameObject, MainBallLayer);
        ball.SetActive(false);
        var smallBall = OnLayer(Picture(nameof(RouletteWheel.currentWheelBall), wheel.transform, SpriteNames.Ball,
            0, -RouletteWheel.BallTrackRadius, BallUnits, BallUnits).gameObject, SmallBallLayer);

        var small = Node(nameof(RouletteWheel.currentPlayWheel), parent, SmallViewCentre.X, SmallViewCentre.Y, SmallViewSize, SmallViewSize);
        Picture("SmallViewShadow", small.transform, SpriteNames.Shadow, 4, 8, SmallViewSize + 24, SmallViewSize + 24);
        // The frame lies under the view: its glass shows round the wheel, its gold ring just outside it.
        Picture("SmallViewFrame", small.transform, SpriteNames.FrameRound, 0, 0, SmallViewSize, SmallViewSize);
        var camera = Node(nameof(RouletteWheel.currentPlayCam), small.transform, 0, 0, SmallViewSize * 0.85f, SmallViewSize * 0.85f).Add<Camera>(c =>
        {
            c.cullingMask = 1 << WheelLayer;
            c.viewCenter = WheelWorld;
            c.orthographicSize = WheelPixels / 2;
        });
        small.SetActive(false);
        return new WheelParts(wheel, centre.transform, pivot, ball, smallBall, pockets, small, camera);
    }

    private static GameObject OnLayer(GameObject go, int layer)
    {
        go.layer = layer;
        return go;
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
            texts[i] = Label(nameof(TamzelManager.listOfHistoryText) + i.ToString(System.Globalization.CultureInfo.InvariantCulture),
                cell.transform, "", 0, 0, 60, 50, 30, Palette.White, style: FontStyle.Bold);
        }
        return texts;
    }

    /// <summary>
    /// Glow overlays over the number cells and the outside cells, lit while the pointer is over an
    /// outside spot. They take no clicks, so the spots under them still do.
    /// </summary>
    private static HighlightNumbers BuildHighlights(Transform parent, Transform surface)
    {
        var glow = Sprite.Get(SpriteNames.CellHighlight);
        var none = Sprite.Get(SpriteNames.Empty);
        var numbers = new Image[37];
        for (var n = 0; n < 37; n++)
            numbers[n] = Overlay(surface.FindDeep("GetNumberBetData:" + Text(n)), "Numbers" + Text(n), none);
        var misc = new Image[12];
        for (var i = 0; i < misc.Length; i++)
            misc[i] = Overlay(surface.FindDeep("GetOtherBetData:" + TamzelLayout.OtherKeys[i]), "miscBet" + Text(i), none);
        var black = BlackNumbers.Select(n => numbers[n]).ToArray();
        var red = SpriteNames.RedNumbers.Select(n => numbers[n]).ToArray();
        return Node(nameof(HighlightNumbers), parent, 0, 0).Add<HighlightNumbers>(h =>
        {
            h.Numbers = numbers;
            h.normals = [.. Enumerable.Repeat(none, 37)];
            h.highlights = [.. Enumerable.Repeat(glow, 37)];
            h.miscBet = misc;
            h.miscNormal = [.. Enumerable.Repeat(none, 12)];
            h.miscHighlight = [.. Enumerable.Repeat(glow, 12)];
            h.alphaZero = Color.clear;
            h.alphaOne = new Color(1f, 0.86f, 0.45f, 0.75f);
            h.greenNumbers = black;
            h.greennormals = [.. Enumerable.Repeat(none, 18)];
            h.greenhighlights = [.. Enumerable.Repeat(glow, 18)];
            h.redNumbers = red;
            h.rednormals = [.. Enumerable.Repeat(none, 18)];
            h.redhighlights = [.. Enumerable.Repeat(glow, 18)];
        });
    }

    private static Image Overlay(Transform cell, string name, Sprite none)
    {
        var image = Picture(name, cell, SpriteNames.Empty, 0, 0, cell.size.X, cell.size.Y, Color.clear);
        image.sprite = none;
        // Above the cell's picture, under its caption and chips.
        image.transform.SetSiblingIndex(0);
        return image;
    }

    /// <summary>Hovering an outside spot lights the numbers it covers and the spot itself.</summary>
    private static void BindHighlights(Transform surface, HighlightNumbers h)
    {
        (string Key, Action On, Action Off)[] bindings =
        [
            ("c1_bet", () => h.TwotoOneHighlight(1), () => h.TwotoOneNormal(1)),
            ("c2_bet", () => h.TwotoOneHighlight(2), () => h.TwotoOneNormal(2)),
            ("c3_bet", () => h.TwotoOneHighlight(3), () => h.TwotoOneNormal(3)),
            ("black_bet", h.GreenHighlight, h.GreenNormal),
            ("red_bet", h.RedHighlight, h.RedNormal),
            ("odd_bet", () => h.OddOrEvenHighlight(1), () => h.OddOrEvenNormal(1)),
            ("even_bet", () => h.OddOrEvenHighlight(2), () => h.OddOrEvenNormal(2)),
            ("bet_1_18", () => h.NineteenToThirtySixHighlight(1), () => h.NineteenToThirtySixNormal(1)),
            ("bet_19_36", () => h.NineteenToThirtySixHighlight(19), () => h.NineteenToThirtySixNormal(19)),
            ("first_12", () => h.FirstSecondThrid_12Highlight(1), () => h.FirstSecondThrid_12Normal(1)),
            ("second_12", () => h.FirstSecondThrid_12Highlight(13), () => h.FirstSecondThrid_12Normal(13)),
            ("third_12", () => h.FirstSecondThrid_12Highlight(25), () => h.FirstSecondThrid_12Normal(25)),
        ];
        for (var i = 0; i < bindings.Length; i++)
        {
            var (key, on, off) = bindings[i];
            var index = i;
            surface.FindDeep("GetOtherBetData:" + key).gameObject.With<PointerHover>(p =>
            {
                p.onEnter.AddListener(on);
                p.onEnter.AddListener(() => h.MiscHighlight(index));
                p.onExit.AddListener(off);
                p.onExit.AddListener(() => h.MiscNormal(index));
            });
        }
    }

    private static IEnumerable<Image> TableButtons(Transform root)
    {
        foreach (var button in root.gameObject.GetComponentsInChildren<Button>(includeInactive: true))
        {
            if (button.targetGraphic is Image image && !button.name.Contains('~', StringComparison.Ordinal))
                yield return image;
        }
    }

    private static IEnumerable<Image> GroupSpots(Transform surface)
    {
        foreach (var button in surface.gameObject.GetComponentsInChildren<Button>(includeInactive: true))
        {
            if (button.targetGraphic is Image image && button.name.Contains('~', StringComparison.Ordinal))
                yield return image;
        }
    }

    private static Button BarButton(Transform bar, string name, string caption, string icon, float x)
    {
        var button = Button(name, bar, SpriteNames.ButtonDark, x, 0, 168, 58);
        Picture(name + " Icon", button.transform, icon, -56, 0, 34, 34, Palette.Gold);
        Label(name + " Label", button.transform, caption, 18, 0, 110, 50, 20, Palette.Gold, style: FontStyle.Bold);
        return button;
    }

    private static GameObject Banner(Transform parent, string name, string sprite, bool hides)
    {
        var banner = Picture(name, parent, sprite, 1300, 390, 900, 130).gameObject;
        if (hides)
            banner.With<NotificationManager>(n => n.timer = 2.5f);
        banner.SetActive(false);
        return banner;
    }

    /// <summary>A centred card over a shade that blocks the table; the returned object is the shade.</summary>
    private static GameObject Modal(Transform parent, string name, float width, float height, string heading, string? line, out Transform card)
    {
        var shade = Panel(name, parent, 960, 540, 1920, 1080, SpriteNames.White, Palette.Shade);
        card = Panel(name + " Card", shade.transform, 0, 0, width, height).transform;
        Label(name + " Heading", card, heading, 0, -height / 2 + 60, width - 80, 56, 40, Palette.Gold, style: FontStyle.Bold);
        if (line is not null)
            Label(name + " Text", card, line, 0, -20, width - 80, 90, 28, Palette.White);
        shade.gameObject.SetActive(false);
        return shade.gameObject;
    }

    private static Transform FindDeep(this Transform t, string name) =>
        FindDeepOrNull(t, name) ?? throw new InvalidOperationException($"The betting surface has no '{name}'.");

    private static Transform? FindDeepOrNull(Transform t, string name)
    {
        foreach (Transform child in t)
        {
            if (child.name == name)
                return child;
            var found = FindDeepOrNull(child, name);
            if (found is not null)
                return found;
        }
        return null;
    }

    private static string Text(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private const string RulesText =
        "European roulette, one zero.\n\n"
        + "A round lasts 75 seconds. Betting opens 60 seconds before the end and closes at 10 seconds; "
        + "what stands on the table is sent at 8 seconds unless you confirmed it earlier.\n\n"
        + "Pick a chip, then tap a number, a line or corner between numbers, an outside box or a call bet "
        + "on the racetrack. Equal chips on a spot merge into the next value.\n\n"
        + "Straight 35:1 · split 17:1 · street 11:1 · corner 8:1 · six line 5:1 · "
        + "column and dozen 2:1 · red, black, odd, even, 1-18, 19-36 1:1.\n\n"
        + "REPLAY places last round's bet again; DOUBLE doubles the whole bet.";
}
