/*
 * Paints small symbols in code and returns them as sprites without a border, so they stretch
 * whole. Stroked icons start from Lines or an empty canvas, and Arc and Arrowhead then add to that
 * same canvas, which is why some methods take the Canvas out of one sprite and wrap it in another.
 * Shapes are signed distances, negative inside, so MathF.Min joins two shapes and MathF.Max keeps
 * only their overlap. Later fills go over earlier ones, so the order of calls matters. Only Double
 * and Logo use the text writer.
 */
using System.Numerics;

namespace Velmora.Desktop.Art;

/// <summary>White line icons on transparent (64×64), the trophy marker and the logo.</summary>
public static class IconPainters
{
    /// <summary>
    /// Full stroke width in canvas pixels: Segment wants half of it, while RoundedOutline takes it
    /// whole.
    /// </summary>
    private const float Stroke = 4f;

    /// <summary>An icon made of strokes: each pair of points is one line.</summary>
    private static PaintedSprite Lines(params (Vector2 A, Vector2 B)[] lines)
    {
        var c = new PixelCanvas(64, 64);
        c.Fill(c.All, (x, y) =>
        {
            // The nearest stroke wins, which joins the strokes into one shape filled once. Filled
            // one by one, shared edge pixels would blend twice: two coverages of 0.5 would give an
            // alpha of 0.75. With no lines the distance stays huge and nothing is painted.
            var d = float.MaxValue;
            foreach (var (a, b) in lines)
                d = MathF.Min(d, Sdf.Segment(x, y, a, b, Stroke / 2));
            return d;
        }, Palette.White);
        return new(c);
    }

    /// <summary>
    /// Strokes an arc whose middle line has radius r, in degrees clockwise from the top. The end
    /// may pass 360 because Sector wraps the difference from the middle angle: for 270 to 540 the
    /// middle is 405, and a point at 100 differs by -305, wrapped to 55, inside the half span of
    /// 135.
    /// </summary>
    private static void Arc(PixelCanvas c, Vector2 centre, float r, float from, float to) =>
        c.Fill(c.All, (x, y) => Sdf.Sector(x, y, centre, r - Stroke / 2, r + Stroke / 2, from, to), Palette.White);

    /// <summary>
    /// Draws two 12-pixel barbs back from the tip, 35 degrees either side of the reverse heading. A
    /// heading of 90 points right and puts the barbs at 235 and 305.
    /// </summary>
    private static void Arrowhead(PixelCanvas c, Vector2 tip, float towardsDeg)
    {
        var left = Sdf.Polar(tip, 12, towardsDeg + 180 - 35);
        var right = Sdf.Polar(tip, 12, towardsDeg + 180 + 35);
        c.Fill(c.All, (x, y) => MathF.Min(Sdf.Segment(x, y, tip, left, Stroke / 2), Sdf.Segment(x, y, tip, right, Stroke / 2)), Palette.White);
    }

    public static PaintedSprite Close(ICanvasText _) => Lines((new(16, 16), new(48, 48)), (new(48, 16), new(16, 48)));

    public static PaintedSprite Back(ICanvasText _) => Lines((new(14, 32), new(50, 32)), (new(14, 32), new(28, 18)), (new(14, 32), new(28, 46)));

    public static PaintedSprite Plus(ICanvasText _) => Lines((new(14, 32), new(50, 32)), (new(32, 14), new(32, 50)));

    public static PaintedSprite Minus(ICanvasText _) => Lines((new(14, 32), new(50, 32)));

    /// <summary>
    /// The arc leaves 70 degrees open around the top, from 325 to 35, where the upright stroke
    /// stands.
    /// </summary>
    public static PaintedSprite Quit(ICanvasText _)
    {
        var c = Lines((new(32, 10), new(32, 32))).Canvas;
        Arc(c, new(32, 35), 19, 35, 325);
        return new(c);
    }

    public static PaintedSprite History(ICanvasText _)
    {
        var c = Lines((new(32, 20), new(32, 33)), (new(32, 33), new(41, 39))).Canvas;
        Arc(c, new(32, 32), 21, 60, 360);
        Arrowhead(c, Sdf.Polar(new(32, 32), 21, 62), 150);
        return new(c);
    }

