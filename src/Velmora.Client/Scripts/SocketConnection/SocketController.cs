using System.Globalization;
using System.Net.Sockets;
using Velmora.Engine;

namespace Velmora.SocketConnection;

/// <summary>
/// The one connection to the game server. A background listener thread connects, reads, cuts the
/// bytes into messages and hands them to the main thread through <see cref="Globe.jsonMessage"/>;
/// once per frame the main thread checks for a dropped connection, returns the player to the login
/// scene and connects again. "SOCKET_RESET" closes the connection (logout).
/// </summary>
public sealed class SocketController : Component
{
    private const int ReadBufferSize = 1024;

    // The idle wait ends as soon as bytes arrive (microseconds, for Socket.Poll).
    private const int IdleWaitMicroseconds = 1_000_000;

    /// <summary>The longest a write to the game server may block the frame.</summary>
    public static readonly TimeSpan SendTimeout = TimeSpan.FromSeconds(2);

    private static readonly TimeSpan FirstRetryDelay = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan LongestRetryDelay = TimeSpan.FromSeconds(30);

    // A listener stuck past this (a connect the system holds open) is left to end on its own.
    private static readonly TimeSpan ListenerJoinLimit = TimeSpan.FromSeconds(5);

    // The newest link holds it; a destroyed one is still stopped by the process reset, so it is not released.
    private static readonly Singleton<SocketController> Live = new();

    /// <summary>The name of the screen scene in front; each screen sets it to its own scene's name when it starts.</summary>
    public static string ActiveGame = "";

    /// <summary>The current listener thread.</summary>
    public Thread? clientReceiveThread;

    /// <summary>The stream of the current connection, set by the listener.</summary>
    public LinkStream? stream;

    /// <summary>The stream of the live link's current connection, for the writer.</summary>
    internal static LinkStream? LiveStream => Live.Instance?.stream;

    /// <summary>Bytes the live link's listener has read from the server so far, over all its connections.</summary>
    internal static long BytesRead => Live.Instance is var live && live != null ? Interlocked.Read(ref live._bytesRead) : 0;

    /// <summary>
    /// The live link's connection as the server sees it: the local end, the bytes written to it and
    /// the bytes read from it and handed to the mailbox; null without a connection.
    /// </summary>
    internal static (System.Net.IPEndPoint Local, long Wrote, long Read)? LiveLink
    {
        get
        {
            try
            {
                return Live.Instance is { stream: { } link } live && Globe.socketConnection?.Client is { Connected: true, LocalEndPoint: System.Net.IPEndPoint local }
                    ? (local, link.Written, Interlocked.Read(ref live._readHere))
                    : null;
            }
            catch (ObjectDisposedException)
            {
                // Closed while looked at: no connection.
                return null;
            }
        }
    }

    /// <summary>
    /// Whether the live link's listener has nothing under way: it is not connecting, nothing waits on
    /// the socket, and what it last read is in the mailbox. A headless host waits on this between frames
    /// instead of on the clock; true without a live link.
    /// </summary>
    internal static bool ListenerIdle
    {
        get
        {
            var live = Live.Instance;
            if (live == null)
                return true;
            if (live._inConnect)
                return false;
            try
            {
                // The socket first, then the flag: a read that has just emptied the socket is still seen as under way.
                if (live.stream is { } link && link.DataAvailable)
                    return false;
            }
            catch (Exception)
            {
                // Closed while looked at: nothing more comes from it.
            }
            return !live._inRead;
        }
    }

    private volatile bool _shouldRun = true;
    private volatile bool _isConnected;
    private volatile bool _stopped;
    private bool _mailboxFull;
    // Whether the console has been told of a connection, and whether one has failed since: a server
    // that closes an idle link at the login screen is met again without a word.
    private bool _announced;
    private bool _failedSince;
    private bool _resetByLogout;
    private volatile TcpClient? _connecting;
    // Set while the listener connects, and while it hands over what a read took off the socket.
    private volatile bool _inConnect;
    private volatile bool _inRead;
    private long _bytesRead;
    private long _readHere;
    private readonly ManualResetEventSlim _stopSignal = new(false);

    /// <summary>The listener loop runs while set.</summary>
    public bool shouldRun
    {
        get => _shouldRun;
        set => _shouldRun = value;
    }

    /// <summary>Set by the listener on every message handed over, cleared by the drop check; arms the drop check.</summary>
    public bool isConnected
    {
        get => _isConnected;
        set => _isConnected = value;
    }

    protected override void Awake() => Live.Hold(this);

    protected override void OnEnable() => EventDispatcher.Instance.Subscribe(EventsConstants.SOCKET_RESET, ResetSocket);

