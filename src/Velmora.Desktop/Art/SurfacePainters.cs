/*
 * Paints the interface's flat artwork in code, with shapes given as distance functions and colours
 * worked out per pixel. A painter makes its own canvas, lays its fills from back to front, so a
 * later one covers an earlier one, and wraps the canvas in a sprite, with a border width where the
 * picture has one. The painters ignore the text drawer they are given and take it only to fit the
 * SpritePainter delegate. Cloth, Wood, Bar and ToastWith hold recipes that several pictures share,
 * and no state is kept between calls.
 */
using System.Numerics;

namespace Velmora.Desktop.Art;

/// <summary>Backgrounds, panels, bars, frames and plain tintable shapes.</summary>
public static class SurfacePainters
{
    public static PaintedSprite White(ICanvasText _)
    {
        var c = new PixelCanvas(8, 8);
        c.Shade((_, _) => Palette.White);
        return new(c);
    }

    public static PaintedSprite Empty(ICanvasText _) => new(new PixelCanvas(4, 4));

    /// <summary>
    /// The corner curve ends 1 + 16 = 17 pixels in from the edge, so the border of 20 holds it
    /// whole; a larger radius needs a larger border.
    /// </summary>
    public static PaintedSprite Rounded(ICanvasText _)
    {
        var c = new PixelCanvas(64, 64);
        c.Fill(c.All, (x, y) => Sdf.RoundedBox(x, y, c.All.Inset(1), 16), Palette.White);
        return new(c, Border: 20);
    }

    public static PaintedSprite Circle(ICanvasText _)
    {
        var c = new PixelCanvas(128, 128);
        c.Fill(c.All, (x, y) => Sdf.Circle(x, y, new(64, 64), 63), Palette.White);
        return new(c);
    }

    public static PaintedSprite Shadow(ICanvasText _)
    {
        var c = new PixelCanvas(128, 128);
        c.Shade((x, y) =>
        {
            var d = Vector2.Distance(new(x, y), new(64, 64)) / 64f;
            // The clamp has to come before the squaring: in a corner d is about 1.41, and the
            // negative -0.41 would square to a visible shadow. Halfway out, a is 0.5 and the alpha
            // 0.25 × 0.75, about 0.19.
            var a = Math.Clamp(1f - d, 0f, 1f);
            return new Rgba(0, 0, 0, a * a * 0.75f);
        });
        return new(c);
    }

    /// <summary>Green felt: a soft light in the middle, darker towards the edges, a fine weave and a little mottling.</summary>
    public static PaintedSprite Felt(ICanvasText _) => Cloth(800, 450, Palette.FeltLight, Palette.Felt, Palette.FeltDark, 11);

    /// <summary>Burgundy felt: the same cloth in deep wine red.</summary>
    public static PaintedSprite FeltBurgundy(ICanvasText _) =>
        Cloth(800, 450, Rgba.Hex("#7A1F2E"), Rgba.Hex("#5E1622"), Rgba.Hex("#3E0D16"), 11);

    /// <summary>Night backdrop of the lobby and the login: blue-black with a warm glow.</summary>
    public static PaintedSprite Backdrop(ICanvasText _)
    {
        var c = new PixelCanvas(800, 450);
        var deep = Rgba.Hex("#05080D");
        var blue = Rgba.Hex("#0F1D2B");
        var warm = Rgba.Hex("#3A2A12");
        c.Shade((x, y) =>
        {
            var dx = (x - 400) / 400f;
            // Together with dx this makes d an ellipse centred at y 208, slightly above the canvas
            // middle of 225.
            var dy = (y - 208) / 267f;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            var baseColor = blue.Mix(deep, Math.Clamp(d * 0.9f, 0, 1));
            // The glow ends at d = 1 / 1.3, about 0.77. Squaring it below makes it fall off
            // quickly: 55% warm colour at the centre, but only about 7% at d = 0.5.
            var glow = Math.Clamp(1f - d * 1.3f, 0, 1);
            var n = Sdf.Noise(x, y, 3, 5) * 0.025f - 0.0125f;
            return baseColor.Mix(warm, glow * glow * 0.55f).Shade(n);
        });
        return new(c);
    }

