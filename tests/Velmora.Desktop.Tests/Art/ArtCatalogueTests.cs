using System.Numerics;
using System.Reflection;
using Velmora.Desktop.Art;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Scenes;

namespace Velmora.Desktop.Tests.Art;

[Collection(DesktopCollection.Name)]
public sealed class ArtCatalogueTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this and Dispose reset the shared state
    /// around every one.
    /// </summary>
    public ArtCatalogueTests() => ProcessState.Reset();

    public void Dispose() => ProcessState.Reset();

    private static IEnumerable<string> CatalogueNames()
    {
        // Reflection picks up new public string constants by itself; static readonly fields are
        // skipped. Any such constant without a painter fails the coverage test, even if it is not
        // meant as a picture.
        foreach (var f in typeof(SpriteNames).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.IsLiteral && f.FieldType == typeof(string))
                yield return (string)f.GetRawConstantValue()!;
        }
        foreach (var v in SpriteNames.ChipValues)
            yield return SpriteNames.Chip(v);
        foreach (var c in SpriteNames.CoinSprites)
            yield return c;
    }

    [Fact]
    public void Every_catalogued_name_has_a_painter()
    {
        // Protects the scenes from placeholders: each name they may use is painted.
        var painters = ArtCatalogue.Painters();
        var missing = CatalogueNames().Where(n => !painters.ContainsKey(n)).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void Round_pictures_are_as_round_as_their_hit_shape()
    {
        // Protects clicks on chips and spots: where the hit shape says "outside", the picture is clear too, and solid at its centre.
        SpriteNames.DefineShapes();
        var painters = ArtCatalogue.Painters();
        var text = new SilentText();
        var checkedCount = 0;
        foreach (var name in CatalogueNames().Distinct())
        {
            // Shape is read from the sprite registry, so DefineShapes has to run before this loop.
            var sprite = Sprite.Get(name);
            if (sprite.Shape != SpriteShape.Ellipse || name == SpriteNames.Shadow)
                continue;
            var canvas = painters[name](text).Canvas;
            // On a 100 by 100 canvas, (1, 1) lies about 69 pixels from the centre, outside the
            // inscribed circle's radius of 50.
            Assert.True(canvas.AlphaAt(1, 1) < 0.02f, $"{name} is painted in its corner");
            Assert.True(canvas.AlphaAt(canvas.Width - 2, canvas.Height - 2) < 0.02f, $"{name} is painted in its corner");
            Assert.True(canvas.AlphaAt(canvas.Width / 2, canvas.Height / 2) > 0.3f, $"{name} is clear at its centre");
            checkedCount++;
        }
        // Without this floor the test would pass with nothing checked if no sprite were marked as
        // an ellipse.
        Assert.True(checkedCount >= 20);
    }

    [Fact]
    public void Wheel_pockets_follow_the_european_order_in_their_colours()
    {
        // Protects the wheel picture: pocket i, i × 360/37 degrees clockwise from the top, shows the colour of WheelOrder[i].
        var canvas = ArtCatalogue.Painters()[SpriteNames.Wheel](new SilentText()).Canvas;
        var pixels = canvas.ToRgba8();
        var centre = new Vector2(canvas.Width / 2f, canvas.Height / 2f);
        var radius = canvas.Width / 2f * 0.6f;
        for (var i = 0; i < 37; i++)
        {
            var p = Sdf.Polar(centre, radius, i * 360f / 37f);
            // Four bytes per pixel, row by row: at width 500, pixel (250, 100) starts at (100 *
            // 500 + 250) * 4 = 201000.
            var at = ((int)p.Y * canvas.Width + (int)p.X) * 4;
            var (r, g, b) = (pixels[at], pixels[at + 1], pixels[at + 2]);
            var number = SpriteNames.WheelOrder[i];
            // The floor of 60 keeps dark pixels black: (10, 2, 2) has r > 2 * g but is too dim to
            // count as red.
            var kind = g > r && g > b ? "green" : r > 2 * g && r > 60 ? "red" : "black";
            var expected = number == 0 ? "green" : SpriteNames.IsRed(number) ? "red" : "black";
            Assert.True(expected == kind, $"pocket {i} (number {number}) looks {kind}");
        }
        // The colour loop alone would accept one red number repeated in place of another.
        Assert.Equal(37, SpriteNames.WheelOrder.Distinct().Count());
        Assert.Equal(18, SpriteNames.WheelOrder.Count(SpriteNames.IsRed));
    }

    [Theory]
    // The main wheel, painted at 768, drawn at 520 design pixels: at a 1280×720 window a third of a pixel less than 347.
    [InlineData(SpriteNames.Wheel, 2f / 3f, 347, 347)]
    // At the design's own size it is still made smaller: it was painted larger than the scenes draw it.
    [InlineData(SpriteNames.Wheel, 1f, 520, 520)]
    // Backgrounds are drawn far larger than painted: kept.
    [InlineData(SpriteNames.Felt, 2f / 3f, 800, 450)]
    // A picture not listed is painted at its design size, so it follows the window.
    [InlineData(SpriteNames.Racetrack, 2f / 3f, 733, 167)]
    // A window near the design's size keeps every picture as painted.
    [InlineData(SpriteNames.Racetrack, 0.95f, 1100, 250)]
    // Small pictures are never made smaller.
    [InlineData(SpriteNames.White, 0.4f, 8, 8)]
    public void Pictures_are_painted_at_the_size_the_window_draws_them(string name, float windowScale, int width, int height)
    {
        // Protects the memory and the wheel's cost: each picture is as large as the window draws it, and no larger than painted.
        var painted = ArtCatalogue.Painters()[name](new SilentText());
        var drawn = ArtCatalogue.DrawnAtMost().TryGetValue(name, out var most) ? most : (float?)null;
        var fitted = ArtCatalogue.ForWindow(painted, windowScale, drawn);
        Assert.Equal((width, height), (fitted.Canvas.Width, fitted.Canvas.Height));
    }

    [Fact]
    public void A_nine_piece_picture_made_smaller_keeps_its_corners_design_size()
    {
        // Protects panels and buttons: their corners are drawn as large on the screen as before, from fewer pixels.
        var panel = ArtCatalogue.Painters()[SpriteNames.Panel](new SilentText());
        var fitted = ArtCatalogue.ForWindow(panel, 0.5f, null);
        Assert.True(fitted.Canvas.Width < panel.Canvas.Width);
        Assert.Equal(panel.Border / panel.PixelsPerUnit, fitted.Border / fitted.PixelsPerUnit, 3);
    }

    [Fact]
    public void A_reduced_picture_keeps_its_coverage_and_its_colours()
    {
        // Protects edges made smaller: partly covered pixels keep the colour (no dark fringe from clear pixels) and the coverage adds up.
        var canvas = new PixelCanvas(90, 60);
        var red = Rgba.Hex("#C62828");
        canvas.Fill(new RectangleF(0, 0, 90, 60), (x, _) => x - 41f, red);
        var reduced = canvas.Reduced(37, 23);
        float Coverage(PixelCanvas c)
        {
            var sum = 0f;
            for (var y = 0; y < c.Height; y++)
            {
                for (var x = 0; x < c.Width; x++)
                    sum += c.AlphaAt(x, y);
            }
            return sum / (c.Width * c.Height);
        }
        Assert.Equal(Coverage(canvas), Coverage(reduced), 3);
        var pixels = reduced.ToRgba8();
        for (var x = 0; x < reduced.Width; x++)
        {
            var at = (11 * reduced.Width + x) * 4;
            if (pixels[at + 3] < 8)
                continue;
            Assert.InRange(pixels[at], 0xC6 - 2, 0xC6 + 2);
            Assert.InRange(pixels[at + 1], 0x28 - 2, 0x28 + 2);
        }
        Assert.True(pixels[(11 * reduced.Width) * 4 + 3] == 255 && pixels[(11 * reduced.Width + 36) * 4 + 3] == 0);
    }

    /// <summary>Paints no text, so pictures can be checked without a font.</summary>
    private sealed class SilentText : ICanvasText
    {
        /// <summary>
        /// A rough width that ignores bold: four characters at size 10 give 24.
        /// </summary>
        public float Measure(string text, float size, bool bold) => text.Length * size * 0.6f;

        public void Draw(PixelCanvas canvas, string text, Vector2 centre, float size, float rotationDeg, Rgba color, bool bold)
        {
        }
    }
}
