using System.Numerics;

namespace Velmora.Desktop.Art;

/// <summary>The betting layout: number and outside cells, highlights, diamonds, group spots, history badges, racetrack.</summary>
public static class LayoutPainters
{
    public static PaintedSprite Cell(Rgba fill)
    {
        var c = new PixelCanvas(80, 100);
        var r = c.All.Inset(1);
        c.Fill(c.All, (x, y) => Sdf.RoundedBox(x, y, r, 4), (x, y) =>
        {
            var d = Vector2.Distance(new(x, y), new(40, 40)) / 70f;
            return fill.Shade(0.08f - d * 0.22f);
        });
        c.Fill(c.All, (x, y) => Sdf.RoundedOutline(x, y, r, 4, 2f), Palette.Gold);
        return new(c, Border: 10);
    }

    public static PaintedSprite OutsideCell(ICanvasText _)
    {
        var c = new PixelCanvas(80, 100);
        var r = c.All.Inset(1);
        c.Fill(c.All, (x, y) => Sdf.RoundedBox(x, y, r, 4), Palette.Felt.WithAlpha(0.35f));
        c.Fill(c.All, (x, y) => Sdf.RoundedOutline(x, y, r, 4, 2f), Palette.Gold);
        return new(c, Border: 10);
    }

    public static PaintedSprite Highlight(ICanvasText _)
    {
        var c = new PixelCanvas(80, 100);
        var r = c.All.Inset(1);
        c.Fill(c.All, (x, y) => Sdf.RoundedBox(x, y, r, 5), (x, y) =>
        {
            var edge = -Sdf.RoundedBox(x, y, r, 5);
            return Palette.White.WithAlpha(0.28f + 0.5f * MathF.Exp(-edge / 5f));
        });
        return new(c, Border: 12);
    }

    public static PaintedSprite Diamond(Rgba fill)
    {
        var c = new PixelCanvas(128, 64);
        Vector2[] v = [new(64, 4), new(124, 32), new(64, 60), new(4, 32)];
        c.Fill(c.All, (x, y) => Sdf.Polygon(x, y, v), (x, y) => fill.Shade(0.15f - y / 64f * 0.3f));
        c.Fill(c.All, (x, y) => MathF.Abs(Sdf.Polygon(x, y, v)) - 1.5f, Palette.Gold);
        return new(c);
    }

    public static PaintedSprite RoundSpot(ICanvasText _)
    {
        var c = new PixelCanvas(64, 64);
        var centre = new Vector2(32, 32);
        c.Fill(c.All, (x, y) => Sdf.Circle(x, y, centre, 30), Palette.White.WithAlpha(0.35f));
        c.Fill(c.All, (x, y) => Sdf.Ring(x, y, centre, 27, 30.5f), Palette.Gold);
        return new(c);
    }

    public static PaintedSprite Badge(Rgba fill)
    {
        var c = new PixelCanvas(64, 64);
        var centre = new Vector2(32, 32);
        c.Fill(c.All, (x, y) => Sdf.Circle(x, y, centre, 30), (x, y) => fill.Shade(0.18f - Vector2.Distance(new(x, y), new(26, 22)) / 60f * 0.35f));
        c.Fill(c.All, (x, y) => Sdf.Ring(x, y, centre, 27.5f, 31), (_, y) => Palette.GoldAt(y / 64f));
        return new(c);
    }

    /// <summary>The countdown ring: white, to be tinted and filled.</summary>
    public static PaintedSprite Ring(ICanvasText _)
    {
        var c = new PixelCanvas(256, 256);
        c.Fill(c.All, (x, y) => Sdf.Ring(x, y, new(128, 128), 0.78f * 126, 126), Palette.White);
        return new(c);
    }

