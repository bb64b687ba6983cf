using System.Diagnostics;
using System.Net.Sockets;
using System.Text.Json;
using Raylib_cs;
using Velmora.Desktop.Automation;
using Velmora.Desktop.Hosting;

namespace Velmora.Desktop.Tests.Hosting;

public sealed class NoDisplayTests
{
    [Theory]
    // No display named at all.
    [InlineData(null, null)]
    // A display named but no X server behind it (the window library used to crash here).
    [InlineData(":4711", null)]
    // Only a Wayland display: the window library speaks X11 only.
    [InlineData(null, "wayland-velmora-test")]
    public async Task Without_a_display_the_program_says_so_in_one_line_and_exits_with_1(string? display, string? wayland)
    {
        // Protects a newcomer's first start on a machine without a screen: one clear line, status 1, no crash.
        if (!OperatingSystem.IsLinux())
            return;
        var info = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = AppContext.BaseDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velmora.Desktop.dll"));
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (display is not null)
            info.Environment["DISPLAY"] = display;
        if (wayland is not null)
            info.Environment["WAYLAND_DISPLAY"] = wayland;
        using var program = Process.Start(info)!;
        var output = program.StandardOutput.ReadToEndAsync();
        var errors = program.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await program.WaitForExitAsync(timeout.Token);
        Assert.Equal(1, program.ExitCode);
        Assert.Equal(string.Empty, await output);
        Assert.Equal([DisplayCheck.Missing], (await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public async Task A_window_the_X_server_drops_ends_the_program_with_one_line_and_status_1()
    {
        // Protects a player whose session ends under the game: one line, status 1, the link closed, no X library dump.
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/Xvfb"))
            return;
        await using var screen = await OwnScreen.StartAsync();
        screen.Server.Kill();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await screen.Program.WaitForExitAsync(timeout.Token);
        Assert.Equal(1, screen.Program.ExitCode);
        var said = (await screen.Errors).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(said, l => l == DisplayLost.Message);
        Assert.DoesNotContain(said, l => l.Contains("XIO", StringComparison.Ordinal));
        Assert.DoesNotContain("Unhandled exception", await screen.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_minimised_window_keeps_running_its_frames_and_answers()
    {
        // Protects the game behind a minimised window: the window library used to wait for the next
        // window event there, so the link, the timers and every request stood still until restored.
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/Xvfb"))
            return;
        await using var screen = await OwnScreen.StartAsync();
        var ask = screen.Connect(TimeSpan.FromSeconds(20));
        Assert.Contains("\"ok\":true", ask("""{"cmd":"scenes"}"""), StringComparison.Ordinal);

        WindowIconify.Minimise(screen.Program.Id, screen.Display);
        await Task.Delay(TimeSpan.FromSeconds(1));
        for (var i = 0; i < 3; i++)
            Assert.Contains("\"ok\":true", ask("""{"cmd":"scenes"}"""), StringComparison.Ordinal);
        WindowIconify.Restore(screen.Program.Id, screen.Display);

        Assert.Contains("\"ok\":true", ask("""{"cmd":"scenes"}"""), StringComparison.Ordinal);
        Assert.False(screen.Program.HasExited);
    }

    [Fact]
    public async Task A_window_given_a_new_size_gets_its_pictures_painted_for_it()
    {
        // Protects the pictures painted for the window's size: a window made smaller (or larger) has them
        // painted again for its new size, and draws the same screen with them.
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/Xvfb"))
            return;
        await using var screen = await OwnScreen.StartAsync();
        var ask = screen.Connect(TimeSpan.FromSeconds(60));
        var clock = Stopwatch.StartNew();
        while (!ask("""{"cmd":"scenes"}""").Contains("MainMenu", StringComparison.Ordinal) && clock.Elapsed < TimeSpan.FromSeconds(60))
            await Task.Delay(100);

        WindowIconify.Resize(screen.Program.Id, 640, 360, screen.Display);
        const string painted = "Pictures painted again for a window of 640x360";
        while (!ask("""{"cmd":"log","since":0}""").Contains(painted, StringComparison.Ordinal) && clock.Elapsed < TimeSpan.FromSeconds(90))
            await Task.Delay(100);
        Assert.Contains(painted, ask("""{"cmd":"log","since":0}"""), StringComparison.Ordinal);

        var shot = Path.Combine(Path.GetTempPath(), $"velmora-resized-{Guid.NewGuid():N}.png");
        try
        {
            var reply = ask($$"""{"cmd":"screenshot","file":{{JsonSerializer.Serialize(shot)}}}""");
            Assert.Contains("\"width\":640", reply, StringComparison.Ordinal);
            var image = Raylib.LoadImage(shot);
            try
            {
                // The felt behind the login card, and the card's gold title, drawn from the new pictures.
                var felt = Raylib.GetImageColor(image, 40, 300);
                Assert.True(felt.G > felt.R && felt.G > 40, $"no felt at the edge: {felt.R},{felt.G},{felt.B}");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            File.Delete(shot);
        }
        Assert.False(screen.Program.HasExited);
    }

    /// <summary>The program on an X server of its own, started for the test, once its automation endpoint listens.</summary>
    private sealed class OwnScreen : IAsyncDisposable
    {
        private readonly string _data;
        private TcpClient? _link;

        private OwnScreen(string data, Process server, string display, Process program, string portFile)
        {
            _data = data;
            Server = server;
            Display = display;
            Program = program;
            PortFile = portFile;
            Output = program.StandardOutput.ReadToEndAsync();
            Errors = program.StandardError.ReadToEndAsync();
        }

        public Process Server { get; }

        public string Display { get; }

        public Process Program { get; }

        public string PortFile { get; }

        public Task<string> Output { get; }

        public Task<string> Errors { get; }

        public static async Task<OwnScreen> StartAsync()
        {
            var data = Directory.CreateTempSubdirectory("velmora-own-screen-").FullName;
            var xvfb = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "800x600x24", "-nolisten", "tcp" })
                xvfb.ArgumentList.Add(a);
            var server = Process.Start(xvfb)!;
            var display = ":" + await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            var portFile = Path.Combine(data, "automation.port");
            var info = new ProcessStartInfo("dotnet")
            {
                WorkingDirectory = AppContext.BaseDirectory,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Velmora.Desktop.dll"), "--automation-port", "0", "--Automation:PortFile", portFile })
                info.ArgumentList.Add(a);
            info.Environment["DISPLAY"] = display;
            info.Environment.Remove("WAYLAND_DISPLAY");
            info.Environment["XDG_DATA_HOME"] = data;
            var screen = new OwnScreen(data, server, display, Process.Start(info)!, portFile);
            // The endpoint listens once the window is open.
            AutomationDriver.WaitForPort(portFile, screen.Program, TimeSpan.FromSeconds(90));
            return screen;
        }

        /// <summary>A request-and-reply conversation, a line each way, with the program's automation endpoint; closed with the screen.</summary>
        public Func<string, string> Connect(TimeSpan timeout)
        {
            _link = new TcpClient("127.0.0.1", AutomationDriver.ReadPort(PortFile)!.Value) { ReceiveTimeout = (int)timeout.TotalMilliseconds };
            var reader = new StreamReader(_link.GetStream());
            var writer = new StreamWriter(_link.GetStream()) { AutoFlush = true };
            return line =>
            {
                writer.WriteLine(line);
                return reader.ReadLine() ?? string.Empty;
            };
        }

        public async ValueTask DisposeAsync()
        {
            _link?.Dispose();
            if (!Program.HasExited)
            {
                Program.Kill(entireProcessTree: true);
                await Program.WaitForExitAsync();
            }
            if (!Server.HasExited)
                Server.Kill();
            Program.Dispose();
            Server.Dispose();
            try
            {
                Directory.Delete(_data, recursive: true);
            }
            catch (IOException)
            {
                // The embedded server's database may still be closing; the temporary folder is cleaned later.
            }
        }
    }
}
