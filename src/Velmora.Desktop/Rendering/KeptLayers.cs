using Raylib_cs;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// What lies under the moving part of a region that is drawn again frame after frame (the felt and
/// the shadow under a turning wheel): the region's pixels after its unchanged first items, kept in a
/// framebuffer of their own. The next frame copies them back and draws only the items after them,
/// for as long as those first items stay unchanged and the region stays the same.
/// </summary>
internal sealed class KeptLayers
{
    /// <summary>Regions smaller than this many pixels are cheaper drawn than kept.</summary>
    private const int LeastArea = 64 * 64;

    private const int Framebuffer = 0x8D40;

    private readonly List<Layer> _layers = [];

    // The regions of the last frame that drew any: a region is kept only when drawn twice running,
    // so that something moving across the screen (a region new every frame) costs no copies.
    private readonly List<PixelRect> _drawnBefore = [];
    private readonly List<PixelRect> _drawnNow = [];

    /// <summary>
    /// Drops what can no longer be used: layers of more items than the <paramref name="unchanged"/>
    /// first of this frame's list, and layers of regions not drawn this frame.
    /// </summary>
    public void Forget(int unchanged, IReadOnlyList<PixelRect> regions)
    {
        if (regions.Count == 0)
            return;
        _drawnBefore.Clear();
        _drawnBefore.AddRange(_drawnNow);
        _drawnNow.Clear();
        _drawnNow.AddRange(regions);
        for (var i = _layers.Count - 1; i >= 0; i--)
        {
            var layer = _layers[i];
            if (layer.Items <= unchanged && regions.Contains(layer.Region))
                continue;
            Raylib.UnloadRenderTexture(layer.Pixels);
            _layers.RemoveAt(i);
        }
    }

    /// <summary>Copies the kept layer of <paramref name="region"/> into the target; how many items it holds (0: none kept).</summary>
    public int Restore(PixelRect region, uint target, int targetHeight)
    {
        foreach (var layer in _layers)
        {
            if (layer.Region != region)
                continue;
            Rlgl.DrawRenderBatchActive();
            Rlgl.BindFramebuffer(FramebufferCopy.ReadFramebuffer, layer.Pixels.Id);
            Rlgl.BindFramebuffer(FramebufferCopy.DrawFramebuffer, target);
            FramebufferCopy.Copy(0, 0, region.Width, region.Height, region.X, targetHeight - region.Y - region.Height);
            Rlgl.BindFramebuffer(Framebuffer, target);
            return layer.Items;
        }
        return 0;
    }

    /// <summary>Keeps the target's pixels of <paramref name="region"/>, drawn up to item <paramref name="items"/>; the scissor is off afterwards.</summary>
    public void Keep(PixelRect region, int items, uint target, int targetHeight)
    {
        if (items <= 0 || region.Area < LeastArea || _layers.Count >= DamageTracker.MaxRegions || !_drawnBefore.Contains(region))
            return;
        // What is batched belongs to the target: drawn before a new framebuffer is bound (and unbound) to be made.
        Rlgl.DrawRenderBatchActive();
        var pixels = FramebufferCopy.ColorTarget(region.Width, region.Height);
        Rlgl.BindFramebuffer(Framebuffer, target);
        if (pixels is not { } kept)
            return;
        Rlgl.DisableScissorTest();
        Rlgl.BindFramebuffer(FramebufferCopy.ReadFramebuffer, target);
        Rlgl.BindFramebuffer(FramebufferCopy.DrawFramebuffer, kept.Id);
        FramebufferCopy.Copy(region.X, targetHeight - region.Y - region.Height, region.Width, region.Height, 0, 0);
        Rlgl.BindFramebuffer(Framebuffer, target);
        _layers.Add(new Layer(region, items, kept));
    }

    /// <summary>Drops every kept layer (the target is new or drawn whole).</summary>
    public void Clear()
    {
        _drawnBefore.Clear();
        _drawnNow.Clear();
        foreach (var layer in _layers)
            Raylib.UnloadRenderTexture(layer.Pixels);
        _layers.Clear();
    }

    private readonly record struct Layer(PixelRect Region, int Items, RenderTexture2D Pixels);
}
