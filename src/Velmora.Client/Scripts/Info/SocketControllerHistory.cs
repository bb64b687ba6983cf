using System.Net.Sockets;
using System.Text;
using Velmora.Engine;
using Velmora.SocketConnection;

namespace Velmora.Info;

/// <summary>
/// The short-lived second link to the history server: one listener thread per fetch connects, reads
/// complete JSON objects (reassembled across reads, as the game link does) into
/// <see cref="HistoryReceiver.jsonMessage"/>, and ends when the server closes the connection or
/// <see cref="ConnectionStop"/> closes it from the main thread.
/// </summary>
public sealed class SocketControllerHistory : Component
{
    /// <summary>How long <see cref="ConnectionStop"/> waits for the listener to end before it logs and goes on.</summary>
    private static readonly TimeSpan ListenerJoinLimit = TimeSpan.FromSeconds(2);

    private const int ReadBufferSize = 1024;

    private static readonly Singleton<SocketControllerHistory> Live = new();

    /// <summary>The last one created.</summary>
    public static SocketControllerHistory? instance => Live.Instance;

    public Thread? clientReceiveHistoryThread;

    private TcpClient? _socketConnection;
    private LinkStream? _stream;
    private volatile bool _stopping;

    /// <summary>The current connection; the listener publishes it before it connects, so a stop can abort the connect.</summary>
    public TcpClient? socketConnection
    {
        get => Volatile.Read(ref _socketConnection);
        private set => Volatile.Write(ref _socketConnection, value);
    }

    /// <summary>The current connection's stream, set by the listener once connected.</summary>
    public LinkStream? stream
    {
        get => Volatile.Read(ref _stream);
        private set => Volatile.Write(ref _stream, value);
    }

    /// <summary>True while a listener thread runs (connecting, waiting or reading).</summary>
    public bool IsRunning => clientReceiveHistoryThread is { IsAlive: true };

    protected override void Awake() => Live.Hold(this);

    // Leaving the table ends a fetch that is still running.
    protected override void OnDestroy()
    {
        ConnectionStop();
        Live.Release(this);
    }

    public void StartServer() => ConnectToTcpServerHistory();

    public void ConnectToTcpServerHistory()
    {
        try
        {
            _stopping = false;
            clientReceiveHistoryThread = new Thread(ListenForDataHistory) { IsBackground = true, Name = "History link listener" };
            clientReceiveHistoryThread.Start();
        }
        catch (Exception ex)
        {
            Debug.LogError("On client connect exception " + ex.Message);
        }
    }

    /// <summary>The listener thread's body: connect, then read until the server or a stop ends the connection.</summary>
    public void ListenForDataHistory()
    {
        var client = new TcpClient { NoDelay = true };
        socketConnection = client;
        try
        {
            if (_stopping)
                return;
            var s = OpenStream(client);
            stream = s;
            var buffer = new byte[ReadBufferSize];
            var framer = new MessageFramer();
            int read;
            while ((read = s.Read(buffer, 0, buffer.Length)) > 0)
            {
                framer.Feed(buffer.AsSpan(0, read), Publish);
                // Whatever was dropped is logged once the link goes quiet.
                if (!s.DataAvailable)
                    framer.Flush();
            }
            framer.Flush();
        }
        catch (Exception ex)
        {
            // A stop from the main thread ends a blocked connect or read this way; that is no error.
            // Anything else (refused, reset, a failed TLS handshake) ends this fetch, never the program.
            if (!_stopping)
                Debug.LogError("Socket exception: " + ex.Message);
        }
        finally
        {
            stream?.Dispose();
            stream = null;
            client.Dispose();
            Interlocked.CompareExchange(ref _socketConnection, null, client);
        }
    }

    /// <summary>Connects and opens the stream the history link reads and writes.</summary>
    private static LinkStream OpenStream(TcpClient client) => LinkStream.Open(client, ClientSettings.EffectiveHistoryHost, ClientSettings.HistoryServerPort);

    private static void Publish(string text)
    {
        Debug.Log(MessageLog.Cut(text));
        Interlocked.Exchange(ref HistoryReceiver.jsonMessage, text);
    }

    /// <summary>Writes one request, newline-terminated; without a connection only the first line is logged.</summary>
    public void SendMsg(string JsonValue)
    {
        Debug.Log("Send to Server :" + MessageLog.Cut(JsonValue));
        if (socketConnection is null)
            return;
        try
        {
            if (stream is { CanWrite: true } s)
            {
                var bytes = Encoding.ASCII.GetBytes(JsonValue + "\n");
                s.Write(bytes, 0, bytes.Length);
                Debug.Log("Client sent his message - should be received by server");
            }
        }
        catch (Exception ex) when (ex is SocketException or IOException or ObjectDisposedException)
        {
            Debug.LogError("Socket exception: " + ex.Message);
        }
    }

    /// <summary>Stops the live link's listener, if any (a process reset runs it before the statics are put back).</summary>
    internal static void StopListener() => instance?.ConnectionStop();

    static SocketControllerHistory()
    {
        ProcessState.RegisterStopper(StopListener);
        ProcessState.RegisterReset(ResetStatics);
    }

    internal static void ResetStatics() => Live.Reset();

    /// <summary>Closes the stream and the connection, then waits (bounded) for the listener to end.</summary>
    public void ConnectionStop()
    {
        _stopping = true;
        stream?.Close();
        socketConnection?.Close();
        if (clientReceiveHistoryThread is { IsAlive: true } listener && !listener.Join(ListenerJoinLimit))
            Debug.LogWarning("The history link listener did not end.");
    }
}
