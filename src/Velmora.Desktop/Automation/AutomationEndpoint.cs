using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Velmora.Engine;
using Velmora.Engine.Hosting;

namespace Velmora.Desktop.Automation;

/// <summary>
/// The automation endpoint: a TCP listener on 127.0.0.1 taking one JSON request per line and
/// answering one JSON object per line. Listener and reader threads only queue requests; every
/// request runs on the main thread in <see cref="Pump"/>, which the host calls at one fixed point
/// between frames, and acts through the engine's own input path. Replies are written by each
/// connection's own thread. A connection whose first line is not a JSON object (a web browser or any
/// other program that is not ours), that sends a line over 64 KiB, that piles up requests or does not
/// read its replies is closed, with one log line; at most <see cref="MaxConnections"/> are open.
/// </summary>
public sealed class AutomationEndpoint : IDisposable
{
    /// <summary>Connections served at once; more are closed at once.</summary>
    public const int MaxConnections = 8;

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

    /// <summary>
    /// Writes the port taken into <paramref name="file"/>, replacing what a program before this one
    /// wrote there; never seen half written. For a driver that asked for port 0 and so cannot know it.
    /// </summary>
    public void WritePortFile(string file)
    {
        try
        {
            var full = Path.GetFullPath(file);
            var written = full + "." + Environment.ProcessId + ".tmp";
            File.WriteAllText(written, Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
            File.Move(written, full, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"Automation port file '{file}' cannot be written ({ex.Message}); the endpoint listens on 127.0.0.1:{Port}.");
        }
    }

    /// <summary>Set when a request arrives, so an idle host can draw its next frame at once.</summary>
    public ManualResetEventSlim Arrived { get; } = new(false, spinCount: 0);

    /// <summary>Connections whose reader still runs.</summary>
    internal int Connections
    {
        get
        {
            lock (_clientsGate)
                return _clients.Count;
        }
    }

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
                next.Client.RequestTaken();
                // A request that arrived before its client hung up still runs (a client may send its
                // last request and go: "restart now"); one from a connection that broke or was cut off does not.
                if (next.Client.IsClosed && !next.Client.HungUp)
                    continue;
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

    /// <summary>
    /// The program is closing: the request whose frame has just run (a click on the quit button, say)
    /// still gets its reply; one that needs a further frame is told that none will come.
    /// </summary>
    private void FinishRunning()
    {
        if (_running is null || _runningFor is null)
            return;
        string reply;
        try
        {
            reply = _running.MoveNext() && _running.Current is { } done ? done : AutomationCommands.Error("The program closed before the request could finish.");
        }
        catch (Exception ex)
        {
            reply = AutomationCommands.Error(ex.Message);
        }
        _runningFor.Send(reply);
        _running.Dispose();
        _running = null;
        _runningFor = null;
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
            {
                if (_clients.Count >= MaxConnections)
                {
                    Debug.LogWarning($"Automation connection refused: {MaxConnections} are open.");
                    client.Dispose();
                    continue;
                }
                _clients.Add(client);
            }
            client.Thread = new Thread(() => ReadLoop(client)) { IsBackground = true, Name = "Automation client" };
            client.Thread.Start();
        }
    }

    private void ReadLoop(AutomationClient client)
    {
        var first = true;
        try
        {
            while (!_stopped && !client.IsClosed && client.TryReadLine(out var line, out var tooLong))
            {
                if (tooLong)
                {
                    client.SendAndClose(AutomationCommands.Error($"A request line is at most {AutomationClient.MaxLineBytes} bytes; closing."), "a request line over 64 KiB");
                    // Counted among the open connections until it is closed, so closings cost no more than the cap allows.
                    client.WaitClosed();
                    return;
                }
                if (line.Trim().Length == 0)
                    continue;
                if (first && !IsJsonObject(line))
                {
                    // An HTTP request line, say: whatever follows it is not meant for us.
                    client.Drop("its first line is not a JSON request");
                    return;
                }
                first = false;
                if (!client.TakeRequest())
                    return;
                _requests.Enqueue((client, line));
                Arrived.Set();
                FrameWake.Set();
            }
        }
        finally
        {
            if (client.DroppedBecause is { } why)
                Debug.LogWarning("Automation connection closed: " + why + ".");
            // A last reply still queued is written by the connection's own thread, which then closes it.
            if (client.DroppedBecause is null)
                client.Dispose();
            // Last: a connection no longer counted has been seen to its end.
            lock (_clientsGate)
                _clients.Remove(client);
        }
    }

    private static bool IsJsonObject(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (_stopped)
            return;
        // Answer and flush first: once stopped, each connection's reader ends and closes its connection.
        FinishRunning();
        AutomationClient[] clients;
        lock (_clientsGate)
            clients = [.. _clients];
        // Replies still queued get one second in all to be written, however many peers there are.
        var flushUntil = Environment.TickCount64 + 1000;
        foreach (var c in clients)
            c.Flush(TimeSpan.FromMilliseconds(Math.Max(0, flushUntil - Environment.TickCount64)));
        _stopped = true;
        _listener.Stop();
        _acceptThread.Join(TimeSpan.FromSeconds(2));
        foreach (var c in clients)
        {
            c.Dispose();
            c.Thread?.Join(TimeSpan.FromSeconds(2));
        }
        Arrived.Dispose();
    }
}
