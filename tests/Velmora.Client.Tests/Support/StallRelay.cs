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
            // When one side closes, the other is closed too, as a direct link would be.
            await Task.WhenAny(Pump(client.GetStream(), server.GetStream(), record: true), Pump(server.GetStream(), client.GetStream(), record: false));
            client.Dispose();
            server.Dispose();
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            // The test is over or a side closed.
        }
    }

    private async Task Pump(NetworkStream from, NetworkStream to, bool record)
    {
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                var n = await from.ReadAsync(buffer, _stop.Token);
                if (n == 0)
                    return;
                await Gate().WaitAsync(_stop.Token);
                if (record)
                {
                    lock (_toServer)
                        _toServer.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                await to.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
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
}
