using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Velmora.Engine.Bundles;

/// <summary>
/// Writes bundle files. The same content always gives the same bytes (entries in a fixed order with a
/// fixed time stamp), so a bundle's hash changes only when its content does.
/// </summary>
public static class BundleWriter
{
    private static readonly DateTimeOffset Stamp = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>A bundle of scene files (path, text), pictures and sounds, with its manifest first.</summary>
    public static byte[] Write(string name, IEnumerable<(string Path, string Text)> scenes, IEnumerable<(BundlePicture Picture, string Path)>? pictures = null,
        IEnumerable<(BundleSound Sound, string Path)>? sounds = null)
    {
        var sceneList = scenes.ToList();
        var pictureList = pictures?.ToList() ?? [];
        var soundList = sounds?.ToList() ?? [];
        var manifest = new BundleManifestData
        {
            name = name,
            scenes = [.. sceneList.Select(s => s.Path)],
            pictures = [.. pictureList.Select(p => new BundleManifestData.PictureEntry { name = p.Picture.name, path = p.Path, border = p.Picture.border, pixelsPerUnit = p.Picture.pixelsPerUnit })],
            sounds = [.. soundList.Select(s => new BundleManifestData.SoundEntry { name = s.Sound.name, path = s.Path })],
        };
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, BundleFormat.ManifestEntry, JsonSerializer.SerializeToUtf8Bytes(manifest, Indented), CompressionLevel.Optimal);
            foreach (var (path, text) in sceneList)
                Add(zip, path, Encoding.UTF8.GetBytes(text), CompressionLevel.Optimal);
            // Pictures and sounds are packed already or barely shrink; storing them keeps loading quick.
            foreach (var (picture, path) in pictureList)
                Add(zip, path, picture.png, CompressionLevel.NoCompression);
            foreach (var (sound, path) in soundList)
                Add(zip, path, sound.wav, CompressionLevel.Optimal);
        }
        return memory.ToArray();
    }

    private static void Add(ZipArchive zip, string path, byte[] data, CompressionLevel level)
    {
        if (!AssetBundle.IsInside(path))
            throw new ArgumentException($"'{path}' is not a path inside a bundle.", nameof(path));
        var entry = zip.CreateEntry(path, level);
        entry.LastWriteTime = Stamp;
        using var stream = entry.Open();
        stream.Write(data);
    }
}
