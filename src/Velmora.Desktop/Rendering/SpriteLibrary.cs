using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Velmora.Desktop.Art;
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

    /// <summary>Paints every sprite of the catalogue and builds the atlas (needs the window).</summary>
    public SpriteLibrary(FontSet fonts)
    {
        var text = new GlyphCanvasText(fonts);
        // Painting is pure work on memory, so the pictures are painted side by side; only the
        // upload to the GPU needs the main thread.
        var painted = new ConcurrentDictionary<string, PaintedSprite>(StringComparer.Ordinal);
        var took = new ConcurrentDictionary<string, double>(StringComparer.Ordinal);
        Parallel.ForEach(ArtCatalogue.Painters(), entry =>
        {
            try
            {
                var start = Stopwatch.GetTimestamp();
                painted[entry.Key] = entry.Value(text);
                took[entry.Key] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            catch (Exception ex)
            {
                Debug.LogError($"Painting sprite '{entry.Key}' failed: {ex.Message}");
            }
        });
        painted[PlaceholderKey] = ArtCatalogue.Placeholder(text);
        var slowest = took.OrderByDescending(t => t.Value).Take(3).Select(t => $"{t.Key} {t.Value:F0} ms");
        Debug.Log("Slowest pictures: " + string.Join(", ", slowest));

        BuildAtlas(painted, fonts);
        _placeholder = _art[PlaceholderKey];
        _art.Remove(PlaceholderKey);
        // The canvases were large and short-lived; hand their memory back before play starts.
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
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

    /// <summary>True when a painter or a replacement holds the name.</summary>
    public bool Knows(string name) => _art.ContainsKey(name);

    /// <summary>Replaces a sprite by a PNG picture (stretched whole, or in nine pieces with a border); false when the bytes are not a picture.</summary>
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
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        _ownTextures.Add(texture);
        _art[name] = new SpriteArt(texture, Vector2.Zero, Vector2.One, texture.Width, texture.Height, border, 1f);
        _reportedUnknown.Remove(name);
        return true;
    }

    private unsafe void BuildAtlas(IDictionary<string, PaintedSprite> painted, FontSet fonts)
    {
        var names = painted.Keys.ToList();
        var glyphs = fonts.Glyphs();
        var sizes = new List<(int, int, int)>(names.Count + glyphs.Count);
        foreach (var n in names)
            sizes.Add((painted[n].Canvas.Width, painted[n].Canvas.Height, Padding));
        foreach (var g in glyphs)
            sizes.Add((g.Image.Width, g.Image.Height, Math.Max(GlyphPadding, g.PaddingNeeded)));
        var (places, heights) = new AtlasPacker(PageWidth, MaxPageHeight, Padding).Pack(sizes);
        Pages = heights.Count;
        PageHeights = heights;
        GlyphPixels = glyphs.Sum(g => (long)g.Image.Width * g.Image.Height);

        var pages = heights.Select(h => new byte[PageWidth * RoundUp(h) * 4]).ToList();
        for (var i = 0; i < names.Count; i++)
        {
            var (page, x, y) = places[i];
            var canvas = painted[names[i]].Canvas;
            var rgba = canvas.ToRgba8();
            for (var row = 0; row < canvas.Height; row++)
                Buffer.BlockCopy(rgba, row * canvas.Width * 4, pages[page], ((y + row) * PageWidth + x) * 4, canvas.Width * 4);
        }
        for (var j = 0; j < glyphs.Count; j++)
        {
            var (page, x, y) = places[names.Count + j];
            BlitGlyph(glyphs[j].Image, pages[page], x, y);
        }

        var textures = new List<Texture2D>();
        for (var p = 0; p < pages.Count; p++)
            textures.Add(Upload(pages[p], PageWidth, RoundUp(heights[p])));
        _ownTextures.AddRange(textures);

        for (var i = 0; i < names.Count; i++)
        {
            var (page, x, y) = places[i];
            var sprite = painted[names[i]];
            var w = sprite.Canvas.Width;
            var h = sprite.Canvas.Height;
            var tw = (float)PageWidth;
            var th = (float)textures[page].Height;
            // Half a texel in, so the picture's own edge is sampled and not the clear padding.
            var uv0 = new Vector2((x + 0.5f) / tw, (y + 0.5f) / th);
            var uv1 = new Vector2((x + w - 0.5f) / tw, (y + h - 0.5f) / th);
            _art[names[i]] = new SpriteArt(textures[page], uv0, uv1, w, h, sprite.Border, sprite.PixelsPerUnit);
        }
        fonts.MoveGlyphs(glyphs.Select((g, j) => (g, places[names.Count + j])).ToList(), textures);
    }

    private static int RoundUp(int height) => Math.Max(4, (height + 3) / 4 * 4);

    private static unsafe void BlitGlyph(Raylib_cs.Image image, byte[] page, int x, int y)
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
                var at = ((y + row) * PageWidth + x + col) * 4;
                page[at] = 255;
                page[at + 1] = 255;
                page[at + 2] = 255;
                page[at + 3] = a;
            }
        }
    }

    private static unsafe Texture2D Upload(byte[] rgba, int width, int height)
    {
        var data = Raylib.MemAlloc((uint)rgba.Length);
        rgba.AsSpan().CopyTo(new Span<byte>(data, rgba.Length));
        var image = new Raylib_cs.Image
        {
            Data = data,
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        // Mipmaps keep pictures drawn far below their painted size smooth; made on the CPU, they
        // go up with the page in one upload.
        Raylib.ImageMipmaps(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in _ownTextures)
            Raylib.UnloadTexture(t);
        _ownTextures.Clear();
        _art.Clear();
    }
}
