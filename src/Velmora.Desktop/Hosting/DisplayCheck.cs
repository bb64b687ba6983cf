namespace Velmora.Desktop.Hosting;

/// <summary>
/// Whether a window can be opened at all. The window library is built for X11 and crashes when its
/// display cannot be reached, so on Linux the display that DISPLAY names is opened once here first.
/// </summary>
public static class DisplayCheck
{
    /// <summary>The one line printed when there is none.</summary>
    public const string Missing = "No display found: set DISPLAY, or run under xvfb-run; see README";

    /// <summary>True when a window can be opened: always off Linux; on Linux when DISPLAY names an X server that answers.</summary>
    public static bool Available()
    {
        if (!OperatingSystem.IsLinux())
            return true;
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY")))
            return false;
        try
        {
            var display = X11.XOpenDisplay(null);
            if (display == 0)
                return false;
            _ = X11.XCloseDisplay(display);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the X library the window library cannot open a window either.
            return false;
        }
    }
}
