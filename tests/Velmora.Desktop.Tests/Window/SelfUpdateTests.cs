using System.Diagnostics;
using System.IO.Compression;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Velmora.Desktop.Automation;
using Velmora.Server;

namespace Velmora.Desktop.Tests.Window;

/// <summary>
/// The self-update from end to end, with real programs: a release of version A (built and zipped by
/// the release script, unpacked as a player would have it) meets a content host that publishes
/// version B, downloads and installs B, restarts, and B comes up and reaches the login screen.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class SelfUpdateTests : IDisposable
{
    private const string VersionA = "7.0.1";
    private const string VersionB = "7.0.2";

    private readonly string _work = Directory.CreateTempSubdirectory("velmora-update-").FullName;
    private readonly string _keepScreen;
    private Process? _screen;
    private ReferenceServer? _content;

    public SelfUpdateTests()
    {
        _keepScreen = Path.Combine(_work, "keep-screen");
        // A release key made for the test: the release script signs with its private half, the program trusts its public half.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        File.WriteAllText(PrivateKey, key.ExportPkcs8PrivateKeyPem());
        File.WriteAllText(PublicKey, key.ExportSubjectPublicKeyInfoPem());
    }

    private string PrivateKey => Path.Combine(_work, "release-key.pem");

    private string PublicKey => Path.Combine(_work, "release-key.pub.pem");

    private string Data => Path.Combine(_work, "data");

    public void Dispose()
    {
        // Every program that ran on this data folder, whichever version and whoever started it.
        foreach (var id in ProgramsOnDataFolder())
        {
            try
            {
                using var p = Process.GetProcessById(id);
                p.Kill(entireProcessTree: true);
                p.WaitForExit(10_000);
            }
            catch (ArgumentException)
            {
                // Already gone.
            }
        }
        File.Delete(_keepScreen);
        if (_screen is { HasExited: false })
        {
            _screen.Kill(entireProcessTree: true);
            _screen.WaitForExit(10_000);
        }
        _screen?.Dispose();
        _content?.StopAsync().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(_work, recursive: true);
        }
        catch (IOException)
        {
            // A program's files may still be closing; the temporary folder is cleaned later.
        }
    }

    [UpdateFact]
    public async Task A_release_installs_the_published_one_restarts_into_it_and_it_reaches_the_login_screen()
    {
        // Protects the update that never took effect: the old build offered the same update after every restart.
        var repo = RepositoryRoot();
        Pack(repo, VersionA, Path.Combine(_work, "a"), PrivateKey);
        var programA = Path.Combine(_work, "program-a");
        ZipFile.ExtractToDirectory(Path.Combine(_work, "a", $"Velmora-{VersionA}.zip"), programA);
        // B is A's build packed again under its own version, as a tried release is shipped: one publish a run.
        var published = Path.Combine(_work, "content", "Production", "GameUpdate");
        Pack(repo, VersionB, published, PrivateKey, from: programA);
        var contentUrl = await ServeContent(Path.Combine(_work, "content"));
        // Port 0, read back from the file each program writes: B, started with A's arguments, writes its own.
        var portFile = AutomationDriver.PortFile(_work);

        StartOnScreen(Path.Combine(programA, "Velmora.Desktop.dll"), "--automation-port", "0", "--Automation:PortFile", portFile, "--ContentHost:Url", contentUrl,
            "--Update:TrustedKeys", PublicKey);

        using (var a = Connect(portFile, TimeSpan.FromSeconds(90)))
        {
            // A wrote it once, as it started: from now on only B's port can appear there, never A's old one.
            File.Delete(portFile);
            WaitFor(a, () => IsActive(a, "OnBtnUpdateNow"), "the update offer", TimeSpan.FromSeconds(60));
            Assert.Equal(VersionA, TextOf(a, "currentVersionText"));
            Assert.DoesNotContain("MainMenu", Scenes(a));
            Assert.True(Ask(a, """{"cmd":"click","name":"OnBtnUpdateNow"}""").GetProperty("ok").GetBoolean());
            WaitFor(a, () => IsActive(a, "OnBtnRestartNow"), "the installed update", TimeSpan.FromSeconds(120));
            Assert.True(File.Exists(Path.Combine(Data, "Velmora", "updates", VersionB, "Velmora.Desktop.dll")));
            a.Send("""{"cmd":"click","name":"OnBtnRestartNow"}""");
            // The reply, or the end of the connection as A quits: either way the click was taken.
            try
            {
                a.Reader.ReadLine();
            }
            catch (IOException)
            {
                // A went away mid-reply.
            }
        }

        // A quits at once; its new start hands over to B, which opens an endpoint of its own.
        using var b = Connect(portFile, TimeSpan.FromSeconds(120), refuseVersion: VersionA);
        WaitFor(b, () => Scenes(b).Contains("MainMenu"), "the login screen", TimeSpan.FromSeconds(60));
        Assert.Equal(VersionB, TextOf(b, "currentVersionText"));
        var log = Ask(b, """{"cmd":"log","since":0}""").GetProperty("lines").EnumerateArray().Select(l => l.GetProperty("text").GetString()!).ToList();
        Assert.Contains($"Velmora {VersionB}", log);
        Assert.Contains($"{VersionB} :: {VersionB}", log);
        Assert.Contains("No updates available.", TextOf(b, "updateStatusText"), StringComparison.Ordinal);
        Assert.Single(ProgramsOnDataFolder());
    }

    private static string RepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "scripts", "pack-release")))
            folder = folder.Parent;
        return folder?.FullName ?? throw new InvalidOperationException("The repository's scripts folder was not found.");
    }

    private static void Pack(string repo, string version, string output, string key, string? from = null)
    {
        var info = new ProcessStartInfo(Path.Combine(repo, "scripts", "pack-release"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(version);
        info.ArgumentList.Add(output);
        info.ArgumentList.Add("--key");
        info.ArgumentList.Add(key);
        if (from is not null)
        {
            info.ArgumentList.Add("--from");
            info.ArgumentList.Add(from);
        }
        using var pack = Process.Start(info)!;
        var said = new StringBuilder();
        pack.OutputDataReceived += (_, e) => said.AppendLine(e.Data);
        pack.ErrorDataReceived += (_, e) => said.AppendLine(e.Data);
        pack.BeginOutputReadLine();
        pack.BeginErrorReadLine();
        Assert.True(pack.WaitForExit(TimeSpan.FromMinutes(5)), "the release script did not finish");
        pack.WaitForExit();
        Assert.True(pack.ExitCode == 0, said.ToString());
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(output, "VersionUpdate.json")));
        Assert.Equal(version, doc.RootElement.GetProperty("latest_version").GetString());
        Assert.Equal(64, doc.RootElement.GetProperty("apk_sha256").GetString()!.Length);
        Assert.Equal(new FileInfo(Path.Combine(output, $"Velmora-{version}.zip")).Length, doc.RootElement.GetProperty("apk_size").GetInt64());
        Assert.Equal(64, Convert.FromBase64String(doc.RootElement.GetProperty("signature").GetString()!).Length);
    }

    /// <summary>The reference server's content host over <paramref name="folder"/>; the version file names the package relative to itself.</summary>
    private async Task<string> ServeContent(string folder)
    {
        _content = await ReferenceServer.StartAsync(new ReferenceServerOptions
        {
            GamePort = 0,
            HistoryPort = 0,
            ContentPort = 0,
            ContentFolder = folder,
            PasswordIterations = 10,
            WarmUp = false,
            LoggerFactory = NullLoggerFactory.Instance,
        });
        return _content.ContentBaseUrl!.ToString();
    }

    /// <summary>
    /// Runs the program on a virtual screen that outlives it (a restart starts the next program on the
    /// same screen), until the test ends.
    /// </summary>
    private void StartOnScreen(string programDll, params string[] arguments)
    {
        File.WriteAllText(_keepScreen, "");
        var info = new ProcessStartInfo("xvfb-run") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "sh", "-c", "dotnet \"$@\"; while [ -e \"$KEEP_SCREEN\" ]; do sleep 0.5; done", "sh", programDll }.Concat(arguments))
            info.ArgumentList.Add(a);
        info.Environment["XDG_DATA_HOME"] = Data;
        info.Environment["KEEP_SCREEN"] = _keepScreen;
        _screen = Process.Start(info)!;
        _screen.OutputDataReceived += (_, _) => { };
        _screen.ErrorDataReceived += (_, _) => { };
        _screen.BeginOutputReadLine();
        _screen.BeginErrorReadLine();
    }

    /// <summary>
    /// Connects to the endpoint named in <paramref name="portFile"/>, retrying while no program has
    /// written it or listens there (or, with <paramref name="refuseVersion"/>, while that version still does).
    /// </summary>
    private static Link Connect(string portFile, TimeSpan timeout, string? refuseVersion = null)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                var port = AutomationDriver.ReadPort(portFile) ?? throw new InvalidOperationException("No endpoint has listened yet.");
                var client = new Link(port);
                if (refuseVersion is null || TextOf(client, "currentVersionText") is { } shown && shown != refuseVersion)
                    return client;
                client.Dispose();
            }
            catch (Exception ex) when ((ex is SocketException or IOException or InvalidOperationException) && clock.Elapsed < timeout)
            {
                // Not listening yet, or the old program closed the connection on its way out.
            }
            Assert.True(clock.Elapsed < timeout, "no program answered on the automation endpoint");
            Thread.Sleep(250);
        }
    }

    private static JsonElement Ask(Link client, string request)
    {
        client.Send(request);
        var line = client.Reader.ReadLine() ?? throw new InvalidOperationException("The program closed the automation connection.");
        using var doc = JsonDocument.Parse(line);
        return doc.RootElement.Clone();
    }

    private static List<string> Scenes(Link client) =>
        Ask(client, """{"cmd":"scenes"}""").GetProperty("scenes").EnumerateArray().Select(s => s.GetString()!).ToList();

    private static JsonElement? Object(Link client, string name)
    {
        foreach (var o in Ask(client, """{"cmd":"objects"}""").GetProperty("objects").EnumerateArray())
        {
            if (o.GetProperty("name").GetString() == name)
                return o;
        }
        return null;
    }

    private static string? TextOf(Link client, string name) =>
        Object(client, name) is { } o && o.TryGetProperty("text", out var t) ? t.GetString() : null;

    private static bool IsActive(Link client, string name) => Object(client, name) is { } o && o.GetProperty("active").GetBoolean();

    private static void WaitFor(Link client, Func<bool> condition, string what, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < timeout, $"no {what} within {timeout.TotalSeconds:F0} s; status: {TextOf(client, "updateStatusText")}");
            Thread.Sleep(250);
        }
    }

    /// <summary>Programs whose data folder is this test's.</summary>
    private List<int> ProgramsOnDataFolder()
    {
        var found = new List<int>();
        var marker = "XDG_DATA_HOME=" + Data;
        foreach (var folder in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(folder), out var id) || id == Environment.ProcessId)
                continue;
            try
            {
                // The programs themselves, not the shell and the screen that run the first one.
                var command = File.ReadAllText(Path.Combine(folder, "cmdline")).Split('\0');
                if (Path.GetFileName(command[0]) != "dotnet" || !command.Any(c => c.EndsWith("Velmora.Desktop.dll", StringComparison.Ordinal)))
                    continue;
                if (File.ReadAllText(Path.Combine(folder, "environ")).Split('\0').Contains(marker))
                    found.Add(id);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The process ended while we looked.
            }
        }
        return found;
    }

    /// <summary>One connection to the automation endpoint.</summary>
    private sealed class Link : IDisposable
    {
        private readonly TcpClient _tcp;
        private readonly StreamWriter _writer;

        public Link(int port)
        {
            _tcp = new TcpClient("127.0.0.1", port) { NoDelay = true, ReceiveTimeout = 30_000 };
            var stream = _tcp.GetStream();
            Reader = new StreamReader(stream, new UTF8Encoding(false));
            _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
        }

        public StreamReader Reader { get; }

        public void Send(string line) => _writer.WriteLine(line);

        public void Dispose() => _tcp.Dispose();
    }

    /// <summary>Needs a virtual screen and the release script's tools; skipped, with the reason, elsewhere.</summary>
    private sealed class UpdateFactAttribute : FactAttribute
    {
        public UpdateFactAttribute()
        {
            if (!OperatingSystem.IsLinux())
                Skip = "The update test runs real programs under xvfb-run, which needs Linux.";
            else if (!OnPath("xvfb-run") || !OnPath("Xvfb"))
                Skip = "No virtual screen: xvfb-run is not installed (Debian package xvfb).";
        }

        private static bool OnPath(string program) =>
            (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':').Any(dir => File.Exists(Path.Combine(dir, program)));
    }
}
