using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.Extensions.Configuration;
using Velmora.Engine;

namespace Velmora.Desktop.Settings;

/// <summary>
/// Reads the settings from appsettings.json beside the program, then environment variables
/// (VELMORA__ with "__" for ":"), then the command line (later sources win). The command line takes
/// "--Key:Sub value", "--Key:Sub=value" and the short flags "--server HOST:PORT" and
/// "--automation-port N".
/// </summary>
public static class SettingsReader
{
    /// <summary>Every key with its default and meaning, as printed by --help.</summary>
    public static readonly (string Key, string Default, string Meaning)[] Keys =
    [
        ("GameServer:Host", "empty", "game server address; empty: start the embedded reference server and use it"),
        ("GameServer:Port", "19888", "game server port"),
        ("GameServer:Hosts", "none", "game servers HOST:PORT,HOST:PORT,... tried in turn on every reconnect (a cluster's nodes); the first replaces GameServer:Host and Port"),
        ("GameServer:Tls", "false", "the game and history links speak TLS and check the server's certificate (not for the embedded server)"),
        ("Tls:TrustCertificate", "none", "a certificate file to trust for TLS beside the system's (the servers' own or their issuer's), for the game and history links and the content host; GameServer:TrustCertificate is its former name and still read"),
        ("HistoryServer:Host", "the game server's host", "history server address"),
        ("HistoryServer:Port", "24000", "history server port"),
        ("ContentHost:Url", "the embedded content host, if any", "base address of the version file and the bundle configuration; empty with a remote server: no update check"),
        ("Bundles:Enabled", "false", "bundle mode of the scene controller"),
        ("Update:TrustedKeys", "none", "files of further release public keys (PEM), separated by ';': updates signed by one of them are installed, besides those signed by Velmora's own key"),
        ("Client:Device", "desktop", "the device word sent with requests"),
        ("Client:Software", "velmora", "the software word sent with requests"),
        ("Demo:User", "demo (appsettings.json)", "the local account the embedded server holds"),
        ("Demo:Password", "set in appsettings.json", "its password (never printed)"),
        ("Log:File", "none", "log file"),
        ("Log:Level", "Information", "lowest level logged: Information, Warning or Error"),
        ("Log:ConsoleLevel", "Information", "what the console shows: Verbose (everything, also the event dispatcher's routine notes), Detail (every information line), Information (start, connection changes, warnings, errors), Warning or Error; the log file keeps every line"),
        ("Window:Width", "1280", "window width in pixels"),
        ("Window:Height", "720", "window height in pixels"),
        ("Window:Fullscreen", "false", "start in full screen"),
        ("RealityCheck:Minutes", "60", "minutes of play between two reality checks (time and net result since login); 0: only when opened"),
        ("Window:TextScale", "1.0", "text drawn up to this much larger, 1.0 to 1.5, as far as each text's box allows"),
        ("Automation:Port", "none (off)", "port of the automation endpoint on 127.0.0.1; 0 takes a free one"),
        ("Automation:PortFile", "none", "file the automation endpoint's port is written to once it listens (for a driver that asked for port 0)"),
        ("Autoplay:Enabled", "true", "automatic spins offered on the Drumel table (false where a jurisdiction forbids them)"),
        ("Server:Jurisdiction", "open", "rules of play of the embedded server: open, gb, on or mt (see docs/JURISDICTIONS.md)"),
    ];

    /// <summary>True when the arguments ask for the help text.</summary>
    public static bool WantsHelp(IEnumerable<string> args) => args.Any(a => a is "--help" or "-h" or "-?" or "/?");

    /// <summary>The text printed by --help.</summary>
    public static string HelpText()
    {
        var sb = new StringBuilder();
        sb.AppendLine("Velmora — European roulette.");
        sb.AppendLine();
        sb.AppendLine("Usage: Velmora.Desktop [--Key:Sub value]... [--server HOST:PORT] [--automation-port N]");
        sb.AppendLine();
        sb.AppendLine("Settings come from appsettings.json beside the program, then environment variables");
        sb.AppendLine("VELMORA__Key__Sub, then the command line; later ones win.");
        sb.AppendLine();
        var width = Keys.Max(k => k.Key.Length) + 2;
        foreach (var (key, def, meaning) in Keys)
            sb.AppendLine(CultureInfo.InvariantCulture, $"  --{key.PadRight(width)}{meaning} (default: {def})");
        sb.AppendLine();
        sb.AppendLine("Short flags:");
        sb.AppendLine("  --server HOST:PORT       sets GameServer:Host and GameServer:Port");
        sb.AppendLine("  --automation-port N      sets Automation:Port");
        sb.AppendLine("  --help                   prints this text");
        return sb.ToString();
    }

