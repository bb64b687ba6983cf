using Velmora.Engine;

namespace Velmora.Desktop.Settings;

/// <summary>The program's settings, one property per configuration key (see <see cref="SettingsReader.Keys"/>).</summary>
public sealed class DesktopSettings
{
    /// <summary><c>GameServer:Host</c>; empty starts the embedded reference server.</summary>
    public string GameServerHost { get; init; } = string.Empty;

    /// <summary><c>GameServer:Port</c>.</summary>
    public int GameServerPort { get; init; } = 19888;

    /// <summary>
    /// <c>GameServer:Hosts</c>: the game servers to try in turn, HOST:PORT each; the first is also
    /// <see cref="GameServerHost"/> and <see cref="GameServerPort"/>. Without the setting, those two alone.
    /// </summary>
    public IReadOnlyList<(string Host, int Port)> GameServerHosts { get; init; } = [];

    /// <summary><c>GameServer:Tls</c>: the game and history links speak TLS; not for the embedded server.</summary>
    public bool GameServerTls { get; init; }

    /// <summary><c>Tls:TrustCertificate</c> (formerly <c>GameServer:TrustCertificate</c>): a certificate file to trust for TLS to the servers and the content host; empty: the system's trust only.</summary>
    public string TrustCertificate { get; init; } = string.Empty;

    /// <summary><c>Update:TrustedKeys</c>: files of further release public keys.</summary>
    public IReadOnlyList<string> UpdateKeyFiles { get; init; } = [];

    /// <summary><c>HistoryServer:Host</c>; empty means the game server's host.</summary>
    public string HistoryServerHost { get; init; } = string.Empty;

    /// <summary><c>HistoryServer:Port</c>.</summary>
    public int HistoryServerPort { get; init; } = 24000;

    /// <summary><c>ContentHost:Url</c>; null means the embedded content host, if any.</summary>
    public string? ContentHostUrl { get; init; }

    /// <summary><c>Bundles:Enabled</c>.</summary>
    public bool BundlesEnabled { get; init; }

    /// <summary><c>Autoplay:Enabled</c>: automatic spins offered on the Drumel table.</summary>
    public bool AutoplayEnabled { get; init; } = true;

    /// <summary><c>Client:Device</c>.</summary>
    public string ClientDevice { get; init; } = "desktop";

    /// <summary><c>Client:Software</c>.</summary>
    public string ClientSoftware { get; init; } = "velmora";

    /// <summary><c>Demo:User</c>: the account the embedded server holds.</summary>
    public string DemoUser { get; init; } = string.Empty;

    /// <summary><c>Demo:Password</c>; never printed.</summary>
    public string DemoPassword { get; init; } = string.Empty;

    /// <summary><c>Log:File</c>; none by default.</summary>
    public string? LogFile { get; init; }

    /// <summary><c>Log:Level</c>.</summary>
    public LogLevel LogLevel { get; init; } = LogLevel.Information;

    /// <summary><c>Log:ConsoleLevel</c>: what the console shows.</summary>
    public ConsoleLevel ConsoleLevel { get; init; } = ConsoleLevel.Information;

    /// <summary><c>Window:Width</c>.</summary>
    public int WindowWidth { get; init; } = 1280;

    /// <summary><c>Window:Height</c>.</summary>
    public int WindowHeight { get; init; } = 720;

    /// <summary><c>Window:Fullscreen</c>.</summary>
    public bool WindowFullscreen { get; init; }

    /// <summary><c>Window:TextScale</c>: how much larger text is drawn, 1.0-1.5; text grows as far as its box allows.</summary>
    public float TextScale { get; init; } = 1f;

    /// <summary><c>RealityCheck:Minutes</c>: minutes of play between two reality checks; 0 shows it only on request.</summary>
    public int RealityCheckMinutes { get; init; } = 60;

    /// <summary><c>Automation:Port</c>; null leaves the endpoint off.</summary>
    public int? AutomationPort { get; init; }

    /// <summary><c>Automation:PortFile</c>: where the endpoint's port is written once it listens; null writes none.</summary>
    public string? AutomationPortFile { get; init; }

    /// <summary><c>Server:Jurisdiction</c>: the rules of play of the embedded server ("open", "gb", "on", "mt").</summary>
    public string Jurisdiction { get; init; } = "open";

    /// <summary>True when the embedded reference server is to be started.</summary>
    public bool Embedded => GameServerHost.Length == 0;
}
