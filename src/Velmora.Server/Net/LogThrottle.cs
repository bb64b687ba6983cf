using System.Diagnostics;

namespace Velmora.Server.Net;

/// <summary>
/// Lets one log line through per interval and counts the events it held back, so that a flood of
/// the same event costs one line and a count instead of a line each. Thread-safe.
/// </summary>
internal sealed class LogThrottle
{
    private readonly long _intervalTicks;
    private readonly Lock _gate = new();
    private long _nextAt;
    private long _held;

    public LogThrottle(TimeSpan interval) => _intervalTicks = (long)(interval.TotalSeconds * Stopwatch.Frequency);

    /// <summary>
    /// Records one event. True when a line may be written now; <paramref name="held"/> is then the
    /// number of events held back since the last line, this one not included.
    /// </summary>
    public bool TryPass(out long held)
    {
        var now = Stopwatch.GetTimestamp();
        lock (_gate)
        {
            if (now >= _nextAt)
            {
                held = _held;
                _held = 0;
                _nextAt = now + _intervalTicks;
                return true;
            }

            _held++;
            held = 0;
            return false;
        }
    }

    /// <summary>Takes the count of events held back and not yet reported; 0 when there are none.</summary>
    public long TakeHeld()
    {
        lock (_gate)
        {
            var held = _held;
            _held = 0;
            return held;
        }
    }

    /// <summary>True when events are held back and the interval has passed, so a summary line is due.</summary>
    public bool SummaryDue
    {
        get
        {
            lock (_gate)
            {
                return _held > 0 && Stopwatch.GetTimestamp() >= _nextAt;
            }
        }
    }
}
