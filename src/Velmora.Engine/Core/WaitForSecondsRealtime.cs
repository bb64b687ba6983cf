namespace Velmora.Engine;

/// <summary>Waits the given number of seconds of real time: not affected by the time scale or a paused clock.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    private double _until;

    /// <summary>The wait in seconds of unscaled time.</summary>
    public float Seconds { get; } = seconds;

    internal override void Begin() => _until = Time.unscaledTimeAsDouble + Seconds;

    internal override bool KeepWaiting => Time.unscaledTimeAsDouble < _until;
}
