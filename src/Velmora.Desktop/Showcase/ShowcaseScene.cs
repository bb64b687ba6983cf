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
        Picture("Felt", root.transform, SpriteNames.Felt, 960, 540, 1920, 1080);
        Picture("TopBar", root.transform, SpriteNames.BarTop, 960, 45, 1920, 90);
        Picture("Logo", root.transform, SpriteNames.Logo, 960, 46, 320, 80);
        Label("UserName", root.transform, "demo", 160, 45, 260, 50, 28, Palette.White, TextAnchor.MiddleLeft);
        Label("Balance", root.transform, "10000.00", 1740, 45, 260, 50, 28, Palette.Gold, TextAnchor.MiddleRight, FontStyle.Bold);

        // The wheel with its ball, turning.
        Picture("WheelShadow", root.transform, SpriteNames.Shadow, 380, 470, 640, 640, new Color(1, 1, 1, 0.9f));
        var wheel = Picture("Wheel", root.transform, SpriteNames.Wheel, 370, 450, 600, 600);
        wheel.gameObject.Add<Spinner>(s => s.degreesPerSecond = 24f);
        var ballOrbit = Node("BallOrbit", root.transform, 370, 450, 10, 10);
        ballOrbit.Add<Spinner>(s => s.degreesPerSecond = -90f);
        Picture("Ball", ballOrbit.transform, SpriteNames.Ball, 0, -238, 26, 26);

        // The countdown ring.
        Picture("RingTrack", root.transform, SpriteNames.RingTrack, 700, 180, 140, 140);
        var ring = Picture("Ring", root.transform, SpriteNames.Ring, 700, 180, 140, 140);
        ring.type = ImageType.Filled;
        var ringLabel = Label("TimeLeft", root.transform, "Time Left: 20", 700, 275, 240, 36, 24, Palette.White);
        root.Add<RingClock>(c => { c.ring = ring; c.label = ringLabel; });

        // A strip of layout cells and outside cells.
        for (var n = 0; n <= 12; n++)
        {
            var x = 820 + n * 82;
            Picture("Cell" + n.ToString(CultureInfo.InvariantCulture), root.transform, SpriteNames.NumberCell(n), x, 180, 80, 100);
            Label("CellNumber" + n.ToString(CultureInfo.InvariantCulture), root.transform, n.ToString(CultureInfo.InvariantCulture), x, 180, 80, 100, 34, Palette.White, style: FontStyle.Bold);
        }
        Picture("Highlight5", root.transform, SpriteNames.CellHighlight, 820 + 5 * 82, 180, 80, 100, new Color(1, 1, 0.6f, 0.8f));
        Picture("Outside", root.transform, SpriteNames.OutsideCell, 1230, 280, 820, 80);
        Label("OutsideLabel", root.transform, "1st 12  •  2 to 1  •  € £ × –", 1230, 280, 800, 80, 30, Palette.White);
        Picture("DiamondRed", root.transform, SpriteNames.DiamondRed, 1720, 280, 110, 55);
        Picture("Trophy", root.transform, SpriteNames.Trophy, 820 + 7 * 82, 140, 46, 46);
        var spot = Picture("0~1~2", root.transform, SpriteNames.RoundSpot, 861, 230, 30, 30);
        spot.alphaHitTestMinimumThreshold = 0.5f;

        // Chips with their overlays: the 100 chip is the selected one.
        var values = SpriteNames.ChipValues;
        for (var i = 0; i < values.Length; i++)
        {
            var x = 760 + i * 110;
            var chip = Picture("SetCoinValue:" + values[i].ToString(CultureInfo.InvariantCulture), root.transform, SpriteNames.Chip(values[i]), x, 980, 96, 96, raycast: true);
            chip.alphaHitTestMinimumThreshold = 0.5f;
            chip.gameObject.Add<Button>(b => b.targetGraphic = chip);
            Picture("CoinImage" + i.ToString(CultureInfo.InvariantCulture), chip.transform, SpriteNames.ChipOverlay, 0, 0, 96, 96, new Color(1, 1, 1, values[i] == 100 ? 0 : 1));
        }
        Picture("BottomBar", root.transform, SpriteNames.BarBottom, 960, 1080 - 8, 1920, 16);

        // Coins by tier with their amounts.
        var amounts = new[] { 5, 10, 50, 100, 500, 1000, 5000 };
        for (var i = 0; i < SpriteNames.CoinSprites.Length; i++)
        {
            var x = 820 + i * 100;
            Picture("Coin" + i.ToString(CultureInfo.InvariantCulture), root.transform, SpriteNames.Coin(i), x, 390, 70, 70);
            Label("CoinAmount" + i.ToString(CultureInfo.InvariantCulture), root.transform, amounts[i].ToString(CultureInfo.InvariantCulture), x, 390, 70, 70, 22, Palette.Black, style: FontStyle.Bold);
        }
        for (var i = 0; i < 3; i++)
        {
            var n = new[] { 0, 17, 32 }[i];
            var x = 1560 + i * 64;
            Picture("History" + i.ToString(CultureInfo.InvariantCulture), root.transform, SpriteNames.Badge(n), x, 390, 56, 56);
            Label("HistoryNumber" + i.ToString(CultureInfo.InvariantCulture), root.transform, n.ToString(CultureInfo.InvariantCulture), x, 390, 56, 56, 24, Palette.White, style: FontStyle.Bold);
        }

        // A card with a field, a toggle and the buttons.
        var card = Panel("Card", root.transform, 1230, 640, 820, 330);
        Label("CardTitle", card.transform, "<size=40>Velmora</size> card", 0, -125, 760, 56, 28, Palette.Gold, style: FontStyle.Bold);
        var field = Field("UserInput", card.transform, -150, -50, 440, 64, "User name", sprite: SpriteNames.InputField);
        field.text = "demo";
        Field("PasswordInput", card.transform, -150, 30, 440, 64, "Password", password: true, sprite: SpriteNames.InputField).text = "secret";
        Toggle("Checkbox", card.transform, 160, -50, 48, isOn: true);
        Label("CheckboxLabel", card.transform, "Auto spin", 280, -50, 180, 48, 24, Palette.White, TextAnchor.MiddleLeft);
        var count = Label("ShowcaseCount", card.transform, "Clicked 0", 250, 30, 280, 48, 26, Palette.White);
        var clicks = 0;
        Button("ShowcaseButton", card.transform, SpriteNames.ButtonGold, -210, 115, 250, 70,
            () => count.text = "Clicked " + (++clicks).ToString(CultureInfo.InvariantCulture), "Login", 30, Palette.Black);
        Button("DarkButton", card.transform, SpriteNames.ButtonDark, 60, 115, 230, 70, null, "Lobby", 30, Palette.Gold);
        var disabled = Button("Disabled", card.transform, SpriteNames.ButtonRed, 300, 115, 180, 70, null, "Quit", 28);
        disabled.interactable = false;
        Label("Wrapped", root.transform, "A long line of text that wraps inside its rectangle, left aligned, to show the layout.", 1230, 870, 820, 80, 22, Palette.White, TextAnchor.UpperLeft);

        // The banner, faded by a canvas group.
        var banner = Picture("PlaceYourBets", root.transform, SpriteNames.BannerPlaceYourBets, 370, 830, 600, 87);
        banner.gameObject.Add<CanvasGroup>(g => g.alpha = 0.92f);

        // The small wheel view: a camera draws the view layer into a round frame.
        var view = Node("SmallWheelView", root.transform, 120, 210, 150, 150);
        view.Add<Camera>(c =>
        {
            c.cullingMask = 1 << ViewLayer;
            c.viewCenter = new Vector2(5000, 5000);
            c.orthographicSize = 320f;
        });
        Picture("SmallWheelFrame", root.transform, SpriteNames.FrameRound, 120, 210, 172, 172);
        var small = new GameObject("SmallWheel") { layer = ViewLayer };
        small.transform.localPosition = new Vector2(5000, 5000);
        small.transform.size = new Vector2(600, 600);
        small.Add<Image>(i => { i.spriteName = SpriteNames.Wheel; i.raycastTarget = false; });
        small.Add<Spinner>(s => s.degreesPerSecond = -40f);

        new GameObject("EventSystem").Add<EventSystem>();
        _ = scene;
    }
}
