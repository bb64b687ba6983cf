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

    // The silo that holds the table goes in the middle of a betting window. Killed, or stopped with
    // no hand-over: the table comes back on another silo, the players seated again get a later
    // round's result, and each bet accepted in the lost round is refunded once (none settled twice);
    // a stopped silo's table gives them back itself as it stops. Handed over first, as a node does
    // when it stops: the round goes on elsewhere with its bets and its players, who get that very
    // round's result with no seating again, and nothing is refunded.
    [PostgresTheory]
    [InlineData("kill")]
    [InlineData("stop")]
    [InlineData("hand over")]
    public async Task A_silo_lost_mid_round_leaves_every_accepted_bet_settled_or_refunded_once(string loss)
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
            var round = node.LastCommitment;
            var host = Silos.Hosts.TryGetValue("Tamzel", out var at) ? at : throw new InvalidOperationException("no silo took the table");
            var handle = cluster.Silos.Single(s => s.SiloAddress.Equals(host));
            if (loss == "kill")
            {
                await cluster.KillSiloAsync(handle);
            }
            else if (loss == "stop")
            {
                await cluster.StopSiloAsync(handle);
            }
            else
            {
                // As a node stops: its tables handed over, then the silo stopped.
                await ClusterNode.HandOverTablesAsync(((InProcessSiloHandle)handle).SiloHost.Services, NullLogger.Instance);
                Assert.NotEqual(host, (await table.StateAsync()).Silo);
                await cluster.StopSiloAsync(handle);
                Assert.Equal(activation, await table.WatchAsync("test", watcher));
                await node.WaitAsync(_ => node.Results >= resultsBefore + 2, TimeSpan.FromSeconds(RoundSeconds * 3));
                await using var after = await books.OpenStoreAsync(TimeProvider.System);
                var settled = await WaitForAsync(after, s => s.BetsBooked == s.BetsSettled, TimeSpan.FromSeconds(30));
                Assert.Equal(2, settled.BetsBooked);
                Assert.Equal(settled.BalancesCents, settled.LedgerCents);
                Assert.Equal(settled.OpeningCents - settled.StakesCents + settled.ReturnsCents, settled.BalancesCents);
                // The handed-over round's result is the next one both players get, once each.
                var next = node.ResultsFrom(resultsBefore).Take(2).ToList();
                Assert.All(next, r => Assert.Equal(round, r.Round));
                var won = next[0].Winning;
                Assert.Equal(won, next[1].Winning);
                foreach (var user in new[] { "alice", "bob" })
                {
                    var ledger = await after.LedgerOfAsync(user);
                    Assert.Equal(0, ledger.Count(e => e.Kind == "refund"));
                    Assert.Equal(BetSlip.Decode("ored_bet=1")!.ReturnCents(won) > 0 ? 1 : 0, ledger.Count(e => e.Kind == "win"));
                    Assert.Equal(ledger.Sum(e => e.DeltaCents), (await after.FindAccountAsync(user))!.BalanceCents);
                }

                return;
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
                return new NodeBooks(silo.ToString(), store, new HostLog(silo), RoundSeconds);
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
        private readonly ConcurrentQueue<(long Round, int Winning)> _results = new();
        private long _commitment;

        public int Results => _results.Count;

        /// <summary>The round of the last commitment sent.</summary>
        public long LastCommitment => Interlocked.Read(ref _commitment);

        /// <summary>The results after the first <paramref name="skip"/>: each one's round (from its hand id) and number.</summary>
        public IEnumerable<(long Round, int Winning)> ResultsFrom(int skip) => _results.Skip(skip);

        public Task DeliverAsync(string table, TableMessages messages)
        {
            foreach (var bytes in messages.Messages)
            {
                var root = JsonDocument.Parse(bytes).RootElement;
                var msg = root.GetProperty("msg").GetString()!;
                if (msg == TableProfile.Tamzel.ResultMsg)
                {
                    var hand = root.GetProperty("hand_id").GetString()!;
                    _results.Enqueue((long.Parse(hand[2..hand.IndexOf('-', StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture), root.GetProperty("winning_no").GetInt32()));
                }
                else if (msg == "round_commitment")
                {
                    Interlocked.Exchange(ref _commitment, root.GetProperty("round_id").GetInt64());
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
