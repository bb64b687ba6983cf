namespace Velmora;

/// <summary>The same form as <see cref="BundleWrapper"/>; kept for the content host's tools, not read by the loader.</summary>
[Serializable]
public sealed class BundleManifest
{
    public Dictionary<string, BundleInfo>? bundles;
}
