using System.IO.Compression;
using System.Text;
using Velmora.Engine;
using Velmora.UI;

namespace Velmora.Client.Tests.Bundles;

[Collection(ClientCollection.Name)]
public sealed class BundleBadInputTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance for each row and awaits InitializeAsync first, so a row's damage
    /// never reaches another row.
    /// </summary>
    private BundleWorld _world = null!;

    public async Task InitializeAsync() => _world = await BundleWorld.StartAsync();

    public async Task DisposeAsync() => await _world.DisposeAsync();

    private void EditScene(Func<string, string> change) => EditEntry("Scenes/MainMenu.json", change);

    private void EditEntry(string path, Func<string, string> change)
    {
        using (var zip = ZipFile.Open(_world.BundleFile("MainMenu"), ZipArchiveMode.Update))
        {
            var entry = zip.GetEntry(path)!;
            string text;
            using (var reader = new StreamReader(entry.Open()))
                text = reader.ReadToEnd();
            // In update mode an entry cannot be deleted while its stream is open, so the reader
            // above is closed first and the whole text is already in memory.
            entry.Delete();
            // Written without a byte order mark, so the entry starts with the JSON itself. The
            // writer is disposed before the archive, which saves its changes on its own disposal.
            using var writer = new StreamWriter(zip.CreateEntry(path).Open(), new UTF8Encoding(false));
            writer.Write(change(text));
        }
        ClearHash();
    }

    // The content rows are caught by the bundle's own checks, not by the configuration's hash.
    private void ClearHash() => _world.EditConfig(c => c.bundles!["MainMenu"].hash = "");

    private static string ReplaceFirst(string text, string what, string with)
    {
        // For example, replacing "b" with "c" in "a-b-b" finds index 2 and gives "a-c-b". A text
        // that is not found fails the test here, instead of leaving the bundle unspoiled.
        var at = text.IndexOf(what, StringComparison.Ordinal);
        Assert.True(at >= 0, what);
        return text[..at] + with + text[(at + what.Length)..];
    }

    // Each row spoils the content host one way; the line names the fault.
    [Theory]
    [InlineData("configuration not JSON", "Invalid or missing bundle info.")]
    [InlineData("configuration without bundles", "Invalid or missing bundle info.")]
    [InlineData("configuration without the screen", "Bundle with key 'MainMenu' not found.")]
    [InlineData("bundle not a zip", "The bundle is not a readable zip")]
    [InlineData("truncated download", "The bundle is not a readable zip")]
    [InlineData("manifest names a missing scene", "'Scenes/Elsewhere.json', which is not in the bundle")]
    [InlineData("unknown component type", "unknown component type 'Velmora.Trojan'")]
    [InlineData("broken reference", "refers to id 987654, which is not in the scene")]
    [InlineData("hash differs", "Bundle hash mismatch")]
    [InlineData("entry outside the bundle", "would land outside the bundle")]
    // A number too large for its field: refused, not an exception that leaves the player on the progress overlay.
    [InlineData("font size out of range", "1e20 is out of range for a Int32")]
    // A manifest that trips the reader in a way no check names: still a refused bundle, not a dead loader.
    [InlineData("manifest without a scene list", "The bundle could not be read (NullReferenceException")]
    // A picture of the shared bundle whose header says 16384x16384: refused before anything decodes it.
    [InlineData("huge picture", "is 16384x16384; a bundle's pictures are at most 4096x4096")]
    // The updater (or any process-wide part) placed in a screen by the host.
    [InlineData("updater in the screen", "unknown component type 'Velmora.ApkInstaller'")]
    // A public operation of a screen's own component that the screens never bind.
    [InlineData("operation off the list", "UserAuthController.LoginSuccess is not an operation a scene file may bind")]
    public void Bad_content_is_refused_the_player_is_told_and_the_game_goes_on(string fault, string line)
    {
        // Protects the client against a broken or hostile content host: nothing of it is loaded or cached, and a screen is always there.
        var menu = _world.BundleFile("MainMenu");
        switch (fault)
        {
            case "configuration not JSON":
                File.WriteAllText(_world.ConfigFile, "{\"bundles\": {\"MainMenu\": ");
                break;
            case "configuration without bundles":
                File.WriteAllText(_world.ConfigFile, "{\"packs\": {}}");
                break;
            case "configuration without the screen":
                _world.EditConfig(c => c.bundles!.Remove("MainMenu"));
                break;
            case "bundle not a zip":
                File.WriteAllText(menu, "<html>not here</html>");
                ClearHash();
                break;
            case "truncated download":
                var bytes = File.ReadAllBytes(menu);
                File.WriteAllBytes(menu, bytes[..(bytes.Length / 2)]);
                ClearHash();
                break;
            case "manifest names a missing scene":
                EditEntry("manifest.json", m => ReplaceFirst(m, "Scenes/MainMenu.json", "Scenes/Elsewhere.json"));
                break;
            case "unknown component type":
                EditScene(s => ReplaceFirst(s, "\"type\": \"Velmora.UserAuthController\"", "\"type\": \"Velmora.Trojan\""));
                break;
            case "broken reference":
                EditScene(s => new System.Text.RegularExpressions.Regex("\"\\$ref\": \\d+").Replace(s, "\"$$ref\": 987654", 1));
                break;
            case "huge picture":
                using (var zip = ZipFile.Open(_world.BundleFile("sharedassets"), ZipArchiveMode.Update))
                {
                    var entry = zip.GetEntry("Pictures/chip_100.png")!;
                    byte[] png;
                    using (var read = new MemoryStream())
                    {
                        using (var stream = entry.Open())
                            stream.CopyTo(read);
                        png = read.ToArray();
                    }
                    System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), 16384);
                    System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), 16384);
                    entry.Delete();
                    using var write = zip.CreateEntry("Pictures/chip_100.png").Open();
                    write.Write(png);
                }
                _world.EditConfig(c => c.bundles![AssetBundleLoader.SharedAssetsKey].hash = "");
                break;
            case "manifest without a scene list":
                EditEntry("manifest.json", m => ReplaceFirst(m, "\"scenes\": [", "\"scenes\": null, \"was\": ["));
                break;
            case "font size out of range":
                EditScene(s => new System.Text.RegularExpressions.Regex("\"fontSize\": \\d+").Replace(s, "\"fontSize\": 1e20", 1));
                break;
            case "updater in the screen":
                EditScene(s => ReplaceFirst(s, "\"components\": [", "\"components\": [{\"id\": 990001, \"type\": \"Velmora.ApkInstaller\"},"));
                break;
            case "operation off the list":
                EditScene(s => ReplaceFirst(s, "\"method\": \"GameLogin\"", "\"method\": \"LoginSuccess\""));
                break;
            case "hash differs":
                _world.EditConfig(c => c.bundles!["MainMenu"].hash = new string('0', 64));
                break;
            default:
                using (var zip = ZipFile.Open(menu, ZipArchiveMode.Update))
                {
                    using var w = new StreamWriter(zip.CreateEntry("../../escaped.txt").Open());
                    w.Write("out");
                }
                ClearHash();
                break;
        }

        _world.Boot();
        var mark = Debug.Memory.Entries is { Count: > 0 } e ? e[^1].Sequence + 1 : 1;
        Assert.True(_world.RunUntil(() => BundleWorld.IsLoaded("MainMenu"), maxFrames: 1200));
        var lines = Debug.Memory.Since(mark).ConvertAll(x => x.Message);
        Assert.Contains(lines, l => l.Contains(line, StringComparison.Ordinal));
        // The player is told, and the login screen comes straight from the application.
        Assert.True(BundleWorld.NoticeShown);
        Assert.Equal(MainController.DownloadFailedMessage, UIController.Instance!.noticeText!.text);
        Assert.True(SceneManager.GetSceneByName("MainMenu")!.buildIndex >= 0);
        Assert.False(BundleWorld.ProgressShown);
        Assert.DoesNotContain("MainMenu", MainController.Instance!.loadedBundles.Keys);
        Assert.False(SceneManager.IsBundleScene("MainMenu"));
        // Nothing of the bad bundle is kept: only the shared bundle (when it was reached) is in the cache.
        var cached = Directory.Exists(_world.CacheFolder) ? Directory.GetFiles(_world.CacheFolder, "*", SearchOption.AllDirectories) : [];
        Assert.True(cached.Length <= 1, string.Join(", ", cached));
        Assert.All(cached, f => Assert.EndsWith("bundle.zip", f, StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_world.CacheFolder)!, "escaped.txt")));
        Assert.True(MainController.Instance.canClick);
    }
}
