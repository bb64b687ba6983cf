using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Velmora.Engine;
using Velmora.Engine.Hosting;

namespace Velmora.Desktop.Automation;

/// <summary>
/// The automation endpoint: a TCP listener on 127.0.0.1 taking one JSON request per line and
/// answering one JSON object per line. Listener and reader threads only queue requests; every
/// request runs on the main thread in <see cref="Pump"/>, which the host calls at one fixed point
/// between frames, and acts through the engine's own input path.
/// </summary>
public sealed class AutomationEndpoint : IDisposable
{
    private readonly TcpListener _listener;
    private readonly ConcurrentQueue<(AutomationClient Client, string Line)> _requests = new();
    private readonly List<AutomationClient> _clients = [];
    private readonly Lock _clientsGate = new();
    private readonly AutomationCommands _commands;
    private readonly Thread _acceptThread;
    private IEnumerator<string?>? _running;
    private AutomationClient? _runningFor;
    private volatile bool _stopped;

    /// <summary>Starts listening on 127.0.0.1 at <paramref name="port"/> (0 takes a free one).</summary>
    public AutomationEndpoint(int port, IAutomationSurface surface)
    {
        _commands = new AutomationCommands(surface);
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "Automation listener" };
        _acceptThread.Start();
        Debug.Log($"Automation endpoint listening on 127.0.0.1:{Port}");
    }

    /// <summary>The port taken.</summary>
    public int Port { get; }

    /// <summary>Set when a request arrives, so an idle host can draw its next frame at once.</summary>
    public ManualResetEventSlim Arrived { get; } = new(false, spinCount: 0);

    /// <summary>True while a request is queued or running.</summary>
    public bool IsWorking => _running is not null || !_requests.IsEmpty;

    /// <summary>Runs queued requests until one needs a frame to pass (or none is left). Main thread, between frames.</summary>
    public void Pump()
    {
        Arrived.Reset();
        while (true)
        {
            if (_running is null)
            {
                if (!_requests.TryDequeue(out var next))
                    return;
                _runningFor = next.Client;
                _running = _commands.Start(next.Line).GetEnumerator();
            }
            string? reply;
            try
            {
                reply = _running.MoveNext() ? _running.Current : AutomationCommands.Error("The request ended without a reply.");
            }
            catch (Exception ex)
            {
                reply = AutomationCommands.Error(ex.Message);
            }
            if (reply is null)
                return;
            _runningFor!.Send(reply);
            _running.Dispose();
            _running = null;
            _runningFor = null;
        }
    }

    private void AcceptLoop()
    {
        while (!_stopped)
        {
            TcpClient tcp;
            try
            {
                tcp = _listener.AcceptTcpClient();
            }
            catch (SocketException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            var client = new AutomationClient(tcp);
            lock (_clientsGate)
                _clients.Add(client);
            client.Thread = new Thread(() => ReadLoop(client)) { IsBackground = true, Name = "Automation client" };
            client.Thread.Start();
        }
    }

    private void ReadLoop(AutomationClient client)
    {
        try
        {
            string? line;
            while (!_stopped && (line = client.Reader.ReadLine()) is not null)
            {
                if (line.Trim().Length == 0)
                    continue;
                _requests.Enqueue((client, line));
                Arrived.Set();
                FrameWake.Set();
            }
        }
        catch (IOException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        finally
        {
            lock (_clientsGate)
                _clients.Remove(client);
            client.Dispose();
        }
    }

    public void Dispose()
    {
        if (_stopped)
            return;
        _stopped = true;
        _listener.Stop();
        _acceptThread.Join(TimeSpan.FromSeconds(2));
        AutomationClient[] clients;
        lock (_clientsGate)
            clients = [.. _clients];
        foreach (var c in clients)
        {
            c.Dispose();
            c.Thread?.Join(TimeSpan.FromSeconds(2));
        }
        Arrived.Dispose();
    }
}
