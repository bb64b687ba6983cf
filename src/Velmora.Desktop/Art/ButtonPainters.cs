using System.Numerics;

namespace Velmora.Desktop.Art;

/// <summary>Rounded buttons with gold borders, the round spin button and the small round icon button.</summary>
public static class ButtonPainters
{
    public static PaintedSprite Gold(ICanvasText _) => Rounded(y => Palette.GoldAt(y), Palette.GoldDark);

    public static PaintedSprite Dark(ICanvasText _) => Rounded(y => Rgba.Hex("#27303B").Mix(Rgba.Hex("#0F1318"), y), Palette.Gold);

    public static PaintedSprite Red(ICanvasText _) => Rounded(y => Rgba.Hex("#D33A32").Mix(Rgba.Hex("#7A1010"), y), Palette.Gold);

    public static PaintedSprite ConfirmGreen(ICanvasText _) => Rounded(y => Rgba.Hex("#3FCF6A").Mix(Rgba.Hex("#126B2D"), y), Palette.Gold);

    public static PaintedSprite ConfirmYellow(ICanvasText _) => Rounded(y => Rgba.Hex("#FFD54A").Mix(Rgba.Hex("#C27A0A"), y), Palette.GoldDark);

    /// <summary>A rounded button: a vertical gradient (t 0 at the top), a soft gloss on the upper half, a border.</summary>
    private static PaintedSprite Rounded(Func<float, Rgba> fill, Rgba border)
    {
        var c = new PixelCanvas(160, 80);
        var r = c.All.Inset(2);
        c.Fill(c.All, (x, y) => Sdf.RoundedBox(x, y, r, 20), (_, y) => fill((y - r.Y) / r.Height));
        var gloss = new RectangleF(r.X + 6, r.Y + 4, r.Width - 12, r.Height * 0.42f);
        c.Fill(c.All, (x, y) => Sdf.RoundedBox(x, y, gloss, 14), (_, y) => Palette.White.WithAlpha(0.22f * (1 - (y - gloss.Y) / gloss.Height)));
        c.Fill(c.All, (x, y) => Sdf.RoundedOutline(x, y, r, 20, 2.5f), border);
        return new(c, Border: 30);
    }

    public static PaintedSprite Spin(ICanvasText text)
    {
        var c = new PixelCanvas(256, 256);
        var centre = new Vector2(128, 128);
        c.Fill(c.All, (x, y) => Sdf.Circle(x, y, centre, 126), (_, y) => Palette.GoldAt(y / 256f));
        c.Fill(c.All, (x, y) => Sdf.Circle(x, y, centre, 106), Palette.GoldDark);
        c.Fill(c.All, (x, y) => Sdf.Circle(x, y, centre, 102), (x, y) =>
        {
            var d = Vector2.Distance(new(x, y), new(108, 96)) / 150f;
            return Rgba.Hex("#E53935").Mix(Rgba.Hex("#6D0B0B"), d);
        });
        c.Fill(c.All, (x, y) => Sdf.Ring(x, y, centre, 86, 89), Palette.Gold.WithAlpha(0.6f));
        text.Draw(c, "SPIN", new(129, 131), 54, 0, new Rgba(0, 0, 0, 0.5f), bold: true);
        text.Draw(c, "SPIN", new(128, 128), 54, 0, Palette.White, bold: true);
        return new(c);
    }

    public static PaintedSprite Round(ICanvasText _)
    {
        var c = new PixelCanvas(96, 96);
        var centre = new Vector2(48, 48);
        c.Fill(c.All, (x, y) => Sdf.Circle(x, y, centre, 46), (_, y) => Rgba.Hex("#2A333E").Mix(Rgba.Hex("#0E1216"), y / 96f));
        c.Fill(c.All, (x, y) => Sdf.Ring(x, y, centre, 42, 46.5f), (_, y) => Palette.GoldAt(y / 96f));
        return new(c);
    }
}
