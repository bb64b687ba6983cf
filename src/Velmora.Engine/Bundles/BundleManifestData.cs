namespace Velmora.Engine.Bundles;

/// <summary>The manifest of a bundle file: its name and where its scenes, pictures and sounds lie in the zip.</summary>
public sealed class BundleManifestData
{
    public string format { get; set; } = BundleFormat.Format;

    public int version { get; set; } = BundleFormat.Version;

    public string name { get; set; } = "";

    /// <summary>Paths of the scene files; a scene's name is its file name without folders and extension.</summary>
    public List<string> scenes { get; set; } = [];

    public List<PictureEntry> pictures { get; set; } = [];

    public List<SoundEntry> sounds { get; set; } = [];

    public sealed class PictureEntry
    {
        public string name { get; set; } = "";

        public string path { get; set; } = "";

        public float border { get; set; }

        public float pixelsPerUnit { get; set; } = 1f;
    }

    public sealed class SoundEntry
    {
        public string name { get; set; } = "";

        public string path { get; set; } = "";
    }
}
