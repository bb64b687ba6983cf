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

    /// <summary>The signature and header chunk of a PNG of the given size (no pixel data: only the header is read).</summary>
    private static byte[] Png(uint width, uint height)
    {
        var png = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(png, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), height);
        png[24] = 8;
        png[25] = 6;
        return png;
    }

    private static byte[] Pictures(params byte[][] pngs)
    {
        var list = string.Join(",", pngs.Select((_, i) => $$"""{"name":"p{{i}}","path":"p{{i}}.png"}"""));
        var manifest = Encoding.UTF8.GetBytes($$"""{"format":"velmora-bundle","version":1,"name":"T","pictures":[{{list}}]}""");
        return Zip([("manifest.json", manifest), .. pngs.Select((png, i) => ($"p{i}.png", png))]);
    }

    private static byte[] Manifest(string scenes) =>
        Encoding.UTF8.GetBytes($$"""{"format":"velmora-bundle","version":1,"name":"Table","scenes":[{{scenes}}]}""");

    [Fact]
    public void A_written_bundle_opens_registers_its_scene_and_gives_it_up_when_unloaded()
    {
        // Protects the bundle round trip: the writer's file opens, its scene loads by name while loaded and not after.
        var bytes = BundleWriter.Write("Table", [("Scenes/Table.json", SceneText("Table"))],
            [(new BundlePicture("chip", Png(4, 4), 4f, 2f), "Pictures/chip.png")]);
        Assert.Equal(bytes, BundleWriter.Write("Table", [("Scenes/Table.json", SceneText("Table"))],
            [(new BundlePicture("chip", Png(4, 4), 4f, 2f), "Pictures/chip.png")]));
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
    // A picture of 1 MB that would decode to a gigabyte: refused from its header.
    [InlineData("picture too large", "Picture 'p0.png' is 16384x16384; a bundle's pictures are at most 4096x4096")]
    [InlineData("picture too tall", "is 1x4097")]
    // Pictures each within bounds that together would take more than 256 MiB decoded.
    [InlineData("pictures too many pixels", "The bundle's pictures take more than 268435456 bytes once decoded")]
    [InlineData("picture without pixels", "Picture 'p0.png' has no pixels")]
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
            "picture too large" => Pictures(Png(16384, 16384)),
            "picture too tall" => Pictures(Png(1, 4097)),
            "pictures too many pixels" => Pictures(Png(4096, 4096), Png(4096, 4096), Png(4096, 4096), Png(4096, 4096), Png(1, 1)),
            "picture without pixels" => Pictures(Png(0, 10)),
            _ => Zip(("manifest.json", Encoding.UTF8.GetBytes("""{"format":"velmora-bundle","version":1,"name":"T","pictures":[{"name":"x","path":"x.png"}]}""")), ("x.png", [1, 2, 3, 4, 5, 6, 7, 8])),
        };
        Assert.Null(AssetBundle.Open(file, out var error));
        Assert.Contains(expected, error, StringComparison.Ordinal);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Equal(0, SceneManager.sceneCount);
    }
}
