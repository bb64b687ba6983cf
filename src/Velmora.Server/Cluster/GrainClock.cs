using Orleans;
using Orleans.Runtime;

namespace Velmora.Server.Cluster;

/// <summary>
/// The clock of a table grain: real time, with the one timer a table asks for run as an Orleans
/// grain timer, so the table's rounds are driven by the grain's own scheduler and keep the grain
/// active. The grain timer is made while the grain activates (a grain timer can only be made on the
/// grain's scheduler); the table sets it later from wherever its round goes on.
/// </summary>
internal sealed class GrainClock : TimeProvider
{
    private readonly IGrainTimer _timer;
    private TimerCallback? _callback;
    private object? _state;

    public GrainClock(IGrainBase grain)
    {
        _timer = grain.RegisterGrainTimer(_ =>
        {
            _callback?.Invoke(_state);
            return Task.CompletedTask;
        }, new GrainTimerCreationOptions(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan) { KeepAlive = true, Interleave = true });
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        if (_callback is not null)
        {
            throw new InvalidOperationException("a table grain's clock runs one timer");
        }

        _callback = callback;
        _state = state;
        var timer = new Timer(this);
        timer.Change(dueTime, period);
        return timer;
    }

    private sealed class Timer(GrainClock clock) : ITimer
    {
        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            clock._timer.Change(dueTime, period);
            return true;
        }

        public void Dispose() => clock._timer.Dispose();

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