    /// <summary>
    /// The felts pass the same size and seed, so they share one weave and mottling and differ only
    /// in colour.
    /// </summary>
    private static PaintedSprite Cloth(int w, int h, Rgba centre, Rgba mid, Rgba edge, int seed)
    {
        var c = new PixelCanvas(w, h);
        c.Shade((x, y) =>
        {
            var dx = (x - w / 2f) / (w / 2f);
            var dy = (y - h / 2f) / (h / 2f);
            // The 0.8 makes the darkening slower sideways: d is about 0.89 at the left and right
            // edges but 1 at the top and bottom.
            var d = MathF.Sqrt(dx * dx * 0.8f + dy * dy);
            // Both ramps give mid at d = 0.5, so no ring shows where they meet; keep the two 0.5
            // limits equal. A corner has d of about 1.34, which the clamp holds at the edge
            // colour.
            var col = d < 0.5f ? centre.Mix(mid, d / 0.5f) : mid.Mix(edge, Math.Clamp((d - 0.5f) / 0.75f, 0, 1));
            // Parity of x + y gives a one-pixel checkerboard of threads, which the fine noise
            // makes uneven.
            var weave = ((((int)x + (int)y) & 1) == 0 ? 0.018f : -0.018f) + (Sdf.Noise(x, y, 1.5f, seed) - 0.5f) * 0.05f;
            // The next seed keeps these broad patches from following the fine noise of the weave.
            var mottle = (Sdf.Noise(x, y, 40, seed + 1) - 0.5f) * 0.06f;
            return col.Shade(weave + mottle);
        });
        return new(c);
    }

    /// <summary>Dark panel with a thin gold border; opaque, so a card over other controls hides them.</summary>
    public static PaintedSprite Panel(ICanvasText _)
    {
        var c = new PixelCanvas(128, 128);
        var r = c.All.Inset(2);
        var top = Rgba.Hex("#1A2029");
        var bottom = Rgba.Hex("#0C0F13");
        c.Fill(c.All, (x, y) => Sdf.RoundedBox(x, y, r, 22), (_, y) => top.Mix(bottom, y / 128f));
        // Uses the same box and radius as the body, so the gold follows its edge; it must be
        // painted after the body.
        c.Fill(c.All, (x, y) => Sdf.RoundedOutline(x, y, r, 22, 2.5f), (_, y) => Palette.GoldAt(y / 128f));
        c.Fill(c.All, (x, y) => Sdf.RoundedOutline(x, y, r.Inset(6), 17, 1f), Palette.Gold.WithAlpha(0.25f));
        return new(c, Border: 36);
    }

    /// <summary>Walnut frame with grain, gold inner line, felt centre.</summary>
    public static PaintedSprite PanelWood(ICanvasText _)
    {
        var c = new PixelCanvas(192, 192);
        var outer = c.All.Inset(2);
        c.Fill(c.All, (x, y) => Sdf.RoundedBox(x, y, outer, 30), (x, y) => Wood(x, y, horizontal: true));
        // The felt starts 2 + 30 = 32 pixels in, which leaves the wood showing as a frame around
        // it.
        var inner = outer.Inset(30);
        c.Fill(c.All, (x, y) => Sdf.RoundedBox(x, y, inner, 12), (x, y) =>
        {
            var n = (Sdf.Noise(x, y, 1.5f, 3) - 0.5f) * 0.05f;
            return Palette.Felt.Shade(n);
        });
        // A negative inset grows the box, so this line runs on the wood, 4 pixels outside the
        // felt.
        c.Fill(c.All, (x, y) => Sdf.RoundedOutline(x, y, inner.Inset(-4), 15, 3f), (_, y) => Palette.GoldAt(y / 192f));
        c.Fill(c.All, (x, y) => Sdf.RoundedOutline(x, y, outer, 30, 2f), Palette.GoldDark.WithAlpha(0.8f));
        return new(c, Border: 60);
    }

    /// <summary>Walnut with a lengthwise grain.</summary>
    public static Rgba Wood(float x, float y, bool horizontal)
    {
        var along = horizontal ? x : y;
        var across = horizontal ? y : x;
        // The sine repeats about every 11 pixels across the board, and the noise shifts its phase
        // so the lines wander instead of running straight. The last terms bring the result into 0
        // to 1.
        var grain = MathF.Sin(across * 0.55f + Sdf.Noise(along, across, 18, 7) * 6f) * 0.5f + 0.5f;
        // Squeezing one axis and stretching the other makes these fibres ten times longer along
        // the grain than across it.
        var fine = Sdf.Noise(along * 0.2f, across * 2f, 2, 9);
        return Palette.Walnut.Mix(Palette.WalnutLight, grain * 0.45f).Shade((fine - 0.5f) * 0.12f);
    }

