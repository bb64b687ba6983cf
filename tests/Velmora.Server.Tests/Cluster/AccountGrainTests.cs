using System.Net;
using Velmora.Server.Accounts;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Cluster;

/// <summary>The account grain behind the nodes of a cluster in this process: one live session per account, and login throttling, whichever node is asked.</summary>
public sealed class AccountGrainTests
{
    private const string Refused = "History request refused: session_id is not the live session";

    // An account is live once in the whole cluster: a second login on another node is refused, every
    // node's history server answers the live session and refuses any other key, and once the session
    // ends (its connection closed) the account logs in on another node and the old key is refused.
    [PostgresFact]
    public async Task An_account_is_live_once_in_the_cluster_and_every_history_server_knows_only_that_session()
    {
        await using var books = await TestBooks.CreateAsync(Books.Postgres);
        var nodes = await TestNode.StartAsync(books.Database!, 2);
        try
        {
            var first = await WireClient.ConnectAsync(nodes[0].GamePort);
            var key = first.Key;
            Assert.Equal("user_login_accepted", await LoginAsync(first, TestServer.Password));
            await using (var second = await WireClient.ConnectAsync(nodes[1].GamePort))
            {
                Assert.Equal("user_already_logged_in", await LoginAsync(second, TestServer.Password));
            }

            foreach (var node in nodes)
            {
                await HistoryAsync(node, key);
            }

            await HistoryAsync(nodes[1], "0123456789abcdef0123456789abcdef");
            Assert.Equal([0, 1], nodes.Select(RefusalsOf));

            await first.DisposeAsync();
            await using var again = await WireClient.ConnectAsync(nodes[1].GamePort);
            Assert.True(await UntilAsync(async () => await LoginAsync(again, TestServer.Password) == "user_login_accepted"), "the closed session never gave the account up");
            await HistoryAsync(nodes[0], key);
            Assert.Equal(1, RefusalsOf(nodes[0]));
        }
        finally
        {
            await TestNode.DisposeAllAsync(nodes);
        }
    }

    // History requests naming anyone at all (a flood of made-up names) leave no account grain in
    // memory: a name with nothing in the books and no live session is let go after its answer.
    [PostgresFact]
    public async Task History_requests_naming_strangers_keep_no_grain()
    {
        await using var books = await TestBooks.CreateAsync(Books.Postgres);
        var nodes = await TestNode.StartAsync(books.Database!, 1);
        try
        {
            for (var i = 0; i < 50; i++)
            {
                await using var history = await WireClient.ConnectAsync(nodes[0].HistoryPort);
                await history.SendAsync($"{{\"USER_NAME\":\"stranger{i}\",\"session_id\":\"0123456789abcdef\",\"session_key\":\"{history.Key}\",\"COUNT\":\"0\",\"GAME\":\"tamzel_ti\",\"msg\":\"info\"}}");
                Assert.Equal("info_details_received", (await history.NextAsync()).Msg());
            }

            var management = nodes[0].Grains.GetGrain<Orleans.Runtime.IManagementGrain>(0);
            async Task<int> AccountsAsync() => (await management.GetSimpleGrainStatistics()).Where(g => g.GrainType.Contains(nameof(Velmora.Server.Cluster.AccountGrain), StringComparison.Ordinal)).Sum(g => g.ActivationCount);
            Assert.True(await UntilAsync(async () => await AccountsAsync() == 0), $"{await AccountsAsync()} account grains stayed");
        }
        finally
        {
            await TestNode.DisposeAllAsync(nodes);
        }
    }

