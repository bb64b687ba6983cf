using Velmora.Engine;
using Velmora.Scenes;
using Velmora.SocketConnection;
using Velmora.UI;

namespace Velmora.Client.Tests.Bundles;

[Collection(ClientCollection.Name)]
public sealed class BundleModeTests : IAsyncLifetime
{
    private BundleWorld _world = null!;

    public async Task InitializeAsync() => _world = await BundleWorld.StartAsync();

    public async Task DisposeAsync() => await _world.DisposeAsync();

    private static long Mark() => Debug.Memory.Entries is { Count: > 0 } e ? e[^1].Sequence + 1 : 1;

    private static List<string> Since(long mark) => Debug.Memory.Since(mark).ConvertAll(e => e.Message);

    private static int Count(List<string> lines, string text) => lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>The lines that matter to the order of a bundle load, in the order they came.</summary>
    private static List<string> Steps(List<string> lines) =>
        lines.Where(l => IsConfig(l) || l.StartsWith("[", StringComparison.Ordinal)
            || l.StartsWith("Loaded bundle: ", StringComparison.Ordinal) || l.StartsWith("Loading scene: ", StringComparison.Ordinal)
            && !l.Contains("::", StringComparison.Ordinal)).Select(l => IsConfig(l) ? "config" : l).ToList();

    // The configuration's text, logged as it arrives.
    private static bool IsConfig(string line) => line.StartsWith('{') && line.Contains("\"bundles\"", StringComparison.Ordinal);

    private static MainController Controller => MainController.Instance!;

    [Fact]
    public void A_run_from_an_empty_cache_downloads_the_configuration_then_the_shared_bundle_then_each_screen()
    {
        // Protects bundle mode end to end: order of downloads, the overlay, one configuration, dropped second loads, release and reload.
        var overlayGaps = 0;
        _world.Boot();
        var mark = Mark();
        Assert.True(_world.RunUntil(() => BundleWorld.IsLoaded("MainMenu"), eachFrame: () =>
        {
            // From the first download to the login screen's arrival the overlay is up, also between the two bundles.
            var lines = Since(mark);
            if (Count(lines, "not cached, downloading...") > 0 && Count(lines, "Loaded bundle: MainMenu") == 0 && !BundleWorld.ProgressShown)
                overlayGaps++;
        }));
        Assert.Equal(
            // The shared bundle's completion starts the next load before its own "Loaded bundle" line.
            ["config", "[Cache] Bundle 'sharedassets' not cached, downloading...", "[Cache] Bundle 'MainMenu' not cached, downloading...",
             "Loaded bundle: sharedassets", "Loaded bundle: MainMenu", "Loading scene: MainMenu"],
            Steps(Since(mark)));
        Assert.Equal(0, overlayGaps);
        // The completion action comes before the bundle is named loaded and before its scene loads.
        var first = Since(mark);
        Assert.True(first.IndexOf("GameTileController: OnBundleDownloaded") is var done and >= 0 && done < first.IndexOf("Loaded bundle: MainMenu"));
        Assert.Equal(-1, SceneManager.GetSceneByName("MainMenu")!.buildIndex);
        Assert.False(BundleWorld.ProgressShown);
        Assert.Equal(["MainMenu", "sharedassets"], Controller.loadedBundles.Keys.Order());
        Assert.True(Controller.canClick);

        // A screen change as the login screen makes it: only the lobby's own bundle, no second configuration.
        mark = Mark();
        Controller.UnloadSceneAsync("MainMenu");
        SceneLoader.instance!.LoadScene("Lobby", LoadSceneMode.Additive);
        Assert.True(_world.RunUntil(() => BundleWorld.IsLoaded("Lobby")));
        Assert.Equal(["[Cache] Bundle 'Lobby' not cached, downloading...", "Loaded bundle: Lobby", "Loading scene: Lobby"], Steps(Since(mark)));
        Assert.False(BundleWorld.IsLoaded("MainMenu"));
        Assert.Equal(["Lobby", "sharedassets"], Controller.loadedBundles.Keys.Order());

        // Two loads in one frame: the second is dropped, not queued.
        mark = Mark();
        Controller.LoadScene("Tamzel", LoadSceneMode.Additive);
        Controller.LoadScene("MainMenu", LoadSceneMode.Additive);
        Assert.True(_world.RunUntil(() => BundleWorld.IsLoaded("Tamzel")));
        _world.RunUntil(() => false, maxFrames: 30);
        var lines = Since(mark);
        Assert.Equal(1, Count(lines, "Bundle config not loaded yet. or Bundle Downloading in progress"));
        Assert.False(BundleWorld.IsLoaded("MainMenu"));
        Assert.Equal(-1, SceneManager.GetSceneByName("Tamzel")!.buildIndex);

        // Leaving the table releases its bundle; releasing the rest reloads the boot scene, and the link stays.
        var link = EngineObject.FindObjectOfType<SocketController>()!;
        var key = Globe.SessionKey;
        Assert.NotEqual("", key);
        var boot = SceneManager.GetSceneByName(MainSceneBuilder.Name);
        Controller.UnloadSceneAsync("Tamzel");
        _world.RunUntil(() => false, maxFrames: 2);
        Assert.False(BundleWorld.IsLoaded("Tamzel"));
        Assert.Equal(["Lobby", "sharedassets"], Controller.loadedBundles.Keys.Order());
        Assert.Same(boot, SceneManager.GetSceneByName(MainSceneBuilder.Name));
        Controller.UnloadAssetBundle("all");
        Assert.Empty(Controller.loadedBundles);
        _world.RunUntil(() => false, maxFrames: 2);
        Assert.NotSame(boot, SceneManager.GetSceneByName(MainSceneBuilder.Name));
        Assert.False(BundleWorld.IsLoaded("Lobby"));
        Assert.Same(link, EngineObject.FindObjectOfType<SocketController>());
        Assert.Single(EngineObject.FindObjectsOfType<SocketController>());
        Assert.Single(EngineObject.FindObjectsOfType<Receiver>());
        Assert.Single(EngineObject.FindObjectsOfType<AssetBundleLoader>());
        Assert.Equal(key, Globe.SessionKey);
        // The reloaded boot scene starts over: the update check puts the login screen up again, through bundles.
        Assert.True(_world.RunUntil(() => BundleWorld.IsLoaded("MainMenu")));
        Assert.Equal(-1, SceneManager.GetSceneByName("MainMenu")!.buildIndex);
        Assert.Same(link, EngineObject.FindObjectOfType<SocketController>());
        Assert.True(link.isConnected);
    }

