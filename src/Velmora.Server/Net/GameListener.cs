using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace Velmora.Server.Net;

/// <summary>
/// Accepts TCP connections and runs a handler for each until the listener stops. At most
/// <c>cap</c> connections are open at once: one past it is closed as soon as it is accepted, with
/// one log line a second at most however many come. A failing accept (out of descriptors) backs
/// off instead of spinning. Every connection has TCP keep-alive, so a peer whose network vanished
/// without a close is noticed and its session freed.
/// </summary>
internal sealed class GameListener
{
    private static readonly TimeSpan FirstBackOff = TimeSpan.FromMilliseconds(5);
    private static readonly TimeSpan LastBackOff = TimeSpan.FromSeconds(1);

    private readonly TcpListener _listener;
    private readonly Func<Socket, CancellationToken, Task> _handler;
    private readonly ILogger _log;
    private readonly string _name;
    private readonly int _cap;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<Task, Socket> _running = new();
    private readonly LogThrottle _refusals = new(TimeSpan.FromSeconds(1));
    private readonly LogThrottle _failures = new(TimeSpan.FromSeconds(1));
    private int _open;
    private long _refused;
    private Task? _accepting;

    public GameListener(string name, IPAddress address, int port, int cap, Func<Socket, CancellationToken, Task> handler, ILogger log)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(cap, 1);
        _name = name;
        _listener = new TcpListener(address, port);
        _cap = cap;
        _handler = handler;
        _log = log;
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Connections open now.</summary>
    public int Open => Volatile.Read(ref _open);

    /// <summary>Connections refused since the start because the cap was reached.</summary>
    public long Refused => Interlocked.Read(ref _refused);

    public void Start()
    {
        // A deep backlog lets thousands of clients connect at once.
        _listener.Start(4096);
        _accepting = Task.Run(AcceptAsync);
        _log.LogInformation("{Name} listening on port {Port}, at most {Cap} connections", _name, Port, _cap);
    }

    public async Task StopAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        _listener.Stop();
        if (_accepting is not null)
        {
            await _accepting.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        }

        ReportHeldRefusals();
        foreach (var socket in _running.Values)
        {
            socket.Dispose();
        }

        await Task.WhenAll(_running.Keys).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        _stop.Dispose();
    }

    /// <summary>Turns on keep-alive: probes after a minute of silence, every 10 s, given up after 6.</summary>
    internal static void KeepAlive(Socket socket)
    {
        socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
        socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveTime, 60);
        socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveInterval, 10);
        socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveRetryCount, 6);
        if (OperatingSystem.IsLinux())
        {
            // TCP_USER_TIMEOUT: unacknowledged data for 2 minutes also ends the connection; keep-alive
            // alone never fires while a reply is waiting to be sent to a vanished peer.
            socket.SetRawSocketOption(6, 18, BitConverter.GetBytes(120_000));
        }
    }

    private async Task AcceptAsync()
    {
        var backOff = FirstBackOff;
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stop.Token).ConfigureAwait(false);
                backOff = FirstBackOff;
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                if (_stop.IsCancellationRequested)
                {
                    return;
                }

                if (_failures.TryPass(out var held))
                {
                    _log.LogWarning("{Name} accept failed: {Error}; {Held} more failures since the last line; waiting {Wait} ms before the next accept",
                        _name, e.Message, held, (int)backOff.TotalMilliseconds);
                }

                try
                {
                    await Task.Delay(backOff, _stop.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }

                backOff = TimeSpan.FromTicks(Math.Min(backOff.Ticks * 2, LastBackOff.Ticks));
                continue;
            }

            if (Interlocked.Increment(ref _open) > _cap)
            {
                Interlocked.Decrement(ref _open);
                Refuse(socket);
                continue;
            }

            if (_refusals.SummaryDue)
            {
                ReportHeldRefusals();
            }

            try
            {
                socket.NoDelay = true;
                KeepAlive(socket);
            }
            catch (SocketException)
            {
                // The peer is gone already; the handler finds out on its first read.
            }

            var task = Task.Run(() => RunAsync(socket));
            _running[task] = socket;
            _ = task.ContinueWith(t => _running.TryRemove(t, out _), TaskScheduler.Default);
        }
    }

    private void Refuse(Socket socket)
    {
        Interlocked.Increment(ref _refused);
        try
        {
            // A reset instead of a close: nothing is kept for the refused peer.
            socket.LingerState = new LingerOption(true, 0);
        }
        catch (SocketException)
        {
        }

        socket.Dispose();
        if (_refusals.TryPass(out var held))
        {
            _log.LogWarning("{Name} refused {Count} connections: {Cap} are open, the most allowed", _name, held + 1, _cap);
        }
    }

    private void ReportHeldRefusals()
    {
        if (_refusals.TakeHeld() is > 0 and var held)
        {
            _log.LogWarning("{Name} refused {Count} connections: {Cap} are open, the most allowed", _name, held, _cap);
        }
    }

    private async Task RunAsync(Socket socket)
    {
        try
        {
            await _handler(socket, _stop.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _log.LogError(e, "{Name} connection failed", _name);
        }
        finally
        {
            socket.Dispose();
            Interlocked.Decrement(ref _open);
        }
    }
}
