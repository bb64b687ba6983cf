using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Npgsql;
using Orleans;
using Orleans.Configuration;
using Orleans.Hosting;
using Orleans.Runtime;
using Orleans.TestingHost;
using Velmora.Server.Cluster;
using Velmora.Server.Data;
using Velmora.Server.Game;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Cluster;

/// <summary>
/// The table grain on Orleans' own test cluster: three silos in this process, each with its own
/// books on one PostgreSQL database and the cluster's membership in it, and this test as a node
/// whose players sit at the table.
/// </summary>
public sealed class TableGrainTests
{
    private const int RoundSeconds = 6;

    // The silo that holds the table goes in the middle of a betting window, killed or stopped in
    // order: the table comes back on another silo, the players seated again get a later round's
    // result, and each bet accepted in the lost round is refunded once (none settled twice).
    [PostgresTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_silo_lost_mid_round_leaves_every_accepted_bet_settled_or_refunded_once(bool killed)
    {
        await using var books = await TestBooks.CreateAsync(Books.Postgres);
        Silos.Database = books.Database!;
        long[] accounts;
        await using (var setup = await books.OpenStoreAsync(TimeProvider.System))
        {
            foreach (var user in new[] { "alice", "bob" })
            {
                var (salt, hash) = Velmora.Server.Accounts.PasswordHasher.Hash(TestServer.Password, 10);
                Assert.True(await setup.CreateAccountAsync(user, salt, hash, 10, ReferenceServer.AllGames, 10_000));
            }

            accounts = [(await setup.FindAccountAsync("alice"))!.Id, (await setup.FindAccountAsync("bob"))!.Id];
        }

        var builder = new TestClusterBuilder(3);
        builder.Options.UseTestClusterMembership = false;
        builder.AddSiloBuilderConfigurator<Silos>();
        builder.AddClientBuilderConfigurator<Silos>();
        var cluster = builder.Build();
        await cluster.DeployAsync();
        try
        {
            var node = new Node();
            var watcher = cluster.Client.CreateObjectReference<ITableWatcher>(node);
            var table = cluster.Client.GetGrain<ITableGrain>("Tamzel");
            var activation = await table.WatchAsync("test", watcher);
            for (var i = 0; i < accounts.Length; i++)
            {
                Assert.True(await table.JoinAsync("test", i, accounts[i], "key" + i, reconnect: false));
            }

            // A round from its opening, so that the bets fall in its window.
            await node.WaitAsync(m => m.Msg == "round_commitment" && m.Seen > 0 && node.Results > 0, TimeSpan.FromSeconds(RoundSeconds * 3));
            for (var i = 0; i < accounts.Length; i++)
            {
                Assert.Null((await table.BetAsync("test", i, "ored_bet=1")).Refusal);
            }

            var resultsBefore = node.Results;
            var host = Silos.Hosts.TryGetValue("Tamzel", out var at) ? at : throw new InvalidOperationException("no silo took the table");
            var handle = cluster.Silos.Single(s => s.SiloAddress.Equals(host));
            if (killed)
            {
                await cluster.KillSiloAsync(handle);
            }
            else
            {
                await cluster.StopSiloAsync(handle);
            }

            // As a node does: watch until the table answers from another activation, then seat the players again.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(90);
            Guid now = activation;
            while (now == activation)
            {
                Assert.True(DateTime.UtcNow < deadline, "the table never came back");
                try
                {
                    now = await table.WatchAsync("test", watcher);
                }
                catch (Exception e) when (e is not Xunit.Sdk.XunitException)
                {
                    await Task.Delay(500);
                }
            }

            Assert.NotEqual(host, Silos.Hosts["Tamzel"]);
            for (var i = 0; i < accounts.Length; i++)
            {
                Assert.True(await table.JoinAsync("test", i, accounts[i], "key" + i, reconnect: false));
            }

            await node.WaitAsync(_ => node.Results > resultsBefore, TimeSpan.FromSeconds(RoundSeconds * 3));

            await using var db = await books.OpenStoreAsync(TimeProvider.System);
            var summary = await WaitForAsync(db, s => s.BetsBooked == s.BetsSettled, TimeSpan.FromSeconds(30));
            Assert.Equal(2, summary.BetsBooked);
            Assert.Equal(summary.BalancesCents, summary.LedgerCents);
            foreach (var user in new[] { "alice", "bob" })
            {
                var ledger = await db.LedgerOfAsync(user);
                Assert.Equal(1, ledger.Count(e => e.Kind == "refund"));
                Assert.Equal(0, ledger.Count(e => e.Kind == "win"));
                Assert.Equal(10_000, (await db.FindAccountAsync(user))!.BalanceCents);
            }
        }
        finally
        {
            await cluster.StopAllSilosAsync();
            await cluster.DisposeAsync();
        }
    }

    private static async Task<LedgerSummary> WaitForAsync(ICasinoStore db, Func<LedgerSummary, bool> done, TimeSpan patience)
    {
        var until = DateTime.UtcNow + patience;
        while (true)
        {
            var summary = await db.SummaryAsync();
            if (done(summary) || DateTime.UtcNow > until)
            {
                return summary;
            }

            await Task.Delay(250);
        }
    }

    /// <summary>Each silo's books and the cluster's membership, on the test's database.</summary>
    private sealed class Silos : ISiloConfigurator, IClientBuilderConfigurator
    {
        public static string Database { get; set; } = "";

        /// <summary>Where each table last activated, from the grains' own log line.</summary>
        public static ConcurrentDictionary<string, SiloAddress> Hosts { get; } = new();

        public void Configure(ISiloBuilder siloBuilder)
        {
            var source = NpgsqlDataSource.Create(Database);
            siloBuilder.Services.AddSingleton<IMembershipTable>(sp => new PostgresMembershipTable(source, sp.GetRequiredService<IOptions<ClusterOptions>>().Value.ClusterId));
            siloBuilder.Services.AddSingleton(sp =>
            {
                var silo = sp.GetRequiredService<ILocalSiloDetails>().SiloAddress;
                var store = ReferenceServer.OpenStoreAsync(new ReferenceServerOptions { Database = Database }, TimeProvider.System, NullLogger.Instance).GetAwaiter().GetResult();
                return new NodeBooks(store, new HostLog(silo), RoundSeconds);
            });
            ClusterNode.Tune(siloBuilder);
        }

        public void Configure(Microsoft.Extensions.Configuration.IConfiguration configuration, IClientBuilder clientBuilder)
        {
            var source = NpgsqlDataSource.Create(Database);
            clientBuilder.Services.AddSingleton<Orleans.Messaging.IGatewayListProvider>(sp => new PostgresGatewayList(source, sp.GetRequiredService<IOptions<ClusterOptions>>().Value.ClusterId));
        }
    }

    /// <summary>Notes which silo a table runs on when its grain says so.</summary>
    private sealed class HostLog(SiloAddress silo) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var text = formatter(state, exception);
            if (text.StartsWith("Table ", StringComparison.Ordinal) && text.EndsWith(" runs on this node.", StringComparison.Ordinal))
            {
                Silos.Hosts[text["Table ".Length..^" runs on this node.".Length]] = silo;
            }
        }
    }

    /// <summary>The test as a node: every message the table sends its players, in order.</summary>
    private sealed class Node : ITableWatcher
    {
        private readonly ConcurrentQueue<(string Msg, int Seen)> _messages = new();
        private int _results;

        public int Results => Volatile.Read(ref _results);

        public Task DeliverAsync(string table, TableMessages messages)
        {
            foreach (var bytes in messages.Messages)
            {
                var msg = JsonDocument.Parse(bytes).RootElement.GetProperty("msg").GetString()!;
                if (msg == TableProfile.Tamzel.ResultMsg)
                {
                    Interlocked.Increment(ref _results);
                }

                _messages.Enqueue((msg, Results));
            }

            return Task.CompletedTask;
        }

        public async Task WaitAsync(Func<(string Msg, int Seen), bool> seen, TimeSpan patience)
        {
            var until = DateTime.UtcNow + patience;
            while (!_messages.Any(seen))
            {
                Assert.True(DateTime.UtcNow < until, "the table did not send what was waited for");
                await Task.Delay(50);
            }
        }
    }
}