    protected override void OnDisable() => EventDispatcher.Instance.Unsubscribe(EventsConstants.SOCKET_RESET, ResetSocket);

    protected override void Start() => ConnectToTcpServer();

    /// <summary>The drop check: a connection that delivered a message and is no longer connected sends the player to the login scene and reconnects.</summary>
    protected override void Update()
    {
        if (!isConnected || Globe.socketConnection is { Connected: true })
            return;
        isConnected = false;
        Debug.Log("Conection Closed Update ");
        // A player past the login screen is told; a logout and the login screen's own reconnects are routine.
        var loggedOut = _resetByLogout;
        _resetByLogout = false;
        if (!loggedOut && ActiveGame != SceneConstants.MAINMENU_SCENE && ActiveGame.Length > 0)
            Debug.LogNotice("The game server connection was lost at " + ActiveGame + "; back to the login screen, reconnecting");
        // Before any screen has taken the front (the update check) there is no screen to replace.
        if (ActiveGame != SceneConstants.MAINMENU_SCENE && ActiveGame.Length > 0 && MainController.Instance is var scenes && scenes != null)
        {
            scenes.UnloadSceneAsync(ActiveGame);
            scenes.LoadScene(SceneConstants.MAINMENU_SCENE, LoadSceneMode.Additive);
        }
        ConnectToTcpServer();
    }

    /// <summary>Starts a new background listener thread.</summary>
    public void ConnectToTcpServer()
    {
        try
        {
            shouldRun = true;
            // Under way from here, before the thread has even started.
            _inConnect = true;
            clientReceiveThread = new Thread(ListenForData) { IsBackground = true, Name = "Game link listener" };
            clientReceiveThread.Start();
        }
        catch (Exception ex)
        {
            _inConnect = false;
            Debug.LogError("On client connect exception " + ex.Message);
        }
    }

    /// <summary>
    /// The listener thread's body: connects and reads until the connection ends. A connect that fails
    /// is tried again after 2 s, then after twice the last wait up to 30 s, until one succeeds. With a
    /// list of servers (<see cref="ClientSettings.GameServers"/>) a failed connect goes on to the next at
    /// once and the wait comes after each has failed; a link that ends sends the next connect to the
    /// next server, so the players of a server that went down reach another.
    /// </summary>
    public void ListenForData()
    {
        try
        {
            var delay = FirstRetryDelay;
            var failed = 0;
            while (!_stopped && !Listen())
            {
                ClientSettings.MoveToNextGameServer();
                if (++failed < ClientSettings.GameServers.Count)
                    continue;
                failed = 0;
                Debug.LogWarning(string.Create(CultureInfo.InvariantCulture, $"Game server not reached; trying again in {delay.TotalSeconds:0} s"));
                if (_stopSignal.Wait(delay))
                    return;
                delay = delay * 2 > LongestRetryDelay ? LongestRetryDelay : delay * 2;
            }
            if (!_stopped)
                ClientSettings.MoveToNextGameServer();
        }
        finally
        {
            _inConnect = false;
        }
    }

    /// <summary>One connection from connect to close; false when the connect itself failed.</summary>
    private bool Listen()
    {
        var connected = false;
        try
        {
            // A server that stops reading stalls a write for this long at most; SendMsg then resets the link.
            var client = new TcpClient { NoDelay = true, SendTimeout = (int)SendTimeout.TotalMilliseconds };
            _connecting = client;
            if (_stopped)
                return true;
            Interlocked.Exchange(ref _readHere, 0);
            _inConnect = true;
            stream = OpenStream(client);
            Globe.socketConnection = client;
            // Connected, and seen as the live link from here on.
            _inConnect = false;
            connected = true;
            if (!_announced || _failedSince)
                Debug.LogNotice(string.Create(CultureInfo.InvariantCulture, $"Connected to the game server at {Globe.SocketIp}:{Globe.SocketPort}"));
            _announced = true;
            _failedSince = false;
            _mailboxFull = false;
            var buffer = new byte[ReadBufferSize];
            var framer = new MessageFramer();
            while (shouldRun)
            {
                if (stream.DataAvailable)
                {
                    _inRead = true;
                    var read = stream.Read(buffer, 0, buffer.Length);
                    if (read > 0)
                    {
                        framer.Feed(buffer.AsSpan(0, read), Publish);
                        Interlocked.Add(ref _bytesRead, read);
                        Interlocked.Add(ref _readHere, read);
                    }
                    _inRead = false;
                    if (_mailboxFull)
                        break;
                    continue;
                }
                framer.Flush();
                if (!IsSocketAlive(Globe.socketConnection))
                {
                    Debug.Log("Disconnected");
                    shouldRun = false;
                    break;
                }
                stream.WaitForData(IdleWaitMicroseconds);
            }
        }
        catch (Exception ex)
        {
            Debug.LogError("Listen error: " + ex.Message);
        }
        finally
        {
            Debug.Log("finally  ");
            _inConnect = false;
            _inRead = false;
            if (!connected)
            {
                _failedSince = true;
                _connecting?.Dispose();
            }
            _connecting = null;
            CloseConnection();
        }
        return connected || _stopped;
    }