    [Fact]
    public void Releasing_a_bundle_takes_its_screen_down_and_the_last_release_reloads_the_boot_scene()
    {
        // Protects UnloadAssetBundle: refusals of bad keys, the screen going with its bundle, the boot scene's reload after the last.
        _world.Boot();
        Assert.True(_world.RunUntil(() => BundleWorld.IsLoaded("MainMenu")));
        var boot = SceneManager.GetSceneByName(MainSceneBuilder.Name);
        var mark = Mark();
        Controller.UnloadAssetBundle("");
        Controller.UnloadAssetBundle("Nope");
        Assert.Equal(["Bundle key is null or empty.", "AssetBundle 'Nope' not found in loaded bundles."], Since(mark));
        Controller.UnloadAssetBundle("MainMenu");
        _world.RunUntil(() => false, maxFrames: 2);
        Assert.False(BundleWorld.IsLoaded("MainMenu"));
        Assert.False(SceneManager.IsBundleScene("MainMenu"));
        Assert.Equal(["sharedassets"], Controller.loadedBundles.Keys);
        Assert.Same(boot, SceneManager.GetSceneByName(MainSceneBuilder.Name));
        Controller.UnloadAssetBundle("sharedassets");
        _world.RunUntil(() => false, maxFrames: 2);
        Assert.NotSame(boot, SceneManager.GetSceneByName(MainSceneBuilder.Name));
    }

