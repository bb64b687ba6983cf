using Velmora.Scenes;

namespace Velmora.Desktop.Art;

/// <summary>Every painter, keyed by the sprite name it paints.</summary>
public static class ArtCatalogue
{
    public static IReadOnlyDictionary<string, SpritePainter> Painters()
    {
        var p = new Dictionary<string, SpritePainter>(StringComparer.Ordinal)
        {
            [SpriteNames.White] = SurfacePainters.White,
            [SpriteNames.Rounded] = SurfacePainters.Rounded,
            [SpriteNames.Circle] = SurfacePainters.Circle,
            [SpriteNames.Empty] = SurfacePainters.Empty,
            [SpriteNames.Shadow] = SurfacePainters.Shadow,
            [SpriteNames.Felt] = SurfacePainters.Felt,
            [SpriteNames.FeltBurgundy] = SurfacePainters.FeltBurgundy,
            [SpriteNames.Backdrop] = SurfacePainters.Backdrop,
            [SpriteNames.Panel] = SurfacePainters.Panel,
            [SpriteNames.PanelWood] = SurfacePainters.PanelWood,
            [SpriteNames.BarTop] = SurfacePainters.BarTop,
            [SpriteNames.BarBottom] = SurfacePainters.BarBottom,
            [SpriteNames.Tile] = SurfacePainters.Tile,
            [SpriteNames.Logo] = IconPainters.Logo,
            [SpriteNames.FrameRound] = SurfacePainters.FrameRound,
            [SpriteNames.ButtonGold] = ButtonPainters.Gold,
            [SpriteNames.ButtonDark] = ButtonPainters.Dark,
            [SpriteNames.ButtonRed] = ButtonPainters.Red,
            [SpriteNames.ButtonConfirmGreen] = ButtonPainters.ConfirmGreen,
            [SpriteNames.ButtonConfirmYellow] = ButtonPainters.ConfirmYellow,
            [SpriteNames.ButtonSpin] = ButtonPainters.Spin,
            [SpriteNames.ButtonRound] = ButtonPainters.Round,
            [SpriteNames.InputField] = SurfacePainters.InputField,
            [SpriteNames.ToggleBox] = SurfacePainters.ToggleBox,
            [SpriteNames.ToggleCheck] = SurfacePainters.ToggleCheck,
            [SpriteNames.Toast] = SurfacePainters.Toast,
            [SpriteNames.ToastRed] = SurfacePainters.ToastRed,
            [SpriteNames.ToastGreen] = SurfacePainters.ToastGreen,
            [SpriteNames.ProgressTrack] = SurfacePainters.ProgressTrack,
            [SpriteNames.ProgressFill] = SurfacePainters.ProgressFill,
            [SpriteNames.Spinner] = SurfacePainters.Spinner,
            [SpriteNames.IconClose] = IconPainters.Close,
            [SpriteNames.IconBack] = IconPainters.Back,
            [SpriteNames.IconQuit] = IconPainters.Quit,
            [SpriteNames.IconHistory] = IconPainters.History,
            [SpriteNames.IconRules] = IconPainters.Rules,
            [SpriteNames.IconUndo] = IconPainters.Undo,
            [SpriteNames.IconClear] = IconPainters.Clear,
            [SpriteNames.IconReplay] = IconPainters.Replay,
            [SpriteNames.IconDouble] = IconPainters.Double,
            [SpriteNames.IconPlus] = IconPainters.Plus,
            [SpriteNames.IconMinus] = IconPainters.Minus,
            [SpriteNames.IconUser] = IconPainters.User,
            [SpriteNames.IconCoins] = IconPainters.Coins,
            [SpriteNames.IconKey] = IconPainters.Key,
            [SpriteNames.IconNoSignal] = IconPainters.NoSignal,
            [SpriteNames.IconNeighbours] = IconPainters.Neighbours,
            [SpriteNames.Wheel] = t => WheelPainter.Wheel(SpriteNames.WheelOrder, SpriteNames.IsRed, t),
            [SpriteNames.Ball] = WheelPainter.Ball,
            [SpriteNames.Ring] = LayoutPainters.Ring,
            [SpriteNames.RingTrack] = LayoutPainters.RingTrack,
            [SpriteNames.Trophy] = IconPainters.Trophy,
            [SpriteNames.NumberCellRed] = _ => LayoutPainters.Cell(Palette.Red),
            [SpriteNames.NumberCellBlack] = _ => LayoutPainters.Cell(Palette.Black),
            [SpriteNames.NumberCellGreen] = _ => LayoutPainters.Cell(Palette.Green),
            [SpriteNames.OutsideCell] = LayoutPainters.OutsideCell,
            [SpriteNames.CellHighlight] = LayoutPainters.Highlight,
            [SpriteNames.DiamondRed] = _ => LayoutPainters.Diamond(Palette.Red),
            [SpriteNames.DiamondBlack] = _ => LayoutPainters.Diamond(Palette.Black),
            [SpriteNames.RoundSpot] = LayoutPainters.RoundSpot,
            [SpriteNames.BadgeRed] = _ => LayoutPainters.Badge(Palette.Red),
            [SpriteNames.BadgeBlack] = _ => LayoutPainters.Badge(Palette.Black),
            [SpriteNames.BadgeGreen] = _ => LayoutPainters.Badge(Palette.Green),
            [SpriteNames.Racetrack] = LayoutPainters.Racetrack,
            [SpriteNames.ChipOverlay] = LayoutPainters.ChipOverlay,
            [SpriteNames.Banner] = t => LayoutPainters.Banner(t, null, Rgba.Hex("#1C232C"), Rgba.Hex("#07090C"), Palette.Gold),
            [SpriteNames.BannerPlaceYourBets] = t => LayoutPainters.Banner(t, "PLACE YOUR BETS", Rgba.Hex("#1C232C"), Rgba.Hex("#07090C"), Palette.GoldLight),
            [SpriteNames.BannerLastCall] = t => LayoutPainters.Banner(t, "LAST CALL", Rgba.Hex("#C98A12"), Rgba.Hex("#6B4204"), Palette.White),
            [SpriteNames.BannerNoMoreBets] = t => LayoutPainters.Banner(t, "NO MORE BETS", Rgba.Hex("#B3261E"), Rgba.Hex("#5A0C0C"), Palette.White),
            [SpriteNames.BannerPleaseWait] = t => LayoutPainters.Banner(t, "PLEASE WAIT", Rgba.Hex("#1B2B44"), Rgba.Hex("#0A1220"), Palette.White),
        };
        // The scene kit's default name for a text field.
        p["field"] = SurfacePainters.InputField;
        foreach (var value in SpriteNames.ChipValues)
            p[SpriteNames.Chip(value)] = t => ChipPainters.Chip(value, t);
        for (var i = 0; i < SpriteNames.CoinSprites.Length; i++)
        {
            var tier = i;
            p[SpriteNames.CoinSprites[i]] = t => ChipPainters.Coin(tier, t);
        }
        return p;
    }

