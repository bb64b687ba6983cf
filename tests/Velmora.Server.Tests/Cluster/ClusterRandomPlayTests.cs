using System.Text.Json;
using CsCheck;
using Velmora.Server.Admin;
using Velmora.Server.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Server.Tests.Cluster;

/// <summary>The books-balance property on a cluster: three node processes on loopback and one PostgreSQL database.</summary>
public sealed class ClusterRandomPlayTests
{
    private const int Nodes = 3;
    private const int RoundSeconds = 6;
    private static readonly string[] Users = ["q0", "q1", "q2", "q3", "q4", "q5"];
    private static readonly string[] Outside = ["red_bet", "black_bet", "odd_bet", "even_bet", "first_12", "third_12", "voisins", "tires", "c2_bet"];
    private static readonly TimeSpan Failover = TimeSpan.FromSeconds(90);

    private static readonly Gen<Move> AMove =
        Gen.Select(Gen.Enum<MoveKind>(), Gen.Int[0, 36], Gen.Int[1, 60], Gen.Int[0, Outside.Length - 1]).Select(t => new Move(t.Item1, t.Item2, t.Item3, t.Item4));

    // Per round, each player's moves; then the round in which a node goes and which node (0: the table's, else another).
    private static readonly Gen<(Move[][][] Rounds, int LossRound, int TablesNode)> APlay =
        Gen.Select(AMove.Array[0, 3].Array[Users.Length].Array[3], Gen.Int[0, 1], Gen.Int[0, 1]);

    private readonly ITestOutputHelper _output;

    public ClusterRandomPlayTests(ITestOutputHelper output) => _output = output;

    private enum MoveKind
    {
        Valid,
        Repeated,
        Oversized,
        Malformed,
        Empty,
    }

