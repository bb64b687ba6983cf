using System.Net.Sockets;
using System.Threading.Channels;

namespace Velmora.Server.Net;

/// <summary>
/// The sending side of one connection. Each message goes out in one write, in order, and at least
/// the configured gap after the previous one, so that a client that takes one read as one message
/// still gets each message alone. The gap is real time, whatever clock drives the tables.
/// </summary>
internal sealed class Outbox
{
    private readonly Socket _socket;
    private readonly TimeSpan _gap;
    private readonly Channel<byte[]> _queue = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _pump;

    public Outbox(Socket socket, TimeSpan gap)
    {
        _socket = socket;
        _gap = gap;
        _pump = Task.Run(PumpAsync);
    }

    /// <summary>Queues a message (already ending in "\n"); never blocks.</summary>
    public void Send(byte[] message) => _queue.Writer.TryWrite(message);

    /// <summary>Stops taking messages; what is queued is still sent.</summary>
    public Task CompleteAsync()
    {
        _queue.Writer.TryComplete();
        return _pump;
    }

    private async Task PumpAsync()
    {
        try
        {
            await foreach (var message in _queue.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                var sent = 0;
                while (sent < message.Length)
                {
                    sent += await _socket.SendAsync(message.AsMemory(sent), SocketFlags.None).ConfigureAwait(false);
                }

                if (_gap > TimeSpan.Zero)
                {
                    await Task.Delay(_gap).ConfigureAwait(false);
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The peer went away; the read side notices and ends the session.
            _queue.Writer.TryComplete();
        }
    }
}
