using System.Globalization;
using System.Numerics;

namespace Velmora.Desktop.Art;

/// <summary>Casino chips of the eight values and the coin pictures of the single-player table.</summary>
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
        // Inlay with a dashed white ring and the value.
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
        var label = Label(value);
        var ink = value == 1000 ? Rgba.Hex("#7A5A00") : body.Shade(-0.25f);
        var size = label.Length switch { 1 => 92f, 2 => 80f, _ => 62f };
        var w = text.Measure(label, size, bold: true);
        if (w > 120)
            size *= 120 / w;
        text.Draw(c, label, new(128, 131), size, 0, ink, bold: true);
        return new(c);
    }

    /// <summary>The metal of each coin tier, from copper to platinum.</summary>
    private static readonly (string Light, string Dark)[] Metals =
    [
        ("#E59A6A", "#7A3E1C"),
        ("#D9A05B", "#6E4A1A"),
        ("#E8EEF2", "#7C8890"),
        ("#BFD9F2", "#4A6A8C"),
        ("#FFE17A", "#9A7214"),
        ("#F7B8A8", "#9A5646"),
        ("#F4F6FA", "#8E97A6"),
    ];

    public static PaintedSprite Coin(int tier, ICanvasText _)
    {
        var (lightHex, darkHex) = Metals[Math.Clamp(tier, 0, Metals.Length - 1)];
        var light = Rgba.Hex(lightHex);
        var dark = Rgba.Hex(darkHex);
        var c = new PixelCanvas(256, 256);
        var centre = new Vector2(128, 128);
        c.Fill(c.All, (x, y) => Sdf.Circle(x, y, centre, 125), (x, y) => light.Mix(dark, (x + y) / 512f * 1.2f));
        // Milled rim.
        c.Fill(c.All, (x, y) => Sdf.Ring(x, y, centre, 108, 124), (x, y) =>
        {
            var a = Sdf.AngleFromTop(new Vector2(x, y) - centre);
            var ridge = MathF.Cos(a * 60f * MathF.PI / 180f) * 0.5f + 0.5f;
            return dark.WithAlpha(0.55f * ridge);
        });
        c.Fill(c.All, (x, y) => Sdf.Ring(x, y, centre, 102, 108), dark.Mix(light, 0.3f));
        c.Fill(c.All, (x, y) => Sdf.Circle(x, y, centre, 102), (x, y) => light.Mix(dark, 0.15f + (y - 26) / 204f * 0.6f));
        // A star pressed into the face.
        Span<Vector2> star = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
            star[i] = Sdf.Polar(centre, i % 2 == 0 ? 62 : 26, i * 36f);
        var pts = star.ToArray();
        c.Fill(c.All, (x, y) => Sdf.Polygon(x, y, pts), (x, y) => light.Mix(dark, 0.55f - (y - 66) / 124f * 0.4f).WithAlpha(0.7f));
        c.Fill(c.All, (x, y) => MathF.Abs(Sdf.Polygon(x, y, pts)) - 1f, light.Shade(0.3f).WithAlpha(0.8f));
        if (tier == Metals.Length - 1)
        {
            c.Fill(c.All, (x, y) => Sdf.Circle(x, y, centre, 16), (x, y) => Rgba.Hex("#7FD8FF").Mix(Rgba.Hex("#1565C0"), Vector2.Distance(new(x, y), new(122, 122)) / 24f));
        }
        c.Fill(c.All, (x, y) => Sdf.Ring(x, y, centre, 123.5f, 126), dark.Shade(-0.3f));
        return new(c);
    }
}
