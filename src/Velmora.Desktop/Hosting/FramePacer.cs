namespace Velmora.Desktop.Hosting;

/// <summary>
/// Chooses the frame rate: full rate while anything moves or the player acts, and a low rate once
/// nothing has changed for <see cref="IdleAfterSeconds"/>, back to full rate at the first change.
/// </summary>
public sealed class FramePacer
{
    public const int BusyRate = 60;
    public const int IdleRate = 15;
    public const double IdleAfterSeconds = 1.0;

    private double _lastActivity = double.NegativeInfinity;

    /// <summary>The rate for the next frame, given the real time now and whether this frame saw activity.</summary>
    public int Next(double now, bool active)
    {
        if (active)
            _lastActivity = now;
        return now - _lastActivity < IdleAfterSeconds ? BusyRate : IdleRate;
    }
}
