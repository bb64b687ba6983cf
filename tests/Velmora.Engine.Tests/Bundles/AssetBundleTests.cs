using System.IO.Compression;
using System.Text;
using Velmora.Engine.Bundles;
using Velmora.Engine.SceneData;

namespace Velmora.Engine.Tests.Bundles;

[Collection(EngineCollection.Name)]
public sealed class AssetBundleTests : IDisposable
{
    public AssetBundleTests()
    {
        ProcessState.Reset();
        SceneTypes.Register(typeof(Marker));
    }

    public void Dispose() => ProcessState.Reset();

    private sealed class Marker : Component
    {
        public string word = "";
    }

    private static string SceneText(string name)
    {
        SceneManager.Register(name, _ => new GameObject("Root").Add<Marker>(m => m.word = "hello"));
        return SceneFile.WriteBuilt(name);
    }

    private static byte[] Zip(params (string Path, byte[] Data)[] entries)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (path, data) in entries)
            {
                using var s = zip.CreateEntry(path).Open();
                s.Write(data);
            }
        }
        return memory.ToArray();
    }

    private static byte[] Manifest(string scenes) =>
        Encoding.UTF8.GetBytes($$"""{"format":"velmora-bundle","version":1,"name":"Table","scenes":[{{scenes}}]}""");

    [Fact]
    public void A_written_bundle_opens_registers_its_scene_and_gives_it_up_when_unloaded()
    {
        // Protects the bundle round trip: the writer's file opens, its scene loads by name while loaded and not after.
        var bytes = BundleWriter.Write("Table", [("Scenes/Table.json", SceneText("Table"))],
            [(new BundlePicture("chip", [0x89, (byte)'P', (byte)'N', (byte)'G', 0, 0, 0, 0], 4f, 2f), "Pictures/chip.png")]);
        Assert.Equal(bytes, BundleWriter.Write("Table", [("Scenes/Table.json", SceneText("Table"))],
            [(new BundlePicture("chip", [0x89, (byte)'P', (byte)'N', (byte)'G', 0, 0, 0, 0], 4f, 2f), "Pictures/chip.png")]));
        var seen = new List<string>();
        AssetBundle.loaded += b => seen.Add("loaded " + b.name + " " + b.pictures.Count);
        AssetBundle.unloaded += b => seen.Add("unloaded " + b.name);
        var bundle = AssetBundle.Open(bytes, out var error);
        Assert.True(bundle is not null, error);
        Assert.Equal(["Scenes/Table.json"], bundle.GetAllScenePaths());
        Assert.Equal((4f, 2f), (bundle.pictures[0].border, bundle.pictures[0].pixelsPerUnit));
        bundle.Register();
        Assert.True(SceneManager.IsBundleScene("Table"));
        Assert.Same(bundle, Assert.Single(AssetBundle.GetAllLoadedAssetBundles()));
        bundle.Unload(true);
        Assert.False(SceneManager.IsBundleScene("Table"));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Equal(["loaded Table 1", "unloaded Table"], seen);
    }

    // Each row is a file a hostile or broken host might send; it is refused with its reason.
    [Theory]
    [InlineData("not a zip", "not a readable zip")]
    [InlineData("climbs out", "would land outside the bundle")]
    [InlineData("rooted", "would land outside the bundle")]
    [InlineData("backslash", "would land outside the bundle")]
    [InlineData("no manifest", "has no manifest")]
    [InlineData("missing scene", "'Scenes/Gone.json', which is not in the bundle")]
    [InlineData("scene of another name", "holds scene 'Table'")]
    [InlineData("broken scene", "not JSON")]
    [InlineData("too large", "larger than 67108864 bytes")]
    [InlineData("picture not png", "is not a PNG")]
    [InlineData("scene file too large", "is larger than 16777216 bytes")]
    public void A_bad_bundle_file_is_refused_with_its_reason(string fault, string expected)
    {
        var scene = Encoding.UTF8.GetBytes(SceneText("Table"));
        var file = fault switch
        {
            "not a zip" => Encoding.UTF8.GetBytes("<html>502</html>"),
            "climbs out" => Zip(("manifest.json", Manifest("")), ("../../evil.json", [1])),
            "rooted" => Zip(("manifest.json", Manifest("")), ("/etc/evil", [1])),
            "backslash" => Zip(("manifest.json", Manifest("")), ("..\\evil", [1])),
            "no manifest" => Zip(("Scenes/Table.json", scene)),
            "missing scene" => Zip(("manifest.json", Manifest("\"Scenes/Gone.json\"")), ("Scenes/Table.json", scene)),
            "scene of another name" => Zip(("manifest.json", Manifest("\"Scenes/Other.json\"")), ("Scenes/Other.json", scene)),
            "broken scene" => Zip(("manifest.json", Manifest("\"Scenes/Table.json\"")), ("Scenes/Table.json", scene[..(scene.Length / 2)])),
            "too large" => new byte[BundleFormat.MaxBundleBytes + 1],
            "scene file too large" => Zip(("manifest.json", Manifest("\"Scenes/Table.json\"")), ("Scenes/Table.json", new byte[BundleFormat.MaxSceneFileBytes + 1])),
            _ => Zip(("manifest.json", Encoding.UTF8.GetBytes("""{"format":"velmora-bundle","version":1,"name":"T","pictures":[{"name":"x","path":"x.png"}]}""")), ("x.png", [1, 2, 3, 4, 5, 6, 7, 8])),
        };
        Assert.Null(AssetBundle.Open(file, out var error));
        Assert.Contains(expected, error, StringComparison.Ordinal);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Equal(0, SceneManager.sceneCount);
    }
}