    /// <summary>Connects the client and opens the stream the link reads and writes.</summary>
    private static LinkStream OpenStream(TcpClient client) => LinkStream.Open(client, Globe.SocketIp, Globe.SocketPort);

    /// <summary>
    /// Hands one message to the main thread. A mailbox past its bound means the frames cannot keep up
    /// with the server: the backlog is dropped and the link reset, and the drop check then reconnects
    /// as it does for a lost connection.
    /// </summary>
    private void Publish(string text)
    {
        if (_mailboxFull)
            return;
        var taken = Globe.jsonMessage.Enqueue(text);
        // The log masks passwords and session keys (LogMask).
        Debug.Log("Server Msg : " + MessageLog.Cut(text));
        if (!taken)
        {
            _mailboxFull = true;
            var waiting = Globe.jsonMessage.Count;
            Globe.jsonMessage.Clear();
            Debug.LogError(string.Create(CultureInfo.InvariantCulture,
                $"The game link's mailbox is full ({waiting} messages not yet routed, bound {Globe.jsonMessage.Capacity} bytes); resetting the link."));
        }
        isConnected = true;
    }

    /// <summary>Whether the connection is still usable: connected, and not closed in order by the server.</summary>
    public static bool IsSocketAlive(TcpClient? tcpClient)
    {
        try
        {
            var socket = tcpClient?.Client;
            if (socket is null || !socket.Connected)
                return false;
            if (!socket.Poll(0, SelectMode.SelectRead))
                return true;
            Span<byte> one = stackalloc byte[1];
            return socket.Receive(one, SocketFlags.Peek) == 1;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Closes the stream and the connection.</summary>
    public void CloseConnection()
    {
        try
        {
            stream?.Close();
            Globe.socketConnection?.Close();
        }
        catch (Exception ex)
        {
            Debug.LogError("Error closing connection: " + ex.Message);
        }
    }

    /// <summary>On "SOCKET_RESET" (logout): closes the connection and waits (bounded) for the listener to end; the drop check then reconnects.</summary>
    public void ResetSocket()
    {
        var available = false;
        try
        {
            available = stream?.DataAvailable ?? false;
        }
        catch (Exception)
        {
            // A stream already closed has nothing waiting.
        }
        Debug.Log("stream.DataAvailable " + (available ? "True" : "False"));
        _resetByLogout = true;
        Shut(Globe.socketConnection);
        JoinListener();
    }

    /// <summary>A write stalled past <see cref="SendTimeout"/>: the server does not read, so the link is closed; the drop check reconnects.</summary>
    internal static void ResetStalledLink(TcpClient client)
    {
        Debug.LogError("The game server has not read for " + SendTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s; resetting the link.");
        Shut(client);
    }

    /// <summary>Closes a connection so that a poll or read blocked on it on the listener returns at once.</summary>
    private static void Shut(TcpClient? client)
    {
        try
        {
            client?.Client?.Shutdown(SocketShutdown.Both);
        }
        catch (Exception)
        {
            // Not connected any more: closing is all that is left.
        }
        client?.Close();
    }

    /// <summary>Stops the listener for good (process reset): no retry, connection closed, thread joined.</summary>
    private void Stop()
    {
        _stopped = true;
        shouldRun = false;
        _stopSignal.Set();
        _connecting?.Close();
        Shut(Globe.socketConnection);
        JoinListener();
    }

    /// <summary>Waits for the listener thread to end, at most <see cref="ListenerJoinLimit"/>; logs when it did not.</summary>
    private void JoinListener()
    {
        if (clientReceiveThread is { IsAlive: true } listener && !listener.Join(ListenerJoinLimit))
            Debug.LogError("The game link listener did not end.");
    }

    internal static void StopListener()
    {
        Live.Instance?.Stop();
        Live.Reset();
    }

    static SocketController()
    {
        ProcessState.RegisterStopper(StopListener);
        ProcessState.RegisterReset(ResetStatics);
    }

    internal static void ResetStatics() => ActiveGame = "";
}
