namespace Velmora.Engine;

/// <summary>
/// Waits the given number of seconds of game time (scaled by <see cref="Time.timeScale"/>). One instance
/// may be kept and yielded again, also by several routines at once.
/// </summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    /// <summary>The wait in seconds of game time.</summary>
    public float Seconds { get; } = seconds;

    internal override bool KeepWaiting => false;
}
