using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Unicode;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Velmora.Server.Net;

/// <summary>
/// What a connection hands its requests to. The connection knows the bytes; the handler knows what
/// they mean (accounts, tables, money).
/// </summary>
internal interface IRequestHandler
{
    /// <summary>How log lines name the peer ("alice (session 1a2b3c4d)").</summary>
    string Who { get; }

    /// <summary>Handles one request, a JSON object; requests come one at a time, in order.</summary>
    Task HandleAsync(JsonElement request);

    /// <summary>The connection is over (closed here, by the peer, or the server stops); called at least once.</summary>
    void Ended(string why);
}

/// <summary>
/// One connection of the game server, and only the connection. The read loop frames bytes into
/// requests and hands them to a second loop, which passes them to the <see cref="IRequestHandler"/>
/// in order. The hand-over holds a few requests only: while they wait, nothing more is read, so a
/// peer that sends faster than it is served is held back by TCP itself. Replies queue in the
/// connection's <see cref="Outbox"/>, bounded in bytes; past the bound the connection is closed. A
/// closed connection's waiting requests are dropped and its handler is told at once. Every line the
/// peer can cause passes its <see cref="PeerLog"/>: one line, then a count, per interval; a peer
/// refused <see cref="PeerLog.MaxRefusalsInARow"/> times in a row is closed.
/// </summary>
internal sealed class GameConnection
{
    /// <summary>Largest request; a longer one closes the connection.</summary>
    public const int MaxRequestBytes = 16 * 1024;

    /// <summary>Most bytes of replies waiting for a peer that does not read; past it the connection closes.</summary>
    public const int MaxQueuedReplyBytes = 1024 * 1024;

    /// <summary>Requests read ahead of the one being handled.</summary>
    private const int ReadAhead = 8;

    private readonly Socket _socket;
    private readonly Stream _stream;
    private readonly Outbox _outbox;
    private readonly ILogger _log;
    private readonly CancellationTokenSource _closing = new();
    private readonly Channel<(FrameKind Kind, byte[] Bytes)> _requests = Channel.CreateBounded<(FrameKind, byte[])>(
        new BoundedChannelOptions(ReadAhead) { SingleReader = true, SingleWriter = true, FullMode = BoundedChannelFullMode.Wait });

    private IRequestHandler? _handler;
    private int _closed;
    private long _read;
    private long _unhandled;

    /// <param name="socket">The connection.</param>
    /// <param name="stream">The connection's stream: the socket's own, or TLS over it.</param>
    /// <param name="peer">The gate of the lines the peer can cause.</param>
    /// <param name="messageGap">Least time between two messages sent.</param>
    /// <param name="log">Where the connection's lines go.</param>
    public GameConnection(Socket socket, Stream stream, PeerLog peer, TimeSpan messageGap, ILogger log)
    {
        _socket = socket;
        _stream = stream;
        _log = log;
        Peer = peer;
        _outbox = new Outbox(stream, messageGap, MaxQueuedReplyBytes, OnOutboxGaveUp);
        Key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        Remote = (socket.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
    }

    /// <summary>The session key issued on this connection: 128 random bits as hex.</summary>
    public string Key { get; }

    /// <summary>The peer's address.</summary>
    public IPAddress Remote { get; }

    /// <summary>The gate of the lines the peer can cause.</summary>
    public PeerLog Peer { get; }

    /// <summary>True once the connection is closing: nothing more is handled or sent.</summary>
    public bool Closing => Volatile.Read(ref _closed) != 0;

    private string Who => _handler?.Who ?? "session " + Key[..8];

    // Set once the session key is queued (see IsQuiet).
    private volatile bool _greeted;

    /// <summary>Bytes of requests read so far.</summary>
    public long BytesRead => Interlocked.Read(ref _read);

    /// <summary>
    /// True when nothing is in flight on the connection: the peer's <paramref name="peerWrote"/> bytes
    /// have all been read and every request in them handled, no reply waits or is being written, and
    /// the peer has read all <see cref="Outbox.Written"/> bytes (<paramref name="peerRead"/>).
    /// A connection that has not yet queued its session key is never quiet: the key is on its way.
    /// </summary>
    public bool IsQuiet(long peerWrote, long peerRead) =>
        _greeted && Interlocked.Read(ref _unhandled) == 0 && _outbox.Idle && Interlocked.Read(ref _read) == peerWrote && _outbox.Written == peerRead;

    /// <summary>
    /// Runs work the server started on its own for this connection (a logout its timer decided), counted
    /// as in flight from this call until it ends, so <see cref="IsQuiet"/> is false meanwhile.
    /// </summary>
    public async Task InFlight(Func<Task> work)
    {
        Interlocked.Increment(ref _unhandled);
        try
        {
            await work().ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref _unhandled);
        }
    }

    /// <summary>Queues a message (already ending in "\n"); never blocks.</summary>
    public void Send(byte[] message) => _outbox.Send(message);

    /// <summary>Counts a refused request; true when a line about it may be written now (see <see cref="PeerLog"/>).</summary>
    public bool MayLogRefusal() => Peer.Refused();

