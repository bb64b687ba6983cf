using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Net;

public sealed partial class StartupTests
{
    // Protects start and stop: free ports are taken and reported, a taken port fails the start
    // without leaving anything bound, and a stopped server frees its ports.
    [Fact]
    public async Task A_server_reports_its_ports_and_a_taken_port_fails_cleanly()
    {
        using var blocker = new TcpListener(IPAddress.Loopback, 0);
        blocker.Start();
        var taken = ((IPEndPoint)blocker.LocalEndpoint).Port;

        var server = await TestServer.StartAsync();
        Assert.All(new[] { server.Server.GamePort, server.Server.HistoryPort, server.Server.ContentPort }, p => Assert.InRange(p, 1, 65535));
        Assert.Equal("127.0.0.1", server.Server.ContentBaseUrl!.Host);
        var gamePort = server.Server.GamePort;
        await server.DisposeAsync();
        // At once: a port given back is soon handed to someone else on a busy machine.
        using (var again = new TcpListener(IPAddress.Loopback, gamePort))
            again.Start();

        await Assert.ThrowsAsync<SocketException>(() => TestServer.StartAsync(o => o.HistoryPort = taken));
    }

    // The round's paths run on scratch data before the ports open, and leave the real books untouched:
    // on PostgreSQL the books' own statements run too, in transactions that are rolled back.
    [Theory]
    [OnBooks(Books.Sqlite, "")]
    [OnBooks(Books.Postgres, "Warmed up the books' statements")]
    public async Task The_warm_up_runs_before_the_ports_open_and_books_nothing(Books kind, string alsoWarmed)
    {
        await using var server = await TestServer.StartAsync(kind, o => o.WarmUp = true, "alice");

        var lines = server.Logs.ToList();
        var listening = lines.FindIndex(l => l.Contains("Game server listening", StringComparison.Ordinal));
        foreach (var warm in new[] { "Warmed up the round's paths", alsoWarmed }.Where(w => w.Length > 0))
        {
            Assert.InRange(lines.FindIndex(l => l.Contains(warm, StringComparison.Ordinal)), 0, listening);
        }

        var books = await server.Server.LedgerSummaryAsync();
        Assert.Equal((0L, 0L, 100000L, 100000L), (books.BetsBooked, books.BetsSettled, books.BalancesCents, books.LedgerCents));
        Assert.Equal(["alice"], (await server.Server.AccountsAsync()).Select(a => a.UserName));
    }

    // PostgreSQL that cannot be reached at start: the program prints one line naming the setting
    // and exits with 1; the connection string's password appears in no line.
    [Fact]
    public async Task Unreachable_postgres_ends_the_start_with_one_line_naming_the_setting()
    {
        using var closed = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        closed.Bind(new IPEndPoint(IPAddress.Loopback, 0)); // bound and never listening: every connection is refused
        var port = ((IPEndPoint)closed.LocalEndPoint!).Port;
        var data = Path.Combine(Path.GetTempPath(), "velmora-startup-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, process) = await ServerProcess.RunToEndAsync("serve", "--database", $"Host=127.0.0.1;Port={port};Username=velmora;Password=pw-never-shown;Timeout=3",
                "--data", data, "--game-port", "0", "--history-port", "0", "--content-port", "0");
            await using (process)
            {
                Assert.Equal(1, code);
                Assert.Single(process.Lines, l => l.Contains("Server:Database", StringComparison.Ordinal));
                Assert.Contains(process.Lines, l => l.StartsWith($"PostgreSQL at 127.0.0.1:{port}/", StringComparison.Ordinal) && l.Contains("cannot be reached", StringComparison.Ordinal));
                Assert.DoesNotContain(process.Lines, l => l.Contains("pw-never-shown", StringComparison.Ordinal));
                Assert.DoesNotContain(process.Lines, l => l.Contains("Game server listening", StringComparison.Ordinal));
            }
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    // The content host starts beside the database's opening: a database that is refused must not
    // leave the content host bound to its port.
    [Fact]
    public async Task A_refused_database_leaves_the_content_port_free()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllBytes(Path.Combine(folder, "velmora.db"), [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 31))]);
            var sink = new TestServer.LogSink();
            using var logs = LoggerFactory.Create(b => b.AddProvider(sink));
            var options = new ReferenceServerOptions
            {
                GamePort = 0,
                HistoryPort = 0,
                ContentPort = 0,
                DataFolder = folder,
                PasswordIterations = 10,
                LoggerFactory = logs,
            };

            await Assert.ThrowsAsync<InvalidDataException>(() => ReferenceServer.StartAsync(options));

            // The failed start waits for the content host's own, so its address is logged before the error
            // comes up. Its port is bound again at once: a port given back is soon handed to someone else
            // on a busy machine.
            var served = Assert.Single(sink.Lines.Select(l => ContentUrl().Match(l)), m => m.Success);
            using var again = new TcpListener(IPAddress.Loopback, int.Parse(served.Groups[1].Value, CultureInfo.InvariantCulture));
            again.Start();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [GeneratedRegex(@"Content host serving .* at http://127\.0\.0\.1:(\d+)/")]
    private static partial Regex ContentUrl();
}
