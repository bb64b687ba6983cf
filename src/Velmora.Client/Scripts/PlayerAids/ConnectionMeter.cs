using Velmora.Engine;

namespace Velmora.PlayerAids;

/// <summary>
/// The age of the table's last server message against what the round's clock expects. The table
/// says when it expects the next message (the timer update, the result, the answer to a bet); while
/// nothing is overdue the meter is <see cref="MeterState.Live"/>, a message up to
/// <see cref="SilentAfter"/> seconds overdue makes it <see cref="MeterState.Late"/>, later than that
/// <see cref="MeterState.Silent"/>. Times are seconds of the engine's real-time clock.
/// </summary>
public sealed class ConnectionMeter
{
    /// <summary>Seconds a message may be behind its time before the meter turns yellow: one frame of network and routing.</summary>
    public const double Grace = 1.0;

    /// <summary>Seconds overdue after which the meter turns red.</summary>
    public const double SilentAfter = 4.0;

    public const string ReconnectingText = "Reconnecting…";

    private double _expectedAt = double.PositiveInfinity;

    /// <summary>When the last server message was heard; -infinity before the first.</summary>
    public double LastHeardAt { get; private set; } = double.NegativeInfinity;

    /// <summary>When the next message is due; +infinity when none is expected.</summary>
    public double ExpectedAt => _expectedAt;

    /// <summary>A message arrived: whatever was expected has come.</summary>
    public void Heard(double now)
    {
        LastHeardAt = now;
        _expectedAt = double.PositiveInfinity;
    }

    /// <summary>The next message is due at <paramref name="at"/>; the earlier of two expectations holds.</summary>
    public void Expect(double at)
    {
        if (at < _expectedAt)
            _expectedAt = at;
    }

    public void ExpectNothing() => _expectedAt = double.PositiveInfinity;

    /// <summary>Seconds the expected message is overdue; 0 when it is not.</summary>
    public double Overdue(double now) => Math.Max(0, now - _expectedAt);

    public MeterState State(double now, bool reconnecting)
    {
        if (reconnecting)
            return MeterState.Reconnecting;
        var overdue = Overdue(now);
        return overdue <= Grace ? MeterState.Live : overdue <= SilentAfter ? MeterState.Late : MeterState.Silent;
    }

    /// <summary>The bar's length, 0-1: full while live, shrinking as the expected message is overdue.</summary>
    public float Fill(double now, bool reconnecting)
    {
        if (reconnecting)
            return 0.1f;
        var overdue = Overdue(now);
        return overdue <= Grace ? 1f : (float)Math.Clamp(1 - (overdue - Grace) / (2 * SilentAfter), 0.15, 0.85);
    }

    /// <summary>The bar's colour for a state: the ring's green, yellow and red.</summary>
    public static Color ColourOf(MeterState state) => state switch
    {
        MeterState.Live => new Color(0.05f, 0.85f, 0.2f, 1f),
        MeterState.Late => new Color(1f, 0.85f, 0.1f, 1f),
        _ => new Color(0.95f, 0.2f, 0.15f, 1f),
    };
}