    public static PaintedSprite BarTop(ICanvasText _) => Bar(goldAtBottom: true);

    public static PaintedSprite BarBottom(ICanvasText _) => Bar(goldAtBottom: false);

    private static PaintedSprite Bar(bool goldAtBottom)
    {
        var c = new PixelCanvas(128, 96);
        c.Shade((x, y) =>
        {
            // The wood is darkest at the edge away from the gold line and reaches its plain colour
            // at the other edge.
            var shade = goldAtBottom ? -0.25f * (1 - y / 96f) : -0.25f * (y / 96f);
            return Wood(x, y, horizontal: true).Shade(shade);
        });
        var lineY = goldAtBottom ? 96f - 5f : 3f;
        // The distance ignores x, so the shape is a stripe over the full width; it is negative
        // within 1.5 pixels of lineY, which makes the stripe 3 pixels thick.
        c.Fill(c.All, (x, y) => MathF.Abs(y - lineY) - 1.5f, Palette.Gold);
        // Lies 4 pixels from the gold line on the side towards the middle of the bar: 87 against
        // 91, or 7 against 3.
        var shadowY = goldAtBottom ? 96f - 9f : 7f;
        c.Fill(c.All, (x, y) => MathF.Abs(y - shadowY) - 1f, Palette.GoldDark.WithAlpha(0.45f));
        return new(c, Border: 40);
    }

    /// <summary>A lobby tile: dark card, gold border, felt window inside.</summary>
    public static PaintedSprite Tile(ICanvasText _)
    {
        var c = new PixelCanvas(192, 192);
        var r = c.All.Inset(3);
        c.Fill(c.All, (x, y) => Sdf.RoundedBox(x, y, r, 28), (_, y) => Rgba.Hex("#1B222B").Mix(Rgba.Hex("#0B0E12"), y / 192f));
        var felt = r.Inset(14);
        c.Fill(c.All, (x, y) => Sdf.RoundedBox(x, y, felt, 18), (x, y) =>
        {
            // The light sits above the tile's middle. The farthest felt corner is about 124 pixels
            // away, so d stays below 1 without a clamp.
            var d = Vector2.Distance(new(x, y), new(96, 80)) / 130f;
            return Palette.FeltLight.Mix(Palette.FeltDark, d).Shade((Sdf.Noise(x, y, 1.5f, 2) - 0.5f) * 0.05f);
        });
        c.Fill(c.All, (x, y) => Sdf.RoundedOutline(x, y, felt, 18, 1.5f), Palette.Gold.WithAlpha(0.5f));
        c.Fill(c.All, (x, y) => Sdf.RoundedOutline(x, y, r, 28, 3f), (_, y) => Palette.GoldAt(y / 192f));
        return new(c, Border: 64);
    }

    /// <summary>Round gold frame with an open centre, laid over a view, and a soft inner shadow.</summary>
    public static PaintedSprite FrameRound(ICanvasText _)
    {
        var c = new PixelCanvas(256, 256);
        var centre = new Vector2(128, 128);
        c.Fill(c.All, (x, y) => Sdf.Ring(x, y, centre, 96, 110), (x, y) =>
        {
            // Runs from 0 under the gold to 1 at radius 96, so the alpha falls from 0.5 to nothing
            // and the shadow has no hard inner edge. Inside 96 nothing is painted, which keeps the
            // centre open.
            var d = (110 - Vector2.Distance(new(x, y), centre)) / 14f;
            return new Rgba(0, 0, 0, 0.5f * (1 - d) * (1 - d));
        });
        // The ring spans y 2 to 254; scaling that to 0 to 0.9 leaves room for the 0.1 of noise
        // within the gradient.
        c.Fill(c.All, (x, y) => Sdf.Ring(x, y, centre, 108, 126), (x, y) => Palette.GoldAt((y - 2) / 252f * 0.9f + Sdf.Noise(x, y, 6, 4) * 0.1f));
        c.Fill(c.All, (x, y) => Sdf.Ring(x, y, centre, 108, 110), Palette.GoldDark);
        c.Fill(c.All, (x, y) => Sdf.Ring(x, y, centre, 124.5f, 126), Palette.GoldDark);
        return new(c);
    }

