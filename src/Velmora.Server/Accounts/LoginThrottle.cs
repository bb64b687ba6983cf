using System.Net;

namespace Velmora.Server.Accounts;

/// <summary>
/// Counts failed logins per user name and remote address in this process's memory, for books only
/// one process serves. After <see cref="MaxFailures"/> failures within <see cref="Window"/>, further
/// tries of that name from that address are answered as failures without checking the password,
/// until the oldest failure ages out of the window.
/// </summary>
internal sealed class LoginThrottle : ILoginThrottle
{
    public const int MaxFailures = 10;

    /// <summary>Most pairs remembered; past it, expired pairs are forgotten first and new ones are not counted.</summary>
    private const int MaxPairs = 100_000;

    public static readonly TimeSpan Window = TimeSpan.FromMinutes(15);

    private readonly TimeProvider _time;
    private readonly Lock _gate = new();
    private readonly Dictionary<(string User, IPAddress From), Queue<DateTimeOffset>> _failures = [];

    public LoginThrottle(TimeProvider time) => _time = time;

    public Task<bool> IsThrottledAsync(string user, IPAddress from) => Task.FromResult(IsThrottled(user, from));

    public Task<bool> FailedAsync(string user, IPAddress from) => Task.FromResult(Failed(user, from));

    public Task SucceededAsync(string user, IPAddress from)
    {
        Succeeded(user, from);
        return Task.CompletedTask;
    }

    /// <summary>True when tries of <paramref name="user"/> from <paramref name="from"/> are throttled now.</summary>
    public bool IsThrottled(string user, IPAddress from)
    {
        lock (_gate)
        {
            return _failures.TryGetValue((user, from), out var times) && Trim(times, _time.GetUtcNow()) >= MaxFailures;
        }
    }

    /// <summary>Counts one failure; true when it is the one that starts the throttling.</summary>
    public bool Failed(string user, IPAddress from)
    {
        var now = _time.GetUtcNow();
        lock (_gate)
        {
            if (!_failures.TryGetValue((user, from), out var times))
            {
                if (_failures.Count >= MaxPairs)
                {
                    Prune(now);
                    if (_failures.Count >= MaxPairs)
                    {
                        return false;
                    }
                }

                times = new Queue<DateTimeOffset>(MaxFailures);
                _failures[(user, from)] = times;
            }

            var before = Trim(times, now);
            if (before >= MaxFailures)
            {
                return false;
            }

            times.Enqueue(now);
            return before + 1 == MaxFailures;
        }
    }

    /// <summary>Counts a failure read back from the books, made at <paramref name="at"/>; given oldest first.</summary>
    public void Restore(string user, IPAddress from, DateTimeOffset at)
    {
        lock (_gate)
        {
            if (!_failures.TryGetValue((user, from), out var times))
            {
                if (_failures.Count >= MaxPairs)
                {
                    return;
                }

                times = new Queue<DateTimeOffset>(MaxFailures);
                _failures[(user, from)] = times;
            }

            if (Trim(times, _time.GetUtcNow()) < MaxFailures && _time.GetUtcNow() - at < Window)
            {
                times.Enqueue(at);
            }
        }
    }

    /// <summary>The addresses with at least one user name throttled now, for the back office's health page.</summary>
    public IReadOnlyList<IPAddress> ThrottledAddresses()
    {
        var now = _time.GetUtcNow();
        lock (_gate)
        {
            return [.. _failures.Where(p => Trim(p.Value, now) >= MaxFailures).Select(p => p.Key.From).Distinct()];
        }
    }

    /// <summary>A successful login forgets the pair's failures.</summary>
    public void Succeeded(string user, IPAddress from)
    {
        lock (_gate)
        {
            _failures.Remove((user, from));
        }
    }

    private static int Trim(Queue<DateTimeOffset> times, DateTimeOffset now)
    {
        while (times.Count > 0 && now - times.Peek() >= Window)
        {
            times.Dequeue();
        }

        return times.Count;
    }

    private void Prune(DateTimeOffset now)
    {
        foreach (var (key, times) in _failures.ToList())
        {
            if (Trim(times, now) == 0)
            {
                _failures.Remove(key);
            }
        }
    }
}
