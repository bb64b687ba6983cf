using System.Diagnostics;
using System.Runtime.InteropServices;
using Velmora.Desktop.Hosting;
using Velmora.Engine;
using Debug = Velmora.Engine.Debug;

namespace Velmora.Desktop.Tests.Hosting;

[Collection(DesktopCollection.Name)]
public sealed partial class DisplayAwakeTests : IDisposable
{
    private const int ScreenSaverOn = 1;
    private Process? _screen;
    private nint _display;

    public DisplayAwakeTests() => ProcessState.Reset();

    public void Dispose()
    {
        ProcessState.Reset();
        if (_display != 0)
            X11.XCloseDisplay(_display);
        if (_screen is { HasExited: false })
        {
            _screen.Kill(entireProcessTree: true);
            _screen.WaitForExit(10_000);
        }
        _screen?.Dispose();
    }

    [ScreenFact]
    public void Never_sleep_holds_the_x_screen_saver_off_and_the_system_setting_lets_it_start()
    {
        // Protects the player at a table from a display that blanks mid-round; and the desktop from one held for ever.
        var name = StartScreen();
        _display = X11.XOpenDisplay(name);
        Assert.NotEqual(0, _display);
        // A screen saver that starts after one idle second.
        XSetScreenSaver(_display, 1, 0, 1, 0);
        X11.XFlush(_display);

        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        using var awake = new DisplayAwake(name);
        Assert.True(awake.IsHeld);
        // Idle on the server's own clock for twice the saver's second, however slowly this test runs.
        Assert.True(SpinWait.SpinUntil(() => Saver().IdleMs >= 2000, TimeSpan.FromSeconds(30)), "the screen never went idle");
        Assert.NotEqual(ScreenSaverOn, Saver().State);

        Screen.sleepTimeout = SleepTimeout.SystemSetting;
        Assert.False(awake.IsHeld);
        Assert.True(SpinWait.SpinUntil(() => Saver().State == ScreenSaverOn, TimeSpan.FromSeconds(30)), "the screen saver never started");
        Assert.Contains("The display is held awake.", Debug.Memory.Lines);
        Assert.Contains("The display may sleep again.", Debug.Memory.Lines);
    }

    /// <summary>The screen saver's state and how long the screen has been idle, as the X server sees them.</summary>
    private (int State, long IdleMs) Saver()
    {
        var info = XScreenSaverAllocInfo();
        try
        {
            Assert.NotEqual(0, XScreenSaverQueryInfo(_display, XDefaultRootWindow(_display), info));
            // XScreenSaverInfo: Window window; int state; int kind; unsigned long til_or_since; unsigned long idle; ...
            return (Marshal.ReadInt32(info, IntPtr.Size), (long)Marshal.ReadIntPtr(info, (2 * IntPtr.Size) + 8));
        }
        finally
        {
            XFree(info);
        }
    }

    /// <summary>A virtual screen of its own; returns its display name.</summary>
    private string StartScreen()
    {
        var info = new ProcessStartInfo("xvfb-run") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 640x480x24 -ac", "sh", "-c", "echo \"$DISPLAY\"; exec sleep 120" })
            info.ArgumentList.Add(a);
        _screen = Process.Start(info)!;
        var name = _screen.StandardOutput.ReadLine();
        Assert.False(string.IsNullOrEmpty(name), "the virtual screen did not start");
        return name;
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);

    [LibraryImport("libX11.so.6")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSetScreenSaver(nint display, int timeout, int interval, int preferBlanking, int allowExposures);

    [LibraryImport("libXss.so.1")]
    private static partial nint XScreenSaverAllocInfo();

    [LibraryImport("libXss.so.1")]
    private static partial int XScreenSaverQueryInfo(nint display, nint drawable, nint info);

    /// <summary>Needs a virtual X screen and the screen-saver library; skipped, with the reason, elsewhere.</summary>
    private sealed class ScreenFactAttribute : FactAttribute
    {
        public ScreenFactAttribute()
        {
            if (!OperatingSystem.IsLinux())
                Skip = "The display test needs an X server, run here with xvfb-run on Linux.";
            else if (!OnPath("xvfb-run") || !OnPath("Xvfb"))
                Skip = "No virtual screen: xvfb-run is not installed (Debian package xvfb).";
            else if (!NativeLibrary.TryLoad("libXss.so.1", out _))
                Skip = "The X screen-saver library (libXss.so.1) is not installed.";
        }

        private static bool OnPath(string program) =>
            (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':').Any(dir => File.Exists(Path.Combine(dir, program)));
    }
}
