using System.Globalization;
using CsCheck;
using Velmora.Server.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Server.Tests.Game;

public sealed class RandomPlayTests
{
    private static readonly string[] Users = ["p0", "p1", "p2"];
    private static readonly string[] GroupKeys = ["0~1", "1~2", "2~5", "0~1~2", "0~2~3", "4~5~6", "1~2~4~5", "0~1~2~3", "13~14~15~16~17~18", "32~35"];
    private static readonly string[] OtherKeys = ["c1_bet", "c2_bet", "c3_bet", "black_bet", "red_bet", "odd_bet", "even_bet", "bet_1_18", "bet_19_36", "first_12", "second_12", "third_12", "tires", "orphelins", "voisins", "zerospiel"];

    private static readonly Gen<(int Kind, int Index, int Amount)> Spot =
        Gen.Select(Gen.Int[0, 3], Gen.Int[0, 36], Gen.Int[1, 40]);

    private static readonly Gen<Move> AMove =
        Gen.Select(Gen.Int[0, 2], Gen.Enum<MoveKind>(), Spot.Array[0, 4], Gen.Int[1, 300])
            .Select(t => new Move(t.Item1, t.Item2, t.Item3, t.Item4));

    private static readonly Gen<Move[][]> Play = AMove.Array[0, 7].Array[2, 5];

    private readonly ITestOutputHelper _output;

    public RandomPlayTests(ITestOutputHelper output) => _output = output;

    private enum MoveKind
    {
        Valid,
        Late,
        Oversized,
        Malformed,
        Repeated,
        TopUp,
        Empty,
        DropAfterBet,
    }

    // Protects the books under mixed play: after every round the balances and the house result add up
    // to the opening balances and top-ups, every accepted bet is booked once and settled, no balance is
    // negative, each player's result shows the balance the server holds, and refusals change nothing.
    [Theory]
    [OnBooks(Books.Sqlite)]
    [OnBooks(Books.Postgres)]
    public async Task The_books_balance_after_every_round_of_random_play(Books kind)
    {
        await Play.SampleAsync(rounds => PlayAsync(kind, rounds), _output.WriteLine, seed: new PCG(11, 20250101).ToString(), iter: 25, threads: 1);
    }

    private static async Task PlayAsync(Books kind, Move[][] rounds)
    {
        await using var server = await TestServer.StartAsync(kind, null, Users);
        var clients = new WireClient[Users.Length];
        var expected = new long[Users.Length];
        for (var i = 0; i < Users.Length; i++)
        {
            (clients[i], _) = await JoinAsync(server, Users[i]);
            expected[i] = 100000;
        }

        long accepted = 0;
        try
        {
            foreach (var round in rounds)
            {
                var dropped = new HashSet<int>();
                foreach (var move in round.Where(m => m.Kind != MoveKind.Late))
                {
                    if (dropped.Contains(move.Player))
                    {
                        continue;
                    }

                    var client = clients[move.Player];
                    switch (move.Kind)
                    {
                        case MoveKind.Valid or MoveKind.DropAfterBet:
                            accepted += await BetAsync(client, Bet(move, client.Key), expected, move.Player, mustReject: false);
                            if (move.Kind == MoveKind.DropAfterBet)
                            {
                                await client.DisposeAsync();
                                dropped.Add(move.Player);
                            }

                            break;
                        case MoveKind.Repeated:
                            var text = Bet(move, client.Key);
                            accepted += await BetAsync(client, text, expected, move.Player, mustReject: false);
                            accepted += await BetAsync(client, text, expected, move.Player, mustReject: false);
                            break;
                        case MoveKind.Oversized:
                            var over = move.TopUp % 2 == 0
                                ? new BetText().Straight(move.TopUp % 37, 5001)
                                : new BetText().Other("first_12", 50_000);
                            await BetAsync(client, over.Timed(client.Key, "tamzel_roulette_timer_bet"), expected, move.Player, mustReject: true);
                            break;
                        case MoveKind.Malformed:
                            if (move.TopUp % 3 == 0)
                            {
                                await client.SendAsync("{\"msg\":\"tamzel_roulette_timer_bet\",\"bet_no\":[1,");
                            }
                            else
                            {
                                var broken = Bet(move, client.Key).Replace("\"total_bet\":", "\"total_bet\":\"", StringComparison.Ordinal).Replace(",\"session_key\"", "\",\"session_key\"", StringComparison.Ordinal);
                                await BetAsync(client, broken, expected, move.Player, mustReject: true);
                            }

                            break;
                        case MoveKind.TopUp:
                            await server.Server.AddCoinsAsync(Users[move.Player], move.TopUp);
                            expected[move.Player] += move.TopUp * 100L;
                            Assert.Equal(move.TopUp, (await client.WaitForAsync("add_user_coins")).Number("coins"));
                            break;
                        case MoveKind.Empty:
                            await BetAsync(client, new BetText().Timed(client.Key, "tamzel_roulette_timer_bet"), expected, move.Player, mustReject: false);
                            break;
                    }
                }

                server.AdvanceTo(server.Server.Tamzel, 1.0);
                foreach (var move in round.Where(m => m.Kind == MoveKind.Late && !dropped.Contains(m.Player)))
                {
                    var client = clients[move.Player];
                    await BetAsync(client, Bet(move, client.Key), expected, move.Player, mustReject: true);
                }

                server.AdvanceTo(server.Server.Tamzel, 0);
                for (var i = 0; i < Users.Length; i++)
                {
                    if (dropped.Contains(i))
                    {
                        (clients[i], var balanceShown) = await JoinAsync(server, Users[i]);
                        expected[i] = (await server.Server.BalanceCentsAsync(Users[i]))!.Value;
                        Assert.Equal(expected[i], (long)Math.Round(balanceShown * 100));
                        continue;
                    }

                    var result = await clients[i].WaitForAsync("TAMZEL_roulette_timer_result");
                    expected[i] += (long)Math.Round(result.Number("winning_money") * 100);
                    Assert.Equal(expected[i], (long)Math.Round(result.Number("total_money") * 100));
                    Assert.Equal(expected[i], await server.Server.BalanceCentsAsync(Users[i]));
                }

                var books = await server.Server.LedgerSummaryAsync();
                Assert.Equal(books.OpeningCents + books.TopUpCents, books.BalancesCents + books.HouseResultCents);
                Assert.Equal(books.LedgerCents, books.BalancesCents);
                Assert.Equal(accepted, books.BetsBooked);
                Assert.Equal(books.BetsBooked, books.BetsSettled);
                foreach (var user in Users)
                {
                    var ledger = await server.Server.LedgerAsync(user);
                    Assert.All(ledger, e => Assert.True(e.BalanceAfterCents >= 0));
                    Assert.Equal(await server.Server.BalanceCentsAsync(user), ledger[^1].BalanceAfterCents);
                }
            }
        }
        finally
        {
            foreach (var client in clients)
            {
                await client.DisposeAsync();
            }
        }
    }