    [Fact]
    public void An_unchanged_version_comes_from_the_cache_on_the_next_run_and_a_changed_one_is_downloaded_again()
    {
        // Protects the cache between runs: no download and no overlay for a kept version, a fresh copy for a new one.
        _world.Boot();
        Assert.True(_world.RunUntil(() => BundleWorld.IsLoaded("MainMenu")));

        var overlaySeen = false;
        _world.Boot();
        var mark = Mark();
        Assert.True(_world.RunUntil(() => BundleWorld.IsLoaded("MainMenu"), eachFrame: () => overlaySeen |= BundleWorld.ProgressShown));
        Assert.Equal(
            // A cached bundle arrives at once: the login screen's load ends inside the shared bundle's completion.
            ["config", "[Cache] Bundle 'sharedassets' is already cached.", "[Cache] Bundle 'MainMenu' is already cached.",
             "Loaded bundle: MainMenu", "Loading scene: MainMenu", "Loaded bundle: sharedassets"],
            Steps(Since(mark)));
        Assert.False(overlaySeen);

        // New sounds make a new shared bundle with a new version; the login screen's bundle keeps its own.
        var before = _world.Config.bundles!["sharedassets"].version;
        _world.Build(BundleWorld.Sound(0.2f));
        Assert.NotEqual(before, _world.Config.bundles!["sharedassets"].version);
        overlaySeen = false;
        _world.Boot();
        mark = Mark();
        Assert.True(_world.RunUntil(() => BundleWorld.IsLoaded("MainMenu"), eachFrame: () => overlaySeen |= BundleWorld.ProgressShown));
        Assert.Equal(
            ["config", "[Cache] Bundle 'sharedassets' not cached, downloading...", "[Cache] Bundle 'MainMenu' is already cached.",
             "Loaded bundle: MainMenu", "Loading scene: MainMenu", "Loaded bundle: sharedassets"],
            Steps(Since(mark)));
        Assert.True(overlaySeen);
        // One copy per address: the old version of the shared bundle is gone from the cache.
        Assert.Equal(2, Directory.GetFiles(_world.CacheFolder, "bundle.zip", SearchOption.AllDirectories).Length);
    }

    [Fact]
    public void An_uncached_bundle_is_downloaded_on_every_load_without_the_overlay()
    {
        // Protects doCaching false: fresh downloads each time, nothing kept, no overlay.
        _world.EditConfig(c =>
        {
            foreach (var info in c.bundles!.Values)
                info.doCaching = false;
        });
        for (var run = 0; run < 2; run++)
        {
            var overlaySeen = false;
            _world.Boot();
            var mark = Mark();
            Assert.True(_world.RunUntil(() => BundleWorld.IsLoaded("MainMenu"), eachFrame: () => overlaySeen |= BundleWorld.ProgressShown));
            Assert.Equal(
                ["config", "[No Cache] Forcing fresh download of 'sharedassets'", "[No Cache] Forcing fresh download of 'MainMenu'",
                 "Loaded bundle: sharedassets", "Loaded bundle: MainMenu", "Loading scene: MainMenu"],
                Steps(Since(mark)));
            Assert.False(overlaySeen);
        }
        Assert.False(Directory.Exists(_world.CacheFolder) && Directory.GetFiles(_world.CacheFolder, "*", SearchOption.AllDirectories).Length > 0);
    }

    [Fact]
    public void A_host_that_fails_every_request_costs_three_attempts_then_the_player_is_told_and_taken_back()
    {
        // Protects the retry and the recovery: 3 attempts 1.5 s apart, the message, the lobby back, and a retry that works.
        _world.Boot();
        Assert.True(_world.RunUntil(() => BundleWorld.IsLoaded("MainMenu")));
        Controller.UnloadSceneAsync("MainMenu");
        Controller.LoadScene("Lobby", LoadSceneMode.Additive);
        Assert.True(_world.RunUntil(() => BundleWorld.IsLoaded("Lobby")));

        var table = _world.BundleFile("Tamzel");
        File.Move(table, table + ".away");
        var mark = Mark();
        Controller.UnloadSceneAsync("Lobby");
        Controller.LoadScene("Tamzel", LoadSceneMode.Additive);
        // Each line with the game time of the frame that wrote it. A request's reply takes real time, over
        // which frames (and so game time) go on, so only the wait from a failure to what follows it is the loader's.
        var stamped = new List<(string Line, double At)>();
        var next = mark;
        Assert.True(_world.RunUntil(() => Count(Since(mark), "Failed after multiple attempts.") == 1, maxFrames: 1200, eachFrame: () =>
        {
            foreach (var entry in Debug.Memory.Since(next))
            {
                stamped.Add((entry.Message, Time.timeAsDouble));
                next = entry.Sequence + 1;
            }
        }));
        var lines = Since(mark);
        Assert.Equal(["Downloading bundle (attempt 1)...", "Downloading bundle (attempt 2)...", "Downloading bundle (attempt 3)..."],
            lines.Where(l => l.StartsWith("Downloading bundle", StringComparison.Ordinal)));
        Assert.Equal(3, lines.Count(l => l.StartsWith("Download failed: HTTP/", StringComparison.Ordinal) && l.Contains("404", StringComparison.Ordinal)));
        // After each failure, 1.5 s of game time (to the frame) before the next attempt, and after the third before giving up.
        var steps = stamped.Where(s => s.Line.StartsWith("Download failed: ", StringComparison.Ordinal)
            || s.Line.StartsWith("Downloading bundle (attempt ", StringComparison.Ordinal) || s.Line == "Failed after multiple attempts.").ToList();
        var waits = steps.Zip(steps.Skip(1)).Where(p => p.First.Line.StartsWith("Download failed: ", StringComparison.Ordinal))
            .Select(p => p.Second.At - p.First.At).ToList();
        Assert.Equal(3, waits.Count);
        Assert.All(waits, w => Assert.InRange(w, 1.5 - 1e-6, 1.5 + 2.5 / 60));
        Assert.True(BundleWorld.NoticeShown);
        Assert.Equal(MainController.DownloadFailedMessage, UIController.Instance!.noticeText!.text);
        Assert.False(BundleWorld.ProgressShown);
        Assert.True(Controller.canClick);
        _world.RunUntil(() => false, maxFrames: 2);
        Assert.True(BundleWorld.IsLoaded("Lobby"));
        Assert.False(BundleWorld.IsLoaded("Tamzel"));
        Assert.DoesNotContain(Directory.GetFiles(_world.CacheFolder, "*", SearchOption.AllDirectories), f => f.Contains(".part", StringComparison.Ordinal));

        // The host mends; the next tap works, and the lobby that came back straight from the application leaves cleanly.
        File.Move(table + ".away", table);
        mark = Mark();
        Controller.UnloadSceneAsync("Lobby");
        Controller.LoadScene("Tamzel", LoadSceneMode.Additive);
        Assert.True(_world.RunUntil(() => BundleWorld.IsLoaded("Tamzel")));
        Assert.DoesNotContain(Since(mark), l => l.Contains("not found in loaded bundles", StringComparison.Ordinal));
        Assert.False(BundleWorld.IsLoaded("Lobby"));
    }

