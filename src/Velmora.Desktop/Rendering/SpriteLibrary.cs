using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Velmora.Desktop.Art;
using Velmora.Desktop.Hosting;
using Debug = Velmora.Engine.Debug;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// The textures of every named sprite: painted at start from <see cref="ArtCatalogue"/> and laid
/// out, together with the font's glyphs, on one atlas page where they fit, so that a whole screen
/// draws from one texture in a few draw calls. A sprite can be replaced by a PNG (a content
/// bundle's picture of the same name), which gets a texture of its own. A name nobody paints gets
/// the placeholder, and the name is logged once.
/// </summary>
public sealed class SpriteLibrary : IDisposable
{
    /// <summary>Width of an atlas page, and the tallest a page may grow.</summary>
    public const int PageWidth = 2048;
    public const int MaxPageHeight = 4096;

    /// <summary>Clear pixels around every picture on a page.</summary>
    public const int Padding = 8;

    /// <summary>Clear pixels around a glyph: text is drawn near its atlas size, so little mipmap bleeding can reach it.</summary>
    public const int GlyphPadding = 4;

    private const string PlaceholderKey = "\0placeholder";

    private readonly Dictionary<string, SpriteArt> _art = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _ownTextures = [];
    private readonly HashSet<string> _reportedUnknown = new(StringComparer.Ordinal);
    private readonly SpriteArt _placeholder;

    /// <summary>
    /// Paints every sprite of the catalogue for a window of <paramref name="windowScale"/> window pixels per
    /// design pixel (each at the size that window draws it, see <see cref="ArtCatalogue.ForWindow"/>) and lays the pictures and the font's glyphs on atlas
    /// pages with their mipmaps, all in memory: pure work that needs no window and may run on any
    /// thread (while the window opens). <see cref="SpriteLibrary(PreparedAtlas, FontSet)"/> then uploads it.
    /// </summary>
    public static PreparedAtlas Prepare(FontSet fonts, float windowScale = 1f)
    {
        var start = Stopwatch.GetTimestamp();
        var text = new GlyphCanvasText(fonts);
        var drawnAtMost = ArtCatalogue.DrawnAtMost();
        // Painting is pure work on memory, so the pictures are painted side by side (and each
        // large one a band of rows per thread).
        var painted = new ConcurrentDictionary<string, PaintedSprite>(StringComparer.Ordinal);
        var took = new ConcurrentDictionary<string, double>(StringComparer.Ordinal);
        Parallel.ForEach(ArtCatalogue.Painters(), PixelCanvas.Painting, entry =>
        {
            try
            {
                var paintStart = Stopwatch.GetTimestamp();
                painted[entry.Key] = ArtCatalogue.ForWindow(entry.Value(text), windowScale, drawnAtMost.TryGetValue(entry.Key, out var most) ? most : null);
                took[entry.Key] = Stopwatch.GetElapsedTime(paintStart).TotalMilliseconds;
            }
            catch (Exception ex)
            {
                Debug.LogError($"Painting sprite '{entry.Key}' failed: {ex.Message}");
            }
        });
        painted[PlaceholderKey] = ArtCatalogue.Placeholder(text);
        var slowest = string.Join(", ", took.OrderByDescending(t => t.Value).Take(3).Select(t => $"{t.Key} {t.Value:F0} ms"));
        var paintedMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        return Lay(painted, fonts, slowest, paintedMs, start);
    }

    /// <summary>Uploads a prepared atlas (on the window's thread) and frees its pixels in memory.</summary>
    public SpriteLibrary(PreparedAtlas atlas, FontSet fonts)
    {
        Pages = atlas.PageHeights.Count;
        PageHeights = atlas.PageHeights;
        GlyphPixels = atlas.GlyphPixels;
        var textures = atlas.Upload();
        _ownTextures.AddRange(textures);
        foreach (var (name, place) in atlas.Sprites)
        {
            var (page, x, y) = place.Place;
            var tw = (float)PageWidth;
            var th = (float)textures[page].Height;
            // Half a texel in, so the picture's own edge is sampled and not the clear padding.
            var uv0 = new Vector2((x + 0.5f) / tw, (y + 0.5f) / th);
            var uv1 = new Vector2((x + place.Width - 0.5f) / tw, (y + place.Height - 0.5f) / th);
            _art[name] = new SpriteArt(textures[page], uv0, uv1, place.Width, place.Height, place.Border, place.PixelsPerUnit);
        }
        fonts.MoveGlyphs(atlas.Glyphs, textures);
        _placeholder = _art[PlaceholderKey];
        _art.Remove(PlaceholderKey);
        // The canvases were large and short-lived; hand their memory back before play starts.
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
    }

    /// <summary>Number of painted or replaced sprites.</summary>
    public int Count => _art.Count;

    /// <summary>Number of atlas pages.</summary>
    public int Pages { get; private set; }

    /// <summary>Height in pixels of each atlas page.</summary>
    public IReadOnlyList<int> PageHeights { get; private set; } = [];

    /// <summary>Pixels of the atlas taken by glyphs.</summary>
    public long GlyphPixels { get; private set; }

