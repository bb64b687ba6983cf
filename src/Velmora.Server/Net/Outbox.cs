using System.Diagnostics;
using System.Net.Sockets;

namespace Velmora.Server.Net;

/// <summary>
/// The sending side of one connection. Each message goes out in one write, in order, and at least
/// the configured gap after the previous one, so that a client that takes one read as one message
/// still gets each message alone. The gap is real time, whatever clock drives the tables.
/// </summary>
/// <remarks>
/// A message to an idle connection whose gap has passed is written on the caller's thread: a
/// table's draw reaches thousands of connections, and a hop through the thread pool for each would
/// queue them behind one another. The write never blocks: when the socket cannot take it at once,
/// the rest continues asynchronously and later messages queue behind it.
/// </remarks>
internal sealed class Outbox
{
    private readonly Stream _stream;
    private readonly long _gapTicks;
    private readonly Lock _gate = new();
    private readonly Queue<byte[]> _queue = new();
    private readonly int _limit;
    private readonly Action<bool> _giveUp;
    private long _queuedBytes;
    private bool _sending;
    private bool _closed;
    private long _nextAt;
    private long _written;
    private TaskCompletionSource? _drained;

    /// <param name="stream">The connection's stream.</param>
    /// <param name="gap">Least time between two messages.</param>
    /// <param name="limit">Most bytes waiting to be sent; a message past it drops the queue and calls <paramref name="overflow"/>.</param>
    /// <param name="closed">
    /// Called once when the outbox gives up: with true when the limit was passed (on the sender's
    /// thread), with false when a write failed because the peer is gone.
    /// </param>
    public Outbox(Stream stream, TimeSpan gap, int limit, Action<bool> closed)
    {
        _stream = stream;
        _limit = limit;
        _giveUp = closed;
        _gapTicks = (long)(gap.TotalSeconds * Stopwatch.Frequency);
    }

    /// <summary>Bytes written to the stream so far.</summary>
    public long Written => Interlocked.Read(ref _written);

    /// <summary>True when no message waits and none is being written.</summary>
    public bool Idle
    {
        get
        {
            lock (_gate)
            {
                return !_sending;
            }
        }
    }

    /// <summary>Sends a message (already ending in "\n") or queues it behind the ones before; never blocks.</summary>
    public void Send(byte[] message)
    {
        var overflowed = false;
        lock (_gate)
        {
            if (_closed)
            {
                return;
            }

            if (_queuedBytes + message.Length > _limit)
            {
                _closed = true;
                _queue.Clear();
                _queuedBytes = 0;
                overflowed = true;
            }
            else
            {
                _queue.Enqueue(message);
                _queuedBytes += message.Length;
                if (_sending)
                {
                    return;
                }

                _sending = true;
            }
        }

        if (overflowed)
        {
            _giveUp(true);
            return;
        }

        // Runs here until a write or a gap cannot finish at once; the pump task is not awaited, it
        // ends when the queue is empty and reports through CompleteAsync.
        _ = PumpAsync();
    }

    /// <summary>Stops taking messages and forgets the ones waiting; the one being written may still finish.</summary>
    public void Drop()
    {
        TaskCompletionSource? drained;
        lock (_gate)
        {
            _closed = true;
            _queue.Clear();
            _queuedBytes = 0;
            drained = _sending ? null : _drained;
        }

        drained?.TrySetResult();
    }

    /// <summary>Stops taking messages; what is queued is still sent.</summary>
    public Task CompleteAsync()
    {
        lock (_gate)
        {
            _closed = true;
            if (!_sending)
            {
                return Task.CompletedTask;
            }

            _drained ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return _drained.Task;
        }
    }

    private async Task PumpAsync()
    {
        try
        {
            while (true)
            {
                byte[]? message;
                TaskCompletionSource? drained = null;
                lock (_gate)
                {
                    if (_queue.TryDequeue(out message))
                    {
                        _queuedBytes -= message.Length;
                    }
                    else
                    {
                        _sending = false;
                        drained = _drained;
                    }
                }

                if (message is null)
                {
                    drained?.TrySetResult();
                    return;
                }

                var wait = _nextAt - Stopwatch.GetTimestamp();
                if (wait > 0)
                {
                    await Task.Delay(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency)).ConfigureAwait(false);
                }

                await _stream.WriteAsync(message).ConfigureAwait(false);
                Interlocked.Add(ref _written, message.Length);

                _nextAt = Stopwatch.GetTimestamp() + _gapTicks;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // The peer went away: the session is closed at once, not when the read side notices.
            TaskCompletionSource? drained;
            bool wasOpen;
            lock (_gate)
            {
                wasOpen = !_closed;
                _closed = true;
                _sending = false;
                _queue.Clear();
                _queuedBytes = 0;
                drained = _drained;
            }

            drained?.TrySetResult();
            if (wasOpen)
            {
                _giveUp(false);
            }
        }
    }
}
