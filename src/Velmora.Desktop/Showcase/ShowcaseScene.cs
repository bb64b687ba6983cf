using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Scenes;
using static Velmora.Scenes.SceneKit;

namespace Velmora.Desktop.Showcase;

/// <summary>
/// The art showcase: every kind of picture and control the renderer draws, on one felt table. The
/// program shows it when the build list has no boot scene, and it is the screen the desktop's own
/// window test drives ("ShowcaseButton" counts its clicks into "ShowcaseCount").
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    /// <summary>The layer the small wheel view's camera draws.</summary>
    public const int ViewLayer = 8;

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build(Scene scene)
    {
        SpriteNames.DefineShapes();
        var root = Root("Showcase");
        Picture(root.transform, "Felt", at: new(960, 540, 1920, 1080), sprite: SpriteNames.Felt);
        Picture(root.transform, "TopBar", at: new(960, 45, 1920, 90), sprite: SpriteNames.BarTop);
        Picture(root.transform, "Logo", at: new(960, 46, 320, 80), sprite: SpriteNames.Logo);
        Label(root.transform, "UserName", at: new(160, 45, 260, 50),
            text: "demo", size: 28, color: Palette.White, align: TextAnchor.MiddleLeft);
        Label(root.transform, "Balance", at: new(1740, 45, 260, 50),
            text: "10000.00", size: 28, color: Palette.Gold, align: TextAnchor.MiddleRight, style: FontStyle.Bold);

        // The wheel with its ball, turning.
        Picture(root.transform, "WheelShadow", at: new(380, 470, 640, 640), sprite: SpriteNames.Shadow, color: new Color(1, 1, 1, 0.9f));
        var wheel = Picture(root.transform, "Wheel", at: new(370, 450, 600, 600), sprite: SpriteNames.Wheel);
        wheel.gameObject.Add<Spinner>(s => s.degreesPerSecond = 24f);
        var ballOrbit = Node(root.transform, "BallOrbit", at: new(370, 450, 10, 10));
        ballOrbit.Add<Spinner>(s => s.degreesPerSecond = -90f);
        Picture(ballOrbit.transform, "Ball", at: new(0, -238, 26, 26), sprite: SpriteNames.Ball);

        // The countdown ring.
        Picture(root.transform, "RingTrack", at: new(700, 180, 140, 140), sprite: SpriteNames.RingTrack);
        var ring = Picture(root.transform, "Ring", at: new(700, 180, 140, 140), sprite: SpriteNames.Ring);
        ring.type = ImageType.Filled;
        var ringLabel = Label(root.transform, "TimeLeft", at: new(700, 275, 240, 36),
            text: "Time Left: 20", size: 24, color: Palette.White);
        root.Add<RingClock>(c => { c.ring = ring; c.label = ringLabel; });

        // A strip of layout cells and outside cells.
        for (var n = 0; n <= 12; n++)
        {
            var x = 820 + n * 82;
            Picture(root.transform, "Cell" + n.ToString(CultureInfo.InvariantCulture), at: new(x, 180, 80, 100),
                sprite: SpriteNames.NumberCell(n));
            Label(root.transform, "CellNumber" + n.ToString(CultureInfo.InvariantCulture), at: new(x, 180, 80, 100),
                text: n.ToString(CultureInfo.InvariantCulture), size: 34, color: Palette.White, style: FontStyle.Bold);
        }
        Picture(root.transform, "Highlight5", at: new(820 + 5 * 82, 180, 80, 100),
            sprite: SpriteNames.CellHighlight, color: new Color(1, 1, 0.6f, 0.8f));
        Picture(root.transform, "Outside", at: new(1230, 280, 820, 80), sprite: SpriteNames.OutsideCell);
        Label(root.transform, "OutsideLabel", at: new(1230, 280, 800, 80),
            text: "1st 12  •  2 to 1  •  € £ × –", size: 30, color: Palette.White);
        Picture(root.transform, "DiamondRed", at: new(1720, 280, 110, 55), sprite: SpriteNames.DiamondRed);
        Picture(root.transform, "Trophy", at: new(820 + 7 * 82, 140, 46, 46), sprite: SpriteNames.Trophy);
        var spot = Picture(root.transform, "0~1~2", at: new(861, 230, 30, 30), sprite: SpriteNames.RoundSpot);
        spot.alphaHitTestMinimumThreshold = 0.5f;

        // Chips with their overlays: the 100 chip is the selected one.
        var values = SpriteNames.ChipValues;
        for (var i = 0; i < values.Length; i++)
        {
            var x = 760 + i * 110;
            var chip = Picture(root.transform, "SetCoinValue:" + values[i].ToString(CultureInfo.InvariantCulture), at: new(x, 980, 96, 96),
                sprite: SpriteNames.Chip(values[i]), raycast: true);
            chip.alphaHitTestMinimumThreshold = 0.5f;
            chip.gameObject.Add<Button>(b => b.targetGraphic = chip);
            Picture(chip.transform, "CoinImage" + i.ToString(CultureInfo.InvariantCulture), at: new(0, 0, 96, 96),
                sprite: SpriteNames.ChipOverlay, color: new Color(1, 1, 1, values[i] == 100 ? 0 : 1));
        }
        Picture(root.transform, "BottomBar", at: new(960, 1080 - 8, 1920, 16), sprite: SpriteNames.BarBottom);

        // Coins by tier with their amounts.
        var amounts = new[] { 5, 10, 50, 100, 500, 1000, 5000 };
        for (var i = 0; i < SpriteNames.CoinSprites.Length; i++)
        {
            var x = 820 + i * 100;
            Picture(root.transform, "Coin" + i.ToString(CultureInfo.InvariantCulture), at: new(x, 390, 70, 70),
                sprite: SpriteNames.Coin(i));
            Label(root.transform, "CoinAmount" + i.ToString(CultureInfo.InvariantCulture), at: new(x, 390, 70, 70),
                text: amounts[i].ToString(CultureInfo.InvariantCulture), size: 22, color: Palette.Black, style: FontStyle.Bold);
        }
        for (var i = 0; i < 3; i++)
        {
            var n = new[] { 0, 17, 32 }[i];
            var x = 1560 + i * 64;
            Picture(root.transform, "History" + i.ToString(CultureInfo.InvariantCulture), at: new(x, 390, 56, 56),
                sprite: SpriteNames.Badge(n));
            Label(root.transform, "HistoryNumber" + i.ToString(CultureInfo.InvariantCulture), at: new(x, 390, 56, 56),
                text: n.ToString(CultureInfo.InvariantCulture), size: 24, color: Palette.White, style: FontStyle.Bold);
        }

        // A card with a field, a toggle and the buttons.
        var card = Panel(root.transform, "Card", at: new(1230, 640, 820, 330));
        Label(card.transform, "CardTitle", at: new(0, -125, 760, 56),
            text: "<size=40>Velmora</size> card", size: 28, color: Palette.Gold, style: FontStyle.Bold);
        var field = Field(card.transform, "UserInput", at: new(-150, -50, 440, 64),
            placeholder: "User name", sprite: SpriteNames.InputField);
        field.text = "demo";
        Field(card.transform, "PasswordInput", at: new(-150, 30, 440, 64),
            placeholder: "Password", password: true, sprite: SpriteNames.InputField).text = "secret";
        Toggle(card.transform, "Checkbox", at: new(160, -50, 48, 48), isOn: true);
        Label(card.transform, "CheckboxLabel", at: new(280, -50, 180, 48),
            text: "Auto spin", size: 24, color: Palette.White, align: TextAnchor.MiddleLeft);
        var count = Label(card.transform, "ShowcaseCount", at: new(250, 30, 280, 48), text: "Clicked 0", size: 26, color: Palette.White);
        var clicks = 0;
        // The showcase is never a scene file: its counter may be code.
        Button(card.transform, "ShowcaseButton", at: new(-210, 115, 250, 70),
            sprite: SpriteNames.ButtonGold, caption: "Login", captionSize: 30, captionColor: Palette.Black)
            .onClick.AddListener(() => count.text = "Clicked " + (++clicks).ToString(CultureInfo.InvariantCulture));
        Button(card.transform, "DarkButton", at: new(60, 115, 230, 70),
            sprite: SpriteNames.ButtonDark, caption: "Lobby", captionSize: 30, captionColor: Palette.Gold);
        var disabled = Button(card.transform, "Disabled", at: new(300, 115, 180, 70),
            sprite: SpriteNames.ButtonRed, caption: "Quit", captionSize: 28);
        disabled.interactable = false;
        Label(root.transform, "Wrapped", at: new(1230, 870, 820, 80),
            text: "A long line of text that wraps inside its rectangle, left aligned, to show the layout.", size: 22, color: Palette.White, align: TextAnchor.UpperLeft);

        // The banner, faded by a canvas group.
        var banner = Picture(root.transform, "PlaceYourBets", at: new(370, 830, 600, 87), sprite: SpriteNames.BannerPlaceYourBets);
        banner.gameObject.Add<CanvasGroup>(g => g.alpha = 0.92f);

        // The small wheel view: a camera draws the view layer into a round frame.
        var view = Node(root.transform, "SmallWheelView", at: new(120, 210, 150, 150));
        view.Add<Camera>(c =>
        {
            c.cullingMask = 1 << ViewLayer;
            c.viewCenter = new Vector2(5000, 5000);
            c.orthographicSize = 320f;
        });
        Picture(root.transform, "SmallWheelFrame", at: new(120, 210, 172, 172), sprite: SpriteNames.FrameRound);
        var small = new GameObject("SmallWheel") { layer = ViewLayer };
        small.transform.localPosition = new Vector2(5000, 5000);
        small.transform.size = new Vector2(600, 600);
        small.Add<Image>(i => { i.spriteName = SpriteNames.Wheel; i.raycastTarget = false; });
        small.Add<Spinner>(s => s.degreesPerSecond = -40f);

        new GameObject("EventSystem").Add<EventSystem>();
        _ = scene;
    }
}
