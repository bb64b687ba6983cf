using System.Globalization;
using System.Numerics;

namespace Velmora.Desktop.Art;

/// <summary>Casino chips of the eight values and the coin pictures of the single-player table (the same chips, without a printed value).</summary>
public static class ChipPainters
{
    /// <summary>The chip colour of each value.</summary>
    public static Rgba ChipColor(int value) => value switch
    {
        2 => Rgba.Hex("#8E969E"),
        5 => Rgba.Hex("#C62828"),
        10 => Rgba.Hex("#1E5BC6"),
        50 => Rgba.Hex("#EF7C00"),
        100 => Rgba.Hex("#1C1C1C"),
        500 => Rgba.Hex("#6A2BB5"),
        1000 => Rgba.Hex("#F2C200"),
        3000 => Rgba.Hex("#0F9A8E"),
        _ => Rgba.Hex("#5D6770"),
    };

    /// <summary>The value as printed: thousands as "K".</summary>
    public static string Label(int value) =>
        value >= 1000 && value % 1000 == 0
            ? (value / 1000).ToString(CultureInfo.InvariantCulture) + "K"
            : value.ToString(CultureInfo.InvariantCulture);

    public static PaintedSprite Chip(int value, ICanvasText text)
    {
        var c = Body(value);
        var body = ChipColor(value);
        var label = Label(value);
        var ink = value == 1000 ? Rgba.Hex("#7A5A00") : body.Shade(-0.25f);
        var size = label.Length switch { 1 => 92f, 2 => 80f, _ => 62f };
        var w = text.Measure(label, size, bold: true);
        if (w > 120)
            size *= 120 / w;
        text.Draw(c, label, new(128, 131), size, 0, ink, bold: true);
        return new(c);
    }

    /// <summary>The chip values whose colours the single-player table's coin tiers wear, the same as its chip row.</summary>
    private static readonly int[] CoinValues = [5, 10, 50, 100, 500, 1000, 3000];

    /// <summary>
    /// A coin of the single-player table: the chip of its tier's value, with a plain ivory inlay on which
    /// the table writes the spot's amount, so a spot's coin has the colours of the chip row.
    /// </summary>
    public static PaintedSprite Coin(int tier, ICanvasText _) => new(Body(CoinValues[Math.Clamp(tier, 0, CoinValues.Length - 1)]));

    /// <summary>A chip's body: the coloured disc, six white dashes round the edge, the dashed ring and the ivory inlay.</summary>
    private static PixelCanvas Body(int value)
    {
        var c = new PixelCanvas(256, 256);
        var centre = new Vector2(128, 128);
        var body = ChipColor(value);
        var edge = value == 1000 ? Rgba.Hex("#FFFFFF") : Palette.White;
        c.Fill(c.All, (x, y) => Sdf.Circle(x, y, centre, 125), (x, y) =>
        {
            var d = Vector2.Distance(new(x, y), new(110, 100)) / 180f;
            return body.Shade(0.12f - d * 0.35f);
        });
        // Six white dashes round the edge.
        for (var k = 0; k < 6; k++)
        {
            var a = k * 60f;
            c.Fill(c.All, (x, y) => Sdf.Sector(x, y, centre, 100, 124, a - 12, a + 12), edge.WithAlpha(0.95f));
        }
        c.Fill(c.All, (x, y) => Sdf.Ring(x, y, centre, 124, 126), body.Shade(-0.45f));
        c.Fill(c.All, (x, y) => Sdf.Ring(x, y, centre, 97, 100), body.Shade(-0.35f));
        // Inlay with a dashed white ring.
        c.Fill(c.All, (x, y) => Sdf.Circle(x, y, centre, 84), body.Shade(0.06f));
        c.Fill(PixelCanvas.Around(centre, 86), (x, y) => Sdf.Ring(x, y, centre, 79, 84), (x, y) =>
        {
            // Short dashes: the alpha follows the angle, 24 to the turn.
            var a = Sdf.AngleFromTop(new Vector2(x, y) - centre);
            var dash = Math.Clamp((MathF.Cos(a * 24f * MathF.PI / 180f) - 0.1f) * 3f, 0f, 1f);
            return Palette.White.WithAlpha(0.75f * dash);
        });
        var inlay = value is 100 or 2 ? Palette.Ivory : Palette.Ivory.Mix(body, 0.08f);
        c.Fill(c.All, (x, y) => Sdf.Circle(x, y, centre, 70), (x, y) => inlay.Shade(-Vector2.Distance(new(x, y), new(120, 112)) / 140f * 0.2f));
        return c;
    }
}
