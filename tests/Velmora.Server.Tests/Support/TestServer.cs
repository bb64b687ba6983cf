using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Velmora.Server.Game;

namespace Velmora.Server.Tests.Support;

/// <summary>
/// A real reference server on free loopback ports, on a fake clock, with its log lines kept: its
/// books in memory, or on the books a test passes (a SQLite folder or a PostgreSQL database).
/// </summary>
internal sealed class TestServer : IAsyncDisposable
{
    public const string Password = "s3cret pass";

    private readonly LogSink _sink;
    private readonly TestBooks? _ownBooks;

    private readonly Velmora.Server.Cluster.RunningNode? _node;

    private TestServer(ReferenceServer server, FakeTimeProvider clock, LogSink sink, TestBooks? ownBooks, Velmora.Server.Cluster.RunningNode? node = null)
    {
        Server = server;
        Clock = clock;
        _sink = sink;
        _ownBooks = ownBooks;
        _node = node;
    }

    public ReferenceServer Server { get; }

    public FakeTimeProvider Clock { get; }

    public IReadOnlyCollection<string> Logs => _sink.Lines;

    /// <summary>The lines of <see cref="Logs"/>, in the same order, each with the logger that wrote it.</summary>
    public IReadOnlyCollection<LogEntry> LogEntries => _sink.Entries;

    public static Task<TestServer> StartAsync(Action<ReferenceServerOptions>? configure = null, params string[] users) =>
        StartAsync(null, null, configure, users);

    /// <summary>A server on fresh books of <paramref name="kind"/> (SQLite in memory), dropped when it stops.</summary>
    public static async Task<TestServer> StartAsync(Books kind, Action<ReferenceServerOptions>? configure = null, params string[] users)
    {
        var books = await TestBooks.CreateAsync(kind);
        try
        {
            return await StartAsync(books, books, configure, users);
        }
        catch
        {
            await books.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// A server of <paramref name="kind"/>: <c>serve</c> on books in memory, or a cluster node (a silo of
    /// its own on fresh PostgreSQL books, dropped when it stops) whose sessions run on the fake clock
    /// and whose tables run as grains on the real one.
    /// </summary>
    public static async Task<TestServer> StartAsync(ServerKind kind, Action<ReferenceServerOptions>? configure = null, params string[] users)
    {
        if (kind == ServerKind.Serve)
        {
            return await StartAsync(configure, users);
        }

        var books = await TestBooks.CreateAsync(Books.Postgres);
        try
        {
            var (options, clock, sink) = Options(books, configure, users);
            var node = await Velmora.Server.Cluster.ClusterNode.StartAsync(options, "test-" + Guid.NewGuid().ToString("N")[..8], 0, 0, null);
            return new TestServer(node.Server, clock, sink, books, node);
        }
        catch
        {
            await books.DisposeAsync();
            throw;
        }
    }

    /// <summary>A server on <paramref name="books"/>, which outlive it.</summary>
    public static Task<TestServer> StartAsync(TestBooks books, Action<ReferenceServerOptions>? configure = null, params string[] users) =>
        StartAsync(books, null, configure, users);

    private static async Task<TestServer> StartAsync(TestBooks? books, TestBooks? own, Action<ReferenceServerOptions>? configure, string[] users)
    {
        var (options, clock, sink) = Options(books, configure, users);
        var server = await ReferenceServer.StartAsync(options);
        return new TestServer(server, clock, sink, own);
    }

    /// <summary>The options of a test's server: free ports, no message gap, cheap hashing, the fake clock and a log kept in <see cref="LogSink"/>.</summary>
    internal static (ReferenceServerOptions Options, FakeTimeProvider Clock, LogSink Sink) Options(TestBooks? books, Action<ReferenceServerOptions>? configure, string[] users)
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2025, 1, 1, 12, 0, 0, TimeSpan.Zero));
        var sink = new LogSink();
        var options = new ReferenceServerOptions
        {
            GamePort = 0,
            HistoryPort = 0,
            ContentPort = 0,
            MessageGapMs = 0,
            PasswordIterations = 10,
            WarmUp = false,
            TimeProvider = clock,
            LoggerFactory = LoggerFactory.Create(b => b.AddProvider(sink).SetMinimumLevel(LogLevel.Information)),
        };
        foreach (var user in users)
        {
            options.Accounts.Add(new SeedAccount(user, Password, ReferenceServer.AllGames, 1000m));
        }