    public static PaintedSprite InputField(ICanvasText _)
    {
        var c = new PixelCanvas(128, 64);
        var r = c.All.Inset(1.5f);
        c.Fill(c.All, (x, y) => Sdf.RoundedBox(x, y, r, 12), (_, y) => Rgba.Hex("#06080B").Mix(Rgba.Hex("#141A21"), y / 64f).WithAlpha(0.95f));
        c.Fill(c.All, (x, y) => Sdf.RoundedOutline(x, y, r, 12, 1.5f), Palette.Gold.WithAlpha(0.75f));
        return new(c, Border: 20);
    }

    public static PaintedSprite ToggleBox(ICanvasText _)
    {
        var c = new PixelCanvas(64, 64);
        var r = c.All.Inset(3);
        c.Fill(c.All, (x, y) => Sdf.RoundedBox(x, y, r, 10), Rgba.Hex("#0A0D11"));
        c.Fill(c.All, (x, y) => Sdf.RoundedOutline(x, y, r, 10, 3f), (_, y) => Palette.GoldAt(y / 64f));
        return new(c);
    }

    public static PaintedSprite ToggleCheck(ICanvasText _)
    {
        var c = new PixelCanvas(64, 64);
        // The smaller of two distances joins the shapes, so both strokes, which meet at (27, 46),
        // are filled as one.
        c.Fill(c.All, (x, y) => MathF.Min(Sdf.Segment(x, y, new(15, 33), new(27, 46), 4.5f), Sdf.Segment(x, y, new(27, 46), new(50, 18), 4.5f)), (_, y) => Palette.GoldAt(y / 64f));
        return new(c);
    }

    public static PaintedSprite Toast(ICanvasText _) => ToastWith(Palette.Gold);

    public static PaintedSprite ToastRed(ICanvasText _) => ToastWith(Rgba.Hex("#E53935"));

    public static PaintedSprite ToastGreen(ICanvasText _) => ToastWith(Rgba.Hex("#2EBD59"));

    private static PaintedSprite ToastWith(Rgba edge)
    {
        var c = new PixelCanvas(128, 64);
        var r = c.All.Inset(2);
        c.Fill(c.All, (x, y) => Sdf.RoundedBox(x, y, r, 16), Rgba.Hex("#101419").WithAlpha(0.95f));
        c.Fill(c.All, (x, y) => Sdf.RoundedOutline(x, y, r, 16, 3f), edge);
        // The larger of two distances keeps only the overlap: the part of the box left of x = 9.
        // The coloured strip therefore follows the rounded corners, and it stays inside the border
        // of 24.
        c.Fill(c.All, (x, y) => MathF.Max(Sdf.RoundedBox(x, y, r, 16), x - 9), edge);
        return new(c, Border: 24);
    }

    public static PaintedSprite ProgressTrack(ICanvasText _)
    {
        var c = new PixelCanvas(96, 32);
        var r = c.All.Inset(1);
        c.Fill(c.All, (x, y) => Sdf.RoundedBox(x, y, r, 15), Rgba.Hex("#07090C").WithAlpha(0.9f));
        c.Fill(c.All, (x, y) => Sdf.RoundedOutline(x, y, r, 15, 1.5f), Palette.GoldDark);
        return new(c, Border: 15);
    }

    public static PaintedSprite ProgressFill(ICanvasText _)
    {
        var c = new PixelCanvas(96, 32);
        // Inset 2 pixels more than the track on a canvas of the same size, so a rim of track
        // remains visible around a full bar.
        var r = c.All.Inset(3);
        c.Fill(c.All, (x, y) => Sdf.RoundedBox(x, y, r, 13), (_, y) => Palette.GoldAt(y / 32f));
        return new(c, Border: 15);
    }

    public static PaintedSprite Spinner(ICanvasText _)
    {
        var c = new PixelCanvas(128, 128);
        var centre = new Vector2(64, 64);
        c.Fill(c.All, (x, y) => Sdf.Sector(x, y, centre, 48, 60, 0, 270), (x, y) =>
        {
            var a = Sdf.AngleFromTop(new Vector2(x, y) - centre);
            // Fades the arc along its length: 135 degrees gives alpha 0.5, and everything before
            // 27 degrees is held at 0.1 so the tail stays visible.
            return Palette.Gold.WithAlpha(Math.Clamp(a / 270f, 0.1f, 1f));
        });
        return new(c);
    }
}
