using Velmora.Desktop.Settings;
using Velmora.Engine;

namespace Velmora.Desktop.Tests.Settings;

public sealed class SettingsReaderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each theory row, so an appsettings.json written by one row
    /// is never read by the next.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("velmora-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static string ShippedFolder()
    {
        // Climbs one parent at a time from the test's output folder; Parent is null at the root of
        // the drive, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Velmora.Desktop");
            // Looks for the file and not just the folder, so a src/Velmora.Desktop without
            // settings is passed over and the climb goes on.
            if (File.Exists(Path.Combine(candidate, "appsettings.json")))
                return candidate;
        }
        throw new InvalidOperationException("The program's appsettings.json was not found above the test folder.");
    }

    /// <summary>
    /// Shared by several tests, which only pass it on; a test that needs variables builds its own
    /// dictionary.
    /// </summary>
    private static readonly Dictionary<string, string?> NoEnvironment = [];

    [Fact]
    public void Shipped_file_gives_the_documented_defaults()
    {
        // Protects the defaults a player gets with no flags: embedded server, demo account, 1280×720, automation off.
        var s = SettingsReader.Read(SettingsReader.Build([], ShippedFolder(), NoEnvironment));
        Assert.Equal(string.Empty, s.GameServerHost);
        // Follows from the empty host above: with no game server named, the embedded one is used.
        Assert.True(s.Embedded);
        Assert.Equal(19888, s.GameServerPort);
        Assert.Equal(string.Empty, s.HistoryServerHost);
        Assert.Equal(24000, s.HistoryServerPort);
        Assert.Null(s.ContentHostUrl);
        Assert.False(s.BundlesEnabled);
        Assert.True(s.AutoplayEnabled);
        Assert.Equal("desktop", s.ClientDevice);
        Assert.Equal("velmora", s.ClientSoftware);
        Assert.Equal("demo", s.DemoUser);
        Assert.Equal("demo", s.DemoPassword);
        Assert.Null(s.LogFile);
        Assert.Equal(LogLevel.Information, s.LogLevel);
        Assert.Equal(ConsoleLevel.Information, s.ConsoleLevel);
        Assert.Equal((1280, 720, false), (s.WindowWidth, s.WindowHeight, s.WindowFullscreen));
        // Null means that no automation port was set. It differs from 0, which is an accepted
        // value in Short_flags_set_their_keys.
        Assert.Null(s.AutomationPort);
    }

    [Theory]
    // The file alone.
    [InlineData("{\"GameServer\":{\"Port\":1000}}", null, new string[0], 1000)]
    // An environment variable beats the file.
    [InlineData("{\"GameServer\":{\"Port\":1000}}", "2000", new string[0], 2000)]
    // The command line beats both, in both spellings.
    [InlineData("{\"GameServer\":{\"Port\":1000}}", "2000", new[] { "--GameServer:Port", "3000" }, 3000)]
    [InlineData("{\"GameServer\":{\"Port\":1000}}", "2000", new[] { "--GameServer:Port=3000" }, 3000)]
    // The short flag sets the port too.
    [InlineData("{}", "2000", new[] { "--server", "example.org:4000" }, 4000)]
    public void Later_sources_win(string json, string? env, string[] args, int port)
    {
        // Protects the order of the three sources: file, then VELMORA__ variables, then the command line.
        File.WriteAllText(Path.Combine(_folder, "appsettings.json"), json);
        // An unrelated variable without the VELMORA__ prefix is present in every row and must not
        // disturb the result.
        var environment = new Dictionary<string, string?> { ["PATH"] = "/bin" };
        // A null row leaves the key out altogether, so the file is tested alone. The double
        // underscore takes the place of the colon: VELMORA__GameServer__Port sets GameServer:Port.
        if (env is not null)
            environment["VELMORA__GameServer__Port"] = env;
        var s = SettingsReader.Read(SettingsReader.Build(args, _folder, environment));
        Assert.Equal(port, s.GameServerPort);
    }

    [Theory]
    [InlineData(new[] { "--server", "10.0.0.5:19999" }, "10.0.0.5", 19999, null)]
    [InlineData(new[] { "--server=casino.example:20000", "--automation-port", "5555" }, "casino.example", 20000, 5555)]
    [InlineData(new[] { "--automation-port=0" }, "", 19888, 0)]
    public void Short_flags_set_their_keys(string[] args, string host, int port, int? automation)
    {
        // Protects --server HOST:PORT (both game server keys) and --automation-port N.
        var s = SettingsReader.Read(SettingsReader.Build(args, _folder, NoEnvironment));
        Assert.Equal(host, s.GameServerHost);
        // No appsettings.json exists in this folder, so the third row, which gives only an
        // automation port, shows that 19888 holds even without a file.
        Assert.Equal(port, s.GameServerPort);
        Assert.Equal(automation, s.AutomationPort);
        Assert.Equal(host.Length == 0, s.Embedded);
    }

    [Theory]
    [InlineData(new string[0], null, true)]
    [InlineData(new[] { "--Autoplay:Enabled", "false" }, null, false)]
    [InlineData(new string[0], "false", false)]
    [InlineData(new[] { "--Autoplay:Enabled=true" }, "false", true)]
    public void Autoplay_is_on_unless_switched_off(string[] args, string? env, bool enabled)
    {
        // Protects the jurisdiction switch: automatic spins stay offered unless a source turns them off.
        var environment = new Dictionary<string, string?>();
        if (env is not null)
            environment["VELMORA__Autoplay__Enabled"] = env;
        // The last row sets false in the environment and true on the command line, and true wins,
        // so the switch keeps the same order of sources as the port.
        Assert.Equal(enabled, SettingsReader.Read(SettingsReader.Build(args, _folder, environment)).AutoplayEnabled);
    }

    [Theory]
    [InlineData(new[] { "--GameServer:Port", "many" }, "GameServer:Port")]
    [InlineData(new[] { "--Window:Fullscreen", "maybe" }, "Window:Fullscreen")]
    [InlineData(new[] { "--Log:Level", "Loud" }, "Log:Level")]
    [InlineData(new[] { "--Window:TextScale", "2" }, "Window:TextScale")] // above the range
    [InlineData(new[] { "--Window:TextScale", "0.8" }, "Window:TextScale")] // text is never drawn smaller
    [InlineData(new[] { "--Log:ConsoleLevel", "Chatty" }, "Log:ConsoleLevel")]
    [InlineData(new[] { "--Log:ConsoleLevel", "2" }, "Log:ConsoleLevel")]
    [InlineData(new[] { "--server", "no-port-here" }, "--server")]
    [InlineData(new[] { "--server", "casino.example:99999" }, "GameServer:Port")] // past the last port
    [InlineData(new[] { "--GameServer:Port", "0" }, "GameServer:Port")]
    [InlineData(new[] { "--HistoryServer:Port", "65536" }, "HistoryServer:Port")]
    [InlineData(new[] { "--automation-port", "70000" }, "Automation:Port")]
    [InlineData(new[] { "--automation-port" }, "--automation-port")]
    [InlineData(new[] { "--Autoplay:Enabled", "sometimes" }, "Autoplay:Enabled")]
    [InlineData(new[] { "--GameServer:Hosts", "a.example:19888,b.example" }, "GameServer:Hosts")]
    [InlineData(new[] { "--GameServer:Hosts", "a.example:0" }, "GameServer:Hosts")]
    [InlineData(new[] { "--GameServer:Hosts", ":19888" }, "GameServer:Hosts")]
    public void Bad_values_name_their_key(string[] args, string key)
    {
        // Protects the start-up message for a mistyped setting: it says which key is wrong.
        var ex = Assert.Throws<FormatException>(() => SettingsReader.Read(SettingsReader.Build(args, _folder, NoEnvironment)));
        // Build and Read both run inside the lambda, so either may raise the error. Assert.Throws
        // accepts exactly FormatException, not a type derived from it.
        Assert.Contains(key, ex.Message, StringComparison.Ordinal);
    }

    [Theory]
    // A list: every entry in order, the first also the host and port.
    [InlineData("--GameServer:Hosts=a.example:19001,b.example:19002,10.0.0.3:19003", "a.example:19001,b.example:19002,10.0.0.3:19003", "a.example", 19001)]
    // The former single server keeps working, as a list of one.
    [InlineData("--GameServer:Host=c.example --GameServer:Port=19005", "", "c.example", 19005)]
    // Both given: the list wins.
    [InlineData("--GameServer:Host=c.example --GameServer:Hosts=a.example:19001", "a.example:19001", "a.example", 19001)]
    public void Game_server_hosts_are_read_as_a_list_and_the_single_host_still_works(string line, string list, string host, int port)
    {
        // Protects clients of a cluster of nodes and those configured for one server.
        var s = SettingsReader.Read(SettingsReader.Build(line.Split(' '), _folder, NoEnvironment));
        Assert.Equal(list, string.Join(",", s.GameServerHosts.Select(h => $"{h.Host}:{h.Port}")));
        Assert.Equal((host, port), (s.GameServerHost, s.GameServerPort));
    }

    [Theory]
    // The name that says the certificate holds for the content host too.
    [InlineData("--Tls:TrustCertificate=/certs/own.pem", "/certs/own.pem")]
    // The former name still works.
    [InlineData("--GameServer:TrustCertificate=/certs/old.pem", "/certs/old.pem")]
    // Both given: the new name wins.
    [InlineData("--GameServer:TrustCertificate=/certs/old.pem --Tls:TrustCertificate=/certs/own.pem", "/certs/own.pem")]
    public void The_trusted_certificate_is_read_under_its_new_name_and_its_former_one(string line, string expected)
    {
        // Protects deployments configured before the rename.
        var s = SettingsReader.Read(SettingsReader.Build(line.Split(' '), _folder, NoEnvironment));
        Assert.Equal(expected, s.TrustCertificate);
    }

    [Fact]
    public void Help_lists_every_key_and_both_short_flags_but_no_password()
    {
        // Protects --help as the settings' documentation; the demo password never appears in it.
        var help = SettingsReader.HelpText();
        foreach (var key in new[] { "GameServer:Host", "GameServer:Port", "GameServer:Hosts", "GameServer:Tls", "Tls:TrustCertificate", "Update:TrustedKeys", "HistoryServer:Host", "HistoryServer:Port", "ContentHost:Url", "Bundles:Enabled", "Client:Device", "Client:Software", "Demo:User", "Demo:Password", "Log:File", "Log:Level", "Log:ConsoleLevel", "Window:Width", "Window:Height", "Window:Fullscreen", "Window:TextScale", "RealityCheck:Minutes", "Automation:Port", "Automation:PortFile", "Autoplay:Enabled" })
            Assert.Contains("--" + key, help, StringComparison.Ordinal);
        Assert.Contains("--server HOST:PORT", help, StringComparison.Ordinal);
        Assert.Contains("--automation-port N", help, StringComparison.Ordinal);
        var passwordLine = help.Split('\n').Single(l => l.Contains("--Demo:Password", StringComparison.Ordinal));
        Assert.DoesNotContain("demo", passwordLine.Replace("Demo:Password", "", StringComparison.Ordinal), StringComparison.OrdinalIgnoreCase);
        Assert.True(SettingsReader.WantsHelp(["--help"]));
    }
}
