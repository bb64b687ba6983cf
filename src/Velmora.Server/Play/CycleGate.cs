using System.Collections.Concurrent;

namespace Velmora.Server.Play;

/// <summary>The time of each account's last Drumel bet taken, so the next one comes no sooner than the profile's least cycle.</summary>
internal sealed class CycleGate
{
    private readonly ConcurrentDictionary<long, long> _lastMs = new();
    private readonly TimeProvider _time;

    public CycleGate(TimeProvider time) => _time = time;

    /// <summary>Starts a cycle now and returns true, unless the last one started less than <paramref name="minimumMs"/> ago.</summary>
    public bool TryStart(long accountId, int minimumMs)
    {
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        while (true)
        {
            if (!_lastMs.TryGetValue(accountId, out var last))
            {
                if (_lastMs.TryAdd(accountId, now))
                {
                    return true;
                }

                continue;
            }

            if (now - last < minimumMs)
            {
                return false;
            }

            if (_lastMs.TryUpdate(accountId, now, last))
            {
                return true;
            }
        }
    }
}
