using System.Net.Sockets;
using Velmora.Server.Cluster;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Cluster;

/// <summary>Nodes of a cluster in this process whose database goes away and comes back.</summary>
public sealed class NodeHealthTests
{
    private const string Lost = "The books cannot be reached";
    private const string Back = "The books answer again";
    private const string Runs = " runs on this node.";

    // The cluster's PostgreSQL stops under two nodes: each says so in one line, resets every new
    // player's connection and gives up its tables, and no table starts anywhere while it is gone.
    // Once it is back both serve again: a table runs on one of them, a player seated before goes on
    // to a later round, the live session held through the outage still holds, a new player logs in,
    // and the bet accepted in the round lost is settled or refunded once, the books balancing.
    [PostgresTheory]
    [InlineData(false)]
    [InlineData(true)] // restarted at once: the nodes find PostgreSQL answering without their locks, which is an outage too
    public async Task Nodes_that_lose_the_books_refuse_players_and_give_up_tables_until_they_are_back(bool quick)
    {
        await using var cluster = await PrivateCluster.StartAsync();
        var nodes = await TestNode.StartAsync(cluster.ConnectionString, 2, o => o.Accounts.Add(new SeedAccount("bob", TestServer.Password, ReferenceServer.AllGames, 1000m)), roundSeconds: 8);
        try
        {
            Assert.True(SpinWait.SpinUntil(() => nodes.Any(n => n.Logged("Table Tamzel" + Runs)), WireClient.Patience), "no node took the table");
            await using var alice = await WireClient.ConnectAsync(nodes[0].GamePort);
            await alice.SendAsync(WireClient.LoginText("alice", TestServer.Password, alice.Key));
            await alice.WaitForAsync("user_login_accepted");
            await alice.SendAsync(WireClient.JoinText("tamzel", alice.Key));
            await alice.WaitForAsync("TAMZEL_roulette_current_time");
            // Bets close 2 seconds before the draw, and the join may come late in a round: the bet goes
            // in at a round's opening (the result of the one before, then the new one's commitment).
            await alice.WaitForAsync("TAMZEL_roulette_timer_result");
            await alice.WaitForAsync("round_commitment");
            await alice.SendAsync(new BetText().Other("red_bet", 10).Timed(alice.Key, "tamzel_roulette_timer_bet"));
            var answer = await alice.NextAsync();
            while (answer.Msg() is not ("BET_ACCEPTED" or "BET_REJECTED"))
            {
                answer = await alice.NextAsync();
            }

            Assert.Equal("BET_ACCEPTED", answer.Msg());

            await cluster.HaltAsync();
            if (!quick)
            {
                Assert.True(SpinWait.SpinUntil(() => nodes.All(n => n.Logged(Lost)), WireClient.Patience), "a node did not notice the books gone");
                var started = nodes.Sum(n => n.Count(Runs));
                foreach (var node in nodes)
                {
                    Assert.True(await IsResetAsync(node.GamePort), node.Name + " took a new player");
                }

                // Longer than a table takes to start after its node went: none starts while the books are gone.
                await Task.Delay(NodeGateway.WatchEvery * 3);
                Assert.Equal(started, nodes.Sum(n => n.Count(Runs)));
            }

            await cluster.ResumeAsync();
            Assert.True(SpinWait.SpinUntil(() => nodes.Any(n => n.Logged("Table Tamzel leaves this node")), WireClient.Patience), "the table was not given up");
            Assert.True(SpinWait.SpinUntil(() => nodes.All(n => n.Logged(Back)), WireClient.Patience), "a node did not serve again");
            Assert.True(SpinWait.SpinUntil(() => nodes.Sum(n => n.Count("Table Tamzel" + Runs)) > 1, WireClient.Patience * 3), "no node took the table again");
            Assert.All(nodes, n => Assert.Equal((1, 1), (n.Count(Lost), n.Count(Back))));

            await using var bob = await WireClient.ConnectAsync(nodes[1].GamePort);
            await bob.SendAsync(WireClient.LoginText("bob", TestServer.Password, bob.Key));
            await bob.WaitForAsync("user_login_accepted");
            await using (var again = await WireClient.ConnectAsync(nodes[1].GamePort))
            {
                await again.SendAsync(WireClient.LoginText("alice", TestServer.Password, again.Key));
                await again.WaitForAsync("user_already_logged_in");
            }

            await alice.WaitForAsync("TAMZEL_roulette_timer_result");

            await using var db = await new TestBooksOf(cluster.ConnectionString).OpenAsync();
            Assert.True(SpinWait.SpinUntil(() => Settled(db), WireClient.Patience * 3), "the lost round's bet stayed open");
            var ledger = await db.LedgerOfAsync("alice");
            Assert.Equal(1, ledger.Count(e => e.Kind == "bet"));
            Assert.InRange(ledger.Count(e => e.Kind == "refund"), 0, 1);
            Assert.Equal(ledger.Sum(e => e.DeltaCents), (await db.FindAccountAsync("alice"))!.BalanceCents);
        }
        finally
        {
            await TestNode.DisposeAllAsync(nodes);
        }
    }

    private static bool Settled(Velmora.Server.Data.ICasinoStore db)
    {
        var summary = db.SummaryAsync().GetAwaiter().GetResult();
        return summary.BetsBooked == summary.BetsSettled && summary.BalancesCents == summary.LedgerCents;
    }

    /// <summary>True when the node resets a new connection without a word (the reset may meet the connect or the first read).</summary>
    private static async Task<bool> IsResetAsync(int port)
    {
        using var client = new TcpClient();
        var buffer = new byte[64];
        try
        {
            await client.ConnectAsync(System.Net.IPAddress.Loopback, port);
            using var patience = new CancellationTokenSource(WireClient.Patience);
            return await client.GetStream().ReadAsync(buffer, patience.Token) == 0;
        }
        catch (Exception e) when ((e as SocketException ?? e.InnerException as SocketException) is { SocketErrorCode: SocketError.ConnectionReset })
        {
            return true;
        }
    }

    /// <summary>Opens the books of a connection string as a server does.</summary>
    private sealed class TestBooksOf(string database)
    {
        public Task<Velmora.Server.Data.ICasinoStore> OpenAsync() =>
            ReferenceServer.OpenStoreAsync(new ReferenceServerOptions { Database = database }, TimeProvider.System, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
    }
}
