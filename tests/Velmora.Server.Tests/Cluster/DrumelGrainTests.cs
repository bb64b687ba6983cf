using System.Text.Json;
using Velmora.Server.Cluster;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Cluster;

/// <summary>The player's Drumel grain behind the nodes of a cluster in this process.</summary>
public sealed class DrumelGrainTests
{
    private static string HistoryRequest(string key) =>
        $"{{\"msg\":\"drumel_roulette_normal_history\",\"session_key\":\"{key}\",\"CONNECTIVITY_DEVICE\":\"desktop\" , \"soft\":\"velmora\" }}";

    // The player's table goes with the player: the commitment last shown on one node is the draw the
    // next spin plays on another, and every spin is booked once, the balance the ledger's sum.
    [PostgresFact]
    public async Task The_commitment_shown_on_one_node_is_the_draw_played_on_the_next()
    {
        await using var books = await TestBooks.CreateAsync(Books.Postgres);
        var nodes = await TestNode.StartAsync(books.Database!, 2);
        try
        {
            string shown;
            await using (var first = await PlayerAsync(nodes[0]))
            {
                shown = await OpenAsync(first);
                for (var spin = 0; spin < 2; spin++)
                {
                    var (proofHash, next) = await SpinAsync(first);
                    Assert.Equal(shown, proofHash);
                    shown = next;
                }
            }

            await using var second = await PlayerAsync(nodes[1]);
            Assert.Equal(shown, await OpenAsync(second));
            Assert.Equal(shown, (await SpinAsync(second)).ProofHash);

            await using var db = await books.OpenStoreAsync(TimeProvider.System);
            var ledger = await db.LedgerOfAsync("alice");
            Assert.Equal(3, ledger.Count(e => e.Kind == "bet"));
            Assert.Equal(ledger.Sum(e => e.DeltaCents), (await db.FindAccountAsync("alice"))!.BalanceCents);
        }
        finally
        {
            await TestNode.DisposeAllAsync(nodes);
        }
    }

    // A spin asked for again by its id (its answer lost) books nothing more and gets the same answer:
    // from the activation that played it, and from a new one on another node after the first node
    // stopped, which finds the spin in the books and answers with its draw, not a new one.
    [PostgresFact]
    public async Task A_spin_asked_again_is_booked_once_even_after_its_node_went_away()
    {
        await using var books = await TestBooks.CreateAsync(Books.Postgres);
        var nodes = await TestNode.StartAsync(books.Database!, 2);
        try
        {
            await using var db = await books.OpenStoreAsync(TimeProvider.System);
            var alice = (await db.FindAccountAsync("alice"))!.Id;
            var onFirst = nodes[0].Grains.GetGrain<IDrumelGrain>(alice);
            await onFirst.OpenAsync("alice", "key");
            var played = await onFirst.SpinAsync("alice", "key", "ored_bet=10;s17=5", null, "spin one");
            Assert.Equal(played.Replies, (await onFirst.SpinAsync("alice", "key", "ored_bet=10;s17=5", null, "spin one")).Replies);

            await nodes[0].DisposeAsync();
            var onSecond = nodes[1].Grains.GetGrain<IDrumelGrain>(alice);
            var again = await onSecond.SpinAsync("alice", "key", "ored_bet=10;s17=5", null, "spin one");
            // The result and its proof as they were; the commitment after them is the new activation's own.
            Assert.Equal(played.Replies[..2].Select(Text), again.Replies[..2].Select(Text));
            Assert.Equal(1, (await db.LedgerOfAsync("alice")).Count(e => e.Kind == "bet"));

            var next = await onSecond.SpinAsync("alice", "key", "ored_bet=10;s17=5", null, "spin two");
            Assert.NotEqual(Field(played.Replies[0], "hand_id"), Field(next.Replies[0], "hand_id"));
            Assert.Equal(2, (await db.LedgerOfAsync("alice")).Count(e => e.Kind == "bet"));
        }
        finally
        {
            await TestNode.DisposeAllAsync(nodes);
        }
    }

    private static string Text(byte[] message) => System.Text.Encoding.UTF8.GetString(message);

    private static string Field(byte[] message, string name) => JsonDocument.Parse(message).RootElement.GetProperty(name).ToString();

    private static async Task<WireClient> PlayerAsync(TestNode node)
    {
        var client = await WireClient.ConnectAsync(node.GamePort);
        await client.SendAsync(WireClient.LoginText("alice", TestServer.Password, client.Key));
        await client.WaitForAsync("user_login_accepted");
        return client;
    }

    /// <summary>Opens the table; returns the commitment shown.</summary>
    private static async Task<string> OpenAsync(WireClient client)
    {
        await client.SendAsync(HistoryRequest(client.Key));
        await client.WaitForAsync("drumel_rou_normal_history");
        return (await client.WaitForAsync("round_commitment")).GetProperty("server_seed_hash").GetString()!;
    }

    /// <summary>One spin; returns the hash of its revealed seed and the next commitment.</summary>
    private static async Task<(string ProofHash, string Next)> SpinAsync(WireClient client)
    {
        await client.SendAsync(new BetText().Other("red_bet", 10).Drumel(client.Key));
        await client.WaitForAsync("drumel_roulette_normal_result");
        var seed = (await client.WaitForAsync("round_proof")).GetProperty("server_seed").GetString()!;
        var next = (await client.WaitForAsync("round_commitment")).GetProperty("server_seed_hash").GetString()!;
        return (Velmora.Fairness.FairDraw.Hash(Convert.FromHexString(seed)), next);
    }
}
