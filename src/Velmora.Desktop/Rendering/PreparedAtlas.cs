using Raylib_cs;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// The atlas pages made in memory by <see cref="SpriteLibrary.Prepare"/>, with their mipmaps,
/// where each picture and glyph lies on them, and how long the work took. The pages' pixels are
/// freed when they are uploaded, or when it is disposed without being uploaded.
/// </summary>
public sealed class PreparedAtlas(
    IReadOnlyList<(string Name, PreparedAtlas.Placed Place)> sprites,
    IReadOnlyList<(GlyphRef Glyph, (int Page, int X, int Y) Place)> glyphs,
    Image[] pages,
    IReadOnlyList<int> pageHeights,
    long glyphPixels,
    string slowest,
    double paintMs,
    double layMs) : IDisposable
{
    /// <summary>Where a picture lies on its page and how it stretches.</summary>
    public readonly record struct Placed((int Page, int X, int Y) Place, int Width, int Height, float Border, float PixelsPerUnit);

    private Image[]? _pages = pages;

    public IReadOnlyList<(string Name, Placed Place)> Sprites { get; } = sprites;

    public IReadOnlyList<(GlyphRef Glyph, (int Page, int X, int Y) Place)> Glyphs { get; } = glyphs;

    /// <summary>Used height of each page.</summary>
    public IReadOnlyList<int> PageHeights { get; } = pageHeights;

    public long GlyphPixels { get; } = glyphPixels;

    /// <summary>The three slowest pictures and their times, for the start-up log.</summary>
    public string Slowest { get; } = slowest;

    /// <summary>Milliseconds spent painting, and laying the pages with their mipmaps.</summary>
    public double PaintMs { get; } = paintMs;

    public double LayMs { get; } = layMs;

    /// <summary>What produced the atlas (<see cref="AtlasCache.Key"/>), when it went through the cache.</summary>
    public byte[] Key { get; internal set; } = [];

    /// <summary>True when the pages were read from the cache of an earlier start instead of painted.</summary>
    public bool Cached { get; init; }

    /// <summary>The pages' pixels, until they are uploaded (to keep them for the next start).</summary>
    public IReadOnlyList<Image> PagesInMemory => _pages ?? throw new InvalidOperationException("The atlas was already uploaded.");

    /// <summary>Makes a trilinear, edge-clamped texture of every page (needs the window) and frees the pages' pixels.</summary>
    public List<Texture2D> Upload()
    {
        var pagesToLoad = _pages ?? throw new InvalidOperationException("The atlas was already uploaded.");
        _pages = null;
        var textures = new List<Texture2D>(pagesToLoad.Length);
        foreach (var page in pagesToLoad)
        {
            var texture = Raylib.LoadTextureFromImage(page);
            Raylib.UnloadImage(page);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            textures.Add(texture);
        }
        return textures;
    }

    public void Dispose()
    {
        if (_pages is null)
            return;
        foreach (var page in _pages)
            Raylib.UnloadImage(page);
        _pages = null;
    }
}
