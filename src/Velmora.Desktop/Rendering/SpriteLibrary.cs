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
        foreach (var (name, painter) in ArtCatalogue.Painters())
        {
            try
            {
                _art[name] = Upload(painter(text));
            }
            catch (Exception ex)
            {
                Debug.LogError($"Painting sprite '{name}' failed: {ex.Message}");
            }
        }
        _placeholder = Upload(ArtCatalogue.Placeholder(text));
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
        var texture = Finish(Raylib.LoadTextureFromImage(image));
        Raylib.UnloadImage(image);
        if (_art.Remove(name, out var old))
            Raylib.UnloadTexture(old.Texture);
        _art[name] = new SpriteArt(texture, border, 1f);
        _reportedUnknown.Remove(name);
        return true;
    }

    private static SpriteArt Upload(PaintedSprite painted)
    {
        var canvas = painted.Canvas;
        var image = Raylib.GenImageColor(canvas.Width, canvas.Height, new Raylib_cs.Color(0, 0, 0, 0));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.UpdateTexture(texture, canvas.ToRgba8());
        return new SpriteArt(Finish(texture), painted.Border, painted.PixelsPerUnit);
    }

    private static Texture2D Finish(Texture2D texture)
    {
        // Mipmaps keep pictures drawn far below their painted size smooth.
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        foreach (var art in _art.Values)
            Raylib.UnloadTexture(art.Texture);
        _art.Clear();
        Raylib.UnloadTexture(_placeholder.Texture);
    }
}
