/*
 * Paints the roulette wheel and its ball as two separate sprites. The wheel is built on one square
 * canvas from the rim inwards, with radii given as fractions of the outer radius, and its fills
 * overlap on purpose, so their order decides what is seen. Pocket colours, frets and numbers take
 * their angles from the same step, so all three must change together. The caller supplies the
 * pocket order and the red test, while the numbers go through the text drawer.
 */
using System.Globalization;
using System.Numerics;

namespace Velmora.Desktop.Art;

/// <summary>
/// The European wheel: walnut rim, ball track, 37 pockets with their numbers, gold frets, cone and
/// turret. Pocket i of the wheel order is centred i × 360/37 degrees clockwise from the top.
/// </summary>
public static class WheelPainter
{
    private const int Size = 768;
    private const float Step = 360f / 37f;

    /// <summary>
    /// The order must hold at least 37 numbers, as indices 0 to 36 are read. Zero is coloured green
    /// before isRed is asked, so isRed is never called with 0.
    /// </summary>
    public static PaintedSprite Wheel(IReadOnlyList<int> order, Func<int, bool> isRed, ICanvasText text)
    {
        var c = new PixelCanvas(Size, Size);
        var centre = new Vector2(Size / 2f, Size / 2f);
        var R = Size / 2f - 2;
        float Rim(float f) => R * f;
        Rgba Pocket(int number) => number == 0 ? Palette.Green : isRed(number) ? Palette.Red : Palette.Black;

        // Walnut rim and the ball track.
        c.Fill(c.All, (x, y) => Sdf.Circle(x, y, centre, R), (x, y) =>
        {
            var p = new Vector2(x, y) - centre;
            var a = Sdf.AngleFromTop(p);
            var grain = MathF.Sin(p.Length() * 0.25f + Sdf.Noise(a * 6, p.Length() * 0.1f, 9, 3) * 5f) * 0.5f + 0.5f;
            // Goes from -1 at the upper left to 1 at the lower right. The tiny offset keeps a zero
            // vector at the centre out of Normalize, which would give NaN.
            var light = -Vector2.Dot(Vector2.Normalize(p + new Vector2(0.001f, 0.001f)), Vector2.Normalize(new Vector2(-1, -1.3f)));
            return Palette.Walnut.Mix(Palette.WalnutLight, grain * 0.4f).Shade(light * 0.12f);
        });
        c.Fill(c.All, (x, y) => Sdf.Ring(x, y, centre, Rim(0.965f), Rim(0.985f)), (_, y) => Palette.GoldAt(y / Size));
        c.Fill(c.All, (x, y) => Sdf.Circle(x, y, centre, Rim(0.86f)), (x, y) =>
        {
            var r = Vector2.Distance(new(x, y), centre) / R;
            // Blends from the dark tone at the pockets' outer edge, 0.78, to the light one at
            // 0.86.
            return Rgba.Hex("#2B1A0E").Mix(Rgba.Hex("#5A3A22"), (r - 0.78f) / 0.08f);
        });
        c.Fill(c.All, (x, y) => Sdf.Ring(x, y, centre, Rim(0.855f), Rim(0.865f)), Palette.Gold);

        // Number band and pockets, one pass: each pixel takes the colour of its pocket.
        var outer = Rim(0.78f);
        var bandInner = Rim(0.64f);
        var inner = Rim(0.52f);
        c.Fill(c.All, (x, y) => Sdf.Ring(x, y, centre, inner, outer), (x, y) =>
        {
            var p = new Vector2(x, y) - centre;
            var a = Sdf.AngleFromTop(p);
            // Adding half a step centres pocket 0 on the top, and the modulo closes the circle: at
            // 5 degrees i is 1, while at 356 the floor gives 37, which wraps to 0.
            var i = (int)MathF.Floor((a + Step / 2) / Step) % 37;
            var col = Pocket(order[i]);
            var r = p.Length();
            // The pocket floor brightens from -0.25 at its inner edge to -0.05 at the number band,
            // which is slightly lighter than the plain colour.
            return r < bandInner ? col.Shade(-0.25f + (r - inner) / (bandInner - inner) * 0.2f) : col.Shade(0.05f);
        });
        // Frets between the pockets and the rings that hold them.
        for (var i = 0; i < 37; i++)
        {
            // Half a step past a pocket's centre is exactly where the colour changes above, so the
            // fret hides that seam.
            var a = (i + 0.5f) * Step;
            var from = Sdf.Polar(centre, inner, a);
            var to = Sdf.Polar(centre, outer, a);
            c.Fill(Sdf.Bounds(from, to, 4), (x, y) => Sdf.Segment(x, y, from, to, 2.2f), (_, y) => Palette.GoldAt(y / Size));
        }
        c.Fill(c.All, (x, y) => Sdf.Ring(x, y, centre, outer - 2, outer + 3), (_, y) => Palette.GoldAt(y / Size));
        c.Fill(c.All, (x, y) => Sdf.Ring(x, y, centre, bandInner - 2, bandInner + 2), Palette.Gold);
        for (var i = 0; i < 37; i++)
        {
            var a = i * Step;
            var label = order[i].ToString(CultureInfo.InvariantCulture);
            // Radius 0.71 is the middle of the band from 0.64 to 0.78. Turning the text by the
            // pocket's angle makes the digits stand outwards.
            text.Draw(c, label, Sdf.Polar(centre, Rim(0.71f), a), Rim(0.085f), a, Palette.White, bold: true);
        }

        // Cone: polished walnut with gold spokes, then the turret.
        c.Fill(c.All, (x, y) => Sdf.Circle(x, y, centre, inner - 2), (x, y) =>
        {
            var p = new Vector2(x, y) - centre;
            var a = Sdf.AngleFromTop(p);
            // Peaks at 315 degrees, the upper left, and falls to 0 opposite; the radius factor
            // below fades it out towards the centre.
            var sheen = MathF.Cos((a - 315f) * MathF.PI / 180f) * 0.5f + 0.5f;
            return Palette.WalnutDark.Mix(Palette.WalnutLight, sheen * 0.7f * (p.Length() / inner));
        });
        c.Fill(c.All, (x, y) => Sdf.Ring(x, y, centre, inner - 6, inner - 2), Palette.GoldDark);
        for (var k = 0; k < 8; k++)
        {
            // The offset puts the spokes between the turret arms, which lie at multiples of 90
            // degrees. Their inner ends at 0.16 vanish under the disc of radius 0.17 painted next.
            var a = k * 45f + 22.5f;
            var from = Sdf.Polar(centre, Rim(0.16f), a);
            var to = Sdf.Polar(centre, inner - 18, a);
            c.Fill(Sdf.Bounds(from, to, 5), (x, y) => Sdf.Segment(x, y, from, to, 3f), Palette.Gold.WithAlpha(0.7f));
        }
        c.Fill(c.All, (x, y) => Sdf.Circle(x, y, centre, Rim(0.17f)), (x, y) => Palette.GoldAt((y - (centre.Y - Rim(0.17f))) / Rim(0.34f)));
        for (var k = 0; k < 4; k++)
        {
            var a = k * 90f;
            var tip = Sdf.Polar(centre, Rim(0.36f), a);
            // The padding of 11 exceeds the arm's 9, so the bounds do not cut its edge. The
            // gradient spans the whole turret, not one arm, so the four arms shade as one piece.
            c.Fill(Sdf.Bounds(centre, tip, 11), (x, y) => Sdf.Segment(x, y, centre, tip, 9f), (_, y) => Palette.GoldAt((y - centre.Y + Rim(0.36f)) / Rim(0.72f)));
            c.Fill(PixelCanvas.Around(tip, 18), (x, y) => Sdf.Circle(x, y, tip, 16f), (_, y) => Palette.GoldAt((y - tip.Y + 16) / 32f));
        }
        // Painted last to cover the place where the arms cross; the highlight sits up and left of
        // the centre.
        c.Fill(c.All, (x, y) => Sdf.Circle(x, y, centre, Rim(0.07f)), (x, y) => Palette.GoldLight.Mix(Palette.GoldDark, Vector2.Distance(new(x, y), centre - new Vector2(10, 12)) / Rim(0.1f)));
        return new(c);
    }

    public static PaintedSprite Ball(ICanvasText _)
    {
        var c = new PixelCanvas(64, 64);
        var centre = new Vector2(32, 32);
        c.Fill(c.All, (x, y) => Sdf.Circle(x, y, centre, 30), (x, y) =>
        {
            var d = Vector2.Distance(new(x, y), new(24, 22)) / 40f;
            // Squaring keeps the ball white around the highlight: 10 pixels away the grey share is
            // 0.1, at 20 pixels 0.4.
            return Palette.White.Mix(Rgba.Hex("#9FA6AD"), d * d * 1.6f);
        });
        c.Fill(c.All, (x, y) => Sdf.Circle(x, y, new(23, 21), 6), Palette.White.WithAlpha(0.85f));
        return new(c);
    }
}
