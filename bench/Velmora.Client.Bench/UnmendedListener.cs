using System.Net.Sockets;
using System.Text;
using Velmora.SocketConnection;

namespace Velmora.Client.Bench;

/// <summary>
/// The listener as first designed, kept here for comparison only: one read is one message, put into
/// a one-message slot, and an idle listener sleeps 1000 ms before it looks again.
/// </summary>
internal sealed class UnmendedListener
{
    private readonly Thread _thread;
    private volatile bool _run = true;
    private string? _slot;

    public UnmendedListener(int port)
    {
        _thread = new Thread(() => Listen(port)) { IsBackground = true };
        _thread.Start();
    }

    /// <summary>Takes the slot's message and empties it; null when there is none.</summary>
    public string? Take() => Interlocked.Exchange(ref _slot, null);

    public void Stop()
    {
        _run = false;
        _thread.Join();
    }

    private void Listen(int port)
    {
        using var client = new TcpClient("127.0.0.1", port);
        var stream = client.GetStream();
        var buffer = new byte[1024];
        while (_run)
        {
            if (stream.DataAvailable)
            {
                var read = stream.Read(buffer, 0, buffer.Length);
                if (read > 0)
                    Interlocked.Exchange(ref _slot, Encoding.ASCII.GetString(buffer, 0, read));
                continue;
            }
            if (!SocketController.IsSocketAlive(client))
                return;
            Thread.Sleep(1000);
        }
    }
}
