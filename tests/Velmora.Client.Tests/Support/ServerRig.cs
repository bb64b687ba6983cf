using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Velmora.Engine;
using Velmora.Engine.Hosting;
using Velmora.Engine.Json;
using Velmora.Engine.UI;
using Velmora.Info;
using Velmora.Server;
using Velmora.SocketConnection;
using Velmora.UserAuthentications;

namespace Velmora.Client.Tests.Support;

/// <summary>
/// The client against the real reference server, on one clock. The server runs on free ports, in
/// memory, without message gaps, with cheap password hashing and a fake clock; the client is a
/// <see cref="ClientRig"/> (with <see cref="DataHandler"/>) pointed at it. Every frame of
/// <see cref="Host"/> first moves the server's clock by the frame's time and lets the socket traffic
/// settle, so the whole of a round takes little real time and no message arrives later in game time
/// than it would in play. Call <see cref="ProcessState.Reset"/> before starting one and dispose it
/// before the closing reset.
/// </summary>
public sealed class ServerRig : IAsyncDisposable
{
    public const string User = "player";
    public const string Password = "pa55word";

    // The longest an idle wait lasts.
    private static readonly TimeSpan IdlePatience = TimeSpan.FromSeconds(10);

    private readonly LinkTraffic _traffic = new();
    private long _firedSeen;
    private long _sentSeen;
    private System.Net.IPEndPoint? _linkSeen;
    private double? _stalledFor;

    private ServerRig(ReferenceServer server, CountingClock clock, Action<GameObject>? boot)
    {
        Server = server;
        Clock = clock;
        Debug.AddSink(_traffic);
        ClientSettings.HistoryServerPort = server.HistoryPort;
        ClientSettings.ContentHostUrl = server.ContentBaseUrl?.ToString() ?? string.Empty;
        Client = new ClientRig(server.GamePort, root =>
        {
            root.Add<DataHandler>();
            boot?.Invoke(root);
        });
        Host.BeforeFrame = OnBeforeFrame;
        Client.Idle = Settled;
    }

    public ReferenceServer Server { get; }

    /// <summary>The server's clock; the host moves it.</summary>
    public CountingClock Clock { get; }

    public ClientRig Client { get; }

    /// <summary>The relay the client reaches the server through, if any: the idle wait then looks at it too.</summary>
    public StallRelay? Relay { get; set; }

    /// <summary>The client's host: its frames move both clocks.</summary>
    public HeadlessHost Host => Client.Host;

    /// <summary>
    /// Starts the server with the account <see cref="User"/> / <see cref="Password"/> (every game,
    /// 10,000 coins) and boots the client against it.
    /// </summary>
    /// <param name="configure">Changes the server's options before it starts (more accounts, a minimum version).</param>
    /// <param name="boot">Adds further process-wide components to the client's boot object.</param>
    public static async Task<ServerRig> StartAsync(Action<ReferenceServerOptions>? configure = null, Action<GameObject>? boot = null)
    {
        var clock = new CountingClock();
        var options = Options();
        options.TimeProvider = clock;
        options.Accounts.Add(new SeedAccount(User, Password, ReferenceServer.AllGames, 10_000m));
        configure?.Invoke(options);
        var server = await ReferenceServer.StartAsync(options);
        return new ServerRig(server, clock, boot);
    }

    /// <summary>
    /// Starts the rig with the client's link going through <paramref name="relay"/>, so a test can hold
    /// the link or read what crossed it; the idle wait then looks at the relay too.
    /// </summary>
    public static async Task<ServerRig> StartThroughRelayAsync(StallRelay relay)
    {
        var rig = await StartAsync(boot: root =>
        {
            root.Add<EventSystem>();
            ClientSettings.GameServerPort = relay.Port;
        });
        relay.Target = rig.Server.GamePort;
        rig.Relay = relay;
        return rig;
    }

    /// <summary>The server's options for tests: free ports, no message gaps, cheap hashing, no log.</summary>
    public static ReferenceServerOptions Options() => new()
    {
        GamePort = 0,
        HistoryPort = 0,
        ContentPort = 0,
        MessageGapMs = 0,
        PasswordIterations = 10,
        LoggerFactory = NullLoggerFactory.Instance,
    };

    /// <summary>Runs frames until <paramref name="condition"/> holds; bounded by frames and by real time.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 20_000, double realSeconds = 30) =>
        Host.RunUntil(condition, maxFrames, TimeSpan.FromSeconds(realSeconds));

