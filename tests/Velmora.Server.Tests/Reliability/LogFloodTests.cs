using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using Velmora.Server.Net;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Reliability;

public sealed partial class LogFloodTests
{
    private static readonly string LongName = new('n', 16_000);

    // Every path a peer can flood the log through costs a few lines per address and a count: the
    // lines written stay within the address's budget per interval however many connections carry
    // the flood, each value is clipped, the count covers what was held back, and a connection that
    // keeps being refused is closed.
    [Theory]
    [OnServer(ServerKind.Serve, "history garbage", 101)] // one connection: 100 refused frames, then the close
    [OnServer(ServerKind.Serve, "history long names", 200)] // 200 connections, one request each
    [OnServer(ServerKind.Serve, "rejoin away from a table", 101)] // logged in, never answered: 100 refusals, then the close
    [OnServer(ServerKind.Serve, "game garbage before login", 101)]
    [OnServer(ServerKind.Serve, "content requests", 200)]
    [OnServer(ServerKind.Node, "history garbage", 101)] // one connection: 100 refused frames, then the close
    [OnServer(ServerKind.Node, "history long names", 200)] // 200 connections, one request each
    [OnServer(ServerKind.Node, "rejoin away from a table", 101)] // logged in, never answered: 100 refusals, then the close
    [OnServer(ServerKind.Node, "game garbage before login", 101)]
    [OnServer(ServerKind.Node, "content requests", 200)]
    public async Task A_flood_on_any_path_costs_a_few_lines_and_a_count(ServerKind kind, string path, int events)
    {
        await using var server = await TestServer.StartAsync(kind, null, "alice");
        await using var player = await server.LoginAsync("alice");
        var mark = server.LogEntries.Count;
        var watch = Stopwatch.StartNew();
        switch (path)
        {
            case "history garbage":
                await using (var history = await WireClient.ConnectAsync(server.Server.HistoryPort))
                {
                    await history.SendRawAsync(string.Concat(Enumerable.Repeat("garbage\n", 1000)));
                    await history.AssertClosedAsync();
                }

                break;
            case "history long names":
                for (var i = 0; i < 200; i++)
                {
                    await using var history = await WireClient.ConnectAsync(server.Server.HistoryPort);
                    await history.SendAsync($"{{\"msg\":\"info\",\"USER_NAME\":\"{LongName}\",\"session_id\":\"x\",\"session_key\":\"{history.Key}\",\"COUNT\":\"1\",\"GAME\":\"tamzel_ti\"}}");
                    Assert.Equal("info_details_received", (await history.NextAsync()).Msg());
                }

                break;
            case "rejoin away from a table":
                await player.SendRawAsync(string.Concat(Enumerable.Repeat($"{{\"msg\":\"rejoin_round_bet\",\"session_key\":\"{player.Key}\",\"game_type\":\"tamzel\"}}\n", 1000)));
                await player.AssertClosedAsync();
                break;
            case "game garbage before login":
                await using (var stranger = await WireClient.ConnectAsync(server.Server.GamePort))
                {
                    await stranger.SendRawAsync(string.Concat(Enumerable.Repeat("garbage\n", 1000)));
                    await stranger.AssertClosedAsync();
                }

                break;
            default:
                using (var http = new HttpClient())
                {
                    for (var i = 0; i < 200; i++)
                    {
                        using var reply = await http.GetAsync(new Uri(server.Server.ContentBaseUrl!, "missing/" + LongName[..2000]));
                        Assert.Equal(System.Net.HttpStatusCode.NotFound, reply.StatusCode);
                    }
                }

                break;
        }

        var windows = 1 + (int)(watch.Elapsed / PeerLogBook.Interval);
        await server.DisposeAsync();

        // Left out: the stop's own lines (a node's tables among them) and the runtime's reports on a
        // loaded machine (a stalled thread pool, a long pause for garbage collection), which no peer causes.
        var lines = server.LogEntries.Skip(mark).Where(e => !e.IsRuntimeHealth).Select(e => e.Line)
            .Where(l => !l.Contains("Session of alice ended", StringComparison.Ordinal) && !l.Contains("stopped", StringComparison.Ordinal)
            && !l.Contains(": Table ", StringComparison.Ordinal)).ToList();
        var counts = lines.Select(l => HeldLine().Match(l)).Where(m => m.Success).ToList();
        var written = lines.Count - counts.Count;
        var held = counts.Sum(m => long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        Assert.True(written <= PeerLogBook.LinesPerAddress * windows, string.Join("\n", lines.Take(30)));
        Assert.InRange(counts.Count, 1, windows + 1);
        Assert.True(written + held >= events, $"{written} lines and {held} counted for {events} events:\n" + string.Join('\n', lines));
        Assert.All(lines, l => Assert.InRange(l.Length, 1, 600));
        if (path.Contains("long names", StringComparison.Ordinal))
        {
            Assert.Contains(lines, l => l.Contains(LongName[..EscapingLoggerFactory.MaxValueChars] + "… (16000 chars)", StringComparison.Ordinal));
        }

        if (events == 101)
        {
            Assert.Contains(lines, l => l.Contains("100 requests refused in a row", StringComparison.Ordinal) || l.Contains("100 frames refused in a row", StringComparison.Ordinal));
        }
    }

    // Refusals between served requests do not add up to a close: only a peer that sends nothing
    // but refused requests is cut off.
    [Theory]
    [OnServer(ServerKind.Serve)]
    [OnServer(ServerKind.Node)]
    public async Task Refusals_between_served_requests_do_not_close_the_connection(ServerKind kind)
    {
        await using var server = await TestServer.StartAsync(kind, null, "alice");
        await using var player = await server.LoginAsync("alice");
        var served = $"{{\"msg\":\"drumel_roulette_normal_history\",\"session_key\":\"{player.Key}\"}}\n";
        await player.SendRawAsync(string.Concat(Enumerable.Repeat("garbage\n" + string.Concat(Enumerable.Repeat("{\"msg\":\"nothing\"}\n", 60)) + served, 5)));
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal("drumel_rou_normal_history", (await player.NextAsync()).Msg());
        }

        Assert.False(player.Closed);
        Assert.False(server.Logged("refused in a row"));
    }

