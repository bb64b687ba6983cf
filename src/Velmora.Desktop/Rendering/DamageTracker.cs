namespace Velmora.Desktop.Rendering;

/// <summary>
/// Finds what must be drawn again: the draw lists of two frames (each item a digest of what it
/// draws and the pixels it covers, in draw order) are compared past their common beginning and
/// end, and every item that differs gives its old and its new pixels. Nearby rectangles are merged
/// and their number kept small, so a frame where only the wheel turns redraws the wheel's square
/// and not the screen.
/// </summary>
public sealed class DamageTracker(PixelRect screen)
{
    /// <summary>Rectangles kept apart at most; more are merged into their neighbours.</summary>
    public const int MaxRegions = 6;

    private List<(int Hash, PixelRect Rect)> _previous = [];
    private List<(int Hash, PixelRect Rect)> _current = [];
    private bool _everything = true;

    /// <summary>The whole target.</summary>
    public PixelRect Screen { get; } = screen;

    /// <summary>The regions to draw again this frame, inside <see cref="Screen"/>; empty when nothing changed.</summary>
    public List<PixelRect> Regions { get; } = [];

    /// <summary>How many items at the start of this frame's list are as they were in the last frame's (0 when drawn whole).</summary>
    public int Unchanged { get; private set; }

    /// <summary>The next frame is drawn whole (the target was lost or is new).</summary>
    public void Invalidate() => _everything = true;

    /// <summary>Starts a new frame's list.</summary>
    public void Begin() => _current.Clear();

    /// <summary>Adds the next item of this frame's list.</summary>
    public void Add(int hash, PixelRect rect) => _current.Add((hash, rect));

    /// <summary>Compares this frame's list with the last one and fills <see cref="Regions"/>.</summary>
    public void End()
    {
        Regions.Clear();
        Unchanged = 0;
        if (_everything)
        {
            _everything = false;
            Regions.Add(Screen);
        }
        else
        {
            var start = 0;
            while (start < _previous.Count && start < _current.Count && _previous[start] == _current[start])
                start++;
            Unchanged = start;
            var endPrev = _previous.Count;
            var endCur = _current.Count;
            while (endPrev > start && endCur > start && _previous[endPrev - 1] == _current[endCur - 1])
            {
                endPrev--;
                endCur--;
            }
            // Items at the same place in both lists that differ only where they are or what they show.
            var paired = Math.Min(endPrev - start, endCur - start);
            for (var i = 0; i < paired; i++)
            {
                if (_previous[start + i] != _current[start + i])
                {
                    AddRegion(_previous[start + i].Rect);
                    AddRegion(_current[start + i].Rect);
                }
            }
            for (var i = start + paired; i < endPrev; i++)
                AddRegion(_previous[i].Rect);
            for (var i = start + paired; i < endCur; i++)
                AddRegion(_current[i].Rect);
        }
        (_previous, _current) = (_current, _previous);
    }

    private void AddRegion(PixelRect rect)
    {
        var r = rect.Intersect(Screen);
        if (r.IsEmpty)
            return;
        // Merged with every region it touches (or nearly touches), until it stands alone.
        var merged = true;
        while (merged)
        {
            merged = false;
            for (var i = 0; i < Regions.Count; i++)
            {
                var o = Regions[i];
                var grown = new PixelRect(o.X - 8, o.Y - 8, o.Width + 16, o.Height + 16);
                if (!grown.Intersects(r))
                    continue;
                r = r.Union(o);
                Regions.RemoveAt(i);
                merged = true;
                break;
            }
        }
        Regions.Add(r);
        while (Regions.Count > MaxRegions)
            MergeClosestPair();
    }

    private void MergeClosestPair()
    {
        var best = (A: 0, B: 1);
        var bestCost = long.MaxValue;
        for (var a = 0; a < Regions.Count; a++)
        {
            for (var b = a + 1; b < Regions.Count; b++)
            {
                var cost = Regions[a].Union(Regions[b]).Area - Regions[a].Area - Regions[b].Area;
                if (cost < bestCost)
                {
                    bestCost = cost;
                    best = (a, b);
                }
            }
        }
        var union = Regions[best.A].Union(Regions[best.B]);
        Regions.RemoveAt(best.B);
        Regions.RemoveAt(best.A);
        AddRegion(union);
    }
}
