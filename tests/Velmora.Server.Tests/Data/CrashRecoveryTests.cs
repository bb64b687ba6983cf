using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Velmora.Server.Data;
using Velmora.Server.Game;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Data;

public sealed class CrashRecoveryTests
{
    // The server stopped after a draw's money was committed and before the round's record: the
    // next start completes the bets' returns and the hands from the stored spots and number, with
    // each hand's winnings as the ledger credited them, and gives back no stake of that round.
    [Theory]
    [OnBooks(Books.Sqlite)]
    [OnBooks(Books.Postgres)]
    public async Task A_settled_round_without_its_records_is_completed_at_start(Books kind)
    {
        await using var books = await TestBooks.CreateAsync(kind, durable: true);
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.UnixEpoch.AddYears(55));
        const int Winning = 17;
        var bets = new Dictionary<string, BetSlip[]>
        {
            ["alice"] = [Slip(new BetText().Straight(17, 10).Other("red_bet", 20)), Slip(new BetText().Group("16~17~19~20", 40))],
            ["bob"] = [Slip(new BetText().Other("black_bet", 30))],
        };
        await using (var db = await books.OpenStoreAsync(clock))
        {
            var round = await db.NewRoundAsync(TableProfile.Tamzel.HistoryGame);
            var wins = new List<Payout>();
            foreach (var (user, slips) in bets)
            {
                Assert.True(await ReferenceServer.CreateAccountAsync(db, user, TestServer.Password, "Tamzel", 1000m, 1));
                var id = (await db.FindAccountAsync(user))!.Id;
                foreach (var slip in slips)
                {
                    Assert.NotNull((await db.BookBetsAsync([new BetBooking(id, TableProfile.Tamzel.HistoryGame, round, slip.StakeCents, slip.Encode(), "bet " + slip.Encode())]))[0]);
                }

                var won = slips.Sum(s => s.ReturnCents(Winning));
                if (won > 0)
                {
                    var hand = TableProfile.Tamzel.HandId(round, id);
                    wins.Add(new Payout(id, won, "hand " + hand, "win " + hand));
                }
            }

            // The draw's money, as the table commits it; the process dies before the round's record.
            Assert.NotNull(await db.SettleDrawAsync(round, Winning, wins, []));
        }

        await using (var server = await TestServer.StartAsync(books))
        {
            Assert.True(server.Logged("Completed the records of tamzel_ti round 1 (drew 17): 3 bets, 2 hands"), string.Join('\n', server.Logs));
            Assert.False(server.Logged("Refunded"));
            // 17 is black: the straight pays 36000 and the corner 36000, red loses; black pays bob 6000.
            Assert.Equal(100000 - 7000 + 72000, await server.Server.BalanceCentsAsync("alice"));
            Assert.Equal(100000 - 3000 + 6000, await server.Server.BalanceCentsAsync("bob"));
            var summary = await server.Server.LedgerSummaryAsync();
            Assert.Equal((3, 3), (summary.BetsBooked, summary.BetsSettled));
        }

