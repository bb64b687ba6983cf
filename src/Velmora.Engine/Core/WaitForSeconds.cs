namespace Velmora.Engine;

/// <summary>Waits the given number of seconds of game time (scaled by <see cref="Time.timeScale"/>).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    private double _until;

    /// <summary>The wait in seconds of game time.</summary>
    public float Seconds { get; } = seconds;

    internal override void Begin() => _until = Time.timeAsDouble + Seconds;

    internal override bool KeepWaiting => Time.timeAsDouble < _until;
}
