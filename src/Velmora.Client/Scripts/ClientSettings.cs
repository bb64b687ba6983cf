using Velmora.Engine;
namespace Velmora;

/// <summary>
/// The deployment settings the client reads (the desktop program fills them from its configuration
/// before the boot scene loads; tests set them directly). Nothing of the account is kept here but
/// the demo user's name, for the login screen's hint line.
/// </summary>
public static class ClientSettings
{
    /// <summary>Game server address.</summary>
    public static string GameServerHost { get; set; } = "127.0.0.1";

    public static int GameServerPort { get; set; } = 19888;

    /// <summary>
    /// The game servers to try (<c>GameServer:Hosts</c>), in turn: a connect that fails or a link that
    /// is lost moves <see cref="GameServerHost"/> and <see cref="GameServerPort"/> to the next one.
    /// Empty or one entry: the host and port above are the only server.
    /// </summary>
    public static IReadOnlyList<(string Host, int Port)> GameServers
    {
        get => _gameServers;
        set
        {
            _gameServers = value;
            _nextServer = 0;
            MoveToNextGameServer();
        }
    }

    private static IReadOnlyList<(string Host, int Port)> _gameServers = [];
    private static int _nextServer;

    /// <summary>Points the game link at the next server of <see cref="GameServers"/>; with fewer than two, changes nothing.</summary>
    internal static void MoveToNextGameServer()
    {
        var servers = _gameServers;
        if (servers.Count == 0)
            return;
        (GameServerHost, GameServerPort) = servers[_nextServer % servers.Count];
        _nextServer = (_nextServer + 1) % servers.Count;
    }

    /// <summary>History server address; the game server's host when not set.</summary>
    public static string? HistoryServerHost { get; set; }

    public static int HistoryServerPort { get; set; } = 24000;

    /// <summary>Base address of the version file and the bundle configuration; empty: no update check.</summary>
    public static string ContentHostUrl { get; set; } = string.Empty;

    /// <summary>
    /// The content host is this program's own embedded one, which publishes this very version: the
    /// start-up update check has nothing to find there and answers without asking it.
    /// </summary>
    public static bool ContentHostPublishesThisVersion { get; set; }

    public static bool BundlesEnabled { get; set; }

    /// <summary>Automatic spins are offered on the Drumel table (off where a jurisdiction forbids them).</summary>
    public static bool AutoplayEnabled { get; set; } = true;

    /// <summary>The device word sent as "CONNECTIVITY_DEVICE".</summary>
    public static string Device { get; set; } = "desktop";

    /// <summary>The software word sent as "soft".</summary>
    public static string Software { get; set; } = "velmora";

    /// <summary>True when the game server runs inside this program (the embedded default).</summary>
    public static bool LocalMode { get; set; }

    /// <summary>The local account's user name, shown in the login screen's hint in local mode.</summary>
    public static string DemoUser { get; set; } = string.Empty;

    /// <summary>Minutes of play between two reality checks; 0: shown only when the player opens it.</summary>
    public static int RealityCheckMinutes { get; set; } = 60;

    /// <summary>Whether the game and history links speak TLS (<c>GameServer:Tls</c>); off by default, and for the embedded server on loopback.</summary>
    public static bool Tls { get; set; }

    /// <summary>
    /// A certificate file to trust for TLS beside the system's (<c>Tls:TrustCertificate</c>, formerly
    /// <c>GameServer:TrustCertificate</c>): the servers' own, or the one that issued them; it holds for the
    /// game and history links and for the content host. For tests and private deployments.
    /// </summary>
    public static string TrustCertificate { get; set; } = string.Empty;

    /// <summary>
    /// Files of further public keys (PEM) whose signatures make a published update trusted
    /// (<c>Update:TrustedKeys</c>), beside the key built into the program; for private deployments and tests.
    /// </summary>
    public static IReadOnlyList<string> UpdateKeyFiles { get; set; } = [];

    /// <summary>The history server's address as used.</summary>
    public static string EffectiveHistoryHost => string.IsNullOrEmpty(HistoryServerHost) ? GameServerHost : HistoryServerHost;

    static ClientSettings() => ProcessState.RegisterReset(Reset);

    internal static void Reset()
    {
        GameServerHost = "127.0.0.1";
        GameServerPort = 19888;
        _gameServers = [];
        _nextServer = 0;
        HistoryServerHost = null;
        HistoryServerPort = 24000;
        ContentHostUrl = string.Empty;
        ContentHostPublishesThisVersion = false;
        BundlesEnabled = false;
        AutoplayEnabled = true;
        Device = "desktop";
        Software = "velmora";
        LocalMode = false;
        DemoUser = string.Empty;
        RealityCheckMinutes = 60;
        Tls = false;
        TrustCertificate = string.Empty;
        UpdateKeyFiles = [];
    }
}