        Assert.Equal(0L, await books.QueryAsync("SELECT COUNT(*) FROM bets WHERE return_cents IS NULL"));
        Assert.Equal(78000L, await books.QueryAsync("SELECT SUM(return_cents) FROM bets"));
        Assert.Equal(72000L, await books.QueryAsync("SELECT winning_cents FROM hands WHERE hand_id = 'TZ1-1'"));
        Assert.Equal(6000L, await books.QueryAsync("SELECT winning_cents FROM hands WHERE hand_id = 'TZ1-2'"));
        Assert.Equal(17L, await books.QueryAsync("SELECT MIN(winning_no) FROM hands"));
        Assert.Equal(await books.QueryAsync("SELECT SUM(delta_cents) FROM ledger WHERE kind = 'win'"), await books.QueryAsync("SELECT SUM(winning_cents) FROM hands"));
    }

    // PostgreSQL settles a draw in parts over groups of accounts, side by side. The process stopped
    // (its connections and its lock gone) after some parts were in: the next start pays every win its
    // keys did not, once, with the number the parts wrote down; marks the round settled with its
    // proof; completes its records; and gives no stake back. A part written again before the stop
    // books once, and a part with another number pays nothing.
    [PostgresTheory]
    [InlineData(1)]
    [InlineData(2)]
    public async Task A_draw_settled_in_part_is_completed_once_at_the_next_start(int partsIn)
    {
        await using var books = await TestBooks.CreateAsync(Books.Postgres);
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.UnixEpoch.AddYears(55));
        const int Winning = 17;
        var game = TableProfile.Tamzel.HistoryGame;
        // Three players in two parts: alice and bob win, carol loses.
        var bets = new (string User, BetSlip Slip, int Part)[]
        {
            ("alice", Slip(new BetText().Straight(17, 10)), 0),
            ("carol", Slip(new BetText().Other("red_bet", 20)), 0),
            ("bob", Slip(new BetText().Other("black_bet", 30)), 1),
        };
        var seed = DrawSeed.ForRound(1);
        long round;
        await using (var db = await books.OpenStoreAsync(clock))
        {
            round = await db.NewRoundAsync(game);
            var parts = new[] { (Wins: new List<Payout>(), Players: new List<long>()), (Wins: new List<Payout>(), Players: new List<long>()) };
            foreach (var (user, slip, part) in bets)
            {
                Assert.True(await ReferenceServer.CreateAccountAsync(db, user, TestServer.Password, "Tamzel", 1000m, 1));
                var id = (await db.FindAccountAsync(user))!.Id;
                Assert.NotNull((await db.BookBetsAsync([new BetBooking(id, game, round, slip.StakeCents, slip.Encode(), "bet " + user)]))[0]);
                parts[part].Players.Add(id);
                if (slip.ReturnCents(Winning) is > 0 and var won)
                {
                    var hand = TableProfile.Tamzel.HandId(round, id);
                    parts[part].Wins.Add(new Payout(id, won, "hand " + hand, "win " + hand));
                }
            }

            for (var part = 0; part < partsIn; part++)
            {
                var first = await db.SettlePartAsync(round, Winning, part, parts[part].Wins, parts[part].Players, seed.Reveal());
                Assert.Equal(first, await db.SettlePartAsync(round, Winning, part, parts[part].Wins, parts[part].Players, seed.Reveal()));
                Assert.Null(await db.SettlePartAsync(round, Winning + 1, part, parts[part].Wins, parts[part].Players, seed.Reveal()));
            }

            Assert.Null(await db.SettlePartAsync(round, Winning + 1, 1, parts[1].Wins, parts[1].Players, seed.Reveal()));
            Assert.Equal(100000 - 1000 + 36000, await db.BalanceAsync(parts[0].Players[0]));
        }

        await using (var server = await TestServer.StartAsync(books))
        {
            var stillToPay = partsIn == 2 ? 0 : 1;
            Assert.True(server.Logged($"Completed the settlement of tamzel_ti round {round} (drew 17), begun in parts: {stillToPay} of 2 wins were still to pay"), string.Join('\n', server.Logs));
            Assert.True(server.Logged($"Completed the records of tamzel_ti round {round} (drew 17): 3 bets, 3 hands"), string.Join('\n', server.Logs));
            Assert.False(server.Logged("Refunded"));
            Assert.Equal(100000 - 1000 + 36000, await server.Server.BalanceCentsAsync("alice"));
            Assert.Equal(100000 - 3000 + 6000, await server.Server.BalanceCentsAsync("bob"));
            Assert.Equal(100000 - 2000, await server.Server.BalanceCentsAsync("carol"));
            var summary = await server.Server.LedgerSummaryAsync();
            Assert.Equal((3, 3, summary.BalancesCents), (summary.BetsBooked, summary.BetsSettled, summary.LedgerCents));
        }

        await using (var server = await TestServer.StartAsync(books))
        {
            Assert.False(server.Logged("Completed"));
            Assert.False(server.Logged("Refunded"));
        }

        Assert.Equal(2L, await books.QueryAsync("SELECT COUNT(*) FROM ledger WHERE kind = 'win'"));
        Assert.Equal(1L, await books.QueryAsync($"SELECT COUNT(*) FROM rounds WHERE id = {round} AND settled AND winning_no = 17 AND server_seed_hash = '{seed.Hash}'"));
        Assert.Equal(42000L, await books.QueryAsync("SELECT SUM(winning_cents) FROM hands"));
    }

    // The server stopped with bets booked and no draw: the next start gives each stake back once,
    // with a ledger row, and the start after it finds nothing more to give back.
    [Theory]
    [OnBooks(Books.Sqlite)]
    [OnBooks(Books.Postgres)]
    public async Task Stakes_of_a_round_never_drawn_are_given_back_once_at_the_next_start(Books kind)
    {
        await using var books = await TestBooks.CreateAsync(kind, durable: true);
        await using (var server = await TestServer.StartAsync(books, null, "alice", "bob"))
        {
            foreach (var (user, coins) in new[] { ("alice", 120), ("bob", 30) })
            {
                await using var client = await server.LoginAsync(user);
                await client.SendAsync(WireClient.JoinText("vessik", client.Key));
                await client.NextAsync();
                await client.SendAsync(new BetText().Other("odd_bet", coins).Timed(client.Key, "vessik_roulette_timer_bet"));
                Assert.Equal("BET_ACCEPTED", (await client.NextAsync()).Msg());
                await client.SendAsync(new BetText().Straight(7, 5).Timed(client.Key, "vessik_roulette_timer_bet"));
                Assert.Equal("BET_ACCEPTED", (await client.NextAsync()).Msg());
            }

            Assert.Equal(100000 - 12500, await server.Server.BalanceCentsAsync("alice"));
        }

        await using (var server = await TestServer.StartAsync(books))
        {
            Assert.True(server.Logged("Refunded 4 bets whose draw never came"), string.Join('\n', server.Logs));
            Assert.Equal(100000, await server.Server.BalanceCentsAsync("alice"));
            Assert.Equal(100000, await server.Server.BalanceCentsAsync("bob"));
            var ledger = await server.Server.LedgerAsync("alice");
            Assert.Equal(["opening", "bet", "bet", "refund", "refund"], ledger.Select(e => e.Kind));
            Assert.Equal([100000L, 88000, 87500, 99500, 100000], ledger.Select(e => e.BalanceAfterCents));
        }

        await using (var server = await TestServer.StartAsync(books))
        {
            Assert.False(server.Logged("Refunded"));
            var summary = await server.Server.LedgerSummaryAsync();
            Assert.Equal((4, 4, 0L, 0L), (summary.BetsBooked, summary.BetsSettled, summary.HouseResultCents, summary.LedgerCents - summary.BalancesCents));
        }
    }

    private static BetSlip Slip(BetText text)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(text.Timed("k", "tamzel_roulette_timer_bet"));
        Assert.True(BetParser.TryParse(doc.RootElement, timed: true, out var slip, out var reason), reason);
        return slip;
    }
}
