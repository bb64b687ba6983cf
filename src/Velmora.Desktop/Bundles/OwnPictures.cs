using System.Security.Cryptography;
using System.Text.Json;
using Velmora.Engine.Bundles;

namespace Velmora.Desktop.Bundles;

/// <summary>
/// Which pictures of this program's own bundle build are the very pictures on its atlas: the build
/// paints them with the same code and fonts, so each picture's PNG checksum is kept (in the data
/// folder's cache, beside the atlas it matches). A bundle picture with the same name, checksum, border
/// and scale is already on screen as painted, and is not decoded and uploaded a second time. The record
/// is the player's file: read with bounds, and one that does not parse or names another atlas is none.
/// </summary>
public static class OwnPictures
{
    public const string FileName = "bundle-pictures.json";

    private const long MaxBytes = 1 << 20;

    /// <summary>Writes the record of <paramref name="pictures"/>, painted for the atlas of <paramref name="atlasKey"/>.</summary>
    public static void Write(string folder, byte[] atlasKey, IEnumerable<BundlePicture> pictures)
    {
        var record = new Record
        {
            Atlas = Convert.ToHexString(atlasKey),
            Pictures = pictures.ToDictionary(p => p.name, p => new Picture { Sha256 = Checksum(p.png), Border = p.border, PixelsPerUnit = p.pixelsPerUnit }, StringComparer.Ordinal),
        };
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, FileName + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp");
        File.WriteAllText(temporary, JsonSerializer.Serialize(record));
        File.Move(temporary, Path.Combine(folder, FileName), overwrite: true);
    }

    /// <summary>The record for the atlas of <paramref name="atlasKey"/>; empty when there is none, it does not parse, or it names another atlas.</summary>
    public static IReadOnlyDictionary<string, Picture> Read(string folder, byte[] atlasKey)
    {
        try
        {
            var path = Path.Combine(folder, FileName);
            if (new FileInfo(path).Length > MaxBytes)
                return Empty;
            var record = JsonSerializer.Deserialize<Record>(File.ReadAllText(path));
            if (record?.Pictures is null || record.Atlas != Convert.ToHexString(atlasKey))
                return Empty;
            return record.Pictures;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            return Empty;
        }
    }

    /// <summary>True when <paramref name="picture"/> is, byte for byte and in how it stretches, the one the record names.</summary>
    public static bool IsOwn(IReadOnlyDictionary<string, Picture> record, BundlePicture picture) =>
        record.TryGetValue(picture.name, out var own) && own is not null
        && own.Border.Equals(picture.border) && own.PixelsPerUnit.Equals(picture.pixelsPerUnit)
        && string.Equals(own.Sha256, Checksum(picture.png), StringComparison.Ordinal);

    private static readonly Dictionary<string, Picture> Empty = new(StringComparer.Ordinal);

    private static string Checksum(byte[] png) => Convert.ToHexString(SHA256.HashData(png));

    public sealed class Record
    {
        public string Atlas { get; set; } = "";

        public Dictionary<string, Picture>? Pictures { get; set; }
    }

    public sealed class Picture
    {
        public string Sha256 { get; set; } = "";

        public float Border { get; set; }

        public float PixelsPerUnit { get; set; }
    }
}
