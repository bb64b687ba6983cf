namespace Velmora.Engine.Bundles;

/// <summary>Fixed facts of the bundle file: a zip with a manifest, scene files, pictures and sounds.</summary>
public static class BundleFormat
{
    /// <summary>The manifest's name inside the zip.</summary>
    public const string ManifestEntry = "manifest.json";

    public const string Format = "velmora-bundle";

    public const int Version = 1;

    /// <summary>The largest bundle file accepted, downloaded or cached: 64 MiB.</summary>
    public const long MaxBundleBytes = 64L * 1024 * 1024;

    /// <summary>The largest scene file a bundle may hold (the game's largest is well under a megabyte).</summary>
    public const long MaxSceneFileBytes = 16L * 1024 * 1024;

    /// <summary>The most a bundle may unpack to, all entries together (a zip that inflates without end is refused).</summary>
    public const long MaxUnpackedBytes = 256L * 1024 * 1024;

    /// <summary>The widest and tallest picture a bundle may hold, in pixels, as its PNG header states.</summary>
    public const int MaxPictureSide = 4096;

    /// <summary>The most memory the pictures of one bundle may take once decoded (four bytes a pixel): 256 MiB.</summary>
    public const long MaxPicturePixelBytes = 256L * 1024 * 1024;
}