    /// <summary>
    /// The longest side, in design pixels, that the scenes draw a picture at, for the pictures painted at
    /// another size than they are drawn: painted larger (the wheel, chips, rings) they are made smaller for
    /// a small window; drawn larger (backgrounds, soft shadows) they keep their painted size. Every other
    /// picture is painted at about its design size.
    /// </summary>
    public static IReadOnlyDictionary<string, float> DrawnAtMost()
    {
        var d = new Dictionary<string, float>(StringComparer.Ordinal)
        {
            // The table's main wheel; the lobby's tiles draw it at 300.
            [SpriteNames.Wheel] = 520,
            [SpriteNames.Felt] = 1920,
            [SpriteNames.FeltBurgundy] = 1920,
            [SpriteNames.Backdrop] = 1920,
            // Under the main wheel.
            [SpriteNames.Shadow] = 580,
            [SpriteNames.Ring] = 140,
            [SpriteNames.RingTrack] = 140,
            [SpriteNames.ButtonSpin] = 170,
            [SpriteNames.Circle] = 156,
            [SpriteNames.IconNoSignal] = 80,
            [SpriteNames.IconCoins] = 72,
        };
        // The chip row; chips on the layout are half that.
        foreach (var value in SpriteNames.ChipValues)
            d[SpriteNames.Chip(value)] = 88;
        foreach (var coin in SpriteNames.CoinSprites)
            d[coin] = 58;
        return d;
    }

    /// <summary>
    /// A painted picture at the size a window of <paramref name="windowScale"/> (window pixels per design
    /// pixel) draws it at most, so that it is drawn about one to one: made smaller where it was painted
    /// larger than that (never larger than painted, and small pictures as they are).
    /// </summary>
    public static PaintedSprite ForWindow(PaintedSprite sprite, float windowScale, float? drawnAtMost)
    {
        var canvas = sprite.Canvas;
        var longest = Math.Max(canvas.Width, canvas.Height);
        var factor = windowScale * (drawnAtMost ?? longest) / longest;
        // Below this a reduction saves little and costs a picture's crispness at its own size.
        if (factor > 0.9f || longest < 32)
            return sprite;
        var width = Math.Max(1, (int)MathF.Round(canvas.Width * factor));
        var height = Math.Max(1, (int)MathF.Round(canvas.Height * factor));
        var actual = width / (float)canvas.Width;
        return new PaintedSprite(canvas.Reduced(width, height), sprite.Border * actual, sprite.PixelsPerUnit * actual);
    }

    /// <summary>The picture drawn for a name no painter knows: a magenta and black checker with a question mark.</summary>
    public static PaintedSprite Placeholder(ICanvasText text)
    {
        var c = new PixelCanvas(64, 64);
        var magenta = Rgba.Hex("#FF00FF");
        c.Shade((x, y) => (((int)x / 16 + (int)y / 16) & 1) == 0 ? magenta : Palette.Black);
        text.Draw(c, "?", new(32, 33), 48, 0, Palette.White, bold: true);
        return new(c);
    }
}
