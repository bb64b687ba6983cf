using System.Diagnostics;

namespace Velmora.Server.Net;

/// <summary>
/// The log budget of one connection, the one gate of every line its peer can cause: one refusal
/// line per <see cref="PeerLogBook.Interval"/> from this connection, and every line within its
/// address's budget; the rest is counted. It also counts refusals in a row: a peer that keeps sending what is refused is
/// closed by its handler once <see cref="TooManyRefusals"/> says so. Values are clipped where the
/// line is written (<see cref="EscapingLoggerFactory"/>).
/// </summary>
internal sealed class PeerLog : IDisposable
{
    /// <summary>Refusals in a row, with nothing served between them, after which the connection is closed.</summary>
    public const int MaxRefusalsInARow = 100;

    private static readonly long IntervalTicks = (long)(PeerLogBook.Interval.TotalSeconds * Stopwatch.Frequency);

    private readonly PeerLogBook _book;
    private readonly PeerLogBook.Entry _address;
    private long _nextRefusalAt;
    private int _inARow;
    private bool _refusedThisRequest;
    private int _disposed;

    internal PeerLog(PeerLogBook book, PeerLogBook.Entry address)
    {
        _book = book;
        _address = address;
    }

    /// <summary>True once the peer was refused <see cref="MaxRefusalsInARow"/> times with nothing served between.</summary>
    public bool TooManyRefusals => Volatile.Read(ref _inARow) >= MaxRefusalsInARow;

    /// <summary>Counts one refusal; true when a line about it may be written now.</summary>
    public bool Refused()
    {
        Volatile.Write(ref _refusedThisRequest, true);
        Interlocked.Increment(ref _inARow);
        var now = Stopwatch.GetTimestamp();
        lock (_address)
        {
            if (now < _nextRefusalAt)
            {
                _address.Held++;
                return false;
            }

            if (!_book.Pass(_address, now))
            {
                return false;
            }

            _nextRefusalAt = now + IntervalTicks;
            return true;
        }
    }

    /// <summary>Called before each request: when the one before it was served without a refusal, the count in a row starts again.</summary>
    public void NextRequest()
    {
        if (!Volatile.Read(ref _refusedThisRequest))
        {
            Volatile.Write(ref _inARow, 0);
        }

        Volatile.Write(ref _refusedThisRequest, false);
    }

    /// <summary>
    /// True when a line caused by this peer, other than a refusal (a close, a failure), may be written
    /// now; otherwise it is counted under its address.
    /// </summary>
    public bool MayLog()
    {
        lock (_address)
        {
            return _book.Pass(_address, Stopwatch.GetTimestamp());
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 0)
        {
            _book.Closed(_address);
        }
    }
}
