namespace Velmora.Engine;

/// <summary>
/// Waits the given number of seconds of real time: not affected by the time scale or a paused clock.
/// One instance may be kept and yielded again, also by several routines at once.
/// </summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    /// <summary>The wait in seconds of unscaled time.</summary>
    public float Seconds { get; } = seconds;

    internal override bool KeepWaiting => false;
}
