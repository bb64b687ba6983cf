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
    private byte[]? _atlasKey;
    private string? _ownRecordFolder;
    // Read at the first bundle, once this program's own bundle build (and its record) is surely written.
    private IReadOnlyDictionary<string, OwnPictures.Picture>? _own;
    private SoundBank? _bank;

    public BundleArt() => AssetBundle.loaded += OnLoaded;

    /// <summary>
    /// The pictures are up; with <paramref name="ownRecordFolder"/>, a bundle picture that is the atlas's
    /// own (<see cref="OwnPictures"/>, for the atlas of <paramref name="atlasKey"/>) is left as painted.
    /// </summary>
    public void Attach(SpriteLibrary sprites, byte[]? atlasKey = null, string? ownRecordFolder = null)
    {
        var again = _sprites is not null && !ReferenceEquals(_sprites, sprites);
        _sprites = sprites;
        (_atlasKey, _ownRecordFolder) = (atlasKey, ownRecordFolder);
        // Pictures painted again (for a new window size) come without what the bundles put in their place.
        if (again)
        {
            var shown = _shown.Values.ToList();
            _shown.Clear();
            Show(shown);
        }
        Show(_pictures);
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
        if (_sprites is null)
            _pictures.AddRange(bundle.pictures);
        else
            Show(bundle.pictures);
        foreach (var s in bundle.sounds)
        {
            if (_bank is null)
                _sounds.Add(s);
            else
                _bank.Replace(s.name, s.wav);
        }
    }

    /// <summary>
    /// The pictures are decoded side by side, one per processor at a time (a shared bundle holds every
    /// picture of the game), and only uploaded here, on the window's thread, in the bundle's order.
    /// </summary>
    private void Show(IReadOnlyList<BundlePicture> pictures)
    {
        _own ??= _atlasKey is { Length: > 0 } && _ownRecordFolder is not null ? OwnPictures.Read(_ownRecordFolder, _atlasKey) : new Dictionary<string, OwnPictures.Picture>();
        var fresh = pictures.Where(p => _shown.TryGetValue(p.name, out var shown)
            ? !shown.png.AsSpan().SequenceEqual(p.png)
            // A name still showing its painted picture keeps it when the bundle's is that very picture.
            : !OwnPictures.IsOwn(_own, p)).ToList();
        foreach (var batch in fresh.Chunk(Environment.ProcessorCount))
        {
            var decoded = new Raylib_cs.Image?[batch.Length];
            Parallel.For(0, batch.Length, i => decoded[i] = SpriteLibrary.Decode(batch[i].png));
            for (var i = 0; i < batch.Length; i++)
            {
                var p = batch[i];
                if (_sprites!.Replace(p.name, decoded[i], p.border, p.pixelsPerUnit))
                    _shown[p.name] = p;
            }
        }
    }

    public void Dispose()
    {
        AssetBundle.loaded -= OnLoaded;
        _sprites = null;
        _bank = null;
    }
}
