using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Velmora.Server.Admin;

/// <summary>
/// The words and flags of the program's command line, and its settings: appsettings.json, then
/// VELMORA__ environment variables, then flags, each over the one before.
/// </summary>
internal sealed class CommandLine
{
    private static readonly Dictionary<string, string> FlagKeys = new(StringComparer.Ordinal)
    {
        ["--data"] = "Server:Data",
        ["--database"] = "Server:Database",
        ["--game-port"] = "Server:GamePort",
        ["--history-port"] = "Server:HistoryPort",
        ["--content-port"] = "Server:ContentPort",
        ["--content"] = "Server:Content",
        ["--gap-ms"] = "Server:MessageGapMs",
        ["--min-version"] = "Server:MinClientVersion",
        ["--iterations"] = "Server:PasswordIterations",
        ["--publish-version"] = "Server:PublishVersion",
        ["--listen"] = "Server:ListenAddress",
        ["--max-connections"] = "Server:MaxConnections",
        ["--max-per-address"] = "Server:MaxConnectionsPerAddress",
        ["--login-timeout"] = "Server:LoginTimeoutSeconds",
        ["--log-folder"] = "Server:LogFolder",
        ["--log-max-mb"] = "Server:LogMaxMegabytes",
        ["--games"] = "Admin:Games",
        ["--coins"] = "Admin:Coins",
        ["--round"] = "Verify:Round",
        ["--jurisdiction"] = "Server:Jurisdiction",
        ["--admin-port"] = "Server:AdminPort",
        ["--admin-listen"] = "Server:AdminAddress",
        ["--role"] = "Admin:Role",
        ["--until"] = "Admin:Until",
        ["--silo-port"] = "Cluster:SiloPort",
        ["--gateway-port"] = "Cluster:GatewayPort",
        ["--name"] = "Cluster:Name",
        ["--round-seconds"] = "Cluster:RoundSeconds",
        ["--fan-out"] = "Cluster:FanOut",
    };

    private CommandLine(List<string> words, IConfiguration settings)
    {
        Words = words;
        Settings = settings;
    }

    /// <summary>The arguments that are not flags, in order ("users", "add", "NAME").</summary>
    public List<string> Words { get; }

    public IConfiguration Settings { get; }

    /// <summary>Reads the arguments; null with a message when a flag is unknown or lacks its value.</summary>
    public static CommandLine? Parse(string[] args, out string error)
    {
        error = "";
        var words = new List<string>();
        var flags = new Dictionary<string, string?>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal))
            {
                words.Add(args[i]);
                continue;
            }

            if (!FlagKeys.TryGetValue(args[i], out var key))
            {
                error = "unknown flag " + args[i];
                return null;
            }

            if (i + 1 >= args.Length)
            {
                error = args[i] + " needs a value";
                return null;
            }

            flags[key] = args[++i];
        }

        var settings = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddJsonFile(Path.Combine(Directory.GetCurrentDirectory(), "appsettings.json"), optional: true)
            .AddEnvironmentVariables("VELMORA__")
            .AddInMemoryCollection(flags)
            .Build();
        return new CommandLine(words, settings);
    }

    public string? Text(string key) => Settings[key] is { Length: > 0 } value ? value : null;

    public int Number(string key, int fallback) =>
        Text(key) is { } text ? int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture) : fallback;

    public string DataFolder => Text("Server:Data") ?? "data";

    /// <summary>The PostgreSQL connection string, when the books live there.</summary>
    public string? Database => Text("Server:Database");

    public int Iterations => Number("Server:PasswordIterations", 600_000);
}