    // A thousand wrong passwords from one address, spread over the connections of four nodes, get no
    // more password checks than on one node: the account's back-off (one check at a time, its wait
    // doubling from 1 s) bounds the checks by the time the guessing took, and the throttle by ten. Every
    // node holds the account back without a check, and the player's own address still logs in on each.
    [PostgresTheory]
    [InlineData(1)]
    [InlineData(4)]
    public async Task A_thousand_guesses_spread_over_the_nodes_are_throttled_as_on_one(int count)
    {
        const int Guesses = 1000;
        const int Connections = 20;
        var own = IPAddress.Parse("127.0.0.2");
        await using var books = await TestBooks.CreateAsync(Books.Postgres);
        var nodes = await TestNode.StartAsync(books.Database!, count, o => o.MaxConnectionsPerAddress = Connections * 2);
        try
        {
            // The player's own address: logged in from once.
            await using (var player = await WireClient.ConnectAsync(nodes[0].GamePort, own))
            {
                Assert.Equal("user_login_accepted", await LoginAsync(player, TestServer.Password));
            }

            var checksBefore = nodes.Sum(n => n.Server.PasswordHashings);
            var started = DateTime.UtcNow;
            var answers = await Task.WhenAll(Enumerable.Range(0, Connections).Select(async c =>
            {
                await using var guesser = await WireClient.ConnectAsync(nodes[c % count].GamePort);
                var said = new List<string>();
                for (var g = 0; g < Guesses / Connections; g++)
                {
                    said.Add(await LoginAsync(guesser, "guess " + c + " " + g));
                }

                return said;
            }));
            var seconds = (DateTime.UtcNow - started).TotalSeconds;
            var checks = nodes.Sum(n => n.Server.PasswordHashings) - checksBefore;

            Assert.All(answers.SelectMany(a => a), a => Assert.Equal("incorrect_password", a));
            Assert.Equal(Guesses, answers.Sum(a => a.Count));
            // Check k starts at the earliest 2^(k-1) - 1 s after the first.
            Assert.InRange(checks, 1, Math.Min(LoginThrottle.MaxFailures, 1 + (int)Math.Log2(seconds + 1)));
            Assert.All(nodes, n => Assert.True(n.Logged("refused without a check"), n.Name + " never held the account back"));

            // One node after the other: each connection closed before the next node is asked.
            foreach (var node in nodes)
            {
                await using var player = await WireClient.ConnectAsync(node.GamePort, own);
                Assert.True(await UntilAsync(async () => await LoginAsync(player, TestServer.Password) == "user_login_accepted"), node.Name + " refused the player's own address");
            }

        }
        finally
        {
            await TestNode.DisposeAllAsync(nodes);
        }
    }

    // What the account's grain counted is in the books: once the node that kept it stops, the grain
    // started on another node reads it back. Ten wrong passwords from the player's own address (never
    // held back by the back-off, so each is checked) throttle that address and make the account back
    // off for minutes: after the stop the right password is refused there and from a new address alike.
    [PostgresFact]
    public async Task A_grain_started_after_its_node_stopped_holds_the_account_back_as_before()
    {
        var own = IPAddress.Parse("127.0.0.5");
        await using var books = await TestBooks.CreateAsync(Books.Postgres);
        var nodes = await TestNode.StartAsync(books.Database!, 2);
        try
        {
            await using (var player = await WireClient.ConnectAsync(nodes[0].GamePort, own))
            {
                Assert.Equal("user_login_accepted", await LoginAsync(player, TestServer.Password));
            }

            await using (var guesser = await WireClient.ConnectAsync(nodes[0].GamePort, own))
            {
                for (var i = 0; i < LoginThrottle.MaxFailures; i++)
                {
                    Assert.Equal("incorrect_password", await LoginAsync(guesser, "wrong " + i));
                }
            }

            await nodes[0].DisposeAsync();
            foreach (var from in new[] { own, IPAddress.Parse("127.0.0.6") })
            {
                await using var player = await WireClient.ConnectAsync(nodes[1].GamePort, from);
                Assert.Equal("incorrect_password", await LoginAsync(player, TestServer.Password));
            }

            Assert.Equal(2, nodes[1].Count("refused without a check"));
        }
        finally
        {
            await TestNode.DisposeAllAsync(nodes);
        }
    }

    private static async Task<string> LoginAsync(WireClient client, string password)
    {
        await client.SendAsync(WireClient.LoginText("alice", password, client.Key));
        while (true)
        {
            var answer = (await client.NextAsync()).Msg()!;
            // The rules of play follow an accepted login.
            if (answer is "user_login_accepted" or "user_already_logged_in" or "incorrect_password" or "user_not_exist" or "version_wrong")
            {
                return answer;
            }
        }
    }

    private static async Task HistoryAsync(TestNode node, string sessionId)
    {
        await using var history = await WireClient.ConnectAsync(node.HistoryPort);
        await history.SendAsync($"{{\"USER_NAME\":\"alice\",\"session_id\":\"{sessionId}\",\"session_key\":\"{history.Key}\",\"COUNT\":\"0\",\"GAME\":\"tamzel_ti\",\"msg\":\"info\"}}");
        Assert.Equal("info_details_received", (await history.NextAsync()).Msg());
    }

    private static int RefusalsOf(TestNode node) => node.Logs.Count(l => l.Contains(Refused, StringComparison.Ordinal));

    /// <summary>Tries until the try succeeds, for as long as a client waits for an answer.</summary>
    private static async Task<bool> UntilAsync(Func<Task<bool>> attempt)
    {
        var until = DateTime.UtcNow + WireClient.Patience;
        while (!await attempt())
        {
            if (DateTime.UtcNow > until)
            {
                return false;
            }

            await Task.Delay(100);
        }

        return true;
    }
}
