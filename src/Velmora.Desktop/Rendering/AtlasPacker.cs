namespace Velmora.Desktop.Rendering;

/// <summary>
/// Places rectangles on atlas pages in shelves: tallest first, left to right, a new shelf when a
/// row is full and a new page when a page is full. Every rectangle keeps <c>padding</c> pixels of
/// clear space on each side, so filtering and mipmaps do not bleed between neighbours. Pure.
/// </summary>
public sealed class AtlasPacker(int pageWidth, int maxPageHeight, int padding)
{
    /// <summary>Where each rectangle went (same order as given) and each page's used height.</summary>
    public (List<(int Page, int X, int Y)> Places, List<int> PageHeights) Pack(IReadOnlyList<(int Width, int Height)> sizes)
    {
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].Height).ThenByDescending(i => sizes[i].Width).ToList();
        var places = new (int Page, int X, int Y)[sizes.Count];
        var heights = new List<int> { 0 };
        int page = 0, x = 0, shelfTop = 0, shelfHeight = 0;
        foreach (var i in order)
        {
            var (w, h) = (sizes[i].Width + 2 * padding, sizes[i].Height + 2 * padding);
            if (w > pageWidth || h > maxPageHeight)
                throw new ArgumentException($"A {sizes[i].Width}×{sizes[i].Height} picture does not fit a {pageWidth}×{maxPageHeight} page.");
            if (x + w > pageWidth)
            {
                shelfTop += shelfHeight;
                x = 0;
                shelfHeight = 0;
            }
            if (shelfTop + h > maxPageHeight)
            {
                page++;
                heights.Add(0);
                x = shelfTop = shelfHeight = 0;
            }
            places[i] = (page, x + padding, shelfTop + padding);
            x += w;
            shelfHeight = Math.Max(shelfHeight, h);
            heights[page] = Math.Max(heights[page], shelfTop + shelfHeight);
        }
        return ([.. places], heights);
    }
}
