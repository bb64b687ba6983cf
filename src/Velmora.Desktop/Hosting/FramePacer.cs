namespace Velmora.Desktop.Hosting;

/// <summary>
/// Chooses the frame rate: full rate while anything moves fast or the player acts; a calm rate
/// while the only motion is slow (a wheel drifting between spins); and a low rate once nothing has
/// changed for <see cref="IdleAfterSeconds"/>, back to full rate at the first change. A hidden
/// window runs at <see cref="HiddenRate"/> whatever happens: nothing is drawn then, but the game's
/// link, timers and sounds go on.
/// </summary>
public sealed class FramePacer
{
    public const int BusyRate = 60;
    public const int CalmRate = 30;
    public const int IdleRate = 15;
    public const int HiddenRate = 5;
    public const double IdleAfterSeconds = 1.0;

    private double _lastActivity = double.NegativeInfinity;
    private double _lastCalm = double.NegativeInfinity;

    /// <summary>
    /// The rate for the next frame, given the real time now, whether this frame saw activity and
    /// whether its only change was slow motion.
    /// </summary>
    public int Next(double now, bool active, bool calm = false, bool hidden = false)
    {
        if (active)
            _lastActivity = now;
        if (calm)
            _lastCalm = now;
        if (hidden)
            return HiddenRate;
        if (now - _lastActivity < IdleAfterSeconds)
            return BusyRate;
        return now - _lastCalm < IdleAfterSeconds ? CalmRate : IdleRate;
    }
}