    /// <summary>Waits for the session key, then logs in as the login screen does and runs until the user record is stored.</summary>
    public bool Login(string user = User, string password = Password)
    {
        // The key comes unasked as the connection opens, and until it does nothing is in flight that an
        // idle signal could tell of: wait for the message itself (bounded in real time), then route it.
        var deadline = Environment.TickCount64 + (long)IdlePatience.TotalMilliseconds;
        while (Globe.SessionKey.Length == 0)
        {
            var left = deadline - Environment.TickCount64;
            if (left <= 0 || !SpinWait.SpinUntil(() => !Globe.jsonMessage.IsEmpty, (int)left))
                return false;
            Host.Step();
        }
        var before = Receiver.ServerMsg;
        SendServerMsg.SendMsg(JsonUtility.ToJson(new UserClass
        {
            msg = "login",
            session_key = Globe.SessionKey,
            user_name = user,
            password = password,
            CONNECTIVITY_DEVICE = Receiver.connectDevice,
            version = Receiver.Version,
            soft = Receiver.Software,
        }));
        return RunUntil(() => Receiver.ServerMsg == "LoginAccepted" && DataHandler.Instance?.userDetails.user_name == user, maxFrames: 600);
    }

    /// <summary>
    /// Stalls the server as a paused process is stalled: its clock stops while the client's runs on.
    /// (A relay in front of it holds the bytes; see <see cref="StallRelay"/>.)
    /// </summary>
    public void PauseServerClock() => _stalledFor ??= 0;

    /// <summary>Ends the stall: the server's clock jumps by the time it missed, so its late timers run at once, as after a paused process resumes.</summary>
    public void ResumeServerClock()
    {
        if (_stalledFor is not { } missed)
            return;
        _stalledFor = null;
        Clock.Advance(TimeSpan.FromSeconds(missed));
    }

    private void OnBeforeFrame(double seconds)
    {
        if (_stalledFor is { } missed)
        {
            _stalledFor = missed + seconds;
            return;
        }
        Clock.Advance(TimeSpan.FromSeconds(seconds));
        Drain();
    }

    /// <summary>
    /// When a server timer ran, the client sent something or its link changed since the last look,
    /// waits (real time) until the system is idle: the server says it has read and handled all the
    /// client wrote, written every reply and has no table events under way, the client says it has
    /// read all of it into its mailbox, and no history request is open (through a <see cref="Relay"/>,
    /// each hop has passed on all it got, or it holds). Without a link the server knows, only a connect
    /// under way is waited for, then the server's taking of the new connection.
    /// </summary>
    private void Drain()
    {
        var fired = Clock.Fired;
        var sent = _traffic.Sent;
        var link = SocketController.LiveLink?.Local;
        if (fired == _firedSeen && sent == _sentSeen && Equals(link, _linkSeen))
            return;
        _firedSeen = fired;
        _sentSeen = sent;
        _linkSeen = link;
        // Bounded so that a server that never settles shows as the test's own failure, not a hang.
        SpinWait.SpinUntil(Settled, IdlePatience);
    }

    /// <summary>The system's idle signal: nothing in flight on the links and no connect under way.</summary>
    public bool Settled()
    {
        if (HistoryBusy)
            return false;
        // Without a link only the client's own side can be busy (a connect under way); with one the
        // server must know it and be quiet on it (null: it has not taken the connection yet).
        return SocketController.LiveLink is null ? SocketController.ListenerIdle : LinkIdle() == true;
    }

    // The history link lives for one request: its listener ends once the server has replied and closed.
    // A message it has handed over waits for the client's next frame, which is then the work in flight.
    private static bool HistoryBusy =>
        SocketControllerHistory.instance is { IsRunning: true } && Volatile.Read(ref HistoryReceiver.jsonMessage).Length == 0;

    /// <summary>Whether the game link is idle at both ends; null when there is no link the server sees as its peer.</summary>
    private bool? LinkIdle()
    {
        if (SocketController.LiveLink is not { } link)
            return null;
        if (Relay?.LegOf(link.Local) is not { } leg)
            return Server.IsQuiet(link.Local, link.Wrote, link.Read);
        // Through the relay: nothing moves while it holds; else each hop must have passed on all it got.
        if (Relay.Held)
            return true;
        var up = Interlocked.Read(ref leg.Up.Written);
        var down = Interlocked.Read(ref leg.Down.Read);
        return link.Wrote == Interlocked.Read(ref leg.Up.Read) && leg.Up.Through && leg.Down.Through
            && link.Read == Interlocked.Read(ref leg.Down.Written) && Server.IsQuiet(leg.ServerEnd, up, down) != false;
    }

    public async ValueTask DisposeAsync()
    {
        Host.BeforeFrame = null;
        ProcessState.Reset();
        await Server.StopAsync();
    }
}
