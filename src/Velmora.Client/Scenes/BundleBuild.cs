using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Velmora.Engine;
using Velmora.Engine.Bundles;
using Velmora.Engine.SceneData;
using Velmora.Scenes.Tables;

namespace Velmora.Scenes;

/// <summary>
/// Writes the content bundles of the game under a folder as the content host serves them: one bundle
/// per screen scene (its manifest and scene file), "sharedassets" with the shared pictures and sounds,
/// and the bundle configuration listing them all. A bundle's version is taken from its content, so an
/// unchanged bundle keeps its version (and clients their cached copy) from one build to the next.
/// </summary>
public static class BundleBuild
{
    /// <summary>The screen scenes delivered as bundles, each under its own name as key: the login screen, the lobby and every table.</summary>
    public static string[] ScreenScenes => [MainMenuBuilder.Name, LobbyBuilder.Name, .. GameTables.Names];

    /// <summary>Folder of the bundle files, under the content root.</summary>
    public const string BundleFolder = "Production/AssetBundles/Android";

    /// <summary>Path of the bundle configuration under the content root.</summary>
    public const string ConfigPath = "Production/AssetBundles/Android/config/AndroidBundleConfig.json";

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, IncludeFields = true };

    /// <summary>
    /// Writes every bundle and the configuration under <paramref name="outFolder"/>; each bundle's
    /// address is <paramref name="baseUrl"/> followed by its path under the folder. The scenes come from
    /// the build list (register it first); a screen scene the build does not hold is left out and reported.
    /// </summary>
    public static BundleWrapper Write(string outFolder, string baseUrl, IEnumerable<BundlePicture>? pictures = null,
        IEnumerable<BundleSound>? sounds = null, Action<string>? report = null)
    {
        var root = baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/";
        var wrapper = new BundleWrapper { bundles = new Dictionary<string, BundleInfo>(StringComparer.Ordinal) };

        var shared = BundleWriter.Write(AssetBundleLoader.SharedAssetsKey, [],
            pictures?.OrderBy(p => p.name, StringComparer.Ordinal).Select(p => (p, $"Pictures/{p.name}.png")),
            sounds?.OrderBy(s => s.name, StringComparer.Ordinal).Select(s => (s, $"Sounds/{s.name}.wav")));
        wrapper.bundles[AssetBundleLoader.SharedAssetsKey] = Save(outFolder, root, AssetBundleLoader.SharedAssetsKey, shared);

        foreach (var scene in ScreenScenes)
        {
            if (!SceneManager.IsInBuildList(scene))
            {
                report?.Invoke($"Scene '{scene}' is not in this build: no bundle.");
                continue;
            }
            var bundle = BundleWriter.Write(scene, [($"Scenes/{scene}.json", SceneFile.WriteBuilt(scene))]);
            wrapper.bundles[scene] = Save(outFolder, root, scene, bundle);
        }

        var configFile = Path.Combine(outFolder, ConfigPath);
        Directory.CreateDirectory(Path.GetDirectoryName(configFile)!);
        WriteWhole(configFile, JsonSerializer.SerializeToUtf8Bytes(wrapper, Indented));
        foreach (var (key, info) in wrapper.bundles)
            report?.Invoke(string.Create(CultureInfo.InvariantCulture, $"{key}: {info.url} (version {info.version})"));
        return wrapper;
    }

    private static BundleInfo Save(string outFolder, string root, string key, byte[] bundle)
    {
        var relative = $"{BundleFolder}/{key.ToLowerInvariant()}.zip";
        var file = Path.Combine(outFolder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        WriteWhole(file, bundle);
        var hash = SHA256.HashData(bundle);
        return new BundleInfo
        {
            url = root + relative,
            version = BitConverter.ToInt32(hash, 0) & int.MaxValue,
            hash = Convert.ToHexStringLower(hash),
            doCaching = true,
        };
    }

    // A host may be serving the folder while it is rebuilt: a file is replaced whole, never seen half written.
    private static void WriteWhole(string file, byte[] bytes)
    {
        var part = file + ".part";
        File.WriteAllBytes(part, bytes);
        File.Move(part, file, overwrite: true);
    }
}