    public static PaintedSprite Rules(ICanvasText _) =>
        Lines((new(32, 18), new(32, 50)), (new(32, 18), new(12, 14)), (new(12, 14), new(12, 46)), (new(12, 46), new(32, 50)),
            (new(32, 18), new(52, 14)), (new(52, 14), new(52, 46)), (new(52, 46), new(32, 50)));

    /// <summary>
    /// The arc starts at x = 34 - 16 = 18, which is also the arrow's tip, so a change of centre or
    /// radius must move the tip too.
    /// </summary>
    public static PaintedSprite Undo(ICanvasText _)
    {
        var c = new PixelCanvas(64, 64);
        Arc(c, new(34, 34), 16, 270, 540);
        Arrowhead(c, new(18, 34), 180 + 20);
        return new(c);
    }

    public static PaintedSprite Clear(ICanvasText _) =>
        Lines((new(14, 18), new(50, 18)), (new(26, 12), new(38, 12)), (new(18, 22), new(21, 52)), (new(21, 52), new(43, 52)),
            (new(43, 52), new(46, 22)), (new(28, 28), new(28, 46)), (new(36, 28), new(36, 46)));

    public static PaintedSprite Replay(ICanvasText _)
    {
        var c = new PixelCanvas(64, 64);
        Arc(c, new(32, 32), 18, 20, 160);
        Arc(c, new(32, 32), 18, 200, 340);
        // Each tip sits at its arc's clockwise end and heads along the tangent, the end angle plus
        // 90: 160 gives 250, and 340 gives 430, the same as 70.
        Arrowhead(c, Sdf.Polar(new(32, 32), 18, 160), 250);
        Arrowhead(c, Sdf.Polar(new(32, 32), 18, 340), 70);
        return new(c);
    }

    public static PaintedSprite Double(ICanvasText text)
    {
        var c = new PixelCanvas(64, 64);
        text.Draw(c, "×2", new(32, 33), 40, 0, Palette.White, bold: true);
        return new(c);
    }

    public static PaintedSprite User(ICanvasText _)
    {
        var c = new PixelCanvas(64, 64);
        c.Fill(c.All, (x, y) => Sdf.Circle(x, y, new(32, 22), 11), Palette.White);
        // The maximum with y - 54 cuts this circle flat at y = 54. Its top, at 58 - 22 = 36, stays
        // 3 pixels clear of the circle above.
        c.Fill(c.All, (x, y) => MathF.Max(Sdf.Circle(x, y, new(32, 58), 22), y - 54), Palette.White);
        return new(c);
    }

    public static PaintedSprite Coins(ICanvasText _)
    {
        var c = new PixelCanvas(64, 64);
        for (var i = 0; i < 4; i++)
        {
            // Centres climb from 48 through 39 and 30 to 21; at 12 pixels high, neighbours overlap
            // by 3.
            var cy = 48 - i * 9f;
            // The absolute distance less 1.8 turns the box into a 3.6-pixel outline centred on its
            // edge.
            c.Fill(c.All, (x, y) => MathF.Abs(Sdf.RoundedBox(x, y, new RectangleF(14, cy - 6, 36, 12), 6)) - 1.8f, Palette.White);
            c.Fill(c.All, (x, y) => Sdf.RoundedBox(x, y, new RectangleF(15.5f, cy - 4.5f, 33, 9), 4.5f), new Rgba(1, 1, 1, 0.35f));
        }
        return new(c);
    }

    public static PaintedSprite Key(ICanvasText _)
    {
        var c = Lines((new(30, 34), new(54, 34)), (new(46, 34), new(46, 42)), (new(53, 34), new(53, 44))).Canvas;
        c.Fill(c.All, (x, y) => Sdf.Ring(x, y, new(20, 34), 6, 11), Palette.White);
        return new(c);
    }

    public static PaintedSprite NoSignal(ICanvasText _)
    {
        var c = Lines((new(12, 52), new(12, 46)), (new(24, 52), new(24, 38)), (new(36, 52), new(36, 28)), (new(48, 52), new(48, 18))).Canvas;
        // Painted after the bars so that the red stroke crosses over them.
        c.Fill(c.All, (x, y) => Sdf.Segment(x, y, new(10, 12), new(54, 56), 3f), Rgba.Hex("#FF5252"));
        return new(c);
    }

