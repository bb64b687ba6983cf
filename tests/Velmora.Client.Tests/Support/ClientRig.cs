using Velmora.Engine;
using Velmora.Engine.Hosting;
using Velmora.Info;
using Velmora.Scenes;
using Velmora.Scenes.Tables;
using Velmora.SocketConnection;

namespace Velmora.Client.Tests.Support;

/// <summary>
/// A client booted headless: the boot scene "MainScene" with the scene controller and the game link
/// (<see cref="MainController"/>, <see cref="SceneLoader"/>, <see cref="SocketController"/>,
/// <see cref="Receiver"/>), pointed at a game server on loopback. Screen scenes that the caller has
/// not registered are registered empty, so that screen changes can be watched.
/// </summary>
public sealed class ClientRig
{
    /// <summary>Scenes a screen change may load, every listed table's among them; registered empty unless the caller registered them first.</summary>
    public static string[] ScreenScenes => [MainMenuBuilder.Name, LobbyBuilder.Name, .. GameTables.Names];

    /// <param name="serverPort">The game server's port; null boots without a connection (messages are fed to the mailbox).</param>
    /// <param name="boot">Adds further process-wide components to the boot object.</param>
    /// <param name="frameSeconds">Virtual seconds per frame.</param>
    public ClientRig(int? serverPort, Action<GameObject>? boot = null, double frameSeconds = 1.0 / 60.0)
    {
        ClientSettings.GameServerHost = "127.0.0.1";
        if (serverPort is { } port)
            ClientSettings.GameServerPort = port;
        SceneManager.Register("MainScene", _ =>
        {
            var root = new GameObject("MainScene");
            root.Add<MainController>();
            root.Add<SceneLoader>();
            if (serverPort is not null)
                root.Add<SocketController>();
            root.Add<Receiver>();
            boot?.Invoke(root);
        });
        foreach (var name in ScreenScenes)
        {
            if (!SceneManager.IsInBuildList(name))
                SceneManager.Register(name, _ => new GameObject(name + "Root"));
        }
        Host = new HeadlessHost(frameSeconds);
        SceneManager.LoadScene("MainScene", LoadSceneMode.Additive);
        // Build and wake the boot scene, then run the first Start (which connects).
        Host.Step();
        Host.Step();
    }

    public HeadlessHost Host { get; }

    /// <summary>
    /// The system's idle signal the rig waits on between frames: by default the client's own side
    /// (no connect under way, nothing unread on the game link, no history fetch, no web transfer, a
    /// scripted peer has taken the connection);
    /// a <see cref="ServerRig"/> puts the server's side in as well.
    /// </summary>
    public Func<bool> Idle { get; set; } = ClientIdle;

    /// <summary>The client's side of the idle signal, with a <see cref="ScriptedPeer"/>'s taking of its connection.</summary>
    public static bool ClientIdle() =>
        SocketController.ListenerIdle && HeadlessHost.WebRequestsSettled && SocketControllerHistory.instance is not { IsRunning: true }
        && ScriptedPeer.Settled();

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, bounded by frames and real time. After
    /// each frame it waits until a message is due for the next one or the system is idle
    /// (<see cref="Idle"/>), so a wait for the socket does not race through virtual time and a quiet
    /// system costs no real time.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 20_000, double realSeconds = 10)
    {
        var deadline = Environment.TickCount64 + (long)(realSeconds * 1000);
        for (var i = 0; i < maxFrames && Environment.TickCount64 < deadline; i++)
        {
            if (condition())
                return true;
            Host.Step();
            WaitForIdle(Idle, deadline);
        }
        return condition();
    }

    /// <summary>Waits (real time, until <paramref name="deadline"/> at most) for a message to route or for <paramref name="idle"/>.</summary>
    public static void WaitForIdle(Func<bool> idle, long deadline)
    {
        var left = deadline - Environment.TickCount64;
        if (left > 0)
            SpinWait.SpinUntil(() => !Globe.jsonMessage.IsEmpty || idle(), (int)left);
    }

    /// <summary>Hands a server message to the router, as the listener would, and runs one frame.</summary>
    public void Route(string text)
    {
        Globe.jsonMessage.Enqueue(text);
        Host.Step();
    }

    /// <summary>The object of that name in <paramref name="root"/>'s tree, active or not.</summary>
    /// <exception cref="InvalidOperationException">There is none.</exception>
    public static GameObject Under(Transform root, string name) =>
        FindUnder(root, name)?.gameObject ?? throw new InvalidOperationException($"No '{name}' in the scene.");

    private static Transform? FindUnder(Transform t, string name)
    {
        if (t.name == name)
            return t;
        foreach (Transform child in t)
        {
            if (FindUnder(child, name) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>True while a scene of that name is loaded.</summary>
    public static bool IsLoaded(string sceneName) => SceneManager.GetSceneByName(sceneName) is not null;

    /// <summary>Sequence number of the next log line: pass it to <see cref="LinesSince"/>.</summary>
    public static long LogMark() => Debug.Memory.Entries is { Count: > 0 } e ? e[^1].Sequence + 1 : 1;

    public static List<string> LinesSince(long mark) => Debug.Memory.Since(mark).ConvertAll(e => e.Message);
}
