using System.Diagnostics;
using System.Text.Json;
using Raylib_cs;
using Velmora.Desktop.Automation;

namespace Velmora.Desktop.Tests.Window;

/// <summary>
/// Starts the real program in a virtual screen (xvfb-run) with the automation endpoint and drives
/// it as a player would. Skipped, saying why, where no virtual screen can be had.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class ProgramWindowTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("velmora-window-").FullName;
    private AutomationDriver? _program;

    public void Dispose()
    {
        _program?.Dispose();
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
            // The embedded server's database may still be closing; the temporary folder is cleaned later.
        }
    }

    [WindowFact]
    public void Boots_to_the_login_screen_draws_it_and_logs_in()
    {
        // Protects the program as a whole: window, art, embedded server and input, from start to the lobby.
        Start();
        WaitForScene("MainMenu", TimeSpan.FromSeconds(60));

        var shot = Path.Combine(_data, "login.png");
        var reply = Ask($"{{\"cmd\":\"screenshot\",\"file\":{JsonSerializer.Serialize(shot)}}}");
        Assert.True(reply.GetProperty("ok").GetBoolean(), reply.ToString());
        Assert.Equal((1280, 720), (reply.GetProperty("width").GetInt32(), reply.GetProperty("height").GetInt32()));
        AssertPictureHasContent(shot);

        Assert.True(Ask("{\"cmd\":\"type\",\"name\":\"UserText\",\"text\":\"demo\",\"clear\":true}").GetProperty("ok").GetBoolean());
        var typed = Ask("{\"cmd\":\"type\",\"name\":\"PasswordText\",\"text\":\"demo\",\"clear\":true}");
        Assert.Equal("••••", typed.GetProperty("text").GetString());
        Assert.True(Ask("{\"cmd\":\"click\",\"name\":\"GameLogin\"}").GetProperty("ok").GetBoolean());
        WaitForScene("Lobby", TimeSpan.FromSeconds(30));

        var log = Ask("{\"cmd\":\"log\",\"since\":0}").GetProperty("lines").EnumerateArray().Select(l => l.GetProperty("text").GetString()!).ToList();
        Assert.Contains(log, l => l.StartsWith("Painted ", StringComparison.Ordinal));
        // The first screen drawn is the login screen (not the boot scene alone first), and the update check
        // did not wait on a request to this program's own content host.
        Assert.StartsWith("Shown: MainScene, MainMenu, ", log.First(l => l.StartsWith("Shown: ", StringComparison.Ordinal) && !l.StartsWith("Shown: ,", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.Contains(log, l => l.StartsWith("The content host is this program's own", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("Exception", StringComparison.Ordinal));
        // Every picture the login screen and the lobby name is painted.
        Assert.DoesNotContain(log, l => l.StartsWith("No picture for sprite", StringComparison.Ordinal));
        // The password typed never reaches the log in clear.
        Assert.DoesNotContain(log, l => System.Text.RegularExpressions.Regex.IsMatch(l, "password\"\\s*:\\s*\"demo\"", System.Text.RegularExpressions.RegexOptions.IgnoreCase));
    }

    [WindowFact]
    public void The_console_shows_what_a_player_needs_and_the_log_file_keeps_every_line()
    {
        // Protects the console at the default level: the start, the connection and nothing of the traces
        // (protocol text, the fixed developer lines), while the log file keeps all of them.
        var file = Path.Combine(_data, "velmora.log");
        Start("--Log:File", file);
        WaitForScene("MainMenu", TimeSpan.FromSeconds(60));
        Ask("{\"cmd\":\"type\",\"name\":\"UserText\",\"text\":\"demo\",\"clear\":true}");
        Ask("{\"cmd\":\"type\",\"name\":\"PasswordText\",\"text\":\"demo\",\"clear\":true}");
        Ask("{\"cmd\":\"click\",\"name\":\"GameLogin\"}");
        WaitForScene("Lobby", TimeSpan.FromSeconds(30));

        var console = _program!.Output;
        Assert.Contains(console, l => l.StartsWith("[info] Velmora ", StringComparison.Ordinal));
        Assert.Contains(console, l => l.StartsWith("[info] Connected to the game server at ", StringComparison.Ordinal));
        Assert.DoesNotContain(console, l => l.Contains("Server Msg : ", StringComparison.Ordinal) || l.Contains("Send to Server :", StringComparison.Ordinal));
        Assert.DoesNotContain(console, l => l.Contains("finally", StringComparison.Ordinal) || l.Contains("listeners found", StringComparison.Ordinal));
        var kept = File.ReadAllText(file);
        Assert.Contains("Server Msg : ", kept, StringComparison.Ordinal);
        Assert.Contains("Velmora ", kept, StringComparison.Ordinal);
    }

    [WindowFact]
    public void Fullscreen_fills_the_screen_at_any_size_letterboxed_when_the_aspect_differs()
    {
        // Protects fullscreen on a screen whose mode cannot change: the window covers the whole screen
        // (not a 1280 x 720 corner of it) and the 16:9 frame is letterboxed into it.
        foreach (var (width, height, bar) in ((int, int, int)[])[(1920, 1080, 0), (1600, 1200, 150)])
        {
            _program?.Dispose();
            _program = AutomationDriver.Start(Path.Combine(AppContext.BaseDirectory, "Velmora.Desktop.dll"), _data, (width, height), "--Window:Fullscreen=true");
            WaitForScene("MainMenu", TimeSpan.FromSeconds(60));
            var shot = Path.Combine(_data, $"fullscreen-{width}.png");
            var reply = Ask($"{{\"cmd\":\"screenshot\",\"file\":{JsonSerializer.Serialize(shot)}}}");
            Assert.Equal((width, height), (reply.GetProperty("width").GetInt32(), reply.GetProperty("height").GetInt32()));
            var image = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal((width, height), (image.Width, image.Height));
                static int Sum(Color c) => c.R + c.G + c.B;
                // The felt reaches the middle of both halves; the bars, where there are any, are black.
                Assert.True(Sum(Raylib.GetImageColor(image, width / 4, height / 2)) > 30, "no felt left of the middle");
                Assert.True(Sum(Raylib.GetImageColor(image, width * 3 / 4, height * 3 / 4)) > 30, "no felt in the lower right");
                var top = Sum(Raylib.GetImageColor(image, width / 2, Math.Max(1, bar / 2)));
                if (bar > 0)
                    Assert.Equal(0, top);
                else
                    Assert.True(top > 30, "the top edge is not drawn");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
    }

    [WindowFact]
    public void A_second_window_on_the_same_account_is_told_the_account_is_playing_elsewhere()
    {
        // Protects one account in one place: a second program on the same data folder plays against the
        // first one's embedded server (not a second server on the same database), which refuses the account twice.
        Start();
        WaitForScene("MainMenu", TimeSpan.FromSeconds(60));
        Ask("{\"cmd\":\"type\",\"name\":\"UserText\",\"text\":\"demo\",\"clear\":true}");
        Ask("{\"cmd\":\"type\",\"name\":\"PasswordText\",\"text\":\"demo\",\"clear\":true}");
        Ask("{\"cmd\":\"click\",\"name\":\"GameLogin\"}");
        WaitForScene("Lobby", TimeSpan.FromSeconds(30));

        using var second = AutomationDriver.Start(Path.Combine(AppContext.BaseDirectory, "Velmora.Desktop.dll"), _data, (1280, 720));
        second.WaitForScene("MainMenu", TimeSpan.FromSeconds(60));
        second.Do("type", ("name", "UserText"), ("text", "demo"), ("clear", true));
        second.Do("type", ("name", "PasswordText"), ("text", "demo"), ("clear", true));
        second.Do("click", ("name", "GameLogin"));
        Assert.True(second.WaitUntil(() => second.TextOf("DisplyMsg") == "User Already Logged in: playing elsewhere", TimeSpan.FromSeconds(30)),
            "shown: " + second.TextOf("DisplyMsg"));
        Assert.Contains(second.Output, l => l.Contains("this window plays against its server", StringComparison.Ordinal));
        Assert.Equal(["MainScene", "MainMenu"], second.Scenes());
    }

    [WindowFact]
    public void A_one_pixel_window_and_bad_requests_leave_it_running()
    {
        // Protects against bad input: a window shrunk to one pixel, requests that are not JSON or name no object.
        Start("--Window:Width", "1", "--Window:Height", "1");
        WaitForScene("MainScene", TimeSpan.FromSeconds(60));
        // Every request of a test uses the same connection, so an error must come back as a reply.
        // If the program closed the connection instead, Ask would throw.
        var notJson = Ask("hello there");
        Assert.False(notJson.GetProperty("ok").GetBoolean());
        Assert.Contains("not JSON", notJson.GetProperty("error").GetString(), StringComparison.Ordinal);
        var nobody = Ask("{\"cmd\":\"click\",\"name\":\"NoSuchButton\"}");
        Assert.False(nobody.GetProperty("ok").GetBoolean());
        var shot = Path.Combine(_data, "tiny.png");
        Assert.True(Ask($"{{\"cmd\":\"screenshot\",\"file\":{JsonSerializer.Serialize(shot)}}}").GetProperty("ok").GetBoolean());
        Assert.True(File.Exists(shot));
        Assert.True(Ask("{\"cmd\":\"scenes\"}").GetProperty("ok").GetBoolean());
        Assert.False(_program!.HasExited);
    }

    [WindowFact]
    public void In_bundle_mode_every_screen_comes_as_a_bundle_from_the_embedded_content_host()
    {
        // Protects Bundles:Enabled out of the box: the login screen, the lobby and a table arrive as bundles.
        Start("--Bundles:Enabled=true");
        WaitForScene("MainMenu", TimeSpan.FromSeconds(60));
        // The replies to these three requests are not checked; a step that failed shows up as the
        // wait for the lobby running out.
        Ask("{\"cmd\":\"type\",\"name\":\"UserText\",\"text\":\"demo\",\"clear\":true}");
        Ask("{\"cmd\":\"type\",\"name\":\"PasswordText\",\"text\":\"demo\",\"clear\":true}");
        Ask("{\"cmd\":\"click\",\"name\":\"GameLogin\"}");
        WaitForScene("Lobby", TimeSpan.FromSeconds(30));
        var deadline = Stopwatch.StartNew();
        // The scene can be loaded before its tiles can be clicked, so the click itself is the
        // probe: it is repeated until one succeeds, which also opens the table.
        while (!Ask("{\"cmd\":\"click\",\"name\":\"SelectGame:Tamzel\"}").GetProperty("ok").GetBoolean())
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(30), "The lobby showed no Tamzel tile.");
            Thread.Sleep(100);
        }
        WaitForScene("Tamzel", TimeSpan.FromSeconds(30));
        var lines = Ask("{\"cmd\":\"log\",\"since\":0}").GetProperty("lines").EnumerateArray().Select(l => l.GetProperty("text").GetString()!).ToList();
        // Contains on a list compares whole lines, so the log must hold exactly "Loaded bundle:
        // Lobby" and not merely mention the name.
        foreach (var bundle in (string[])["sharedassets", "MainMenu", "Lobby", "Tamzel"])
            Assert.Contains("Loaded bundle: " + bundle, lines);
        Assert.DoesNotContain(lines, l => l.Contains("could not be downloaded", StringComparison.Ordinal) || l.StartsWith("Download failed", StringComparison.Ordinal));
    }

    // A fresh data folder: the embedded server's database starts empty and is seeded anew.
    private void Start(params string[] extra) =>
        _program = AutomationDriver.Start(Path.Combine(AppContext.BaseDirectory, "Velmora.Desktop.dll"), _data, (1280, 720), extra);

    private JsonElement Ask(string request) => _program!.Ask(request);

    private void WaitForScene(string scene, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        var scenes = new List<string>();
        while (clock.Elapsed < timeout)
        {
            scenes = Ask("{\"cmd\":\"scenes\"}").GetProperty("scenes").EnumerateArray().Select(e => e.GetString()!).ToList();
            // Looks for the scene among all those loaded, since more than one may be loaded at a
            // time.
            if (scenes.Contains(scene))
                return;
            Thread.Sleep(200);
        }
        // The list holds the last reply, so the message shows how far the program got.
        Assert.Fail($"'{scene}' was not loaded within {timeout.TotalSeconds:F0} s; loaded: {string.Join(", ", scenes)}");
    }

    /// <summary>A picture with content: many colours and some light pixels, not one flat fill.</summary>
    private static void AssertPictureHasContent(string file)
    {
        // The pixels lie in native memory that the garbage collector does not free, hence the
        // finally block.
        var image = Raylib.LoadImage(file);
        try
        {
            Assert.Equal(1280, image.Width);
            var distinct = new HashSet<int>();
            var bright = 0;
            // Samples every 97th pixel: 1280 × 720 is 921,600 pixels, which gives 9,502 samples.
            // As 1280 is not a multiple of 97, the sampled columns shift from row to row; index
            // 1358, for example, is column 78 of row 1.
            for (var i = 0; i < image.Width * image.Height; i += 97)
            {
                var c = Raylib.GetImageColor(image, i % image.Width, i / image.Width);
                // Packs the three channels into one number so that the set counts distinct
                // colours; alpha is left out.
                distinct.Add(c.R << 16 | c.G << 8 | c.B);
                // The sum runs from 0 to 765. A grey of 100, 100, 100 gives exactly 300 and does
                // not count as light.
                if (c.R + c.G + c.B > 300)
                    bright++;
            }
            Assert.True(distinct.Count > 200, $"only {distinct.Count} colours: the screen looks blank");
            Assert.True(bright > 20, "nothing light on the screen: no text or gold drawn");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>A test that needs a virtual screen; skipped, with the reason, where xvfb-run cannot be found.</summary>
    private sealed class WindowFactAttribute : FactAttribute
    {
        /// <summary>
        /// xUnit reports a test as skipped when Skip holds a text and runs it when Skip stays null,
        /// so the checks belong in the constructor.
        /// </summary>
        public WindowFactAttribute()
        {
            if (!OperatingSystem.IsLinux())
                Skip = "The window tests run the program under xvfb-run, which needs Linux.";
            else if (!OnPath("xvfb-run") || !OnPath("Xvfb"))
                Skip = "No virtual screen: xvfb-run is not installed (Debian package xvfb).";
        }

        /// <summary>
        /// Splits at the colon that separates PATH entries on Linux; the constructor gets here only
        /// after its check of the system.
        /// </summary>
        private static bool OnPath(string program) =>
            (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':').Any(dir => File.Exists(Path.Combine(dir, program)));
    }
}
