using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.Engine.Hosting;
using Velmora.Engine.UI;
using Velmora.UI;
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

    // A release key made for these tests; the program trusts its public half through the setting.
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly string _keyFile = Path.Combine(Path.GetTempPath(), "velmora-release-key-" + Guid.NewGuid().ToString("N") + ".pem");

    public UpdateCheckTests()
    {
        ProcessState.Reset();
        Directory.CreateDirectory(_data);
        File.WriteAllText(_keyFile, _key.ExportSubjectPublicKeyInfoPem());
    }

    public void Dispose()
    {
        ProcessState.Reset();
        _peer.Dispose();
        _key.Dispose();
        File.Delete(_keyFile);
        Directory.Delete(_data, recursive: true);
    }

    [Theory]
    // The same version opens the login screen, however it is spelled.
    [InlineData(Running, false, false)]
    [InlineData("1.4.2-beta.0", false, false)]
    [InlineData("1.4.2-beta ", false, false)]
    // An older version is not offered: by number, or by a word ordered before ours.
    [InlineData("1.3.9", false, false)]
    [InlineData("1.4.2-BETA", false, false)]
    // An older version marked (and signed) as a rollback is offered.
    [InlineData("1.3.9", true, true)]
    // A newer one is offered: the release after its pre-release, and one whose name carries markup.
    [InlineData("1.4.2", false, true)]
    [InlineData("9.0<color=#FF0000><size=200>CALL +1-555-0100 TO VERIFY</size></color>", false, true)]
    public void The_published_version_decides_between_login_and_update(string published, bool rollback, bool offered)
    {
        // Protects the player from an offer that never ends (offered, installed, restarted, offered again).
        using var content = new ContentServer();
        content.Version = Signed(published, content.Url + "pkg.zip", [1, 2, 3], rollback);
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
        // The version is shown as written: the only markup drawn is the line's own size tag.
        Assert.Equal("Update available!\nNew version: " + published, RichText.Strip(Status()!));
        Assert.Equal([36, 20], RichText.Parse(Status()!, 36).Select(r => r.Size).Distinct());
        Assert.All(RichText.Parse(Status()!, 36), r => Assert.Null(r.Color));
        Assert.True(Debug.Memory.Contains("update available"));
        // The back key quits from the update screen, where no quit panel answers it.
        _host.PressKey(KeyCode.Escape);
        Assert.True(Application.IsQuitRequested);
    }

    // Each row publishes an update that must not be trusted; the player is told and goes on to the login screen.
    [Theory]
    [InlineData("no signature")]
    [InlineData("signed by another key")]
    // Fields changed after signing: the package's checksum, its size, its address, the version.
    [InlineData("checksum changed")]
    [InlineData("size changed")]
    [InlineData("address changed")]
    [InlineData("version changed")]
    // An older version given the rollback mark that its signature does not cover.
    [InlineData("rollback mark added")]
    // Signed, but announcing no checksum, or a package over 512 MiB.
    [InlineData("no checksum")]
    [InlineData("package too large")]
    public void An_update_that_does_not_verify_is_not_offered_and_nothing_is_installed(string fault)
    {
        // Protects the player from running a content host's own program.
        using var content = new ContentServer();
        content.Package = Zip(["Velmora.Desktop.dll"]);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        content.Version = Signed(fault == "rollback mark added" ? "1.0.0" : "2.0.0", content.Url + "pkg.zip", content.Package, key: fault == "signed by another key" ? other : null,
            before: c =>
            {
                if (fault == "no checksum")
                    c.apk_sha256 = "";
                else if (fault == "package too large")
                    c.apk_size = Platform.ReleaseSignature.MaxPackageBytes + 1;
            },
            after: c =>
            {
                switch (fault)
                {
                    case "no signature":
                        c.signature = "";
                        break;
                    case "checksum changed":
                        c.apk_sha256 = new string('a', 64);
                        break;
                    case "size changed":
                        c.apk_size++;
                        break;
                    case "address changed":
                        c.apk_url = content.Url + "other.zip";
                        break;
                    case "version changed":
                        c.latest_version = "2.0.1";
                        break;
                    case "rollback mark added":
                        c.rollback = true;
                        break;
                }
            });
        Boot(content.Url);

        Assert.True(RunUntil(() => IsLoaded("MainMenu")));
        Assert.Equal(ApkInstaller.NotVerifiedMessage, Status());
        Assert.Equal(ApkInstaller.NotVerifiedMessage, UIController.Instance!.noticeText!.text);
        Assert.True(UIController.Instance.notice!.activeSelf);
        Assert.Contains(Debug.Memory.Lines, l => l.Contains("could not be verified", StringComparison.Ordinal));
        Assert.False(Active("OnBtnUpdateNow"));
        Assert.False(Active("ApkInstaller.rootObject"));
        // A tap on the hidden button does nothing either.
        EngineObject.FindObjectOfType<ApkInstaller>()!.OnBtnUpdateNow();
        _host.RunFor(1);
        Assert.Equal(0, content.PackageRequests);
        Assert.False(Directory.Exists(Path.Combine(_data, "updates")));
    }

    [Fact]
    public void An_unreachable_content_host_lets_the_player_log_in_with_a_line_saying_the_check_failed()
    {
        // Protects the login from a content host that is down: the check fails and the game goes on.
        using var closed = new ClosedPort();
        Boot("http://127.0.0.1:" + closed.Port + "/");
        Assert.True(RunUntil(() => IsLoaded("MainMenu")));
        Assert.True(Debug.Memory.Contains("Update check failed: Cannot connect to destination host", LogLevel.Warning));
        Assert.False(Active("loadingScreen"));
        Assert.False(Active("OnBtnUpdateNow"));
        // A second check (the button under the login screen) opens no second login screen.
        EngineObject.FindObjectOfType<ApkInstaller>()!.OnBtnCheckForUpdate();
        Assert.True(RunUntil(() => Debug.Memory.Lines.Count(l => l.StartsWith("Update check failed: ", StringComparison.Ordinal)) == 2));
        _host.RunFor(0.5);
        Assert.Single(SceneManager.GetLiveScenes(), sc => sc.name == "MainMenu");
    }

    [Fact]
    public void A_version_file_that_is_not_json_lets_the_player_log_in_and_is_logged()
    {
        using var content = new ContentServer();
        content.Version = "<html>maintenance</html>";
        Boot(content.Url);
        Assert.True(RunUntil(() => IsLoaded("MainMenu")));
        Assert.True(Debug.Memory.Contains("Update check failed: the version file could not be read", LogLevel.Error));
    }

    // A host that never ends a file: the client stops at its bound and goes on; the host could send only a little.
    [Theory]
    [InlineData("version file")]
    [InlineData("package")]
    public void A_file_that_never_ends_is_cut_off_at_its_bound_and_leaves_nothing_behind(string which)
    {
        // Protects memory and disk: a version file without end took gigabytes, a package without end wrote gigabytes.
        using var content = new ContentServer();
        content.Package = new byte[1000];
        content.Version = Signed("2.0.0", content.Url + "pkg.zip", content.Package);
        content.Endless = which == "version file" ? "/Production/GameUpdate/VersionUpdate.json" : "/pkg.zip";
        Boot(content.Url);
        if (which == "version file")
        {
            Assert.True(RunUntil(() => IsLoaded("MainMenu")));
            Assert.True(Debug.Memory.Contains("Update check failed: The download is larger than 65536 bytes.", LogLevel.Warning));
        }
        else
        {
            Assert.True(RunUntil(() => Active("OnBtnUpdateNow")));
            _host.Click("OnBtnUpdateNow");
            Assert.True(RunUntil(() => Debug.Memory.Contains("APK download failed.", LogLevel.Error)));
            Assert.True(Debug.Memory.Contains("Package download: The download is larger than 1000 bytes."));
            _host.Step();
            Assert.False(File.Exists(ApkInstaller.PackagePath));
            Assert.Empty(Directory.GetFiles(_data, "*", SearchOption.AllDirectories));
        }
        // What the host got out before the client hung up: the bound and the sockets' buffers, not gigabytes.
        Assert.InRange(content.EndlessBytesSent, 1000, 16L * 1024 * 1024);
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
    public void The_programs_own_content_host_is_not_asked_and_the_login_screen_opens_at_once()
    {
        // Its version file is this program's version by construction: the login must not wait on a request.
        // A closed port shows that nothing was asked: a request would fail and say so.
        using var closed = new ClosedPort();
        ClientSettings.ContentHostPublishesThisVersion = true;
        Boot("http://127.0.0.1:" + closed.Port + "/");
        _host.Step();
        Assert.True(IsLoaded("MainMenu"));
        Assert.Equal("No updates available.", Status());
        Assert.False(Active("loadingScreen"));
        Assert.DoesNotContain(Debug.Memory.Lines, l => l.StartsWith("Update check failed", StringComparison.Ordinal));
    }

    [Fact]
    public void The_download_shows_its_progress_starts_once_and_a_failed_install_shows_a_toast_for_four_seconds()
    {
        // Protects the download path end to end against a package that arrives in two halves.
        using var content = new ContentServer();
        content.Package = Encoding.ASCII.GetBytes(new string('x', 1000));
        content.Version = Signed("2.0.0", content.Url + "pkg.zip", content.Package);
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
        content.Version = Signed("2.0.0", content.Url + "missing.zip", [1, 2, 3]);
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
    // A package that is not the one signed for: other bytes of the same size, or fewer bytes.
    [InlineData("good", "wrong", "The downloaded update is damaged (checksum mismatch).")]
    [InlineData("good", "short", "The downloaded update is not the published size.")]
    // An entry that climbs out of the folder refuses the whole archive.
    [InlineData("slip", "right", "The downloaded update is not a valid package (an entry points outside its folder).")]
    public void The_desktop_installer_checks_and_unpacks_the_archive(string archive, string served, string failure)
    {
        using var content = new ContentServer();
        var package = Zip(archive == "slip" ? ["../escaped.txt", "readme.txt"] : ["Velmora.Desktop", "assets/readme.txt"]);
        content.Version = Signed("2.0 beta/..", content.Url + "pkg.zip", package);
        if (served == "wrong")
            package = [.. package.Select(b => (byte)~b)];
        else if (served == "short")
            package = package[..^1];
        content.Package = package;
        Boot(content.Url);
        Assert.True(RunUntil(() => Active("OnBtnUpdateNow")));
        _host.Click("OnBtnUpdateNow");
        Assert.True(RunUntil(() => Status() != "Downloading update..." && Status() != "Downloading done..."));

        var folder = Path.Combine(_data, "updates", "2.0_beta_");
        Assert.False(File.Exists(Path.Combine(_data, "updates", "escaped.txt")));
        // The package was a temporary file: it is gone, installed or not.
        Assert.False(File.Exists(ApkInstaller.PackagePath));
        if (failure.Length > 0)
        {
            Assert.Equal(failure, TextOf("appInstallErrorToastText"));
            Assert.False(Directory.Exists(folder));
            return;
        }
        Assert.Equal("2.0_beta_", File.ReadAllText(Path.Combine(_data, "updates", ".chosen")));
        Assert.Equal("entry assets/readme.txt", File.ReadAllText(Path.Combine(folder, "assets", "readme.txt")));
        Assert.Equal("2.0 beta/..", File.ReadAllText(Path.Combine(folder, ".installed-version")));
        Assert.False(Directory.Exists(folder + ".partial"));
        Assert.Equal("Update 2.0 beta/.. is installed. Restart now to play it.", Status());
        Assert.True(Active("OnBtnRestartNow"));
        Assert.Equal("100.0%", TextOf("downloadProgressValue"));
        Assert.False(Active("appInstallErrorToastObject"));
    }

    [Fact]
    public void A_signed_rollback_is_installed_marked_as_such_and_chosen_for_the_next_start()
    {
        // Protects a deliberate rollback from being passed over at the next start for the newer version beside it.
        using var content = new ContentServer();
        content.Package = Zip(["Velmora.Desktop.dll"]);
        content.Version = Signed("1.3.9", content.Url + "pkg.zip", content.Package, rollback: true);
        Boot(content.Url);
        Assert.True(RunUntil(() => Active("OnBtnUpdateNow")));
        _host.Click("OnBtnUpdateNow");
        Assert.True(RunUntil(() => Active("OnBtnRestartNow")));

        var folder = Path.Combine(_data, "updates", "1.3.9");
        var kept = JsonSerializer.Deserialize<VersionConfig>(File.ReadAllText(Path.Combine(folder, Platform.ReleaseInstaller.ReleaseFileName)), Platform.ReleaseInstaller.ReleaseJson)!;
        Assert.True(kept.rollback);
        Assert.Null(Platform.ReleaseSignature.Problem(kept));
        Assert.Equal("1.3.9", File.ReadAllText(Path.Combine(folder, Platform.ReleaseInstaller.VersionFileName)));
        Assert.Equal("1.3.9", File.ReadAllText(Path.Combine(_data, "updates", Platform.ReleaseInstaller.ChosenFileName)));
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
        content.Version = Signed("9.9.9", content.Url + "pkg.zip", content.Package);
        Boot(content.Url);
        if (host != "none")
            Platform.ReleaseInstaller.restartHandler = () => { asked++; return host == "starts" ? null : "No room to start"; };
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
        ClientSettings.UpdateKeyFiles = [_keyFile];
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

    /// <summary>A version file for <paramref name="package"/> signed with the test's key (or <paramref name="key"/>); <paramref name="after"/> changes it once signed.</summary>
    private string Signed(string version, string url, byte[] package, bool rollback = false, ECDsa? key = null,
        Action<VersionConfig>? before = null, Action<VersionConfig>? after = null)
    {
        var config = new VersionConfig
        {
            latest_version = version,
            apk_url = url,
            apk_sha256 = Convert.ToHexStringLower(SHA256.HashData(package)),
            apk_size = package.Length,
            rollback = rollback,
        };
        before?.Invoke(config);
        config.signature = Platform.ReleaseSignature.Sign(config, key ?? _key);
        after?.Invoke(config);
        return JsonSerializer.Serialize(config, new JsonSerializerOptions { IncludeFields = true });
    }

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

        /// <summary>A path answered with a body that never ends (no length stated), until the client hangs up.</summary>
        public string? Endless { get; set; }

        /// <summary>Bytes of the endless body the client let through.</summary>
        public long EndlessBytesSent => Interlocked.Read(ref _endlessBytes);

        private long _endlessBytes;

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
                if (path == Endless)
                {
                    if (path == "/pkg.zip")
                        Interlocked.Increment(ref _packageRequests);
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"), _stop.Token);
                    var block = new byte[64 * 1024];
                    Array.Fill(block, (byte)'{');
                    while (true)
                    {
                        await stream.WriteAsync(block, _stop.Token);
                        Interlocked.Add(ref _endlessBytes, block.Length);
                    }
                }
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
