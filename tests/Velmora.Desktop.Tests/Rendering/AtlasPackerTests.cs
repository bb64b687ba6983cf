using Velmora.Desktop.Rendering;

namespace Velmora.Desktop.Tests.Rendering;

public sealed class AtlasPackerTests
{
    [Theory]
    // The game's own mix: a few large pictures and many small ones, on one page.
    [InlineData(new[] { 800, 768, 880, 720, 192, 192, 160, 64, 64, 64, 80, 24 }, new[] { 450, 768, 288, 104, 192, 192, 80, 64, 64, 64, 100, 30 }, 1)]
    // More than a page holds: the rest goes on a second page.
    [InlineData(new[] { 900, 900, 900, 900, 900 }, new[] { 900, 900, 900, 900, 900 }, 2)]
    public void Places_every_picture_inside_its_page_with_clear_space_around(int[] widths, int[] heights, int pages)
    {
        // Protects the atlas: no two pictures overlap or touch closer than the padding, none leaves its page.
        const int width = 2048, maxHeight = 2048, padding = 8;
        var sizes = widths.Zip(heights).ToList();
        var (places, pageHeights) = new AtlasPacker(width, maxHeight, padding).Pack(sizes);
        Assert.Equal(pages, pageHeights.Count);
        for (var i = 0; i < sizes.Count; i++)
        {
            var (p, x, y) = places[i];
            Assert.InRange(x, padding, width - sizes[i].First - padding);
            Assert.InRange(y, padding, pageHeights[p] - sizes[i].Second - padding);
            for (var j = i + 1; j < sizes.Count; j++)
            {
                if (places[j].Page != p)
                    continue;
                var apart = x + sizes[i].First + 2 * padding <= places[j].X || places[j].X + sizes[j].First + 2 * padding <= x
                    || y + sizes[i].Second + 2 * padding <= places[j].Y || places[j].Y + sizes[j].Second + 2 * padding <= y;
                Assert.True(apart, $"pictures {i} and {j} are closer than the padding");
            }
        }
    }

    [Fact]
    public void A_picture_larger_than_a_page_is_refused()
    {
        // Protects against a silent, clipped picture: one that cannot fit says so.
        Assert.Throws<ArgumentException>(() => new AtlasPacker(512, 512, 8).Pack([(600, 10)]));
    }
}
