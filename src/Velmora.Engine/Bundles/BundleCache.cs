using System.Security.Cryptography;
using System.Text;

namespace Velmora.Engine.Bundles;

/// <summary>
/// The bundle cache on the device, in the persistent data folder, kept between runs: one copy per
/// bundle address and version hash. Storing a version of an address drops the other versions of the
/// same address. A copy is written whole (to a side file, then moved) or not at all.
/// </summary>
public static class BundleCache
{
    private const string FileName = "bundle.zip";

    /// <summary>The cache's folder.</summary>
    public static string path => Path.Combine(Application.persistentDataPath, "BundleCache");

    /// <summary>True when the cache holds the bundle of <paramref name="url"/> at <paramref name="version"/>.</summary>
    public static bool IsVersionCached(string url, Hash128 version) => File.Exists(FileOf(url, version));

    /// <summary>Forgets every cached bundle.</summary>
    public static bool ClearCache()
    {
        try
        {
            if (Directory.Exists(path))
                Directory.Delete(path, recursive: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Bundle cache not cleared: " + e.Message);
            return false;
        }
    }

    internal static byte[]? TryRead(string url, Hash128 version)
    {
        var file = FileOf(url, version);
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists || info.Length > BundleFormat.MaxBundleBytes)
                return null;
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Cached bundle '{url}' could not be read: {e.Message}");
            return null;
        }
    }

    internal static void Store(string url, Hash128 version, byte[] bundle)
    {
        var file = FileOf(url, version);
        var folder = Path.GetDirectoryName(file)!;
        try
        {
            var address = Path.GetDirectoryName(folder)!;
            if (Directory.Exists(address))
            {
                foreach (var old in Directory.GetDirectories(address))
                {
                    if (!string.Equals(old, folder, StringComparison.Ordinal))
                        Directory.Delete(old, recursive: true);
                }
            }
            Directory.CreateDirectory(folder);
            var part = file + ".part";
            File.WriteAllBytes(part, bundle);
            File.Move(part, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Bundle '{url}' not cached: {e.Message}");
        }
    }

    internal static void Remove(string url, Hash128 version)
    {
        try
        {
            File.Delete(FileOf(url, version));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Cached bundle '{url}' could not be removed: {e.Message}");
        }
    }

    // The address is hashed into the folder's name, so no address can name a path of its own.
    private static string FileOf(string url, Hash128 version) =>
        Path.Combine(path, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)))[..32], version.ToString(), FileName);
}