    // Sends a bet and reads its answer; returns 1 when a non-empty bet was booked.
    private static async Task<long> BetAsync(WireClient client, string text, long[] expected, int player, bool mustReject)
    {
        await client.SendAsync(text);
        var answer = await NextAnswerAsync(client);
        var total = TotalOf(text);
        // An empty bet books nothing and is accepted even once the round has closed.
        if (total is null || (mustReject && total > 0))
        {
            Assert.Equal("BET_REJECTED", answer);
            return 0;
        }

        // A valid bet is accepted exactly when the balance covers it.
        Assert.Equal(total * 100 <= expected[player] ? "BET_ACCEPTED" : "BET_REJECTED", answer);
        if (answer == "BET_ACCEPTED" && total > 0)
        {
            expected[player] -= total.Value * 100;
            return 1;
        }

        return 0;
    }

    private static async Task<string> NextAnswerAsync(WireClient client)
    {
        while (true)
        {
            var msg = (await client.NextAsync()).Msg()!;
            if (msg is "BET_ACCEPTED" or "BET_REJECTED")
            {
                return msg;
            }
        }
    }

    private static long? TotalOf(string text)
    {
        var at = text.IndexOf("\"total_bet\":", StringComparison.Ordinal) + 12;
        var end = text.IndexOf(',', at);
        return long.TryParse(text.AsSpan(at, end - at), NumberStyles.None, CultureInfo.InvariantCulture, out var total) ? total : null;
    }

    private static string Bet(Move move, string key)
    {
        var bet = new BetText();
        foreach (var (kind, index, amount) in move.Spots)
        {
            _ = kind switch
            {
                0 => bet.Straight(index, amount),
                1 => bet.Neighbour(index, amount),
                2 => bet.Group(GroupKeys[index % GroupKeys.Length], amount),
                _ => bet.Other(OtherKeys[index % OtherKeys.Length], amount),
            };
        }

        return bet.Timed(key, "tamzel_roulette_timer_bet_confirm");
    }

    // Logs in and joins Tamzel; returns the client and the balance the table's current time shows.
    private static async Task<(WireClient Client, double Balance)> JoinAsync(TestServer server, string user)
    {
        for (var attempt = 0; ; attempt++)
        {
            var client = await WireClient.ConnectAsync(server.Server.GamePort);
            await client.SendAsync(WireClient.LoginText(user, TestServer.Password, client.Key));
            if ((await client.NextAsync()).Msg() == "user_login_accepted")
            {
                await client.SendAsync(WireClient.JoinText("tamzel", client.Key));
                return (client, (await client.WaitForAsync("TAMZEL_roulette_current_time")).Number("total_money"));
            }

            // The server has not yet seen the old connection close.
            await client.DisposeAsync();
            Assert.True(attempt < 50, "login of " + user + " kept being refused");
            await Task.Delay(20);
        }
    }

    private sealed record Move(int Player, MoveKind Kind, (int Kind, int Index, int Amount)[] Spots, int TopUp);
}