    /// <summary>Builds the configuration from the three sources.</summary>
    /// <param name="args">Command-line arguments.</param>
    /// <param name="folder">Folder of appsettings.json (the program's own folder by default).</param>
    /// <param name="environment">Environment variables (the process's own by default).</param>
    public static IConfiguration Build(string[] args, string? folder = null, IDictionary<string, string?>? environment = null)
    {
        var builder = new ConfigurationBuilder()
            .SetBasePath(folder ?? AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false);
        if (environment is null)
        {
            builder.AddEnvironmentVariables("VELMORA__");
        }
        else
        {
            const string prefix = "VELMORA__";
            var values = environment
                .Where(kv => kv.Key.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
                .ToDictionary(kv => kv.Key[prefix.Length..].Replace("__", ":", StringComparison.Ordinal), kv => kv.Value, StringComparer.OrdinalIgnoreCase);
            builder.AddInMemoryCollection(values);
        }
        builder.AddCommandLine(ExpandShortFlags(args));
        return builder.Build();
    }

    /// <summary>Turns the short flags into their keys; everything else passes through.</summary>
    public static string[] ExpandShortFlags(string[] args)
    {
        var result = new List<string>(args.Length + 2);
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            string? value = null;
            string name = arg;
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
            }
            if (name is not ("--server" or "--automation-port"))
            {
                if (!WantsHelp([arg]))
                    result.Add(arg);
                continue;
            }
            if (value is null)
            {
                if (i + 1 >= args.Length)
                    throw new FormatException($"{name} needs a value.");
                value = args[++i];
            }
            if (name == "--automation-port")
            {
                result.Add("--Automation:Port=" + value);
                continue;
            }
            var colon = value.LastIndexOf(':');
            if (colon <= 0 || colon == value.Length - 1)
                throw new FormatException($"--server takes HOST:PORT, not '{value}'.");
            result.Add("--GameServer:Host=" + value[..colon]);
            result.Add("--GameServer:Port=" + value[(colon + 1)..]);
        }
        return [.. result];
    }

    /// <summary>Reads the settings; a value that does not parse is a <see cref="FormatException"/> naming its key.</summary>
    public static DesktopSettings Read(IConfiguration config)
    {
        var hosts = Hosts(config, "GameServer:Hosts");
        return new DesktopSettings
        {
            GameServerHost = hosts.Count > 0 ? hosts[0].Host : config["GameServer:Host"]?.Trim() ?? string.Empty,
            GameServerPort = hosts.Count > 0 ? hosts[0].Port : Port(config, "GameServer:Port", 19888, lowest: 1),
            GameServerHosts = hosts,
            GameServerTls = Bool(config, "GameServer:Tls", false),
            // The setting covers the content host too, so it was renamed; the former name still works.
            TrustCertificate = (string.IsNullOrWhiteSpace(config["Tls:TrustCertificate"]) ? config["GameServer:TrustCertificate"] : config["Tls:TrustCertificate"])?.Trim() ?? string.Empty,
            UpdateKeyFiles = [.. (config["Update:TrustedKeys"] ?? string.Empty).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)],
            HistoryServerHost = config["HistoryServer:Host"]?.Trim() ?? string.Empty,
            HistoryServerPort = Port(config, "HistoryServer:Port", 24000, lowest: 1),
            ContentHostUrl = config["ContentHost:Url"],
            BundlesEnabled = Bool(config, "Bundles:Enabled", false),
            AutoplayEnabled = Bool(config, "Autoplay:Enabled", true),
            ClientDevice = config["Client:Device"] ?? "desktop",
            ClientSoftware = config["Client:Software"] ?? "velmora",
            DemoUser = config["Demo:User"] ?? string.Empty,
            DemoPassword = config["Demo:Password"] ?? string.Empty,
            LogFile = string.IsNullOrWhiteSpace(config["Log:File"]) ? null : config["Log:File"],
            LogLevel = Level(config, "Log:Level"),
            ConsoleLevel = ConsoleLevelOf(config, "Log:ConsoleLevel"),
            WindowWidth = Int(config, "Window:Width", 1280),
            WindowHeight = Int(config, "Window:Height", 720),
            WindowFullscreen = Bool(config, "Window:Fullscreen", false),
            TextScale = Scale(config, "Window:TextScale"),
            RealityCheckMinutes = Int(config, "RealityCheck:Minutes", 60),
            AutomationPort = string.IsNullOrWhiteSpace(config["Automation:Port"]) ? null : Port(config, "Automation:Port", 0, lowest: 0),
            AutomationPortFile = string.IsNullOrWhiteSpace(config["Automation:PortFile"]) ? null : config["Automation:PortFile"],
            Jurisdiction = JurisdictionOf(config, "Server:Jurisdiction"),
        };
    }

    private static string JurisdictionOf(IConfiguration config, string key)
    {
        var s = config[key];
        if (string.IsNullOrWhiteSpace(s))
            return "open";
        return Velmora.Server.Play.Jurisdiction.Find(s)?.Name
            ?? throw new FormatException($"{key} must be open, gb, on or mt, not '{s}'.");
    }

    private static int Int(IConfiguration config, string key, int fallback)
    {
        var s = config[key];
        if (string.IsNullOrWhiteSpace(s))
            return fallback;
        return int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 0
            ? v
            : throw new FormatException($"{key} must be a whole number, not '{s}'.");
    }

    /// <summary>A comma-separated HOST:PORT list; empty when the key is not set.</summary>
    private static List<(string Host, int Port)> Hosts(IConfiguration config, string key)
    {
        var hosts = new List<(string Host, int Port)>();
        foreach (var entry in (config[key] ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var colon = entry.LastIndexOf(':');
            if (colon <= 0 || !int.TryParse(entry.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > IPEndPoint.MaxPort)
                throw new FormatException($"{key} takes HOST:PORT entries separated by commas, with a port from 1 to {IPEndPoint.MaxPort}, not '{entry}'.");
            hosts.Add((entry[..colon], port));
        }
        return hosts;
    }

    private static int Port(IConfiguration config, string key, int fallback, int lowest)
    {
        var v = Int(config, key, fallback);
        return v >= lowest && v <= IPEndPoint.MaxPort
            ? v
            : throw new FormatException($"{key} must be a port from {lowest} to {IPEndPoint.MaxPort}, not '{config[key]}'.");
    }

    private static float Scale(IConfiguration config, string key)
    {
        var s = config[key];
        if (string.IsNullOrWhiteSpace(s))
            return 1f;
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v is >= 1f and <= 1.5f
            ? v
            : throw new FormatException($"{key} must be a number from 1.0 to 1.5, not '{s}'.");
    }

    private static bool Bool(IConfiguration config, string key, bool fallback)
    {
        var s = config[key];
        if (string.IsNullOrWhiteSpace(s))
            return fallback;
        return bool.TryParse(s, out var v) ? v : throw new FormatException($"{key} must be true or false, not '{s}'.");
    }

    private static ConsoleLevel ConsoleLevelOf(IConfiguration config, string key)
    {
        var s = config[key];
        if (string.IsNullOrWhiteSpace(s))
            return ConsoleLevel.Information;
        return Enum.TryParse<ConsoleLevel>(s, ignoreCase: true, out var v) && Enum.IsDefined(v) && !s.Trim().All(char.IsAsciiDigit)
            ? v
            : throw new FormatException($"{key} must be Verbose, Detail, Information, Warning or Error, not '{s}'.");
    }

    private static LogLevel Level(IConfiguration config, string key)
    {
        var s = config[key];
        if (string.IsNullOrWhiteSpace(s))
            return LogLevel.Information;
        return Enum.TryParse<LogLevel>(s, ignoreCase: true, out var v) && Enum.IsDefined(v)
            ? v
            : throw new FormatException($"{key} must be Information, Warning or Error, not '{s}'.");
    }
}
