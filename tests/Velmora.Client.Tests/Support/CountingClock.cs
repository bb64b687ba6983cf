using Microsoft.Extensions.Time.Testing;

namespace Velmora.Client.Tests.Support;

/// <summary>A fake clock that counts the timer callbacks it has run, so a test knows when the server may have written.</summary>
public sealed class CountingClock : FakeTimeProvider
{
    private long _fired;

    public CountingClock()
        : base(new DateTimeOffset(2025, 1, 1, 12, 0, 0, TimeSpan.Zero))
    {
    }

    /// <summary>Timer callbacks run so far.</summary>
    public long Fired => Interlocked.Read(ref _fired);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
        base.CreateTimer(s =>
        {
            Interlocked.Increment(ref _fired);
            callback(s);
        }, state, dueTime, period);
}
