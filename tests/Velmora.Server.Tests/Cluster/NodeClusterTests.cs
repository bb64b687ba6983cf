using System.Text.Json;
using Velmora.Server.Admin;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Cluster;

/// <summary>Three <c>node</c> processes on loopback and one PostgreSQL database: a cluster as an operator runs it.</summary>
public sealed class NodeClusterTests
{
    private const string TableLine = "Table Tamzel runs on this node.";
    private static readonly TimeSpan Failover = TimeSpan.FromSeconds(60);

    // Players on two nodes play one round of the table that runs on the third: the same round and
    // number for both. Then the table's node goes in the next betting window. Killed: the table
    // comes back on a surviving node, its players go on to a later round without logging in again,
    // and every bet accepted in the lost round is refunded once. Stopped (SIGTERM): the node hands
    // the table over before it closes, so the players of the other nodes get that very round's
    // result and every bet of it, the stopped node's player's too, is settled, none refunded.
    // Either way the books balance to the cent, whether the results go to the nodes through their
    // observers or their broadcast channels.
    [PostgresTheory]
    [InlineData(true, "observer")]
    [InlineData(false, "observer")]
    [InlineData(true, "channel")]
    [InlineData(false, "channel")]
    public async Task A_round_is_one_for_players_of_every_node_and_survives_the_loss_of_the_tables_node(bool killed, string fanOut)
    {
        await using var books = await TestBooks.CreateAsync(Books.Postgres);
        foreach (var user in new[] { "alice", "bob", "carol" })
        {
            await AddUserAsync(books, user, 100);
        }

        var nodes = new List<ServerProcess>();
        try
        {
            foreach (var name in new[] { "one", "two", "three" })
            {
                nodes.Add(await ServerProcess.StartNodeAsync(books.Database!, name, "--round-seconds", "8", "--fan-out", fanOut));
            }

            var host = await WaitForTableAsync(nodes, TimeSpan.FromSeconds(30));
            var others = nodes.Where(n => n != host).ToList();
            await using var alice = await PlayerAsync(others[0].GamePort, "alice");
            await using var bob = await PlayerAsync(others[1].GamePort, "bob");
            await using var carol = await PlayerAsync(host.GamePort, "carol");

            // A whole round, from its opening: both players bet, both see the same draw.
            await Task.WhenAll(OpeningAsync(alice), OpeningAsync(bob));
            await BetAsync(alice);
            await BetAsync(bob);
            var results = await Task.WhenAll(alice.WaitForAsync("TAMZEL_roulette_timer_result"), bob.WaitForAsync("TAMZEL_roulette_timer_result"));
            Assert.Equal(results[0].GetProperty("winning_no").GetInt32(), results[1].GetProperty("winning_no").GetInt32());
            Assert.Equal(RoundOf(results[0]), RoundOf(results[1]));

            // The next round's bets, then the table's node killed before the draw.
            var commitments = await Task.WhenAll(CommitmentAsync(alice), CommitmentAsync(bob), CommitmentAsync(carol));
            await BetAsync(alice);
            await BetAsync(bob);
            await BetAsync(carol);
            if (!killed)
            {
                Assert.Equal(0, await host.StopAsync(TimeSpan.FromSeconds(60)));
                Assert.Single(host.Lines, l => l.Contains("Table Tamzel handed over to node", StringComparison.Ordinal));
                var round = commitments[0].GetProperty("round_id").GetInt64();
                var same = await Task.WhenAll(alice.WaitForAsync("TAMZEL_roulette_timer_result"), bob.WaitForAsync("TAMZEL_roulette_timer_result"));
                Assert.All(same, r => Assert.Equal(round, RoundOf(r)));
                Assert.Equal(same[0].GetProperty("winning_no").GetInt32(), same[1].GetProperty("winning_no").GetInt32());
                Assert.Contains(others, n => n.Lines.Any(l => l.Contains($"round {round} goes on here", StringComparison.Ordinal)));
                await using var after = await books.OpenStoreAsync(TimeProvider.System);
                foreach (var user in new[] { "alice", "bob", "carol" })
                {
                    var ledger = await after.LedgerOfAsync(user);
                    Assert.Equal(0, ledger.Count(e => e.Kind == "refund"));
                    Assert.Equal(ledger.Sum(e => e.DeltaCents), (await after.FindAccountAsync(user))!.BalanceCents);
                }

                await BalancedAsync(after);
                return;
            }

            await host.KillAsync();

            var next = await WaitForTableAsync(others, Failover);
            Assert.Contains(next, others);
            var later = await Task.WhenAll(AfterAsync(alice, RoundOf(results[0])), AfterAsync(bob, RoundOf(results[0])));
            Assert.Equal(later[0].GetProperty("winning_no").GetInt32(), later[1].GetProperty("winning_no").GetInt32());

            // The lost round's three bets are refunded, each once; every bet is settled or refunded.
            await using var db = await books.OpenStoreAsync(TimeProvider.System);
            foreach (var user in new[] { "alice", "bob", "carol" })
            {
                var ledger = await db.LedgerOfAsync(user);
                Assert.Equal(1, ledger.Count(e => e.Kind == "refund"));
                Assert.Equal(user == "carol" ? 1 : 2, ledger.Count(e => e.Kind == "bet"));
                Assert.Equal(ledger.Sum(e => e.DeltaCents), (await db.FindAccountAsync(user))!.BalanceCents);
            }

            // The killed node's player logs in on a survivor: the session it held went with it.
            await using var back = await WireClient.ConnectAsync(others[0].GamePort);
            var until = DateTime.UtcNow + WireClient.Patience;
            while (await LoginAnswerAsync(back, "carol") != "user_login_accepted")
            {
                Assert.True(DateTime.UtcNow < until, "the killed node's session held on");
                await Task.Delay(200);
            }

            await BalancedAsync(db);
        }
        finally
        {
            foreach (var node in nodes)
            {
                await node.DisposeAsync();
            }
        }
    }

