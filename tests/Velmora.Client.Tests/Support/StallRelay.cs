using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velmora.Client.Tests.Support;

/// <summary>
/// A loopback relay between the client and the game server that keeps every byte the server receives
/// and can stall the link as a paused server process does: while held, nothing crosses in either
/// direction (the bytes wait in the sockets), and on release everything flows on in order. It takes
/// one connection after another, so the client may reconnect through it.
/// </summary>
public sealed class StallRelay : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly StringBuilder _toServer = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _sockets = [];
    private readonly System.Collections.Concurrent.ConcurrentDictionary<IPEndPoint, Leg> _legs = new();
    private readonly Lock _gateLock = new();
    private TaskCompletionSource _open = Open();
    private int _target;

    public StallRelay()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(Accept);
    }

    public int Port { get; }

    /// <summary>The server's port; the relay waits for it before it connects onwards.</summary>
    public int Target
    {
        get => Volatile.Read(ref _target);
        set => Volatile.Write(ref _target, value);
    }

    /// <summary>Everything the server has received so far.</summary>
    public string ToServer
    {
        get
        {
            lock (_toServer)
                return _toServer.ToString();
        }
    }

    /// <summary>Stops every byte where it is.</summary>
    public void Hold()
    {
        lock (_gateLock)
        {
            if (_open.Task.IsCompleted)
                _open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
    }

    /// <summary>Lets the held bytes and everything after them through.</summary>
    public void Release()
    {
        lock (_gateLock)
            _open.TrySetResult();
    }

    /// <summary>True while held.</summary>
    public bool Held => !Gate().IsCompleted;

    /// <summary>The relayed connection whose client end is <paramref name="client"/>, or null.</summary>
    public Leg? LegOf(IPEndPoint client) => _legs.TryGetValue(Plain(client), out var leg) ? leg : null;

    private static IPEndPoint Plain(IPEndPoint end) =>
        end.Address.IsIPv4MappedToIPv6 ? new IPEndPoint(end.Address.MapToIPv4(), end.Port) : end;

    private static TaskCompletionSource Open()
    {
        var open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        open.SetResult();
        return open;
    }

    private Task Gate()
    {
        lock (_gateLock)
            return _open.Task;
    }

    private async Task Accept()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                _ = Task.Run(() => Relay(client));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // The test is over.
        }
    }

    private async Task Relay(TcpClient client)
    {
        try
        {
            while (Target == 0)
                await Task.Delay(1, _stop.Token);
            var server = new TcpClient { NoDelay = true };
            await server.ConnectAsync(IPAddress.Loopback, Target, _stop.Token);
            client.NoDelay = true;
            lock (_sockets)
                _sockets.AddRange([client, server]);
            var leg = new Leg((IPEndPoint)server.Client.LocalEndPoint!);
            var clientEnd = Plain((IPEndPoint)client.Client.RemoteEndPoint!);
            _legs[clientEnd] = leg;
            // When one side closes, the other is closed too, as a direct link would be.
            await Task.WhenAny(Pump(client.GetStream(), server.GetStream(), leg.Up, record: true), Pump(server.GetStream(), client.GetStream(), leg.Down, record: false));
            _legs.TryRemove(clientEnd, out _);
            client.Dispose();
            server.Dispose();
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            // The test is over or a side closed.
        }
    }

    private async Task Pump(NetworkStream from, NetworkStream to, Counts counts, bool record)
    {
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                var n = await from.ReadAsync(buffer, _stop.Token);
                if (n == 0)
                    return;
                Interlocked.Add(ref counts.Read, n);
                await Gate().WaitAsync(_stop.Token);
                if (record)
                {
                    lock (_toServer)
                        _toServer.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                await to.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
                Interlocked.Add(ref counts.Written, n);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            // The test is over or a side closed.
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_sockets)
        {
            foreach (var s in _sockets)
                s.Dispose();
        }
    }

    /// <summary>Bytes one way through the relay: read from one side, written to the other.</summary>
    public sealed class Counts
    {
        public long Read;
        public long Written;

        /// <summary>True when everything read has been passed on.</summary>
        public bool Through => Interlocked.Read(ref Read) == Interlocked.Read(ref Written);
    }

    /// <summary>One relayed connection: its end toward the server, and the bytes each way.</summary>
    public sealed record Leg(IPEndPoint ServerEnd)
    {
        /// <summary>Client to server.</summary>
        public Counts Up { get; } = new();

        /// <summary>Server to client.</summary>
        public Counts Down { get; } = new();
    }
}
