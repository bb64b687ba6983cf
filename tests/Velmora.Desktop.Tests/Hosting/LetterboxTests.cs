using System.Numerics;
using Velmora.Desktop.Hosting;

namespace Velmora.Desktop.Tests.Hosting;

public sealed class LetterboxTests
{
    [Theory]
    // Same shape: no bars.
    [InlineData(1280, 720, 0.6667f, 0f, 0f)]
    [InlineData(1920, 1080, 1f, 0f, 0f)]
    // Wider: bars left and right.
    [InlineData(2560, 1080, 1f, 320f, 0f)]
    // Taller: bars top and bottom.
    [InlineData(1000, 1000, 0.5208f, 0f, 218.75f)]
    public void Fits_the_design_with_bars(int w, int h, float scale, float barX, float barY)
    {
        // Protects the letterbox: one scale for both axes, the picture centred.
        var box = Letterbox.For(w, h);
        Assert.Equal(scale, box.Scale, 3);
        Assert.Equal(barX, box.Offset.X, 1);
        Assert.Equal(barY, box.Offset.Y, 1);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(1000, 1000)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void Pointer_maps_back_to_the_same_design_pixel(int w, int h)
    {
        // Protects clicking: a design point drawn at a window pixel is hit from that pixel, even in a one-pixel or minimised window.
        var box = Letterbox.For(w, h);
        Assert.True(box.Scale > 0 && float.IsFinite(box.Scale));
        foreach (var design in new[] { new Vector2(0, 0), new Vector2(960, 540), new Vector2(1919, 1079), new Vector2(123.5f, 987.25f) })
        {
            var back = box.ToDesign(box.ToWindow(design));
            Assert.Equal(design.X, back.X, 2);
            Assert.Equal(design.Y, back.Y, 2);
        }
    }
}
