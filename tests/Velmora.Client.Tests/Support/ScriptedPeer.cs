using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Velmora.Engine;
using Velmora.SocketConnection;

namespace Velmora.Client.Tests.Support;

/// <summary>
/// A game server stand-in on a real loopback socket: it listens on a free port, accepts the
/// client's connections one after another, sends what a test scripts and records every line the
/// client sends.
/// </summary>
public sealed class ScriptedPeer : IDisposable
{
    /// <summary>What the client logs once a line it wrote is on the socket.</summary>
    private const string WrittenLine = "Client sent his message - should be received by server";

    // The peers open now, for the idle signal.
    private static readonly ConcurrentDictionary<ScriptedPeer, bool> Open = new();

    private readonly ConcurrentDictionary<IPEndPoint, bool> _greeted = new();
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Lock _gate = new();
    private readonly List<string> _received = [];
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _acceptLoop;
    private TcpClient? _current;
    private int _connections;

    /// <param name="greeting">Sent to every new connection at once (for example a "user_session_key"); null sends nothing.</param>
    public ScriptedPeer(string? greeting = null)
    {
        Greeting = greeting;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        Open[this] = true;
        _acceptLoop = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// The peers' side of the idle signal: false while an open peer has not yet taken (and greeted)
    /// the client's current connection to it, which the client may already see as open.
    /// </summary>
    public static bool Settled()
    {
        if (SocketController.LiveLink is not { } link)
            return true;
        int port;
        try
        {
            port = (Globe.socketConnection?.Client?.RemoteEndPoint as IPEndPoint)?.Port ?? 0;
        }
        catch (ObjectDisposedException)
        {
            return true;
        }
        foreach (var peer in Open.Keys)
        {
            if (peer.Port == port && !peer._greeted.ContainsKey(V4(link.Local)))
                return false;
        }
        return true;
    }

    public int Port { get; }

    public string? Greeting { get; set; }

    // The client's socket is dual-mode: its end reads as an IPv4 address mapped into IPv6.
    private static IPEndPoint V4(IPEndPoint end) => end.Address.IsIPv4MappedToIPv6 ? new(end.Address.MapToIPv4(), end.Port) : end;

    /// <summary>Connections accepted so far.</summary>
    public int Connections => Volatile.Read(ref _connections);

    /// <summary>Lines the client has sent, in order, without their "\n".</summary>
    public IReadOnlyList<string> Received
    {
        get
        {
            lock (_gate)
                return [.. _received];
        }
    }

    /// <summary>Writes the text's ASCII bytes as they are, in one write, to the current connection.</summary>
    public void Send(string text) => SendBytes(Encoding.ASCII.GetBytes(text));

    public void SendBytes(byte[] bytes)
    {
        var client = _current ?? throw new InvalidOperationException("No client is connected.");
        client.GetStream().Write(bytes, 0, bytes.Length);
    }

    /// <summary>Closes the current connection in order, as a server that goes away would.</summary>
    public void CloseClient()
    {
        var client = Interlocked.Exchange(ref _current, null);
        client?.Client.Shutdown(SocketShutdown.Both);
        client?.Dispose();
    }

    /// <summary>Waits (real time) until <paramref name="count"/> connections have been accepted.</summary>
    public bool WaitForConnections(int count, TimeSpan? timeout = null) =>
        SpinWait.SpinUntil(() => Connections >= count, timeout ?? TimeSpan.FromSeconds(10));

    /// <summary>
    /// The lines received after the first <paramref name="mark"/>, read once this peer holds every line
    /// the client has written so far: the client logs each write as soon as its line is on the socket,
    /// so the list is complete, not whatever happened to arrive within a pause.
    /// </summary>
    public List<string> ReceivedSince(int mark)
    {
        var written = Debug.Memory.Lines.Count(l => l == WrittenLine);
        Assert.True(WaitForReceived(written), $"the client wrote {written} lines; {Received.Count} arrived");
        return [.. Received.Skip(mark)];
    }

    /// <summary>Waits (real time) until the client has sent <paramref name="count"/> lines.</summary>
    public bool WaitForReceived(int count, TimeSpan? timeout = null) =>
        SpinWait.SpinUntil(() => Received.Count >= count, timeout ?? TimeSpan.FromSeconds(10));

    private async Task AcceptLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                client.NoDelay = true;
                Interlocked.Exchange(ref _current, client);
                if (Greeting is { } greeting)
                    client.GetStream().Write(Encoding.ASCII.GetBytes(greeting));
                Interlocked.Increment(ref _connections);
                if (client.Client.RemoteEndPoint is IPEndPoint from)
                    _greeted[V4(from)] = true;
                _ = Task.Run(() => ReadLoop(client));
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async Task ReadLoop(TcpClient client)
    {
        var buffer = new byte[4096];
        var pending = new StringBuilder();
        try
        {
            var stream = client.GetStream();
            while (true)
            {
                var n = await stream.ReadAsync(buffer, _stop.Token);
                if (n == 0)
                    return;
                pending.Append(Encoding.ASCII.GetString(buffer, 0, n));
                int newline;
                while ((newline = pending.ToString().IndexOf('\n', StringComparison.Ordinal)) >= 0)
                {
                    var line = pending.ToString(0, newline);
                    pending.Remove(0, newline + 1);
                    lock (_gate)
                        _received.Add(line);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
        {
            // The connection went away; the test reads what was recorded.
        }
    }

    public void Dispose()
    {
        Open.TryRemove(this, out _);
        _stop.Cancel();
        _listener.Stop();
        CloseClient();
        try
        {
            _acceptLoop.GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            // Stopped.
        }
        _stop.Dispose();
    }
}
