using Velmora.Desktop.Audio;
using Velmora.Desktop.Rendering;
using Velmora.Engine.Bundles;

namespace Velmora.Desktop.Bundles;

/// <summary>
/// Puts the pictures and sounds of loaded content bundles in place of the painted and synthesised ones
/// of the same name. A bundle that arrives before the pictures are up is applied as they come.
/// </summary>
internal sealed class BundleArt : IDisposable
{
    private readonly List<BundlePicture> _pictures = [];
    private readonly List<BundleSound> _sounds = [];
    // What each name shows now: a bundle loaded again (after a reload of the boot scene) uploads nothing new.
    private readonly Dictionary<string, BundlePicture> _shown = new(StringComparer.Ordinal);
    private SpriteLibrary? _sprites;
    private SoundBank? _bank;

    public BundleArt() => AssetBundle.loaded += OnLoaded;

    public void Attach(SpriteLibrary sprites)
    {
        var again = _sprites is not null && !ReferenceEquals(_sprites, sprites);
        _sprites = sprites;
        // Pictures painted again (for a new window size) come without what the bundles put in their place.
        if (again)
        {
            foreach (var p in _shown.Values)
                sprites.Replace(p.name, p.png, p.border, p.pixelsPerUnit);
        }
        foreach (var p in _pictures)
            Show(p);
        _pictures.Clear();
    }

    public void Attach(SoundBank bank)
    {
        _bank = bank;
        foreach (var s in _sounds)
            bank.Replace(s.name, s.wav);
        _sounds.Clear();
    }

    private void OnLoaded(AssetBundle bundle)
    {
        foreach (var p in bundle.pictures)
        {
            if (_sprites is null)
                _pictures.Add(p);
            else
                Show(p);
        }
        foreach (var s in bundle.sounds)
        {
            if (_bank is null)
                _sounds.Add(s);
            else
                _bank.Replace(s.name, s.wav);
        }
    }

    private void Show(BundlePicture p)
    {
        if (_shown.TryGetValue(p.name, out var shown) && shown.png.AsSpan().SequenceEqual(p.png))
            return;
        if (_sprites!.Replace(p.name, p.png, p.border, p.pixelsPerUnit))
            _shown[p.name] = p;
    }

    public void Dispose()
    {
        AssetBundle.loaded -= OnLoaded;
        _sprites = null;
        _bank = null;
    }
}
