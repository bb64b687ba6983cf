namespace Velmora.Engine.Hosting;

/// <summary>
/// How work that arrives on another thread (a message from a server, an automation request, a
/// termination signal) ends an idle host's wait for its next frame at once. Set from any thread;
/// the host waits on it between frames.
/// </summary>
public static class FrameWake
{
    private static readonly AutoResetEvent Signal = new(false);

    /// <summary>Asks for the next frame now. Any thread.</summary>
    public static void Set() => Signal.Set();

    /// <summary>Waits until <see cref="Set"/> is called or <paramref name="timeout"/> passes; true when woken. A call to <see cref="Set"/> made before the wait ends it at once.</summary>
    public static bool Wait(TimeSpan timeout) => Signal.WaitOne(timeout < TimeSpan.Zero ? TimeSpan.Zero : timeout);
}