    /// <summary>Every bet booked is settled, and the balances are the ledger's and what came in, staked and paid.</summary>
    private static async Task BalancedAsync(Velmora.Server.Data.ICasinoStore db)
    {
        var summary = await db.SummaryAsync();
        for (var i = 0; summary.BetsBooked != summary.BetsSettled && i < 100; i++)
        {
            // The round's record follows its results by a moment.
            await Task.Delay(100);
            summary = await db.SummaryAsync();
        }

        Assert.Equal(summary.BetsBooked, summary.BetsSettled);
        Assert.Equal(summary.BalancesCents, summary.LedgerCents);
        Assert.Equal(summary.OpeningCents + summary.TopUpCents - summary.StakesCents + summary.ReturnsCents, summary.BalancesCents);
    }

    // A node that cannot reach the cluster's database, or finds its membership tables made by a newer
    // build, says so in one line and exits before it joins the cluster or listens.
    [PostgresTheory]
    [InlineData("unreachable", "(Server:Database) cannot be reached")]
    [InlineData("newer", "newer than this build's")]
    public async Task A_node_refuses_to_start_on_a_database_it_cannot_use(string database, string says)
    {
        await using var books = await TestBooks.CreateAsync(Books.Postgres);
        var target = books.Database!;
        if (database == "unreachable")
        {
            using var closed = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            closed.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
            target = new Npgsql.NpgsqlConnectionStringBuilder(target) { Port = ((System.Net.IPEndPoint)closed.LocalEndPoint!).Port, Timeout = 3 }.ConnectionString;
            await RefusedAsync(target, says);
        }
        else
        {
            await using (var source = Npgsql.NpgsqlDataSource.Create(target))
            {
                await Velmora.Server.Cluster.ClusterSchema.MigrateAsync(source);
                await using var newer = source.CreateCommand($"INSERT INTO cluster_migrations (version) VALUES ({Velmora.Server.Cluster.ClusterSchema.Latest + 1})");
                await newer.ExecuteNonQueryAsync();
            }

            await RefusedAsync(target, says);
        }
    }