    // Text values of any line are clipped with their length; the template's own literal braces,
    // formats and empty values come out as the logging library writes them, control characters
    // escaped as in every line.
    [Theory]
    [InlineData("Login of {User} refused", "Login of CLIPPED refused")]
    [InlineData("{{literal}} {User} at {Ms:F1} ms", "{literal} CLIPPED at 2.2 ms")]
    [InlineData("{User} of {Nothing}, {Other}", "CLIPPED of (null), \\r")]
    public void Long_values_are_clipped_where_lines_are_written(string template, string expected)
    {
        var sink = new LineSink();
        using var factory = new EscapingLoggerFactory(LoggerFactory.Create(b => b.AddProvider(sink)));
        var log = factory.CreateLogger("test");
        var values = template.Contains("Nothing", StringComparison.Ordinal) ? new object?[] { new string('x', 301), null, "\r" } : [new string('x', 301), 2.25];

        log.LogWarning(template, values);

        var clipped = new string('x', EscapingLoggerFactory.MaxValueChars) + "… (301 chars)";
        Assert.Equal(expected.Replace("CLIPPED", clipped, StringComparison.Ordinal), Assert.Single(sink.Lines));
    }

    [GeneratedRegex(@"(\d+) further lines caused by")]
    private static partial Regex HeldLine();

    private sealed class LineSink : ILoggerProvider
    {
        public List<string> Lines { get; } = [];

        public ILogger CreateLogger(string categoryName) => new Logger(Lines);

        public void Dispose()
        {
        }

        private sealed class Logger(List<string> lines) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state)
                where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => true;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                lines.Add(formatter(state, exception));
        }
    }
}