    [Fact]
    public void A_host_that_sends_every_file_without_end_is_cut_off_and_the_login_screen_comes_from_the_application()
    {
        // Protects memory: the version file is read up to 64 KiB and the configuration up to 1 MiB, then the game goes on.
        using var host = new EndlessHost();
        _world.Boot();
        ClientSettings.ContentHostUrl = host.Url;
        var mark = Mark();
        Assert.True(_world.RunUntil(() => BundleWorld.IsLoaded("MainMenu"), maxFrames: 1200));
        var lines = Since(mark);
        Assert.Contains("Update check failed: The download is larger than 65536 bytes.", lines);
        Assert.Contains("Failed to load manifest: The download is larger than 1048576 bytes.", lines);
        Assert.True(SceneManager.GetSceneByName("MainMenu")!.buildIndex >= 0);
        Assert.Equal(MainController.DownloadFailedMessage, UIController.Instance!.noticeText!.text);
        // What got out before the client hung up: both bounds and the sockets' buffers.
        Assert.InRange(host.Sent, 1L << 20, 32L << 20);
    }

    /// <summary>A loopback HTTP host that answers every request with a body that never ends.</summary>
    private sealed class EndlessHost : IDisposable
    {
        private readonly System.Net.Sockets.TcpListener _listener = new(System.Net.IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        private long _sent;

        public EndlessHost()
        {
            _listener.Start();
            Url = $"http://127.0.0.1:{((System.Net.IPEndPoint)_listener.LocalEndpoint).Port}/";
            _ = Task.Run(Serve);
        }

        public string Url { get; }

        public long Sent => Interlocked.Read(ref _sent);

        private async Task Serve()
        {
            while (!_stop.IsCancellationRequested)
            {
                System.Net.Sockets.TcpClient client;
                try
                {
                    client = await _listener.AcceptTcpClientAsync(_stop.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or System.Net.Sockets.SocketException or ObjectDisposedException)
                {
                    return;
                }
                _ = Task.Run(() => Flood(client));
            }
        }

        private async Task Flood(System.Net.Sockets.TcpClient client)
        {
            using (client)
            {
                try
                {
                    var stream = client.GetStream();
                    // The request itself does not matter: every path gets the same endless answer.
                    _ = await stream.ReadAsync(new byte[4096], _stop.Token);
                    await stream.WriteAsync("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"u8.ToArray(), _stop.Token);
                    var block = new byte[64 * 1024];
                    while (true)
                    {
                        await stream.WriteAsync(block, _stop.Token);
                        Interlocked.Add(ref _sent, block.Length);
                    }
                }
                catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or OperationCanceledException or ObjectDisposedException)
                {
                    // The client hung up, or the test ended.
                }
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
        }
    }
}
