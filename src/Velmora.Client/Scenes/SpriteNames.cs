using System.Globalization;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Shared;

namespace Velmora.Scenes;

/// <summary>
/// The names of every picture the scenes use. The desktop host paints each one at start (see
/// docs/sprites.md for what each looks like); a content bundle may replace any of them by a PNG of
/// the same name. A name no painter knows is drawn as a visible placeholder.
/// </summary>
public static class SpriteNames
{
    // Plain shapes, meant to be tinted.

    /// <summary>Plain white rectangle: blockers, dividers, overlays (tint it).</summary>
    public const string White = "white";

    /// <summary>White rounded rectangle (tint it).</summary>
    public const string Rounded = "rounded";

    /// <summary>White disc (tint it); ellipse hit shape.</summary>
    public const string Circle = "circle";

    /// <summary>Fully transparent: an empty spot's picture (the tables' empty sprite).</summary>
    public const string Empty = "empty";

    /// <summary>Soft black shadow ellipse, drawn under chips, wheels and cards.</summary>
    public const string Shadow = "shadow";

    // Backgrounds and frames.

    /// <summary>Deep green casino felt, darker towards the edges, with a fine weave.</summary>
    public const string Felt = "felt";

    /// <summary>Deep burgundy felt of the second timed table, woven and shaded like the green one.</summary>
    public const string FeltBurgundy = "felt_burgundy";

    /// <summary>Dark lobby backdrop: night blue to black with a warm glow in the middle.</summary>
    public const string Backdrop = "backdrop";

    /// <summary>Dark translucent rounded panel with a thin gold border (dialogs, cards).</summary>
    public const string Panel = "panel";

    /// <summary>Walnut frame with a gold inner line around a felt centre (table rails, wide panels).</summary>
    public const string PanelWood = "panel_wood";

    /// <summary>Walnut bar with a gold line along its inner edge (top bar).</summary>
    public const string BarTop = "bar_top";

    /// <summary>Walnut bar with a gold line along its top edge (bottom bar, chip tray).</summary>
    public const string BarBottom = "bar_bottom";

    /// <summary>A lobby tile: dark card with gold border and a soft felt centre; the scene puts a wheel and texts on it.</summary>
    public const string Tile = "tile";

    /// <summary>The game's name in gold lettering with a small crown-like ornament.</summary>
    public const string Logo = "logo";

    /// <summary>Round gold frame with an open centre, laid over the small wheel view; ring hit shape.</summary>
    public const string FrameRound = "frame_round";

    // Controls.

    /// <summary>Gold gradient rounded button with a darker gold border; dark text reads on it.</summary>
    public const string ButtonGold = "button_gold";

    /// <summary>Dark rounded button with a gold border; white or gold text reads on it.</summary>
    public const string ButtonDark = "button_dark";

    /// <summary>Deep red rounded button with a gold border (quit, leave, logout).</summary>
    public const string ButtonRed = "button_red";

    /// <summary>Green rounded button with a gold border (the confirm button once the bet is confirmed).</summary>
    public const string ButtonConfirmGreen = "button_confirm_green";

    /// <summary>Yellow-amber rounded button with a gold border (the confirm button before confirming).</summary>
    public const string ButtonConfirmYellow = "button_confirm_yellow";

    /// <summary>Big round spin button: gold ring, red dome, "SPIN" printed; ellipse hit shape.</summary>
    public const string ButtonSpin = "button_spin";

    /// <summary>Small round dark button with a gold rim, for icons (plus, minus, close); ellipse hit shape.</summary>
    public const string ButtonRound = "button_round";

    /// <summary>Text entry: dark inset rounded field with a thin gold border.</summary>
    public const string InputField = "input";

    /// <summary>Toggle box: dark rounded square with gold border.</summary>
    public const string ToggleBox = "toggle_box";

    /// <summary>Toggle check mark: a gold tick, drawn over the box while on.</summary>
    public const string ToggleCheck = "toggle_check";

