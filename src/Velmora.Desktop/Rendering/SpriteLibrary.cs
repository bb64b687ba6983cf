using Raylib_cs;
using Velmora.Desktop.Art;
using Velmora.Engine;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// The textures of every named sprite: painted at start from <see cref="ArtCatalogue"/>, replaceable
/// one by one by a PNG (a content bundle's picture of the same name). A name nobody paints gets the
/// placeholder, and the name is logged once.
/// </summary>
public sealed class SpriteLibrary : IDisposable
{
    private readonly Dictionary<string, SpriteArt> _art = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedUnknown = new(StringComparer.Ordinal);
    private readonly SpriteArt _placeholder;

    /// <summary>Paints every sprite of the catalogue (needs the window).</summary>
    public SpriteLibrary(ICanvasText text)
    {
        // Painting is pure work on memory, so the pictures are painted side by side; only the
        // upload to the GPU needs the main thread.
        var painted = new System.Collections.Concurrent.ConcurrentDictionary<string, PaintedSprite>(StringComparer.Ordinal);
        var took = new System.Collections.Concurrent.ConcurrentDictionary<string, double>(StringComparer.Ordinal);
        Parallel.ForEach(ArtCatalogue.Painters(), entry =>
        {
            try
            {
                var start = System.Diagnostics.Stopwatch.GetTimestamp();
                painted[entry.Key] = entry.Value(text);
                took[entry.Key] = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            catch (Exception ex)
            {
                Debug.LogError($"Painting sprite '{entry.Key}' failed: {ex.Message}");
            }
        });
        foreach (var (name, sprite) in painted)
            _art[name] = Upload(sprite);
        var slowest = took.OrderByDescending(t => t.Value).Take(3).Select(t => $"{t.Key} {t.Value:F0} ms");
        Debug.Log("Slowest pictures: " + string.Join(", ", slowest));
        _placeholder = Upload(ArtCatalogue.Placeholder(text));
        // The canvases were large and short-lived; hand their memory back before play starts.
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>Number of painted or replaced sprites.</summary>
    public int Count => _art.Count;

    /// <summary>The art of a sprite; the placeholder (logged once per name) for a name nobody paints.</summary>
    public SpriteArt Get(string name)
    {
        if (_art.TryGetValue(name, out var art))
            return art;
        if (_reportedUnknown.Add(name))
            Debug.LogWarning($"No picture for sprite '{name}'; drawing a placeholder.");
        return _placeholder;
    }

    /// <summary>True when a painter or a replacement holds the name.</summary>
    public bool Knows(string name) => _art.ContainsKey(name);

    /// <summary>Replaces a sprite by a PNG picture (stretched whole); false when the bytes are not a picture.</summary>
    public bool Replace(string name, byte[] png, float border = 0f)
    {
        var image = Raylib.LoadImageFromMemory(".png", png);
        if (!Raylib.IsImageValid(image))
        {
            Debug.LogWarning($"Picture for sprite '{name}' could not be read.");
            return false;
        }
        Raylib.ImageMipmaps(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        if (_art.Remove(name, out var old))
            Raylib.UnloadTexture(old.Texture);
        _art[name] = new SpriteArt(texture, border, 1f);
        _reportedUnknown.Remove(name);
        return true;
    }

    private static unsafe SpriteArt Upload(PaintedSprite painted)
    {
        var canvas = painted.Canvas;
        var bytes = canvas.ToRgba8();
        var data = Raylib.MemAlloc((uint)bytes.Length);
        bytes.AsSpan().CopyTo(new Span<byte>(data, bytes.Length));
        var image = new Raylib_cs.Image
        {
            Data = data,
            Width = canvas.Width,
            Height = canvas.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        // Mipmaps keep pictures drawn far below their painted size smooth; made on the CPU, they
        // go up with the picture in one upload.
        if (painted.Mipmaps)
            Raylib.ImageMipmaps(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, painted.Mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return new SpriteArt(texture, painted.Border, painted.PixelsPerUnit);
    }

    public void Dispose()
    {
        foreach (var art in _art.Values)
            Raylib.UnloadTexture(art.Texture);
        _art.Clear();
        Raylib.UnloadTexture(_placeholder.Texture);
    }
}