    /// <summary>The art of a sprite; the placeholder (logged once per name) for a name nobody paints.</summary>
    public SpriteArt Get(string name)
    {
        if (_art.TryGetValue(name, out var art))
            return art;
        if (_reportedUnknown.Add(name))
            Debug.LogWarning($"No picture for sprite '{name}'; drawing a placeholder.");
        return _placeholder;
    }

    /// <summary>Replaces a sprite by a PNG picture (stretched whole, or in nine pieces with a border); false when the bytes are not a picture.</summary>
    public bool Replace(string name, byte[] png, float border = 0f, float pixelsPerUnit = 1f) =>
        Replace(name, Decode(png), border, pixelsPerUnit);

    /// <summary>A PNG picture decoded with its mipmaps, or null when the bytes are not one: pure work that may run on any thread.</summary>
    public static Raylib_cs.Image? Decode(byte[] png)
    {
        var image = Raylib.LoadImageFromMemory(".png", png);
        if (!Raylib.IsImageValid(image))
            return null;
        Raylib.ImageMipmaps(ref image);
        return image;
    }

    /// <summary>Replaces a sprite by a picture <see cref="Decode"/> made (and frees it); false for none.</summary>
    public bool Replace(string name, Raylib_cs.Image? decoded, float border = 0f, float pixelsPerUnit = 1f)
    {
        if (decoded is not { } image)
        {
            Debug.LogWarning($"Picture for sprite '{name}' could not be read.");
            return false;
        }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        _ownTextures.Add(texture);
        _art[name] = new SpriteArt(texture, Vector2.Zero, Vector2.One, texture.Width, texture.Height, border, pixelsPerUnit);
        _reportedUnknown.Remove(name);
        return true;
    }

    private static unsafe PreparedAtlas Lay(IDictionary<string, PaintedSprite> painted, FontSet fonts, string slowest, double paintedMs, long start)
    {
        var names = painted.Keys.ToList();
        var glyphs = fonts.Glyphs();
        var sizes = new List<(int, int, int)>(names.Count + glyphs.Count);
        foreach (var n in names)
            sizes.Add((painted[n].Canvas.Width, painted[n].Canvas.Height, Padding));
        foreach (var g in glyphs)
            sizes.Add((g.Image.Width, g.Image.Height, Math.Max(GlyphPadding, g.PaddingNeeded)));
        var (places, heights) = new AtlasPacker(PageWidth, MaxPageHeight, Padding).Pack(sizes);

        // Each page is made in Raylib's memory (zeroed), so the pictures are written straight into it.
        var pages = heights.Select(h => new Raylib_cs.Image
        {
            Data = Raylib.MemAlloc((uint)(PageWidth * RoundUp(h) * 4)),
            Width = PageWidth,
            Height = RoundUp(h),
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        }).ToArray();
        var sprites = new List<(string, PreparedAtlas.Placed)>(names.Count);
        Parallel.For(0, names.Count, i =>
        {
            var (page, x, y) = places[i];
            var canvas = painted[names[i]].Canvas;
            canvas.WriteRgba8((byte*)pages[page].Data + ((long)y * PageWidth + x) * 4, PageWidth * 4);
        });
        for (var i = 0; i < names.Count; i++)
        {
            var sprite = painted[names[i]];
            sprites.Add((names[i], new PreparedAtlas.Placed(places[i], sprite.Canvas.Width, sprite.Canvas.Height, sprite.Border, sprite.PixelsPerUnit)));
        }
        painted.Clear();
        for (var j = 0; j < glyphs.Count; j++)
        {
            var (page, x, y) = places[names.Count + j];
            BlitGlyph(glyphs[j].Image, (byte*)pages[page].Data, x, y);
        }
        // Mipmaps keep pictures drawn far below their painted size smooth; made here, they go up
        // with the page in one upload.
        Parallel.For(0, pages.Length, p => Raylib.ImageMipmaps(ref pages[p]));
        var glyphPlaces = glyphs.Select((g, j) => (g, places[names.Count + j])).ToList();
        var laidMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds - paintedMs;
        return new PreparedAtlas(sprites, glyphPlaces, pages, heights, glyphs.Sum(g => (long)g.Image.Width * g.Image.Height), slowest, paintedMs, laidMs);
    }

    private static int RoundUp(int height) => Math.Max(4, (height + 3) / 4 * 4);

    private static unsafe void BlitGlyph(Raylib_cs.Image image, byte* page, int x, int y)
    {
        var bpp = image.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        if (bpp == 0 || image.Data == null)
            return;
        var src = (byte*)image.Data;
        for (var row = 0; row < image.Height; row++)
        {
            for (var col = 0; col < image.Width; col++)
            {
                var a = src[(row * image.Width + col) * bpp + bpp - 1];
                var at = ((long)(y + row) * PageWidth + x + col) * 4;
                page[at] = 255;
                page[at + 1] = 255;
                page[at + 2] = 255;
                page[at + 3] = a;
            }
        }
    }

    public void Dispose()
    {
        foreach (var t in _ownTextures)
            Raylib.UnloadTexture(t);
        _ownTextures.Clear();
        _art.Clear();
    }
}