    public static PaintedSprite RingTrack(ICanvasText _)
    {
        var c = new PixelCanvas(256, 256);
        var centre = new Vector2(128, 128);
        c.Fill(c.All, (x, y) => Sdf.Circle(x, y, centre, 0.78f * 126), Rgba.Hex("#07090C").WithAlpha(0.75f));
        c.Fill(c.All, (x, y) => Sdf.Ring(x, y, centre, 0.78f * 126, 126), Rgba.Hex("#000000").WithAlpha(0.55f));
        c.Fill(c.All, (x, y) => Sdf.Ring(x, y, centre, 0.78f * 126 - 3, 0.78f * 126), Palette.Gold);
        c.Fill(c.All, (x, y) => Sdf.Ring(x, y, centre, 125, 128), Palette.Gold);
        return new(c);
    }

    public static PaintedSprite ChipOverlay(ICanvasText _)
    {
        var c = new PixelCanvas(128, 128);
        // A light shade: a chip not selected stays readable and looks live; the ring marks the selected one.
        c.Fill(c.All, (x, y) => Sdf.Circle(x, y, new(64, 64), 63), new Rgba(0, 0, 0, 0.32f));
        return new(c);
    }

    /// <summary>Stadium-shaped track with the call-bet fields inside.</summary>
    public static PaintedSprite Racetrack(ICanvasText _)
    {
        // Drawn at its size on screen, so the ends are true half circles the spots can follow.
        var c = new PixelCanvas(1100, 250);
        var outer = c.All.Inset(4);
        var inner = outer.Inset(60);
        c.Fill(c.All, (x, y) => Sdf.RoundedBox(x, y, outer, outer.Height / 2), (x, y) => Palette.Felt.Shade((Sdf.Noise(x, y, 1.5f, 8) - 0.5f) * 0.06f));
        c.Fill(c.All, (x, y) => Sdf.RoundedBox(x, y, inner, inner.Height / 2), Palette.FeltDark);
        c.Fill(c.All, (x, y) => Sdf.RoundedOutline(x, y, outer, outer.Height / 2, 4), Palette.Gold);
        c.Fill(c.All, (x, y) => Sdf.RoundedOutline(x, y, inner.Inset(-2), inner.Height / 2 + 2, 3), Palette.Gold);
        // Dividers of the four call bets, one quarter of the inner field each.
        foreach (var fx in (float[])[0.25f, 0.5f, 0.75f])
        {
            var lx = inner.X + inner.Width * fx;
            c.Fill(new RectangleF(lx - 4, inner.Y, 8, inner.Height), (x, y) => MathF.Max(MathF.Abs(x - lx) - 1.5f, Sdf.RoundedBox(x, y, inner, inner.Height / 2)), Palette.Gold);
        }
        return new(c);
    }

    public static PaintedSprite Banner(ICanvasText text, string? words, Rgba top, Rgba bottom, Rgba ink)
    {
        var c = new PixelCanvas(900, 130);
        var r = c.All.Inset(4);
        c.Fill(c.All, (x, y) => Sdf.RoundedBox(x, y, r.Inset(-3), 24), new Rgba(0, 0, 0, 0.45f));
        c.Fill(c.All, (x, y) => Sdf.RoundedBox(x, y, r, 22), (_, y) => top.Mix(bottom, y / 130f));
        c.Fill(c.All, (x, y) => Sdf.RoundedOutline(x, y, r, 22, 4f), (_, y) => Palette.GoldAt(y / 130f));
        c.Fill(c.All, (x, y) => Sdf.RoundedOutline(x, y, r.Inset(9), 15, 1.5f), Palette.Gold.WithAlpha(0.5f));
        if (words is not null)
        {
            var size = 66f;
            var w = text.Measure(words, size, bold: true);
            if (w > 800)
                size *= 800 / w;
            text.Draw(c, words, new(452, 68), size, 0, new Rgba(0, 0, 0, 0.55f), bold: true);
            text.Draw(c, words, new(450, 65), size, 0, ink, bold: true);
        }
        // Worded banners stretch whole: nine pieces would squeeze the words into the middle strip.
        return new(c, Border: words is null ? 40 : 0);
    }
}
