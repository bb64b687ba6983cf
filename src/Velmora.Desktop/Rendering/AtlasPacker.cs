namespace Velmora.Desktop.Rendering;

/// <summary>
/// Places rectangles on atlas pages along a skyline: tallest first, each where its top edge comes
/// lowest (leftmost on a tie), a new page when a page is full. Every rectangle keeps its padding
/// of clear space on each side, so filtering and mipmaps do not bleed between neighbours. Pure.
/// </summary>
public sealed class AtlasPacker(int pageWidth, int maxPageHeight, int padding)
{
    /// <summary>Where each rectangle went (same order as given) and each page's used height; every rectangle padded alike.</summary>
    public (List<(int Page, int X, int Y)> Places, List<int> PageHeights) Pack(IReadOnlyList<(int Width, int Height)> sizes) =>
        Pack(sizes.Select(s => (s.Width, s.Height, padding)).ToList());

    /// <summary>As <see cref="Pack(IReadOnlyList{ValueTuple{int, int}})"/>, with a padding of its own for each rectangle.</summary>
    public (List<(int Page, int X, int Y)> Places, List<int> PageHeights) Pack(IReadOnlyList<(int Width, int Height, int Padding)> sizes)
    {
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].Height).ThenByDescending(i => sizes[i].Width).ToList();
        var places = new (int Page, int X, int Y)[sizes.Count];
        var heights = new List<int> { 0 };
        var skyline = new List<(int X, int Y, int Width)> { (0, 0, pageWidth) };
        foreach (var i in order)
        {
            var pad = sizes[i].Padding;
            var (w, h) = (sizes[i].Width + 2 * pad, sizes[i].Height + 2 * pad);
            if (w > pageWidth || h > maxPageHeight)
                throw new ArgumentException($"A {sizes[i].Width}×{sizes[i].Height} picture does not fit a {pageWidth}×{maxPageHeight} page.");
            if (!TryFit(skyline, w, h, out var x, out var y))
            {
                heights.Add(0);
                skyline = [(0, 0, pageWidth)];
                TryFit(skyline, w, h, out x, out y);
            }
            var page = heights.Count - 1;
            places[i] = (page, x + pad, y + pad);
            Raise(skyline, x, w, y + h);
            heights[page] = Math.Max(heights[page], y + h);
        }
        return ([.. places], heights);
    }

    /// <summary>The lowest place on the skyline for a w×h rectangle that stays within the page.</summary>
    private bool TryFit(List<(int X, int Y, int Width)> skyline, int w, int h, out int bestX, out int bestY)
    {
        bestX = bestY = -1;
        for (var s = 0; s < skyline.Count; s++)
        {
            var x = skyline[s].X;
            if (x + w > pageWidth)
                break;
            var y = 0;
            var covered = 0;
            for (var k = s; k < skyline.Count && covered < w; k++)
            {
                y = Math.Max(y, skyline[k].Y);
                covered = skyline[k].X + skyline[k].Width - x;
            }
            if (y + h > maxPageHeight)
                continue;
            if (bestY < 0 || y < bestY)
            {
                bestX = x;
                bestY = y;
            }
        }
        return bestY >= 0;
    }

    /// <summary>Lifts the skyline over [x, x + w) to <paramref name="top"/>.</summary>
    private static void Raise(List<(int X, int Y, int Width)> skyline, int x, int w, int top)
    {
        var end = x + w;
        var next = new List<(int X, int Y, int Width)>(skyline.Count + 2);
        foreach (var (sx, sy, sw) in skyline)
        {
            var se = sx + sw;
            if (se <= x || sx >= end)
            {
                next.Add((sx, sy, sw));
                continue;
            }
            if (sx < x)
                next.Add((sx, sy, x - sx));
            if (se > end)
                next.Add((end, sy, se - end));
        }
        next.Add((x, top, w));
        next.Sort((a, b) => a.X.CompareTo(b.X));
        // Neighbours at one height become one segment.
        skyline.Clear();
        foreach (var seg in next)
        {
            if (skyline.Count > 0 && skyline[^1].Y == seg.Y && skyline[^1].X + skyline[^1].Width == seg.X)
                skyline[^1] = (skyline[^1].X, seg.Y, skyline[^1].Width + seg.Width);
            else
                skyline.Add(seg);
        }
    }
}
