using System.Runtime.InteropServices;
using Velmora.Engine;

namespace Velmora.Desktop.Hosting;

/// <summary>
/// Holds the display awake while <see cref="Screen.sleepTimeout"/> is <see cref="SleepTimeout.NeverSleep"/>
/// and lets it sleep again when the game asks for the system's setting: on X11 through the screen-saver
/// extension's suspend (which also holds off power saving, and ends by itself with the program's
/// connection, so a crash cannot leave the display held), on Windows through the thread's execution
/// state. Elsewhere the request is logged once and the display keeps the system's setting.
/// </summary>
public sealed partial class DisplayAwake : IDisposable
{
    private const uint EsContinuous = 0x80000000;
    private const uint EsDisplayRequired = 0x00000002;

    private readonly string? _displayName;
    private nint _display;
    private bool _unsupportedLogged;

    /// <param name="displayName">The X display to hold; null for the program's own (DISPLAY).</param>
    public DisplayAwake(string? displayName = null)
    {
        _displayName = displayName;
        Screen.sleepTimeoutChanged += OnSleepTimeoutChanged;
        OnSleepTimeoutChanged(Screen.sleepTimeout);
    }

    /// <summary>True while the display is held awake.</summary>
    public bool IsHeld { get; private set; }

    private void OnSleepTimeoutChanged(int timeout)
    {
        var hold = timeout == SleepTimeout.NeverSleep;
        if (hold == IsHeld)
            return;
        if (!Set(hold))
            return;
        IsHeld = hold;
        Debug.Log(hold ? "The display is held awake." : "The display may sleep again.");
    }

    private bool Set(bool hold)
    {
        try
        {
            if (OperatingSystem.IsWindows())
                return SetThreadExecutionState(hold ? EsContinuous | EsDisplayRequired : EsContinuous) != 0;
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
                return SetX11(hold);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Unsupported(ex.Message);
            return false;
        }
        Unsupported("no way to hold the display on this system");
        return false;
    }

    private bool SetX11(bool hold)
    {
        if (_display == 0)
        {
            _display = X11.XOpenDisplay(_displayName);
            if (_display == 0)
            {
                Unsupported("no X display to hold");
                return false;
            }
        }
        if (X11.XScreenSaverQueryExtension(_display, out _, out _) == 0)
        {
            Unsupported("the X server has no screen-saver extension");
            return false;
        }
        X11.XScreenSaverSuspend(_display, hold ? 1 : 0);
        X11.XFlush(_display);
        return true;
    }

    private void Unsupported(string why)
    {
        if (_unsupportedLogged)
            return;
        _unsupportedLogged = true;
        Debug.LogWarning("The display cannot be held awake: " + why + ".");
    }

    public void Dispose()
    {
        Screen.sleepTimeoutChanged -= OnSleepTimeoutChanged;
        if (IsHeld)
            Set(false);
        IsHeld = false;
        if (_display != 0)
        {
            X11.XCloseDisplay(_display);
            _display = 0;
        }
    }

    [LibraryImport("kernel32.dll")]
    private static partial uint SetThreadExecutionState(uint flags);
}