    /// <summary>Sends the session key, then reads and hands over requests until the connection ends.</summary>
    public async Task RunAsync(IRequestHandler handler, CancellationToken stop)
    {
        _handler = handler;
        using var stopping = stop.Register(() => _closing.Cancel());
        Send(Wire.Message("user_session_key", w => w.WriteString("session_key", Key)));
        _greeted = true;
        var worker = Task.Run(ProcessAsync, CancellationToken.None);
        var framer = new JsonObjectFramer(MaxRequestBytes);
        var frames = new List<(FrameKind, byte[])>();
        var buffer = new byte[4096];
        var peerClosed = false;
        try
        {
            while (true)
            {
                var read = await _stream.ReadAsync(buffer, _closing.Token).ConfigureAwait(false);
                if (read == 0)
                {
                    peerClosed = true;
                    break;
                }

                var fits = framer.Feed(buffer.AsSpan(0, read), (kind, bytes) => frames.Add((kind, bytes)));
                foreach (var frame in frames)
                {
                    if (frame.Item1 == FrameKind.Oversize)
                    {
                        continue;
                    }

                    Interlocked.Increment(ref _unhandled);
                    if (!_requests.Writer.TryWrite(frame))
                    {
                        await HandOverAsync(frame).ConfigureAwait(false);
                    }
                }

                frames.Clear();
                Interlocked.Add(ref _read, read);
                if (!fits)
                {
                    Close("request over " + MaxRequestBytes + " bytes");
                    break;
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or ChannelClosedException)
        {
            // The peer went away, the connection was closed here, or the server is stopping.
        }

        if (peerClosed && !Closing)
        {
            // The peer closed its side: what was already asked is still answered and sent.
            _requests.Writer.TryComplete();
            await worker.ConfigureAwait(false);
            handler.Ended("connection closed");
            await _outbox.CompleteAsync().WaitAsync(TimeSpan.FromSeconds(2), CancellationToken.None).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        }
        else
        {
            Close(null);
            await worker.ConfigureAwait(false);
        }

        handler.Ended("connection closed");
        _socket.Dispose();
    }

    /// <summary>
    /// Closes the connection now: queued requests and replies are dropped and the handler is told at
    /// once. <paramref name="why"/> is logged; null closes quietly (the peer went away, the server stops).
    /// </summary>
    public void Close(string? why)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
        {
            return;
        }

        if (why is not null && Peer.MayLog())
        {
            _log.LogWarning("Closing {Who}: {Why}", Who, why);
        }

        _outbox.Drop();
        _requests.Writer.TryComplete();
        while (_requests.Reader.TryRead(out _))
        {
        }

        _handler?.Ended("connection closed");
        try
        {
            _closing.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }

        _socket.Dispose();
    }

    /// <summary>
    /// Waits while the handler is behind, reading nothing more: back-pressure on the peer. Meanwhile
    /// the socket is looked at every 100 ms, so that a peer that aborts (as one that never reads
    /// does, its unread replies turning its close into a reset) ends the session at once instead of
    /// after the requests it left behind.
    /// </summary>
    private async Task HandOverAsync((FrameKind, byte[]) frame)
    {
        var space = _requests.Writer.WaitToWriteAsync(_closing.Token).AsTask();
        while (true)
        {
            if (await Task.WhenAny(space, Task.Delay(100, _closing.Token)).ConfigureAwait(false) == space)
            {
                if (!await space.ConfigureAwait(false))
                {
                    throw new ChannelClosedException();
                }

                if (_requests.Writer.TryWrite(frame))
                {
                    return;
                }

                space = _requests.Writer.WaitToWriteAsync(_closing.Token).AsTask();
                continue;
            }

            if ((SocketError)(int)_socket.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error)! != SocketError.Success)
            {
                throw new SocketException((int)SocketError.ConnectionReset);
            }
        }
    }

    // Called on the sender's thread, which may be a table's fan-out while other threads send for
    // it: closing ends the session (it leaves its table), so it runs on a thread of its own instead
    // of in the middle of the fan-out.
    private void OnOutboxGaveUp(bool overflow) =>
        ThreadPool.UnsafeQueueUserWorkItem(
            connection => connection.Close(overflow ? "over " + MaxQueuedReplyBytes + " bytes of replies wait for a peer that does not read" : null),
            this,
            preferLocal: false);

    private async Task ProcessAsync()
    {
        await foreach (var (kind, bytes) in _requests.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                await HandleOneAsync(kind, bytes).ConfigureAwait(false);
            }
            finally
            {
                Interlocked.Decrement(ref _unhandled);
            }

            if (Closing)
            {
                return;
            }
        }
    }

    private async Task HandleOneAsync(FrameKind kind, byte[] bytes)
    {
        if (Closing)
        {
            return;
        }

        if (Peer.TooManyRefusals)
        {
            Close(PeerLog.MaxRefusalsInARow + " requests refused in a row");
            return;
        }

        Peer.NextRequest();
        if (kind == FrameKind.Garbage)
        {
            if (MayLogRefusal())
            {
                _log.LogWarning("Refused request from {Who}: not a JSON object ({Length} bytes)", Who, bytes.Length);
            }

            return;
        }

        if (!Utf8.IsValid(bytes))
        {
            if (MayLogRefusal())
            {
                _log.LogWarning("Refused request from {Who}: not valid UTF-8 ({Length} bytes)", Who, bytes.Length);
            }

            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(bytes);
            await _handler!.HandleAsync(doc.RootElement).ConfigureAwait(false);
        }
        catch (JsonException)
        {
            if (MayLogRefusal())
            {
                _log.LogWarning("Refused request from {Who}: malformed JSON ({Length} bytes)", Who, bytes.Length);
            }
        }
        catch (Exception e)
        {
            if (MayLogRefusal())
            {
                _log.LogError(e, "Request from {Who} failed", Who);
            }
        }
    }
}
