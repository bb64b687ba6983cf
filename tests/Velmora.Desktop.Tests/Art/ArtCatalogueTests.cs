/*
 * Compares the sprite names with the painters in ArtCatalogue by painting pictures to a canvas and
 * sampling pixels. CatalogueNames feeds the coverage and roundness tests, while the wheel test
 * paints a single picture and reads its pockets. Painters need a text drawer, which SilentText
 * supplies.
 */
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
