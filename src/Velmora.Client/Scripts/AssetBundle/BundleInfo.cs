namespace Velmora;

/// <summary>One bundle of the configuration: where it is, its version, its file's hash and whether it is cached.</summary>
[Serializable]
public sealed class BundleInfo
{
    /// <summary>Address of the bundle file.</summary>
    public string url = "";

    /// <summary>Content version; the cache keeps one copy per address and version.</summary>
    public int version;

    /// <summary>Lowercase hexadecimal SHA-256 of the bundle file; when given, a download that differs is refused.</summary>
    public string hash = "";

    /// <summary>True: through the version cache; false: downloaded on every load.</summary>
    public bool doCaching;
}
