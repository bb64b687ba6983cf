using System.Collections.Concurrent;
using System.Text.Json;
using Velmora.Desktop.Art;
using Velmora.Desktop.Audio;
using Velmora.Desktop.Rendering;
using Velmora.Engine;
using Velmora.Engine.Bundles;
using Velmora.Scenes;

namespace Velmora.Desktop.Bundles;

/// <summary>
/// The game's content bundles as this program makes them: the screen scenes from the build list, and
/// "sharedassets" with every painted picture as PNG and every synthesised sound as WAV. Needs no window.
/// </summary>
public static class BundleContent
{
    private const string StampFile = "build.stamp.json";

    /// <summary>Writes the whole build under <paramref name="outFolder"/>, bundle addresses under <paramref name="baseUrl"/>.</summary>
    /// <remarks>With <paramref name="ownRecordFolder"/>, which pictures are the atlas's own is kept there (<see cref="OwnPictures"/>).</remarks>
    public static BundleWrapper Build(string outFolder, string baseUrl, Action<string>? report = null, string? ownRecordFolder = null)
    {
        SceneCatalog.RegisterAll();
        SpriteNames.DefineShapes();
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var pictures = Pictures(out var atlasKey);
        var config = BundleBuild.Write(outFolder, baseUrl, pictures, Sounds(), report);
        if (ownRecordFolder is not null && atlasKey is not null)
            OwnPictures.Write(ownRecordFolder, atlasKey, pictures);
        report?.Invoke($"Bundle build written in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:F0} ms.");
        return config;
    }

    /// <summary>
    /// Makes sure the content host's folder holds a build of this program for <paramref name="baseUrl"/>:
    /// an earlier build of the same program for the same address is kept as it is (so clients keep their
    /// cached bundles), anything else is built afresh.
    /// </summary>
    public static void Publish(string contentFolder, string baseUrl)
    {
        var stampPath = Path.Combine(contentFolder, BundleBuild.BundleFolder, StampFile);
        var stamp = Stamp(baseUrl);
        try
        {
            if (File.Exists(stampPath) && File.ReadAllText(stampPath) == stamp && File.Exists(Path.Combine(contentFolder, BundleBuild.ConfigPath)))
            {
                Debug.Log("Content bundles are up to date.");
                return;
            }
        }
        catch (IOException)
        {
            // Unreadable: built again below.
        }
        Build(contentFolder, baseUrl, line => Debug.Log(line), Path.Combine(Application.persistentDataPath, Hosting.RaylibHost.CacheFolder));
        File.WriteAllText(stampPath, stamp);
    }

    // What the build depends on: the program's own code and the address it is served at.
    private static string Stamp(string baseUrl) => JsonSerializer.Serialize(new
    {
        baseUrl,
        client = typeof(BundleBuild).Assembly.ManifestModule.ModuleVersionId,
        desktop = typeof(BundleContent).Assembly.ManifestModule.ModuleVersionId,
        engine = typeof(AssetBundle).Assembly.ManifestModule.ModuleVersionId,
    });

    /// <summary>Every painted picture as PNG, with its corners.</summary>
    public static List<BundlePicture> Pictures() => Pictures(out _);

    /// <summary>As <see cref="Pictures()"/>, and the key of the atlas painted from the same fonts (none without a font).</summary>
    public static List<BundlePicture> Pictures(out byte[]? atlasKey)
    {
        using var fonts = FontSet.LoadData(FontSet.DefaultFolders());
        atlasKey = fonts is null ? null : AtlasCache.Key(fonts);
        ICanvasText text = fonts is null ? new NoText() : new GlyphCanvasText(fonts);
        if (fonts is null)
            Debug.LogWarning("No TrueType font found: pictures with lettering are written without it.");
        var pictures = new ConcurrentBag<BundlePicture>();
        Parallel.ForEach(ArtCatalogue.Painters(), PixelCanvas.Painting, entry =>
        {
            try
            {
                var painted = entry.Value(text);
                var png = PngEncoder.Encode(painted.Canvas.ToRgba8(), painted.Canvas.Width, painted.Canvas.Height);
                pictures.Add(new BundlePicture(entry.Key, png, painted.Border, painted.PixelsPerUnit));
            }
            catch (Exception ex)
            {
                Debug.LogError($"Painting sprite '{entry.Key}' for the bundle failed: {ex.Message}");
            }
        });
        return [.. pictures.OrderBy(p => p.name, StringComparer.Ordinal)];
    }

    /// <summary>Every sound clip as WAV.</summary>
    public static List<BundleSound> Sounds() =>
        [.. SoundBank.Clips.Select(c => new BundleSound(c.Key, WavEncoder.Encode(c.Value(), Synth.Rate)))];

    private sealed class NoText : ICanvasText
    {
        public float Measure(string text, float size, bool bold) => 0f;

        public void Draw(PixelCanvas canvas, string text, System.Numerics.Vector2 centre, float size, float rotationDeg, Rgba color, bool bold)
        {
        }
    }
}
