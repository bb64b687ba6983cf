using System.Diagnostics;
using Velmora.Engine.Hosting;

namespace Velmora.Desktop.Hosting;

/// <summary>The window host's wait between frames: it sleeps until the next frame is due, and wakes at once when work arrives from another thread.</summary>
public static class IdleWait
{
    /// <summary>
    /// Waits up to <paramref name="timeout"/>; ends early, returning true, when <paramref name="waiting"/>
    /// holds (a message is in the game link's mailbox) or <see cref="FrameWake"/> is set (a message or an
    /// automation request arrived meanwhile).
    /// </summary>
    public static bool Until(TimeSpan timeout, Func<bool> waiting)
    {
        var clock = Stopwatch.StartNew();
        while (!waiting())
        {
            var remaining = timeout - clock.Elapsed;
            if (remaining <= TimeSpan.Zero)
                return false;
            if (FrameWake.Wait(remaining))
                return true;
        }
        return true;
    }
}