    /// <summary>Dark rounded toast for notices; the scene tints the edge colour in by choosing the sprite.</summary>
    public const string Toast = "toast";

    /// <summary>Dark rounded toast with a red edge (refusals: low balance, minimum, limit).</summary>
    public const string ToastRed = "toast_red";

    /// <summary>Dark rounded toast with a green edge (bet accepted).</summary>
    public const string ToastGreen = "toast_green";

    /// <summary>Track of a progress bar: dark rounded bar.</summary>
    public const string ProgressTrack = "progress_track";

    /// <summary>Fill of a progress bar: gold rounded bar (scale or size it by the progress).</summary>
    public const string ProgressFill = "progress_fill";

    /// <summary>A gold arc of three quarters of a circle, for a rotating loading indicator.</summary>
    public const string Spinner = "spinner";

    // Icons: white-on-transparent glyphs, tint as needed; size about 48 to 64.

    public const string IconClose = "icon_close";
    public const string IconBack = "icon_back";
    public const string IconQuit = "icon_quit";
    public const string IconHistory = "icon_history";
    public const string IconRules = "icon_rules";
    public const string IconUndo = "icon_undo";
    public const string IconClear = "icon_clear";
    public const string IconReplay = "icon_replay";
    public const string IconDouble = "icon_double";
    public const string IconPlus = "icon_plus";
    public const string IconMinus = "icon_minus";
    public const string IconUser = "icon_user";
    public const string IconCoins = "icon_coins";
    public const string IconKey = "icon_key";
    public const string IconNoSignal = "icon_no_signal";
    public const string IconNeighbours = "icon_neighbours";

    // Roulette.

    /// <summary>
    /// The wheel: 37 pockets in European order in red, black and green with white numbers, gold frets,
    /// a walnut rim and a gold turret. Pocket 0 is centred at the top; pocket i of
    /// <see cref="WheelOrder"/> is centred <c>i × 360/37</c> degrees clockwise from the top.
    /// Ellipse hit shape.
    /// </summary>
    public const string Wheel = "wheel";

    /// <summary>The ivory ball with a highlight; ellipse hit shape.</summary>
    public const string Ball = "ball";

    /// <summary>The countdown ring: a white ring (tint it; fill it radially). Ring hit shape.</summary>
    public const string Ring = "ring";

    /// <summary>The dark track behind the countdown ring.</summary>
    public const string RingTrack = "ring_track";

    /// <summary>Winning-number marker: a small gold trophy cup on a dark disc.</summary>
    public const string Trophy = "trophy";

    /// <summary>A number cell of the layout: red with a gold outline (the white digit is a text).</summary>
    public const string NumberCellRed = "cell_red";

    /// <summary>A number cell: black with a gold outline.</summary>
    public const string NumberCellBlack = "cell_black";

    /// <summary>The zero cell: green with a gold outline.</summary>
    public const string NumberCellGreen = "cell_green";

    /// <summary>An outside cell ("2 to 1", dozens, even-money): felt with a gold outline.</summary>
    public const string OutsideCell = "cell_outside";

    /// <summary>Highlight overlay of a cell: a white glow filling the cell (tint and alpha chosen by the scene).</summary>
    public const string CellHighlight = "cell_highlight";

    /// <summary>The red diamond of the colour bet.</summary>
    public const string DiamondRed = "diamond_red";

    /// <summary>The black diamond of the colour bet.</summary>
    public const string DiamondBlack = "diamond_black";

    /// <summary>A group spot: a small soft white disc with a gold rim (usually tinted clear until it holds chips); ellipse hit shape.</summary>
    public const string RoundSpot = "round_spot";

    /// <summary>History strip cell: round red badge (the number is a text).</summary>
    public const string BadgeRed = "badge_red";

    /// <summary>History strip cell: round black badge.</summary>
    public const string BadgeBlack = "badge_black";

    /// <summary>History strip cell: round green badge.</summary>
    public const string BadgeGreen = "badge_green";

    /// <summary>The racetrack: a felt stadium-shaped band with gold borders and the four call-bet sections inside (tires, orphelins, voisins, zero).</summary>
    public const string Racetrack = "racetrack";

