using Velmora.Desktop.Rendering;

namespace Velmora.Desktop.Tests.Rendering;

public sealed class RadialFillTests
{
    [Theory]
    // Clockwise from the top: top centre, top right corner, right middle, bottom, left middle.
    [InlineData(0f, true, 0.5f, 0f)]
    [InlineData(45f, true, 1f, 0f)]
    [InlineData(90f, true, 1f, 0.5f)]
    [InlineData(180f, true, 0.5f, 1f)]
    [InlineData(270f, true, 0f, 0.5f)]
    // Counter-clockwise mirrors left and right.
    [InlineData(90f, false, 0f, 0.5f)]
    [InlineData(315f, false, 1f, 0f)]
    public void Fill_edge_runs_clockwise_from_the_top(float degrees, bool clockwise, float u, float v)
    {
        // Protects the countdown ring's direction: a fill of a quarter ends at the right, not the left.
        var p = QuadDrawer.Edge(degrees, clockwise);
        Assert.Equal(u, p.X, 3);
        Assert.Equal(v, p.Y, 3);
    }
}
