using Velmora.Desktop.Rendering;

namespace Velmora.Desktop.Tests.Rendering;

public sealed class DamageTrackerTests
{
    private static readonly PixelRect Screen = new(0, 0, 1280, 720);

    private static int Int(string s) => int.Parse(s, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A frame's draw list written as "hash@x,y,w,h" items separated by spaces.</summary>
    private static List<(int, PixelRect)> Items(string list) =>
    [
        .. list.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(item =>
        {
            var parts = item.Split('@');
            var r = parts[1].Split(',').Select(Int).ToArray();
            return (Int(parts[0]), new PixelRect(r[0], r[1], r[2], r[3]));
        }),
    ];

    [Theory]
    // Nothing changed: nothing is drawn again.
    [InlineData("1@0,0,1280,720 2@100,100,50,50", "1@0,0,1280,720 2@100,100,50,50", "", 2)]
    // The wheel turned: its square only, not the felt under it.
    [InlineData("1@0,0,1280,720 2@100,100,400,400 3@900,50,100,40", "1@0,0,1280,720 7@100,100,400,400 3@900,50,100,40", "100,100,400,400", 1)]
    // A picture moved: where it was and where it is, as two regions when far apart.
    [InlineData("1@0,0,1280,720 2@10,10,20,20", "1@0,0,1280,720 2@1000,600,20,20", "10,10,20,20 1000,600,20,20", 1)]
    // A chip put down between others: the new chip's pixels.
    [InlineData("1@0,0,1280,720 2@10,10,20,20 3@500,500,10,10", "1@0,0,1280,720 2@10,10,20,20 9@200,200,30,30 3@500,500,10,10", "200,200,30,30", 2)]
    // A notice taken away: where it was.
    [InlineData("1@0,0,1280,720 5@300,300,200,60", "1@0,0,1280,720", "300,300,200,60", 1)]
    // Two changes that nearly touch become one region.
    [InlineData("1@0,0,1280,720 2@100,100,50,50 3@152,100,50,50", "1@0,0,1280,720 4@100,100,50,50 6@152,100,50,50", "100,100,102,50", 1)]
    // Pixels off the target are cut away.
    [InlineData("1@0,0,1280,720", "1@0,0,1280,720 2@1250,700,100,100", "1250,700,30,20", 1)]
    public void Only_what_changed_is_drawn_again(string before, string after, string regions, int unchanged)
    {
        // Protects the idle and table cost without stale pixels: every changed item's old and new pixels, and no others;
        // and the count of unchanged first items, under which a region's kept layers may be reused.
        var tracker = new DamageTracker(Screen);
        Feed(tracker, Items(before));
        Assert.Equal([Screen], tracker.Regions);
        Feed(tracker, Items(after));
        var expected = regions.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(r => r.Split(',').Select(Int).ToArray())
            .Select(r => new PixelRect(r[0], r[1], r[2], r[3]));
        Assert.Equal(expected.OrderBy(r => (r.X, r.Y)), tracker.Regions.OrderBy(r => (r.X, r.Y)));
        Assert.Equal(unchanged, tracker.Unchanged);
    }

    [Fact]
    public void Many_scattered_changes_stay_a_few_regions_that_cover_them_all()
    {
        // Protects a frame where many spots change at once (a bet cleared): every change covered, in few regions.
        var tracker = new DamageTracker(Screen);
        var before = Enumerable.Range(0, 40).Select(i => (i, new PixelRect(i % 10 * 120, i / 10 * 150, 30, 30))).ToList();
        Feed(tracker, before);
        var after = before.Select(x => (x.Item1 + 1000, x.Item2)).ToList();
        Feed(tracker, after);
        Assert.InRange(tracker.Regions.Count, 1, DamageTracker.MaxRegions);
        foreach (var (_, rect) in after)
            Assert.Contains(tracker.Regions, r => r.Intersect(rect) == rect);
    }

    [Fact]
    public void An_invalidated_target_is_drawn_whole()
    {
        // Protects a new or resized target: the next frame is drawn whole even when nothing moved, from nothing kept.
        var tracker = new DamageTracker(Screen);
        var items = Items("1@0,0,1280,720");
        Feed(tracker, items);
        Feed(tracker, items);
        Assert.Empty(tracker.Regions);
        tracker.Invalidate();
        Feed(tracker, items);
        Assert.Equal([Screen], tracker.Regions);
        // Nothing kept of the lost target may be reused.
        Assert.Equal(0, tracker.Unchanged);
    }

    private static void Feed(DamageTracker tracker, List<(int Hash, PixelRect Rect)> items)
    {
        tracker.Begin();
        foreach (var (hash, rect) in items)
            tracker.Add(hash, rect);
        tracker.End();
    }
}
