using System.Runtime.InteropServices;
using static Velmora.Desktop.Hosting.X11;

namespace Velmora.Desktop.Automation;

/// <summary>
/// Minimises, restores and resizes another program's window the way a window manager does (the virtual
/// screen has none): a minimised window is unmapped and its WM_STATE property says Iconic, which the
/// window library reports to the program as minimised; restoring maps it again as Normal.
/// </summary>
public static partial class WindowIconify
{
    private const int IconicState = 3;
    private const int NormalState = 1;

    /// <summary>Minimises the window of process <paramref name="pid"/> on <paramref name="displayName"/> (null: this process's display).</summary>
    public static void Minimise(int pid, string? displayName = null) => Set(pid, IconicState, displayName);

    /// <summary>Shows the window of process <paramref name="pid"/> again.</summary>
    public static void Restore(int pid, string? displayName = null) => Set(pid, NormalState, displayName);

    /// <summary>Gives the window of process <paramref name="pid"/> a new size, as a player dragging its edge would.</summary>
    public static void Resize(int pid, int width, int height, string? displayName = null) =>
        WithWindow(pid, displayName, (display, window) => XResizeWindow(display, window, (uint)width, (uint)height));

    private static void Set(int pid, int state, string? displayName) =>
        WithWindow(pid, displayName, (display, window) =>
        {
            var wmState = XInternAtom(display, "WM_STATE", 0);
            if (state == IconicState)
                XUnmapWindow(display, window);
            long[] data = [state, 0];
            XChangeProperty(display, window, wmState, wmState, 32, 0, data, data.Length);
            if (state == NormalState)
                XMapWindow(display, window);
        });

    private static void WithWindow(int pid, string? displayName, Action<nint, nint> change)
    {
        var display = XOpenDisplay(displayName);
        if (display == 0)
            throw new InvalidOperationException("No X display to find a window on.");
        try
        {
            var window = FindWindow(display, pid) ?? throw new InvalidOperationException($"No window of process {pid}.");
            change(display, window);
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private static nint? FindWindow(nint display, int pid)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", 0);
        XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var window = Marshal.ReadIntPtr(children, i * nint.Size);
                if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, 0, out _, out var format, out var items, out _, out var value) != 0 || value == 0)
                    continue;
                var owner = format == 32 && items == 1 ? Marshal.ReadInt64(value) : -1;
                XFree(value);
                if (owner == pid)
                    return window;
            }
            return null;
        }
        finally
        {
            if (children != 0)
                XFree(children);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete, nint type,
        out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint value);

    [LibraryImport("libX11.so.6")]
    private static partial int XChangeProperty(nint display, nint window, nint property, nint type, int format, int mode, long[] data, int count);

    [LibraryImport("libX11.so.6")]
    private static partial int XMapWindow(nint display, nint window);

    [LibraryImport("libX11.so.6")]
    private static partial int XUnmapWindow(nint display, nint window);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);

    [LibraryImport("libX11.so.6")]
    private static partial int XResizeWindow(nint display, nint window, uint width, uint height);
}
