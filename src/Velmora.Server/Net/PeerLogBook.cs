using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.Logging;

namespace Velmora.Server.Net;

/// <summary>
/// The budget of log lines that peers can cause on one port, kept per address (<see cref="AddressKey"/>):
/// at most <see cref="LinesPerAddress"/> lines per <see cref="Interval"/> from all the connections
/// of an address together, and one line per interval from any one of them (<see cref="PeerLog"/>).
/// What is held back is counted and written as one line when the address's next interval starts,
/// by the next line that passes or by a sweep each interval, and when the port stops. At most
/// <see cref="MaxAddresses"/> addresses are tracked; past them, new addresses share one budget.
/// Thread-safe.
/// </summary>
internal sealed class PeerLogBook : IDisposable
{
    /// <summary>Lines one address may cause per interval, over all its connections.</summary>
    public const int LinesPerAddress = 5;

    private const int MaxAddresses = 50_000;

    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(10);

    private static readonly long IntervalTicks = (long)(Interval.TotalSeconds * Stopwatch.Frequency);

    private readonly ILogger _log;
    private readonly string _port;
    private readonly Lock _gate = new();
    private readonly Dictionary<IPAddress, Entry> _entries = [];
    private readonly Entry _overflow = new(IPAddress.None);
    private readonly Timer _sweep;

    /// <param name="port">The port's name in the count lines ("Game server").</param>
    /// <param name="log">Where the lines go.</param>
    public PeerLogBook(string port, ILogger log)
    {
        _port = port;
        _log = log;
        _sweep = new Timer(_ => Sweep(final: false), null, Interval, Interval);
    }

    /// <summary>A log of one new connection from <paramref name="remote"/>; dispose it when the connection ends.</summary>
    public PeerLog Open(IPAddress remote)
    {
        return new PeerLog(this, EntryOf(remote, opening: true));
    }

    /// <summary>True when a line caused by <paramref name="remote"/> (outside any connection's log) may be written now.</summary>
    public bool MayLog(IPAddress remote)
    {
        var entry = EntryOf(remote, opening: false);
        lock (entry)
        {
            return Pass(entry, Stopwatch.GetTimestamp());
        }
    }

    /// <summary>Writes every count still held back and stops the sweep.</summary>
    public void Dispose()
    {
        _sweep.Dispose();
        Sweep(final: true);
    }

    /// <summary>Under the entry's lock: true when the address's budget has room now; counts the line otherwise.</summary>
    internal bool Pass(Entry entry, long now)
    {
        if (now >= entry.WindowEnd)
        {
            ReportHeld(entry);
            entry.WindowEnd = now + IntervalTicks;
            entry.Lines = 0;
        }

        if (entry.Lines < LinesPerAddress)
        {
            entry.Lines++;
            return true;
        }

        entry.Held++;
        return false;
    }

    internal void Closed(Entry entry)
    {
        lock (entry)
        {
            entry.Connections--;
        }
    }

    // A connection is counted under the book's lock, so that the sweep never forgets an entry
    // that a connection is about to use.
    private Entry EntryOf(IPAddress remote, bool opening)
    {
        var key = AddressKey.Of(remote);
        lock (_gate)
        {
            if (!_entries.TryGetValue(key, out var entry))
            {
                entry = _entries.Count >= MaxAddresses ? _overflow : new Entry(key);
                if (!ReferenceEquals(entry, _overflow))
                {
                    _entries[key] = entry;
                }
            }

            if (opening)
            {
                lock (entry)
                {
                    entry.Connections++;
                }
            }

            return entry;
        }
    }

    private void ReportHeld(Entry entry)
    {
        if (entry.Held == 0)
        {
            return;
        }

        var who = ReferenceEquals(entry, _overflow) ? "addresses past the tracked " + MaxAddresses : entry.Address.ToString();
        _log.LogWarning("{Port}: {Held} further lines caused by {Address} were not logged (at most {Lines} per {Seconds} s per address)",
            _port, entry.Held, who, LinesPerAddress, (int)Interval.TotalSeconds);
        entry.Held = 0;
    }

    // Writes the counts of addresses whose interval is over, and forgets addresses with no
    // connection and nothing to report.
    private void Sweep(bool final)
    {
        var now = Stopwatch.GetTimestamp();
        List<Entry> entries;
        lock (_gate)
        {
            entries = [.. _entries.Values, _overflow];
        }

        foreach (var entry in entries)
        {
            bool idle;
            lock (entry)
            {
                if (final || now >= entry.WindowEnd)
                {
                    ReportHeld(entry);
                }

                idle = entry.Connections == 0 && entry.Held == 0 && now >= entry.WindowEnd;
            }

            if (idle && !ReferenceEquals(entry, _overflow))
            {
                lock (_gate)
                {
                    // Looked at again under the book's lock: a connection may have opened meanwhile.
                    lock (entry)
                    {
                        if (entry.Connections == 0 && entry.Held == 0)
                        {
                            _entries.Remove(entry.Address);
                        }
                    }
                }
            }
        }
    }

    /// <summary>One address's budget; its fields are guarded by locking the entry itself.</summary>
    internal sealed class Entry(IPAddress address)
    {
        public IPAddress Address { get; } = address;

        public int Connections { get; set; }

        public long WindowEnd { get; set; }

        public int Lines { get; set; }

        public long Held { get; set; }
    }
}