    public static PaintedSprite Neighbours(ICanvasText _)
    {
        var c = new PixelCanvas(64, 64);
        c.Fill(c.All, (x, y) => Sdf.RoundedOutline(x, y, new RectangleF(6, 18, 52, 28), 14, Stroke), Palette.White);
        c.Fill(c.All, (x, y) => Sdf.Circle(x, y, new(20, 32), 3.5f), Palette.White);
        c.Fill(c.All, (x, y) => Sdf.Circle(x, y, new(32, 32), 3.5f), Palette.White);
        c.Fill(c.All, (x, y) => Sdf.Circle(x, y, new(44, 32), 3.5f), Palette.White);
        return new(c);
    }

    /// <summary>A gold trophy cup on a dark disc.</summary>
    public static PaintedSprite Trophy(ICanvasText _)
    {
        var c = new PixelCanvas(128, 128);
        var centre = new Vector2(64, 64);
        c.Fill(c.All, (x, y) => Sdf.Circle(x, y, centre, 62), new Rgba(0.04f, 0.05f, 0.06f, 0.88f));
        c.Fill(c.All, (x, y) => Sdf.Ring(x, y, centre, 57, 62), (_, y) => Palette.GoldAt(y / 128f));
        // One gradient over y = 28 to 100 serves the cup, handles, stem and foot, so separate
        // fills shade as a single piece.
        Func<float, float, Rgba> gold = (_, y) => Palette.GoldAt((y - 28) / 72f);
        Vector2[] cup = [new(38, 32), new(90, 32), new(84, 58), new(72, 70), new(56, 70), new(44, 58)];
        c.Fill(c.All, (x, y) => Sdf.Polygon(x, y, cup), gold);
        // Each handle is a ring cut at its centre line, keeping only the half that points away
        // from the cup.
        c.Fill(c.All, (x, y) => MathF.Max(Sdf.Ring(x, y, new(40, 44), 6, 11), x - 40), gold);
        c.Fill(c.All, (x, y) => MathF.Max(Sdf.Ring(x, y, new(88, 44), 6, 11), 88 - x), gold);
        c.Fill(c.All, (x, y) => Sdf.RoundedBox(x, y, new RectangleF(59, 68, 10, 16), 2), gold);
        c.Fill(c.All, (x, y) => Sdf.RoundedBox(x, y, new RectangleF(46, 83, 36, 10), 3), gold);
        c.Fill(c.All, (x, y) => Sdf.RoundedBox(x, y, new RectangleF(48, 36, 6, 22), 3), Palette.White.WithAlpha(0.35f));
        return new(c);
    }

    /// <summary>"VELMORA" in gold between two ornamental rules.</summary>
    public static PaintedSprite Logo(ICanvasText text)
    {
        var c = new PixelCanvas(640, 160);
        const string name = "VELMORA";
        var size = 104f;
        var w = text.Measure(name, size, bold: true);
        // Shrinks the word to fit, taking width to grow in step with size: a measured 700 gives
        // 104 * 560 / 700 = 83.2.
        if (w > 560)
            size *= 560 / w;
        w = text.Measure(name, size, bold: true);
        // The shadow goes first, 4 pixels right and down, so the gold word covers all but its
        // edge.
        text.Draw(c, name, new(324, 76), size, 0, new Rgba(0, 0, 0, 0.6f), bold: true);
        text.Draw(c, name, new(320, 72), size, 0, Palette.GoldAt(0.45f), bold: true);
        var ruleY = 138f;
        // Both rules lie below the word, mirrored about x = 320, and stop 18 pixels short of the
        // diamond between them.
        c.Fill(c.All, (x, y) => Sdf.Segment(x, y, new(70, ruleY), new(290, ruleY), 1.5f), Palette.Gold);
        c.Fill(c.All, (x, y) => Sdf.Segment(x, y, new(350, ruleY), new(570, ruleY), 1.5f), Palette.Gold);
        Vector2[] diamond = [new(320, ruleY - 10), new(332, ruleY), new(320, ruleY + 10), new(308, ruleY)];
        c.Fill(c.All, (x, y) => Sdf.Polygon(x, y, diamond), Palette.Gold);
        _ = w;
        return new(c);
    }
}
