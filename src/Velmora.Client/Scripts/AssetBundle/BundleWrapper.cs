namespace Velmora;

/// <summary>The bundle configuration: every bundle by its key ("sharedassets", or a scene name).</summary>
[Serializable]
public sealed class BundleWrapper
{
    public Dictionary<string, BundleInfo>? bundles;
}
