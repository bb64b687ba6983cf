using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;

namespace Velmora.Desktop.Automation;

/// <summary>
/// One connection to the endpoint. Its reader thread cuts request lines (at most
/// <see cref="MaxLineBytes"/> each); replies go through a bounded queue to a writer thread of its own,
/// so the main thread never waits for a peer. A peer that stops reading is dropped once its replies
/// pile up or one write stalls, never stalling the game.
/// </summary>
internal sealed class AutomationClient : IDisposable
{
    /// <summary>The longest request line taken, without its line break.</summary>
    public const int MaxLineBytes = 64 * 1024;

    /// <summary>Replies that may wait for a peer before it is dropped.</summary>
    public const int MaxPendingReplies = 32;

    /// <summary>Requests of one peer that may wait for the main thread before it is dropped.</summary>
    public const int MaxPendingRequests = 64;

    private static readonly TimeSpan WriteTimeout = TimeSpan.FromSeconds(5);

    /// <summary>How long a connection closed after a last reply still takes in (and throws away) what its peer sends.</summary>
    private static readonly TimeSpan DrainTime = TimeSpan.FromSeconds(1);

    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;
    private readonly ConcurrentQueue<string?> _replies = new();
    private readonly SemaphoreSlim _replyWaiting = new(0);
    private readonly byte[] _buffer = new byte[4096];
    private readonly List<byte> _line = [];
    private readonly Thread _writer;
    private int _bufferStart;
    private int _bufferEnd;
    private int _pendingReplies;
    private int _pendingRequests;
    private volatile bool _closed;

    public AutomationClient(TcpClient tcp)
    {
        _tcp = tcp;
        _tcp.NoDelay = true;
        _tcp.SendTimeout = (int)WriteTimeout.TotalMilliseconds;
        _stream = tcp.GetStream();
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "Automation replies" };
        _writer.Start();
    }

    public Thread? Thread { get; set; }

    /// <summary>Set once the connection is closed, by either side or for misbehaving.</summary>
    public bool IsClosed => _closed;

    /// <summary>Why the connection was dropped by this side, if it was.</summary>
    public string? DroppedBecause { get; private set; }

    /// <summary>True when the peer closed its side after its last request, so what it sent before still runs.</summary>
    public bool HungUp { get; private set; }

    /// <summary>
    /// Reads the next request line (reader thread). False at the end of the stream; a line longer than
    /// <see cref="MaxLineBytes"/> sets <paramref name="tooLong"/> and is not read further.
    /// </summary>
    public bool TryReadLine(out string line, out bool tooLong)
    {
        line = "";
        tooLong = false;
        _line.Clear();
        while (true)
        {
            if (_bufferStart == _bufferEnd)
            {
                int read;
                try
                {
                    read = _stream.Read(_buffer, 0, _buffer.Length);
                }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException or SocketException)
                {
                    return false;
                }
                if (read <= 0)
                {
                    // The peer closed its side cleanly (not a broken or timed-out connection).
                    HungUp = !_closed && DroppedBecause is null;
                    return false;
                }
                _bufferStart = 0;
                _bufferEnd = read;
            }
            var span = _buffer.AsSpan(_bufferStart, _bufferEnd - _bufferStart);
            var newline = span.IndexOf((byte)'\n');
            var take = newline < 0 ? span.Length : newline;
            if (_line.Count + take > MaxLineBytes)
            {
                tooLong = true;
                return true;
            }
            _line.AddRange(span[..take]);
            _bufferStart += newline < 0 ? take : take + 1;
            if (newline >= 0)
            {
                line = Encoding.UTF8.GetString(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_line)).TrimEnd('\r');
                return true;
            }
        }
    }

    /// <summary>Counts a request handed to the main thread; false (and the peer dropped) past the bound.</summary>
    public bool TakeRequest()
    {
        if (Interlocked.Increment(ref _pendingRequests) <= MaxPendingRequests)
            return true;
        Drop($"more than {MaxPendingRequests} requests waiting");
        return false;
    }

    /// <summary>The main thread has taken one of this peer's requests.</summary>
    public void RequestTaken() => Interlocked.Decrement(ref _pendingRequests);

    /// <summary>Queues one reply line (never blocks); a peer whose replies pile up is dropped.</summary>
    public void Send(string line)
    {
        if (_closed)
            return;
        if (Interlocked.Increment(ref _pendingReplies) > MaxPendingReplies)
        {
            Drop($"it has not read its last {MaxPendingReplies} replies");
            return;
        }
        _replies.Enqueue(line);
        _replyWaiting.Release();
    }

    /// <summary>Queues a last reply and closes the connection once it is written.</summary>
    public void SendAndClose(string line, string why)
    {
        DroppedBecause ??= why;
        Send(line);
        _replies.Enqueue(null);
        _replyWaiting.Release();
    }

    /// <summary>Waits until the writer has written its last reply and closed the connection: a stalled write and the close's moment at most.</summary>
    public bool WaitClosed() => _writer.Join(WriteTimeout + DrainTime + TimeSpan.FromSeconds(1));

    /// <summary>Waits, at most <paramref name="within"/>, until every queued reply is written (or the connection is gone).</summary>
    public void Flush(TimeSpan within) => SpinWait.SpinUntil(() => _closed || Volatile.Read(ref _pendingReplies) <= 0, within);

    /// <summary>Closes the connection, saying why.</summary>
    public void Drop(string why)
    {
        DroppedBecause ??= why;
        Dispose();
    }

    private void WriteLoop()
    {
        try
        {
            while (!_closed)
            {
                _replyWaiting.Wait();
                if (!_replies.TryDequeue(out var reply))
                    continue;
                if (reply is null)
                {
                    CloseAfterLastReply();
                    break;
                }
                var bytes = Encoding.UTF8.GetBytes(reply + "\n");
                // A peer that does not read fills its window; the write then times out and the peer goes.
                _stream.Write(bytes, 0, bytes.Length);
                Interlocked.Decrement(ref _pendingReplies);
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or SocketException)
        {
            DroppedBecause ??= "a reply could not be written within " + WriteTimeout.TotalSeconds + " s";
        }
        Dispose();
    }

    /// <summary>
    /// Ends sending after the last reply, then takes in what the peer still sends for a moment before
    /// closing: a socket closed with unread bytes resets the connection, and a reset can cost the peer
    /// the reply it was meant to read. Writer thread; the reader thread has stopped reading by then.
    /// </summary>
    private void CloseAfterLastReply()
    {
        var socket = _tcp.Client;
        var discard = new byte[4096];
        try
        {
            socket.Shutdown(SocketShutdown.Send);
            var until = Environment.TickCount64 + (long)DrainTime.TotalMilliseconds;
            while (!_closed)
            {
                var left = until - Environment.TickCount64;
                if (left <= 0 || !socket.Poll(TimeSpan.FromMilliseconds(left), SelectMode.SelectRead))
                    break;
                if (socket.Receive(discard) == 0)
                    break;
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // Reset or closed meanwhile: nothing more to take in.
        }
    }

    public void Dispose()
    {
        if (_closed)
            return;
        _closed = true;
        try
        {
            _tcp.Client.Shutdown(SocketShutdown.Both);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // Already gone.
        }
        _tcp.Dispose();
        // Wakes the writer so it ends.
        _replyWaiting.Release();
    }
}
