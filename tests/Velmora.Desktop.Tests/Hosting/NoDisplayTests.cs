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
}
