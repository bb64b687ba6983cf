using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.Engine.Hosting;
using Velmora.Engine.UI;
using Velmora.Scenes;
using Velmora.Server;

namespace Velmora.Client.Tests.Screens;

[Collection(ClientCollection.Name)]
public sealed class UpdateCheckTests : IDisposable
{
    private const string Running = "1.4.2-beta";
    private readonly string _data = Path.Combine(Path.GetTempPath(), "velmora-update-" + Guid.NewGuid().ToString("N"));
    private readonly ScriptedPeer _peer = new("{\"msg\":\"user_session_key\",\"session_key\":\"K1\"}");
    private readonly HeadlessHost _host = new();

    public UpdateCheckTests()
    {
        ProcessState.Reset();
        Directory.CreateDirectory(_data);
    }

    public void Dispose()
    {
        ProcessState.Reset();
        _peer.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [Theory]
    // The same version name opens the login screen.
    [InlineData(Running, false)]
    // Any other text offers the package: letter case, an extra blank, an older version.
    [InlineData("1.4.2-BETA", true)]
    [InlineData("1.4.2-beta ", true)]
    [InlineData("1.3.9", true)]
    public void The_published_version_decides_between_login_and_update(string published, bool offered)
    {
        using var content = new ContentServer();
        content.Version = VersionFile(published, content.Url + "pkg.zip");
        Boot(content.Url);

        Assert.True(RunUntil(() => Status() != "" || IsLoaded("MainMenu")));
        _host.RunFor(1);
        Assert.Equal(!offered, IsLoaded("MainMenu"));
        Assert.Equal(offered, Active("ApkInstaller.rootObject"));
        Assert.Equal(offered, Active("OnBtnUpdateNow"));
        Assert.False(Active("loadingScreen"));
        Assert.Contains(published + " :: " + Running, Debug.Memory.Lines);
        Assert.Equal(Running, TextOf("currentVersionText"));
        if (!offered)
        {
            Assert.Equal("No updates available.", Status());
            return;
        }
        Assert.Equal("Update available!<size=20>\nNew version: " + published + "</size>", Status());
        Assert.True(Debug.Memory.Contains("update available"));
        // The back key quits from the update screen, where no quit panel answers it.
        _host.PressKey(KeyCode.Escape);
        Assert.True(Application.IsQuitRequested);
    }

    [Fact]
    public void A_failed_fetch_keeps_the_check_button_reachable_and_a_second_check_goes_on()
    {
        // Protects the way on after an unreachable content host: nothing loads, the check button works.
        using var closed = new ClosedPort();
        var url = "http://127.0.0.1:" + closed.Port + "/";
        Boot(url);
        Assert.True(RunUntil(() => Debug.Memory.Contains("Update check failed: ")));
        _host.RunFor(0.5);
        Assert.False(IsLoaded("MainMenu"));
        Assert.False(Active("loadingScreen"));
        Assert.False(Active("OnBtnUpdateNow"));

        using var content = new ContentServer(closed);
        content.Version = VersionFile(Running, url + "pkg.zip");
        _host.Click("OnBtnCheckForUpdate");
        Assert.True(RunUntil(() => IsLoaded("MainMenu")));
        Assert.Equal("No updates available.", Status());
    }

    [Fact]
    public void A_version_file_that_is_not_json_loads_nothing_and_is_logged()
    {
        using var content = new ContentServer();
        content.Version = "<html>maintenance</html>";
        Boot(content.Url);
        Assert.True(RunUntil(() => Debug.Memory.Contains("The version file could not be read", LogLevel.Error)));
        _host.RunFor(0.5);
        Assert.False(IsLoaded("MainMenu"));
        Assert.True(Active("OnBtnCheckForUpdate"));
    }

    [Fact]
    public void Without_a_content_host_the_check_is_skipped_and_the_login_screen_opens()
    {
        Boot("");
        Assert.True(RunUntil(() => IsLoaded("MainMenu")));
        Assert.True(Debug.Memory.Contains("No content host is set: the update check is skipped."));
    }

    [Fact]
    public async Task The_embedded_content_host_publishes_the_running_version_so_the_check_passes()
    {
        var options = new ReferenceServerOptions
        {
            GamePort = 0,
            HistoryPort = 0,
            ContentPort = 0,
            MessageGapMs = 0,
            PublishVersion = Running,
            LoggerFactory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance,
        };
        await using var server = await ReferenceServer.StartAsync(options);
        Boot(server.ContentBaseUrl!.ToString(), server.GamePort);
        Assert.True(RunUntil(() => IsLoaded("MainMenu")));
        Assert.Equal("No updates available.", Status());
    }

    [Fact]
    public void The_download_shows_its_progress_starts_once_and_a_failed_install_shows_a_toast_for_four_seconds()
    {
        // Protects the download path end to end against a package that arrives in two halves.
        using var content = new ContentServer();
        content.Package = Encoding.ASCII.GetBytes(new string('x', 1000));
        content.Version = "{\"latest_version\":\"2.0.0\",\"apk_url\":\"" + content.Url + "pkg.zip\",\"apk_sha256\":\"" + Convert.ToHexString(SHA256.HashData(content.Package)) + "\"}";
        content.HoldAfter = 425;
        Boot(content.Url);
        Assert.True(RunUntil(() => Active("OnBtnUpdateNow")));

        var update = HeadlessHost.Find("OnBtnUpdateNow")!.GetComponent<Button>()!;
        update.onClick.Invoke();
        update.onClick.Invoke();
        Assert.Single(Debug.Memory.Lines, l => l == "Already downloading an update.");
        Assert.Equal("Downloading update...", Status());
        Assert.True(Active("downloadProgressObject") && Active("loadingScreen") && !Active("OnBtnUpdateNow"));

        Assert.True(RunUntil(() => TextOf("downloadProgressValue") == "42.5%"));
        Assert.Equal(0.425f, HeadlessHost.Find("downloadProgressBar")!.transform.localScale.X, 3);
        content.Release();
        // The installer runs at the end of the frame the download finished in, and refuses a file that is not an archive.
        Assert.True(RunUntil(() => Debug.Memory.Contains("APK downloaded to: " + Application.persistentDataPath + "/update.apk")));
        Assert.Equal(1, content.PackageRequests);
        Assert.True(Active("appInstallErrorToastObject"));
        Assert.Equal("The downloaded update is not a valid package.", TextOf("appInstallErrorToastText"));
        Assert.True(Debug.Memory.Contains("APK install failed: The downloaded update is not a valid package."));
        Assert.False(Active("OnBtnUpdateNow"));
        Assert.False(EngineObject.FindObjectOfType<ApkInstaller>()!.isDownloading);
        _host.RunFor(3.9);
        Assert.True(Active("appInstallErrorToastObject"));
        _host.RunFor(0.2);
        Assert.False(Active("appInstallErrorToastObject"));
        Assert.Equal("", TextOf("appInstallErrorToastText", includeHidden: true));

        _host.Click("OnBtnCheckForUpdate");
        Assert.True(RunUntil(() => Active("OnBtnUpdateNow")));
    }

    [Fact]
    public void A_failed_download_resets_the_installer_so_the_player_can_retry()
    {
        using var content = new ContentServer();
        content.Version = VersionFile("2.0.0", content.Url + "missing.zip");
        Boot(content.Url);
        Assert.True(RunUntil(() => Active("OnBtnUpdateNow")));
        _host.Click("OnBtnUpdateNow");
        Assert.True(RunUntil(() => Debug.Memory.Contains("APK download failed.", LogLevel.Error)));
        _host.Step();
        Assert.False(EngineObject.FindObjectOfType<ApkInstaller>()!.isDownloading);
        Assert.False(Active("loadingScreen"));
        _host.Click("OnBtnCheckForUpdate");
        Assert.True(RunUntil(() => Active("OnBtnUpdateNow")));
    }

    [Theory]
    // A good archive with the published checksum is unpacked under a folder made safe from the version.
    [InlineData("good", "right", "")]
    // A checksum that differs is refused.
    [InlineData("good", "wrong", "The downloaded update is damaged (checksum mismatch).")]
    // A package published without a checksum is not run unchecked.
    [InlineData("good", "none", "The update was published without a checksum, so it cannot be checked.")]
    // An entry that climbs out of the folder refuses the whole archive.
    [InlineData("slip", "right", "The downloaded update is not a valid package (an entry points outside its folder).")]
    public void The_desktop_installer_checks_and_unpacks_the_archive(string archive, string checksum, string failure)
    {
        using var content = new ContentServer();
        var package = Zip(archive == "slip" ? ["../escaped.txt", "readme.txt"] : ["Velmora.Desktop", "assets/readme.txt"]);
        var hash = checksum == "none" ? "" : Convert.ToHexString(SHA256.HashData(checksum == "right" ? package : [1, 2, 3])).ToLowerInvariant();
        content.Version = "{\"latest_version\":\"2.0 beta/..\",\"apk_url\":\"" + content.Url + "pkg.zip\",\"apk_sha256\":\"" + hash + "\"}";
        content.Package = package;
        Boot(content.Url);
        Assert.True(RunUntil(() => Active("OnBtnUpdateNow")));
        _host.Click("OnBtnUpdateNow");
        Assert.True(RunUntil(() => Status() != "Downloading update..." && Status() != "Downloading done..."));

        var folder = Path.Combine(_data, "updates", "2.0_beta_");
        Assert.False(File.Exists(Path.Combine(_data, "updates", "escaped.txt")));
        if (failure.Length > 0)
        {
            Assert.Equal(failure, TextOf("appInstallErrorToastText"));
            Assert.False(Directory.Exists(folder));
            return;
        }
        Assert.Equal("entry assets/readme.txt", File.ReadAllText(Path.Combine(folder, "assets", "readme.txt")));
        Assert.Equal("2.0 beta/..", File.ReadAllText(Path.Combine(folder, ".installed-version")));
        Assert.False(Directory.Exists(folder + ".partial"));
        Assert.Equal("Update 2.0 beta/.. is installed. Restart now to play it.", Status());
        Assert.True(Active("OnBtnRestartNow"));
        Assert.Equal("100.0%", TextOf("downloadProgressValue"));
        Assert.False(Active("appInstallErrorToastObject"));
    }

    [Theory]
    // The host starts the program again: this one quits at once.
    [InlineData("starts", true, "")]
    // The host cannot start it: the player is told and the program goes on.
    [InlineData("fails", false, "No room to start")]
    // A host that cannot restart at all (no handler): the player is told to start it again.
    [InlineData("none", false, "Please close Velmora and start it again to play the update.")]
    public void Restart_now_hands_over_to_the_installed_version_at_once(string host, bool quits, string toast)
    {
        // Protects the last step of an update: without it the old build offered the same update for ever.
        var asked = 0;
        using var content = new ContentServer();
        content.Package = Zip(["Velmora.Desktop.dll"]);
        content.Version = "{\"latest_version\":\"9.9.9\",\"apk_url\":\"" + content.Url + "pkg.zip\",\"apk_sha256\":\"" + Convert.ToHexString(SHA256.HashData(content.Package)) + "\"}";
        Boot(content.Url);
        if (host != "none")
            Platform.APKInstaller.restartHandler = () => { asked++; return host == "starts" ? null : "No room to start"; };
        Assert.True(RunUntil(() => Active("OnBtnUpdateNow")));
        _host.Click("OnBtnUpdateNow");
        Assert.True(RunUntil(() => Active("OnBtnRestartNow")));

        _host.Click("OnBtnRestartNow");
        _host.Step();

        Assert.Equal(quits, Application.IsQuitRequested);
        Assert.Equal(host == "none" ? 0 : 1, asked);
        Assert.Equal(quits ? "Restarting..." : "Update 9.9.9 is installed. Restart now to play it.", Status());
        Assert.Equal(toast, TextOf("appInstallErrorToastText", includeHidden: true));
        Assert.Equal(!quits, Active("OnBtnRestartNow"));
    }

    private void Boot(string contentUrl, int? gamePort = null)
    {
        Application.version = Running;
        Application.persistentDataPath = _data;
        ClientSettings.GameServerPort = gamePort ?? _peer.Port;
        ClientSettings.ContentHostUrl = contentUrl;
        SceneCatalog.RegisterAll();
        SceneManager.LoadScene(MainSceneBuilder.Name, LoadSceneMode.Additive);
        _host.Step();
    }

    private bool RunUntil(Func<bool> condition) => _host.RunUntil(condition, 200_000, TimeSpan.FromSeconds(15));

    private static bool IsLoaded(string scene) => SceneManager.GetSceneByName(scene) is not null;

    private static bool Active(string name) => HeadlessHost.Find(name) is not null;

    private static string? Status() => TextOf("updateStatusText");

    private static string? TextOf(string name, bool includeHidden = false)
    {
        var installer = EngineObject.FindObjectOfType<ApkInstaller>()!;
        if (includeHidden)
            return installer.GetComponentsInChildren<Text>(includeInactive: true).Find(t => t.name == name)?.text;
        return HeadlessHost.Find(name)?.GetComponent<Text>()?.text;
    }

    private static string VersionFile(string version, string url) =>
        "{\"latest_version\":\"" + version + "\",\"apk_url\":\"" + url + "\"}";

    private static byte[] Zip(string[] entries)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var entry in entries)
            {
                using var writer = new StreamWriter(zip.CreateEntry(entry).Open());
                writer.Write("entry " + entry);
            }
        }
        return memory.ToArray();
    }

    /// <summary>A loopback HTTP host of the version file and the package; it can hold the package part way.</summary>
    private sealed class ContentServer : IDisposable
    {
        private readonly ClosedPort _port;
        private readonly Socket _listener;
        private readonly CancellationTokenSource _stop = new();
        private readonly SemaphoreSlim _release = new(0);
        private readonly Task _loop;
        private int _packageRequests;

        /// <param name="port">A port held since before (a host that comes up later); null takes a free one.</param>
        public ContentServer(ClosedPort? port = null)
        {
            _port = port ?? new ClosedPort();
            _listener = _port.Listen();
            Url = "http://127.0.0.1:" + _port.Port + "/";
            _loop = Task.Run(Serve);
        }

        public string Url { get; }

        public string Version { get; set; } = "";

        public byte[] Package { get; set; } = [];

        /// <summary>Bytes of the package sent before waiting for <see cref="Release"/>; 0 sends it whole.</summary>
        public int HoldAfter { get; set; }

        public int PackageRequests => Volatile.Read(ref _packageRequests);

        public void Release() => _release.Release();

        private async Task Serve()
        {
            while (true)
            {
                Socket client;
                try
                {
                    client = await _listener.AcceptAsync(_stop.Token);
                }
                catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
                {
                    return;
                }
                _ = Task.Run(() => Answer(client));
            }
        }

        /// <summary>One request per connection, answered with its length stated and the connection closed after it.</summary>
        private async Task Answer(Socket client)
        {
            await using var stream = new NetworkStream(client, ownsSocket: true);
            try
            {
                var path = await RequestPath(stream);
                if (path == "/Production/GameUpdate/VersionUpdate.json")
                {
                    var body = Encoding.UTF8.GetBytes(Version);
                    await Head(stream, "200 OK", body.Length);
                    await stream.WriteAsync(body, _stop.Token);
                }
                else if (path == "/pkg.zip")
                {
                    Interlocked.Increment(ref _packageRequests);
                    await Head(stream, "200 OK", Package.Length);
                    var first = HoldAfter > 0 ? HoldAfter : Package.Length;
                    await stream.WriteAsync(Package.AsMemory(0, first), _stop.Token);
                    await stream.FlushAsync(_stop.Token);
                    if (first < Package.Length)
                    {
                        await _release.WaitAsync(TimeSpan.FromSeconds(20), _stop.Token);
                        await stream.WriteAsync(Package.AsMemory(first), _stop.Token);
                    }
                }
                else
                {
                    await Head(stream, "404 Not Found", 0);
                }
            }
            catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away, or the test ended.
            }
        }

        /// <summary>The path of the request line, once the whole head has arrived; its query is not part of it.</summary>
        private async Task<string> RequestPath(NetworkStream stream)
        {
            var head = new StringBuilder();
            var buffer = new byte[1024];
            while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal) && head.Length < 16 * 1024)
            {
                var n = await stream.ReadAsync(buffer, _stop.Token);
                if (n == 0)
                    break;
                head.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            var target = head.ToString().Split("\r\n")[0].Split(' ') is [_, var t, ..] ? t : "";
            return target.Split('?')[0];
        }

        private async Task Head(NetworkStream stream, string status, int length) =>
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n"), _stop.Token);

        public void Dispose()
        {
            _stop.Cancel();
            _port.Dispose();
            _ = _loop.Wait(TimeSpan.FromSeconds(5));
            _release.Dispose();
        }
    }
}
