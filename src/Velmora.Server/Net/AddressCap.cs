using System.Net;

namespace Velmora.Server.Net;

/// <summary>
/// Counts the open connections of each address (<see cref="AddressKey"/>) on one port and holds
/// each to a cap, so that one host cannot take every place of the port's own cap. Only addresses
/// with open connections are remembered, so the count is bounded by the port's cap. Thread-safe.
/// </summary>
internal sealed class AddressCap
{
    private readonly Lock _gate = new();
    private readonly Dictionary<IPAddress, int> _open = [];

    public AddressCap(int perAddress)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(perAddress, 1);
        PerAddress = perAddress;
    }

    /// <summary>Most connections open at once from one address.</summary>
    public int PerAddress { get; }

    /// <summary>The default: a fiftieth of the port's cap, at least 16 (a few players behind one address), so some 50 hosts at their caps are needed to fill a port.</summary>
    public static int DefaultFor(int portCap) => Math.Min(portCap, Math.Max(16, portCap / 50));

    /// <summary>Counts a new connection from <paramref name="remote"/>; false, counting nothing, when the address is at its cap.</summary>
    public bool TryTake(IPAddress remote)
    {
        var key = AddressKey.Of(remote);
        lock (_gate)
        {
            var open = _open.GetValueOrDefault(key);
            if (open >= PerAddress)
            {
                return false;
            }

            _open[key] = open + 1;
            return true;
        }
    }

    /// <summary>A connection counted by <see cref="TryTake"/> has closed.</summary>
    public void Release(IPAddress remote)
    {
        var key = AddressKey.Of(remote);
        lock (_gate)
        {
            if (_open.GetValueOrDefault(key) is var open and > 1)
            {
                _open[key] = open - 1;
            }
            else
            {
                _open.Remove(key);
            }
        }
    }
}