    /// <summary>A phase banner ribbon without words: dark glass with gold edges.</summary>
    public const string Banner = "banner";

    /// <summary>Banner with "PLACE YOUR BETS" in gold.</summary>
    public const string BannerPlaceYourBets = "banner_place_your_bets";

    /// <summary>Banner with "LAST CALL" in gold on amber.</summary>
    public const string BannerLastCall = "banner_last_call";

    /// <summary>Banner with "NO MORE BETS" in white on red.</summary>
    public const string BannerNoMoreBets = "banner_no_more_bets";

    /// <summary>Banner with "PLEASE WAIT" in white.</summary>
    public const string BannerPleaseWait = "banner_please_wait";

    /// <summary>Dark translucent disc laid over a chip button; ellipse hit shape.</summary>
    public const string ChipOverlay = "chip_overlay";

    /// <summary>The chip values that have a chip picture: those of the timed tables.</summary>
    public static int[] ChipValues => RouletteFacts.ChipValues;

    /// <summary>The amount tiers of the coin pictures, in the order of the single-player table's coin sprites.</summary>
    public static readonly string[] CoinSprites = ["coin_5", "coin_10", "coin_50", "coin_100", "coin_500", "coin_1000", "coin_max"];

    /// <summary>The pockets of the European wheel, clockwise from the top.</summary>
    public static readonly int[] WheelOrder = [0, 32, 15, 19, 4, 21, 2, 25, 17, 34, 6, 27, 13, 36, 11, 30, 8, 23, 10, 5, 24, 16, 33, 1, 20, 14, 31, 9, 22, 18, 29, 7, 28, 12, 35, 3, 26];

    /// <summary>The red numbers of the European layout.</summary>
    public static readonly int[] RedNumbers = [1, 3, 5, 7, 9, 12, 14, 16, 18, 19, 21, 23, 25, 27, 30, 32, 34, 36];

    /// <summary>A casino chip of that value: its colour, six white edge dashes and the value in the centre. Ellipse hit shape.</summary>
    public static string Chip(int value) => "chip_" + value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The coin picture of tier <paramref name="index"/> (0-6, see <see cref="CoinSprites"/>).</summary>
    public static string Coin(int index) => CoinSprites[Math.Clamp(index, 0, CoinSprites.Length - 1)];

    /// <summary>The number cell for a number: green for 0, red or black otherwise.</summary>
    public static string NumberCell(int number) =>
        number == 0 ? NumberCellGreen : IsRed(number) ? NumberCellRed : NumberCellBlack;

    /// <summary>The history badge for a number.</summary>
    public static string Badge(int number) =>
        number == 0 ? BadgeGreen : IsRed(number) ? BadgeRed : BadgeBlack;

    /// <summary>True for the red numbers of the layout.</summary>
    public static bool IsRed(int number) => Array.IndexOf(RedNumbers, number) >= 0;

    /// <summary>
    /// Gives the round pictures their hit shapes, so a click in a corner outside a chip or spot
    /// misses it when the image has an alpha hit-test threshold. Call it from every scene builder
    /// (process resets clear the sprite registry); calling it again changes nothing.
    /// </summary>
    public static void DefineShapes()
    {
        foreach (var value in ChipValues)
            Sprite.Define(Chip(value), SpriteShape.Ellipse);
        foreach (var coin in CoinSprites)
            Sprite.Define(coin, SpriteShape.Ellipse);
        foreach (var name in (string[])[Circle, Shadow, ButtonSpin, ButtonRound, Wheel, Ball, Trophy, RoundSpot, ChipOverlay, BadgeRed, BadgeBlack, BadgeGreen])
            Sprite.Define(name, SpriteShape.Ellipse);
        Sprite.Define(Ring, SpriteShape.Ring, 0.78f);
        Sprite.Define(RingTrack, SpriteShape.Ring, 0.78f);
        Sprite.Define(FrameRound, SpriteShape.Ring, 0.86f);
    }
}