        books?.Configure(options);
        configure?.Invoke(options);
        return (options, clock, sink);
    }

    /// <summary>Connects and logs in; the client is then in the lobby.</summary>
    public async Task<WireClient> LoginAsync(string user, string password = Password, System.Net.IPAddress? from = null)
    {
        var client = await WireClient.ConnectAsync(Server.GamePort, from);
        await client.SendAsync(WireClient.LoginText(user, password, client.Key));
        var answer = await client.NextAsync();
        Assert.Equal("user_login_accepted", answer.Msg());
        Assert.Equal("play_rules", (await client.NextAsync()).Msg());
        return client;
    }

    /// <summary>
    /// Moves the clock in one-second steps so the table timers fire in order. A step that reaches a
    /// table's draw waits (real time, up to <see cref="WireClient.Patience"/>) until the draw is
    /// settled: books on PostgreSQL answer after the clock has moved.
    /// </summary>
    public void Advance(TimeSpan span)
    {
        var step = TimeSpan.FromSeconds(1);
        TimedTable[] tables = [Server.Tamzel, Server.Vessik];
        while (span > TimeSpan.Zero)
        {
            var next = span < step ? span : step;
            var due = tables.Select(t => (Table: t, t.DrawAt, Drawn: t.RoundsDrawn)).ToArray();
            Clock.Advance(next);
            span -= next;
            foreach (var (table, drawAt, drawn) in due.Where(d => d.DrawAt <= Clock.GetUtcNow()))
            {
                Assert.True(SpinWait.SpinUntil(() => table.RoundsDrawn > drawn, WireClient.Patience), $"the {table.Name} draw was not settled");
            }
        }
    }

    /// <summary>Moves the clock to <paramref name="secondsLeft"/> before the Tamzel or Vessik draw.</summary>
    public void AdvanceTo(TimedTable table, double secondsLeft) =>
        Advance(table.DrawAt - TimeSpan.FromSeconds(secondsLeft) - Clock.GetUtcNow());

    /// <summary>
    /// Moves the clock past <paramref name="table"/>'s draw, reads <paramref name="client"/>'s messages up to
    /// <paramref name="resultMsg"/> (a logout must not come before it: the bet is in play until answered)
    /// and waits until the server has done the round, so a logout that waits for the round is due at the next second.
    /// </summary>
    public async Task PlayOutRoundAsync(WireClient client, TimedTable table, string resultMsg)
    {
        var drawn = table.RoundsDrawn;
        AdvanceTo(table, -1);
        for (var msg = ""; msg != resultMsg; msg = (await client.NextAsync()).Msg()!)
        {
            Assert.NotEqual("logged_out", msg);
        }

        Assert.True(SpinWait.SpinUntil(() => table.RoundsDrawn > drawn, WireClient.Patience), "the round was never done");
    }

    public bool Logged(string part) => _sink.Lines.Any(l => l.Contains(part, StringComparison.Ordinal));

    /// <summary>
    /// Waits (real time, up to <see cref="WireClient.Patience"/>) for a log line containing
    /// <paramref name="part"/>: for work that sends no answer, such as ending a session.
    /// </summary>
    public async Task WaitForLogAsync(string part)
    {
        var deadline = DateTime.UtcNow + WireClient.Patience;
        while (!Logged(part))
        {
            Assert.True(DateTime.UtcNow < deadline, "never logged: " + part);
            await Task.Delay(5);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_node is not null)
        {
            await _node.DisposeAsync();
        }
        else
        {
            await Server.StopAsync();
        }

        if (_ownBooks is not null)
        {
            await _ownBooks.DisposeAsync();
        }
    }

    /// <summary>Keeps every log line, for a start that fails before a <see cref="TestServer"/> exists.</summary>
    internal sealed class LogSink : ILoggerProvider
    {
        private readonly Lock _gate = new();

        public ConcurrentQueue<string> Lines { get; } = new();

        /// <summary>The lines of <see cref="Lines"/>, in the same order, each with its logger's category and event.</summary>
        public ConcurrentQueue<LogEntry> Entries { get; } = new();

        public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

        public void Dispose()
        {
        }

        private sealed class Logger(LogSink sink, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state)
                where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => true;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                var line = logLevel + ": " + formatter(state, exception) + (exception is null ? "" : " " + exception);
                lock (sink._gate)
                {
                    sink.Lines.Enqueue(line);
                    sink.Entries.Enqueue(new LogEntry(category, eventId, line));
                }
            }
        }
    }

    /// <summary>One line of a server's log with the category and event of the logger that wrote it.</summary>
    internal readonly record struct LogEntry(string Category, EventId Event, string Line)
    {
        /// <summary>
        /// True for the runtime's reports on the machine it runs on: the silo's watchdog and health
        /// monitor (a stalled thread pool, a long pause for garbage collection) and the web host's
        /// late heartbeat. A loaded machine writes them whatever any peer sends.
        /// </summary>
        public bool IsRuntimeHealth =>
            Category.StartsWith("Orleans", StringComparison.Ordinal)
            || (Category.StartsWith("Microsoft.AspNetCore.Server.Kestrel", StringComparison.Ordinal) && Event.Name == "HeartbeatSlow");
    }
}
