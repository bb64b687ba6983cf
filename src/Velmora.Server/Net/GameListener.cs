using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace Velmora.Server.Net;

/// <summary>Accepts TCP connections and runs a handler for each until the listener stops.</summary>
internal sealed class GameListener
{
    private readonly TcpListener _listener;
    private readonly Func<Socket, CancellationToken, Task> _handler;
    private readonly ILogger _log;
    private readonly string _name;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<Task, Socket> _running = new();
    private Task? _accepting;

    public GameListener(string name, IPAddress address, int port, Func<Socket, CancellationToken, Task> handler, ILogger log)
    {
        _name = name;
        _listener = new TcpListener(address, port);
        _handler = handler;
        _log = log;
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public void Start()
    {
        // A deep backlog lets thousands of clients connect at once.
        _listener.Start(4096);
        _accepting = Task.Run(AcceptAsync);
        _log.LogInformation("{Name} listening on port {Port}", _name, Port);
    }

    public async Task StopAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        _listener.Stop();
        if (_accepting is not null)
        {
            await _accepting.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        }

        foreach (var socket in _running.Values)
        {
            socket.Dispose();
        }

        await Task.WhenAll(_running.Keys).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        _stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                if (_stop.IsCancellationRequested)
                {
                    return;
                }

                _log.LogWarning("{Name} accept failed: {Error}", _name, e.Message);
                continue;
            }

            socket.NoDelay = true;
            var task = Task.Run(() => RunAsync(socket));
            _running[task] = socket;
            _ = task.ContinueWith(t => _running.TryRemove(t, out _), TaskScheduler.Default);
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
        }
    }
}
