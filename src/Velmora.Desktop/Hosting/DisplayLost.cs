using System.Net.Sockets;
using System.Runtime.InteropServices;
using Velmora.Engine;
using Velmora.SocketConnection;

namespace Velmora.Desktop.Hosting;

/// <summary>
/// When the X server drops the window (it ended, or the connection to it broke), the X library's
/// own handler prints several lines and ends the process on the spot. This one says so in one line,
/// closes the game link (the server sees the connection end, not a time-out) and ends with status 1.
/// </summary>
public static unsafe class DisplayLost
{
    public const string Message = "Velmora: the display closed the window; the game ends.";

    /// <summary>Installs the handler; without the X library (another system) nothing is done.</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return;
        try
        {
            X11.XSetIOErrorHandler(&OnLost);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library: the window is not on X.
        }
    }

    [UnmanagedCallersOnly]
    private static int OnLost(nint display)
    {
        // The X library ends the process when this returns, so it never does.
        try
        {
            Console.Error.WriteLine(Message);
            Debug.LogError("The display closed the window.");
            if (Globe.socketConnection is { } link)
            {
                link.Client.Shutdown(SocketShutdown.Both);
                link.Close();
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or IOException or InvalidOperationException)
        {
            // Closed already.
        }
        Environment.Exit(1);
        return 0;
    }
}