    private static async Task RefusedAsync(string database, string says)
    {
        var (code, process) = await ServerProcess.RunToEndAsync("node", "--database", database, "--silo-port", "0", "--game-port", "0", "--history-port", "0", "--content-port", "0");
        await using (process)
        {
            Assert.Equal(1, code);
            Assert.Single(process.Lines, l => l.Contains(says, StringComparison.Ordinal));
            Assert.DoesNotContain(process.Lines, l => l.Contains("listening", StringComparison.Ordinal) || l.Contains("runs on this node", StringComparison.Ordinal));
        }
    }

    private static async Task<ServerProcess> WaitForTableAsync(IReadOnlyList<ServerProcess> nodes, TimeSpan patience)
    {
        ServerProcess? host = null;
        Assert.True(SpinWait.SpinUntil(() => (host = nodes.FirstOrDefault(n => !n.HasExited && n.Lines.Any(l => l.Contains(TableLine, StringComparison.Ordinal)))) is not null, patience),
            "no node took the table:\n" + string.Join("\n---\n", nodes.Select(n => string.Join('\n', n.Lines))));
        await Task.Yield();
        return host!;
    }

    private static async Task<string> LoginAnswerAsync(WireClient client, string user)
    {
        await client.SendAsync(WireClient.LoginText(user, TestServer.Password, client.Key));
        return (await client.NextAsync()).Msg()!;
    }

    private static async Task<WireClient> PlayerAsync(int port, string user)
    {
        var client = await WireClient.ConnectAsync(port);
        await client.SendAsync(WireClient.LoginText(user, TestServer.Password, client.Key));
        Assert.Equal("user_login_accepted", (await client.NextAsync()).Msg());
        await client.SendAsync(WireClient.JoinText("tamzel", client.Key));
        await client.WaitForAsync("TAMZEL_roulette_current_time");
        return client;
    }

    /// <summary>Waits for a round's opening: the result of the round before, then the new round's commitment.</summary>
    private static async Task OpeningAsync(WireClient client)
    {
        await client.WaitForAsync("TAMZEL_roulette_timer_result");
        await CommitmentAsync(client);
    }

    private static Task<JsonElement> CommitmentAsync(WireClient client) => client.WaitForAsync("round_commitment");

    private static async Task BetAsync(WireClient client)
    {
        await client.SendAsync(new BetText().Other("red_bet", 10).Timed(client.Key, "tamzel_roulette_timer_bet"));
        Assert.Equal("BET_ACCEPTED", (await client.WaitForAsync("BET_ACCEPTED")).Msg());
    }

    /// <summary>The first result of a round after <paramref name="round"/>, waited for across the table's move.</summary>
    private static async Task<JsonElement> AfterAsync(WireClient client, long round)
    {
        using var patience = new CancellationTokenSource(Failover + TimeSpan.FromSeconds(30));
        while (true)
        {
            patience.Token.ThrowIfCancellationRequested();
            JsonElement result;
            try
            {
                result = await client.WaitForAsync("TAMZEL_roulette_timer_result");
            }
            catch (OperationCanceledException) when (!patience.IsCancellationRequested)
            {
                // Quiet while the cluster finds the table's node gone.
                continue;
            }

            if (RoundOf(result) > round + 1)
            {
                return result;
            }
        }
    }

    /// <summary>The round a result is of, from its hand id ("TZ" round "-" account).</summary>
    private static long RoundOf(JsonElement result)
    {
        var hand = result.GetProperty("hand_id").GetString()!;
        return long.Parse(hand[2..hand.IndexOf('-', StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture);
    }

    private static async Task AddUserAsync(TestBooks books, string user, decimal coins)
    {
        var line = CommandLine.Parse(["users", "add", user, "--coins", coins.ToString(System.Globalization.CultureInfo.InvariantCulture), "--iterations", "10", "--database", books.Database!], out _)!;
        Assert.Equal(0, await AdminCommands.AddUserAsync(line, user, new StringReader(TestServer.Password + "\n"), TextWriter.Null));
    }
}
