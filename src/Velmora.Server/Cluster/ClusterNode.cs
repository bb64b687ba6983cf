using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Npgsql;
using Orleans;
using Orleans.Configuration;
using Orleans.Hosting;
using Velmora.Server.Admin;

namespace Velmora.Server.Cluster;

/// <summary>
/// The <c>node</c> command: one node of a cluster on a PostgreSQL database, an Orleans silo and a
/// player gateway in one process. The silos find each other through the membership tables in that
/// database (Orleans does the failure detection); the timed tables run as grains on whichever node
/// holds them, and each node's game server, history server and content host serve its own players.
/// </summary>
internal static class ClusterNode
{
    /// <summary>The cluster's name in the membership tables: one cluster per database.</summary>
    public const string ClusterId = "velmora";

    public static async Task<int> RunAsync(CommandLine line, ReferenceServerOptions options)
    {
        if (string.IsNullOrWhiteSpace(options.Database))
        {
            throw new ArgumentException("node needs --database CONNECTION-STRING (Server:Database): the cluster's PostgreSQL database");
        }

        var name = line.Text("Cluster:Name") ?? string.Create(CultureInfo.InvariantCulture, $"{Environment.MachineName}-{Environment.ProcessId}");
        var stopped = new TaskCompletionSource();
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        var fanOut = line.Text("Cluster:FanOut") switch
        {
            null or "observer" => FanOut.Observer,
            "channel" => FanOut.Channel,
            var other => throw new ArgumentException($"--fan-out (Cluster:FanOut) is \"observer\" or \"channel\", not \"{other}\""),
        };
        await using var node = await StartAsync(options, name, line.Number("Cluster:SiloPort", 11111), line.Number("Cluster:GatewayPort", 0),
            line.Text("Cluster:RoundSeconds") is null ? null : line.Number("Cluster:RoundSeconds", 0), fanOut).ConfigureAwait(false);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Velmora node {name}: game port {node.Server.GamePort}, history port {node.Server.HistoryPort}, content {node.Server.ContentBaseUrl}, silo port {node.SiloPort}"));
        await stopped.Task.ConfigureAwait(false);
        return 0;

        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            stopped.TrySetResult();
        }
    }

    /// <summary>
    /// Starts a node: the membership tables brought forward, the silo joined to the cluster, the
    /// tables watched, then the player gateway. PostgreSQL that cannot be reached is an
    /// <see cref="IOException"/> naming the setting, before anything listens.
    /// </summary>
    public static async Task<RunningNode> StartAsync(ReferenceServerOptions options, string name, int siloPort, int gatewayPort, int? roundSeconds, FanOut fanOut = FanOut.Observer)
    {
        // The node's own lines go where the server's go when a caller (a test) gives it a log.
        var ownsLogs = options.LoggerFactory is null;
        var logs = options.LoggerFactory ?? LoggerFactory.Create(b => b.AddSimpleConsole(o => (o.SingleLine, o.TimestampFormat, o.UseUtcTimestamp) = (true, "HH:mm:ss.fff ", true)).SetMinimumLevel(LogLevel.Information)
            .AddFilter("Orleans", LogLevel.Warning).AddFilter("Microsoft", LogLevel.Warning).AddFilter("Polly", LogLevel.Warning));
        var log = logs.CreateLogger("Velmora.Node");
        var source = NpgsqlDataSource.Create(options.Database!);
        try
        {
            await ClusterSchema.MigrateAsync(source).ConfigureAwait(false);
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or System.Net.Sockets.SocketException)
        {
            await source.DisposeAsync().ConfigureAwait(false);
            DisposeLogs();
            throw new IOException($"PostgreSQL at {Data.PostgresStore.Describe(options.Database!)} (Server:Database) cannot be reached: {(e.InnerException ?? e).Message}", e);
        }

        NodeBooks books;
        try
        {
            books = new NodeBooks(name, await ReferenceServer.OpenStoreAsync(options, TimeProvider.System, log).ConfigureAwait(false), log, roundSeconds) { Tables = options.TimedTables, FanOut = fanOut };
        }
        catch
        {
            await source.DisposeAsync().ConfigureAwait(false);
            DisposeLogs();
            throw;
        }

        // Port 0: a free port found here, and another one should it be taken before the silo binds it.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await StartSiloAsync(options, name, siloPort == 0 ? FreePort(options.ListenAddress) : siloPort, gatewayPort, books, source, ownsLogs ? logs : null, log).ConfigureAwait(false);
            }
            catch (Exception e) when (siloPort == 0 && attempt < 5 && e is Orleans.Runtime.OrleansException or System.Net.Sockets.SocketException or IOException
                || e.InnerException is System.Net.Sockets.SocketException)
            {
                log.LogWarning("The silo could not take its port ({Error}); trying another", e.Message);
            }
            catch
            {
                await books.DisposeAsync().ConfigureAwait(false);
                await source.DisposeAsync().ConfigureAwait(false);
                DisposeLogs();
                throw;
            }
        }

        void DisposeLogs()
        {
            if (ownsLogs)
            {
                logs.Dispose();
            }
        }
    }

    private static int FreePort(IPAddress address)
    {
        using var probe = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(address.Equals(IPAddress.Any) ? IPAddress.Any : address, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    private static async Task<RunningNode> StartSiloAsync(ReferenceServerOptions options, string name, int siloPort, int gatewayPort, NodeBooks books, NpgsqlDataSource source, ILoggerFactory? ownLogs, ILogger log)
    {
        var address = options.ListenAddress.Equals(IPAddress.Any) ? IPAddress.Loopback : options.ListenAddress;
        var builder = new HostApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true });
        // Orleans' own lines below a warning are left out wherever the node's lines go.
        var siloLogs = ownLogs ?? LoggerFactory.Create(b => b.AddProvider(new ForwardingProvider(options.LoggerFactory!)).SetMinimumLevel(LogLevel.Trace)
            .AddFilter("Orleans", LogLevel.Warning).AddFilter("Microsoft", LogLevel.Warning).AddFilter("Polly", LogLevel.Warning));
        builder.Services.AddSingleton(siloLogs);
        builder.Services.AddSingleton(books);
        var health = new NodeHealth(books, options.Database!, () => ReferenceServer.OpenStoreAsync(options, TimeProvider.System, log));
        builder.Services.AddHostedService(_ => health);
        builder.Logging.ClearProviders().AddSimpleConsole(o => (o.SingleLine, o.TimestampFormat, o.UseUtcTimestamp) = (true, "HH:mm:ss.fff ", true))
            .AddFilter("Orleans", LogLevel.Warning).AddFilter("Microsoft", LogLevel.Warning).AddFilter("Polly", LogLevel.Warning);
        builder.UseOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(o => (o.ClusterId, o.ServiceId) = (ClusterId, ClusterId));
            silo.Configure<SiloOptions>(o => o.SiloName = name);
            silo.ConfigureEndpoints(address, siloPort, gatewayPort, listenOnAnyHostAddress: options.ListenAddress.Equals(IPAddress.Any));
            silo.Services.AddSingleton<IMembershipTable>(_ => new PostgresMembershipTable(source, ClusterId));
            Tune(silo);
            // A table of this node is given up at its next call while the node cannot reach the books.
            // Accounts stay, with the sessions they know through the outage; none starts here meanwhile.
            silo.AddIncomingGrainCallFilter(call => call.Grain is TableGrain && !health.Admit(call.TargetContext)
                ? throw NodeHealth.NotServing()
                : call.Invoke());
        });
        var host = builder.Build();
        try
        {
            await host.StartAsync().ConfigureAwait(false);
            var gateway = new NodeGateway(name, books.Tables, host.Services.GetRequiredService<IGrainFactory>(), log) { Serving = () => health.Serving, Inbox = books.FanOut == FanOut.Channel };
            host.Services.GetRequiredService<NodeInboxes>().Gateway = gateway;
            await gateway.StartAsync().ConfigureAwait(false);
            options.Tables = gateway.TableFor;
            options.Metrics = books.Metrics;
            var grains = host.Services.GetRequiredService<IGrainFactory>();
            var silo = host.Services.GetRequiredService<Orleans.Runtime.ILocalSiloDetails>().SiloAddress;
            options.Keeping = db => new AccountGrains(grains, silo, ((Data.PostgresStore)db).Owner, log).Keeping;
            options.DrumelPlay = () => new ClusterDrumel(grains, log);
            options.Admitting = () => health.Serving;
            var server = await ReferenceServer.StartAsync(options).ConfigureAwait(false);
            return new RunningNode(host, gateway, server, books, source, ownLogs, siloPort);
        }
        catch
        {
            try
            {
                await host.StopAsync().ConfigureAwait(false);
            }
            catch (Exception)
            {
                // A silo that never started has nothing to stop; the start's own error is reported.
            }

            host.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Moves every table that runs on this silo to the other active silos, in turn, with its running
    /// round and its seated players, and waits until each answers from its new place (at most
    /// <see cref="HandOverLimit"/> each). With no other silo the tables stop with the silo and give
    /// the bets of their running rounds back as they do.
    /// </summary>
    internal static async Task HandOverTablesAsync(IServiceProvider services, ILogger log)
    {
        var grains = services.GetRequiredService<IGrainFactory>();
        var self = services.GetRequiredService<Orleans.Runtime.ILocalSiloDetails>().SiloAddress;
        var others = services.GetRequiredService<Orleans.Runtime.IClusterMembershipService>().CurrentSnapshot.Members.Values
            .Where(m => m.Status == Orleans.Runtime.SiloStatus.Active && !m.SiloAddress.Equals(self)).Select(m => m.SiloAddress).ToArray();
        var turn = 0;
        foreach (var profile in services.GetRequiredService<NodeBooks>().Tables)
        {
            var grain = grains.GetGrain<ITableGrain>(profile.Name);
            try
            {
                var state = await grain.StateAsync().ConfigureAwait(false);
                if (!state.Silo.Equals(self))
                {
                    continue;
                }

                if (others.Length == 0)
                {
                    log.LogWarning("Table {Table} has no other node to go to; the bets of its running round are given back as it stops", profile.Name);
                    continue;
                }

                var to = others[turn++ % others.Length];
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                if (!await grain.HandOverAsync(self, to).ConfigureAwait(false))
                {
                    continue;
                }

                while (state.Silo.Equals(self))
                {
                    if (System.Diagnostics.Stopwatch.GetElapsedTime(started) > HandOverLimit)
                    {
                        throw new TimeoutException($"still here after {HandOverLimit.TotalSeconds} s");
                    }

                    await Task.Delay(20).ConfigureAwait(false);
                    state = await grain.StateAsync().ConfigureAwait(false);
                }

                log.LogInformation("Table {Table} handed over to node {Node} in {Ms:F0} ms, round {Round} with {Bets} bets going on there.", profile.Name, state.Node,
                    System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds, state.RoundId, state.Bets);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                log.LogWarning("Table {Table} could not be handed over ({Error}); the bets of its running round are given back as it stops", profile.Name, e.Message);
            }
        }
    }

    /// <summary>How long a stopping node waits for one table to move.</summary>
    internal static readonly TimeSpan HandOverLimit = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Failure detection quick enough for a table to come back within seconds of its node's loss:
    /// a silo that misses two probes of two seconds is suspected, and one vote declares it dead.
    /// </summary>
    internal static void Tune(ISiloBuilder silo)
    {
        // The directory that hands its ranges over when a silo leaves: with the default one, a table
        // that had just moved off a stopping silo was deactivated again when that silo's part of the
        // directory went with it.
#pragma warning disable ORLEANSEXP003
        silo.AddDistributedGrainDirectory();
#pragma warning restore ORLEANSEXP003
        // That directory holds a dead silo's range for a safety lease after the death is declared (15 s
        // by default, in case the silo was not dead after all), which kept a killed node's table away
        // that long. A silo declared dead stops itself, and a round's money belongs to the process
        // that owns it in the books, so the table comes back as soon as its silo is declared dead.
        silo.Configure<GrainDirectoryOptions>(o => o.RangeLeaseDuration = TimeSpan.Zero);
        silo.Configure<ClusterMembershipOptions>(o =>
        {
            o.ProbeTimeout = TimeSpan.FromSeconds(2);
            o.NumMissedProbesLimit = 2;
            o.NumVotesForDeathDeclaration = 1;
            o.TableRefreshTimeout = TimeSpan.FromSeconds(5);
        });
        silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(10));
        // The other fan-out (FanOut.Channel): a publish completes once the node's inbox took it, so a
        // table sends a node one delivery at a time, in order, as with the observer.
        silo.AddBroadcastChannel(NodeInboxes.Provider, o => o.FireAndForgetDelivery = false);
        silo.Services.AddSingleton<NodeInboxes>();
    }
}