    // Players on every node bet at random (valid, repeated, over the limit, broken, empty) for three
    // rounds, and in one of them a node goes right after the bets, killed or stopped: the table's own
    // node or another. Then every bet the players were told was accepted is in the books once and
    // settled once, by its round's draw or by a refund, the money paid back is what the bets
    // returned, no balance is below zero, each balance is its ledger's sum, and the balances are the
    // opening coins less the stakes plus what came back.
    [PostgresTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_books_balance_after_random_play_on_three_nodes_with_one_lost(bool killed)
    {
        await APlay.Select(p => new Play(p.Rounds, p.LossRound, p.TablesNode, killed))
            .SampleAsync(PlayAsync, _output.WriteLine, seed: new PCG(23, killed ? 1u : 2u).ToString(), iter: 1, threads: 1);
    }

    private async Task PlayAsync(Play play)
    {
        await using var books = await TestBooks.CreateAsync(Books.Postgres);
        foreach (var user in Users)
        {
            var line = CommandLine.Parse(["users", "add", user, "--coins", "100", "--iterations", "10", "--database", books.Database!], out _)!;
            Assert.Equal(0, await AdminCommands.AddUserAsync(line, user, new StringReader(TestServer.Password + "\n"), TextWriter.Null));
        }

        var nodes = new List<ServerProcess>();
        var players = new WireClient?[Users.Length];
        var on = new int[Users.Length];
        try
        {
            for (var n = 0; n < Nodes; n++)
            {
                nodes.Add(await ServerProcess.StartNodeAsync(books.Database!, "n" + n, "--round-seconds", RoundSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            }

            for (var i = 0; i < Users.Length; i++)
            {
                on[i] = i % Nodes;
                players[i] = await JoinAsync(nodes[on[i]].GamePort, Users[i]);
            }

            long accepted = 0;
            for (var round = 0; round < play.Rounds.Length; round++)
            {
                await Task.WhenAll(players.Select(p => OpeningAsync(p!)));
                var answers = await Task.WhenAll(players.Select((p, i) => MovesAsync(p!, play.Rounds[round][i])));
                accepted += answers.Sum();
                if (round != play.LossRound)
                {
                    continue;
                }

                var host = nodes.First(n => n.Lines.Any(l => l.Contains("Table Tamzel runs on this node.", StringComparison.Ordinal)) && !n.HasExited);
                var gone = play.TablesNode == 0 ? host : nodes.First(n => n != host && !n.HasExited);
                if (play.Killed)
                {
                    await gone.KillAsync();
                }
                else
                {
                    Assert.Equal(0, await gone.StopAsync(Failover));
                }

                // The players of the node that went log in again on a node that is left.
                var left = nodes.Where(n => !n.HasExited).ToList();
                for (var i = 0; i < Users.Length; i++)
                {
                    if (nodes[on[i]] == gone)
                    {
                        await players[i]!.DisposeAsync();
                        on[i] = nodes.IndexOf(left[i % left.Count]);
                        players[i] = await JoinAsync(nodes[on[i]].GamePort, Users[i]);
                    }
                }
            }

            await Task.WhenAll(players.Select(p => OpeningAsync(p!)));
            await using var db = await books.OpenStoreAsync(TimeProvider.System);
            var summary = await db.SummaryAsync();
            for (var i = 0; summary.BetsBooked != summary.BetsSettled && i < 300; i++)
            {
                await Task.Delay(100);
                summary = await db.SummaryAsync();
            }

            Assert.Equal(accepted, summary.BetsBooked);
            Assert.Equal(summary.BetsBooked, summary.BetsSettled);
            Assert.Equal(summary.BalancesCents, summary.LedgerCents);
            Assert.Equal(summary.OpeningCents + summary.TopUpCents - summary.StakesCents + summary.ReturnsCents, summary.BalancesCents);
            await using (var source = Npgsql.NpgsqlDataSource.Create(books.Database!))
            await using (var returned = source.CreateCommand("SELECT COALESCE(SUM(return_cents), 0)::bigint FROM bets"))
            {
                Assert.Equal(summary.ReturnsCents, (long)(await returned.ExecuteScalarAsync())!);
            }

            foreach (var user in Users)
            {
                var ledger = await db.LedgerOfAsync(user);
                Assert.All(ledger, e => Assert.True(e.BalanceAfterCents >= 0));
                Assert.Equal(ledger.Sum(e => e.DeltaCents), (await db.FindAccountAsync(user))!.BalanceCents);
            }
        }
        finally
        {
            foreach (var player in players)
            {
                if (player is not null)
                {
                    await player.DisposeAsync();
                }
            }

            foreach (var node in nodes)
            {
                await node.DisposeAsync();
            }
        }
    }

    /// <summary>Sends a player's moves of a round; returns how many non-empty bets were accepted.</summary>
    private static async Task<int> MovesAsync(WireClient client, Move[] moves)
    {
        var accepted = 0;
        foreach (var move in moves)
        {
            var bet = new BetText().Other(Outside[move.Outside], move.Amount).Straight(move.Number, move.Amount);
            switch (move.Kind)
            {
                case MoveKind.Valid:
                    accepted += await AnswerAsync(client, bet.Timed(client.Key, "tamzel_roulette_timer_bet")) ? 1 : 0;
                    break;
                case MoveKind.Repeated:
                    var text = bet.Timed(client.Key, "tamzel_roulette_timer_bet");
                    accepted += await AnswerAsync(client, text) ? 1 : 0;
                    accepted += await AnswerAsync(client, text) ? 1 : 0;
                    break;
                case MoveKind.Oversized:
                    Assert.False(await AnswerAsync(client, new BetText().Straight(move.Number, 5001).Timed(client.Key, "tamzel_roulette_timer_bet")));
                    break;
                case MoveKind.Malformed:
                    var broken = bet.Timed(client.Key, "tamzel_roulette_timer_bet").Replace("\"total_bet\":", "\"total_bet\":\"", StringComparison.Ordinal)
                        .Replace(",\"session_key\"", "\",\"session_key\"", StringComparison.Ordinal);
                    Assert.False(await AnswerAsync(client, broken));
                    break;
                default:
                    Assert.True(await AnswerAsync(client, new BetText().Timed(client.Key, "tamzel_roulette_timer_bet")));
                    break;
            }
        }

        return accepted;
    }

    private static async Task<bool> AnswerAsync(WireClient client, string text)
    {
        await client.SendAsync(text);
        while (true)
        {
            var msg = (await client.NextAsync()).Msg();
            if (msg is "BET_ACCEPTED" or "BET_REJECTED")
            {
                return msg == "BET_ACCEPTED";
            }
        }
    }

    /// <summary>Waits for a round's opening (a result, then the next round's commitment), across a node's loss.</summary>
    private static async Task OpeningAsync(WireClient client)
    {
        var until = DateTime.UtcNow + Failover;
        await PatientlyAsync(client, "TAMZEL_roulette_timer_result", until);
        await PatientlyAsync(client, "round_commitment", until);
    }

    private static async Task PatientlyAsync(WireClient client, string msg, DateTime until)
    {
        while (true)
        {
            Assert.True(DateTime.UtcNow < until, "waited in vain for " + msg);
            try
            {
                await client.WaitForAsync(msg);
                return;
            }
            catch (OperationCanceledException)
            {
                // Quiet while the cluster finds a node gone and brings the table back.
            }
        }
    }

    /// <summary>Logs in (again, once the books have let go of a lost node's session) and joins Tamzel.</summary>
    private static async Task<WireClient> JoinAsync(int port, string user)
    {
        var until = DateTime.UtcNow + Failover;
        while (true)
        {
            var client = await WireClient.ConnectAsync(port);
            await client.SendAsync(WireClient.LoginText(user, TestServer.Password, client.Key));
            string? answer;
            try
            {
                answer = (await client.NextAsync()).Msg();
            }
            catch (OperationCanceledException)
            {
                // The account's grain was on the node that went: the login waits until the cluster has found it gone.
                answer = null;
            }

            if (answer == "user_login_accepted")
            {
                // Seated (and told the table's time) once the table answers, after a loss perhaps only when it is back.
                await client.SendAsync(WireClient.JoinText("tamzel", client.Key));
                await PatientlyAsync(client, "TAMZEL_roulette_current_time", DateTime.UtcNow + Failover);
                return client;
            }

            await client.DisposeAsync();
            Assert.True(DateTime.UtcNow < until, user + " could not log in again");
            await Task.Delay(250);
        }
    }

    private sealed record Move(MoveKind Kind, int Number, int Amount, int Outside);

    private sealed record Play(Move[][][] Rounds, int LossRound, int TablesNode, bool Killed)
    {
        public override string ToString() =>
            $"loss in round {LossRound + 1}, {(TablesNode == 0 ? "the table's node" : "another node")} {(Killed ? "killed" : "stopped")}; moves: "
            + string.Join(" | ", Rounds.Select(r => string.Join(", ", r.Select(p => string.Join("+", p.Select(m => m.Kind + " " + m.Number + "/" + m.Amount + " " + Outside[m.Outside]))))));
    }
}
