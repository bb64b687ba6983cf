using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.Logging;

namespace Velmora.Server.Net;

/// <summary>
/// Accepts TCP connections and runs a handler for each until the listener stops. At most
/// <c>cap</c> connections are open at once, and at most <see cref="AddressCap.PerAddress"/> from
/// one address: one past either is closed as soon as it is accepted, with one log line a second at
/// most however many come. A failing accept (out of descriptors) backs
/// off instead of spinning. Every connection has TCP keep-alive, so a peer whose network vanished
/// without a close is noticed and its session freed. With a certificate, every connection speaks
/// TLS: the handler gets the stream after the handshake, which must finish within 10 s. Each
/// connection gets its <see cref="PeerLog"/>, the gate of every line its peer can cause.
/// </summary>
internal sealed class ConnectionListener
{
    private static readonly TimeSpan FirstBackOff = TimeSpan.FromMilliseconds(5);
    private static readonly TimeSpan LastBackOff = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan HandshakeTimeout = TimeSpan.FromSeconds(10);

    private readonly TcpListener _listener;
    private readonly Func<Socket, Stream, PeerLog, CancellationToken, Task> _handler;
    private readonly X509Certificate2? _certificate;
    private readonly ILogger _log;
    private readonly string _name;
    private readonly int _cap;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<Task, Socket> _running = new();
    private readonly LogThrottle _refusals = new(TimeSpan.FromSeconds(1));
    private readonly LogThrottle _addressRefusals = new(TimeSpan.FromSeconds(1));
    private readonly AddressCap _perAddress;
    private readonly LogThrottle _failures = new(TimeSpan.FromSeconds(1));
    private readonly LogThrottle _handshakes = new(TimeSpan.FromSeconds(1));
    private readonly PeerLogBook _peers;
    private int _open;
    private long _refused;
    private Task? _accepting;

    public ConnectionListener(string name, IPAddress address, int port, int cap, AddressCap perAddress, X509Certificate2? certificate, Func<Socket, Stream, PeerLog, CancellationToken, Task> handler, ILogger log)
    {
        _certificate = certificate;
        ArgumentOutOfRangeException.ThrowIfLessThan(cap, 1);
        _name = name;
        _listener = new TcpListener(address, port);
        _cap = cap;
        _perAddress = perAddress;
        _handler = handler;
        _log = log;
        _peers = new PeerLogBook(name, log);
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
        _log.LogInformation("{Name} listening on port {Port}, at most {Cap} connections, {PerAddress} from one address{Tls}", _name, Port, _cap, _perAddress.PerAddress, _certificate is null ? "" : ", TLS");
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
        _peers.Dispose();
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

            var remote = RemoteOf(socket);
            if (!_perAddress.TryTake(remote))
            {
                RefuseFromAddress(socket, remote);
                continue;
            }

            if (Interlocked.Increment(ref _open) > _cap)
            {
                Interlocked.Decrement(ref _open);
                _perAddress.Release(remote);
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

            var task = Task.Run(() => RunAsync(socket, remote));
            _running[task] = socket;
            _ = task.ContinueWith(t => _running.TryRemove(t, out _), TaskScheduler.Default);
        }
    }

    private void Refuse(Socket socket)
    {
        Reset(socket);
        if (_refusals.TryPass(out var held))
        {
            _log.LogWarning("{Name} refused {Count} connections: {Cap} are open, the most allowed", _name, held + 1, _cap);
        }
    }

    private void RefuseFromAddress(Socket socket, IPAddress remote)
    {
        Reset(socket);
        if (_addressRefusals.TryPass(out var held))
        {
            _log.LogWarning("{Name} refused a connection from {Address}: {PerAddress} are open from it, the most allowed; {Held} more refused for their address since the last line",
                _name, remote, _perAddress.PerAddress, held);
        }
    }

    // A reset instead of a close: nothing is kept for the refused peer.
    private void Reset(Socket socket)
    {
        Interlocked.Increment(ref _refused);
        try
        {
            socket.LingerState = new LingerOption(true, 0);
        }
        catch (SocketException)
        {
        }

        socket.Dispose();
    }

    private void ReportHeldRefusals()
    {
        if (_refusals.TakeHeld() is > 0 and var held)
        {
            _log.LogWarning("{Name} refused {Count} connections: {Cap} are open, the most allowed", _name, held, _cap);
        }
    }

    private static IPAddress RemoteOf(Socket socket)
    {
        try
        {
            return (socket.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return IPAddress.None;
        }
    }

    /// <summary>The connection's stream; with a certificate, after the TLS handshake. Null when the handshake failed.</summary>
    private async Task<Stream?> OpenAsync(Socket socket)
    {
        var plain = new NetworkStream(socket, ownsSocket: false);
        if (_certificate is null)
        {
            return plain;
        }

        var tls = new SslStream(plain, leaveInnerStreamOpen: false);
        using var handshake = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        handshake.CancelAfter(HandshakeTimeout);
        try
        {
            await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = _certificate }, handshake.Token).ConfigureAwait(false);
            return tls;
        }
        catch (Exception e) when (e is AuthenticationException or IOException or SocketException or OperationCanceledException)
        {
            if (_handshakes.TryPass(out var held))
            {
                _log.LogWarning("{Name}: TLS handshake failed ({Error}); {Held} more failures since the last line", _name, e.Message, held);
            }

            await tls.DisposeAsync().ConfigureAwait(false);
            return null;
        }
    }

    private async Task RunAsync(Socket socket, IPAddress remote)
    {
        using var peer = _peers.Open(remote);
        try
        {
            var stream = await OpenAsync(socket).ConfigureAwait(false);
            if (stream is not null)
            {
                await using (stream.ConfigureAwait(false))
                {
                    await _handler(socket, stream, peer, _stop.Token).ConfigureAwait(false);
                }
            }
        }
        catch (Exception e)
        {
            if (peer.MayLog())
            {
                _log.LogError(e, "{Name} connection failed", _name);
            }
        }
        finally
        {
            socket.Dispose();
            Interlocked.Decrement(ref _open);
            _perAddress.Release(remote);
        }
    }
}