/// <summary>The lines of one logger factory written through another's loggers.</summary>
internal sealed class ForwardingProvider(ILoggerFactory to) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => to.CreateLogger(categoryName);

    public void Dispose()
    {
    }
}

/// <summary>A node that runs: its silo, its gateway to the tables and its player-facing servers, stopped in that order's reverse.</summary>
internal sealed class RunningNode(IHost host, NodeGateway gateway, ReferenceServer server, NodeBooks books, NpgsqlDataSource source, ILoggerFactory? ownLogs, int siloPort) : IAsyncDisposable
{
    public ReferenceServer Server { get; } = server;

    public int SiloPort { get; } = siloPort;

    public IServiceProvider Services => host.Services;

    private int _stopped;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1)
        {
            return;
        }

        // A graceful stop: the tables that run here move to other nodes with their rounds, while this
        // node's own players are still seated; then the players' connections close and the silo leaves.
        await ClusterNode.HandOverTablesAsync(host.Services, books.Log).ConfigureAwait(false);
        await Server.StopAsync().ConfigureAwait(false);
        await gateway.DisposeAsync().ConfigureAwait(false);
        await host.StopAsync().ConfigureAwait(false);
        host.Dispose();
        await books.DisposeAsync().ConfigureAwait(false);
        await source.DisposeAsync().ConfigureAwait(false);
        ownLogs?.Dispose();
    }
}
