using System.Diagnostics;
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
        var data = Directory.CreateTempSubdirectory("velmora-display-lost-").FullName;
        var xvfb = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "800x600x24", "-nolisten", "tcp" })
            xvfb.ArgumentList.Add(a);
        using var server = Process.Start(xvfb)!;
        try
        {
            var number = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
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
            info.Environment["DISPLAY"] = ":" + number;
            info.Environment.Remove("WAYLAND_DISPLAY");
            info.Environment["XDG_DATA_HOME"] = data;
            using var program = Process.Start(info)!;
            var output = program.StandardOutput.ReadToEndAsync();
            var errors = program.StandardError.ReadToEndAsync();
            // The endpoint listens once the window is open.
            using (var wait = new CancellationTokenSource(TimeSpan.FromSeconds(90)))
            {
                while (!File.Exists(portFile) && !program.HasExited)
                    await Task.Delay(100, wait.Token);
            }
            server.Kill();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await program.WaitForExitAsync(timeout.Token);
            Assert.Equal(1, program.ExitCode);
            var said = (await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(said, l => l == DisplayLost.Message);
            Assert.DoesNotContain(said, l => l.Contains("XIO", StringComparison.Ordinal));
            Assert.DoesNotContain("Unhandled exception", await output, StringComparison.Ordinal);
        }
        finally
        {
            if (!server.HasExited)
                server.Kill();
            Directory.Delete(data, recursive: true);
        }
    }
}
