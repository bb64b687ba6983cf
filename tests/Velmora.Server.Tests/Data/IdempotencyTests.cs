using Microsoft.Extensions.Time.Testing;
using Velmora.Server.Data;
using Velmora.Server.Game;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Data;

public sealed class IdempotencyTests
{
    // Every money movement written again with its key (its first answer lost, say) books once: the
    // bet keeps its id, the win and the spin are not paid twice, a refund is given once, and the
    // ledger still adds up to the balance.
    [Theory]
    [OnBooks(Books.Sqlite)]
    [OnBooks(Books.Postgres)]
    public async Task A_movement_written_again_with_its_key_books_once(Books kind)
    {
        await using var books = await TestBooks.CreateAsync(kind, durable: true);
        var clock = new FakeTimeProvider(DateTimeOffset.UnixEpoch.AddYears(55));
        await using var db = await books.OpenStoreAsync(clock);
        Assert.True(await ReferenceServer.CreateAccountAsync(db, "alice", TestServer.Password, ReferenceServer.AllGames, 100m, 1));
        var alice = (await db.FindAccountAsync("alice"))!.Id;
        var game = TableProfile.Tamzel.HistoryGame;
        var round = await db.NewRoundAsync(game);

        BetBooking Bet(string key, long cents) => new(alice, game, round, cents, "Ored_bet=" + (cents / 100), key);
        var first = await db.BookBetsAsync([Bet("bet a", 1000), Bet("bet b", 2000)]);
        var again = await db.BookBetsAsync([Bet("bet b", 2000), Bet("bet a", 1000), Bet("bet c", 500)]);
        Assert.Equal([first[1], first[0]], again[..2]);
        Assert.Equal(10000 - 1000 - 2000 - 500, await db.BalanceAsync(alice));

        var hand = TableProfile.Tamzel.HandId(round, alice);
        Payout[] win = [new(alice, 4000, "hand " + hand, "win " + hand)];
        Assert.Equal(6500 + 4000, (await db.SettleDrawAsync(round, 7, win, [alice]))![alice]);
        Assert.Equal(6500 + 4000, (await db.SettleDrawAsync(round, 7, win, [alice]))![alice]);
        Assert.Null(await db.SettleDrawAsync(round, 8, win, [alice])); // the round drew 7: another number is refused

        var spin = await db.SpinAsync(alice, "drumel", 100, 3600, 17, "spin one");
        Assert.Equal(spin, await db.SpinAsync(alice, "drumel", 100, 3600, 17, "spin one"));
        Assert.Equal(10500 - 100 + 3600, spin!.Value.BalanceCents);

        // A bet refused while its answer was lost is given back by its key, once; a key never booked is passed over.
        var open = await db.NewRoundAsync(game);
        Assert.NotNull((await db.BookBetsAsync([new BetBooking(alice, game, open, 300, "Ored_bet=3", "bet lost")]))[0]);
        Assert.Equal(1, await db.CancelBetsAsync(["bet lost", "bet never"]));
        Assert.Equal(0, await db.CancelBetsAsync(["bet lost"]));

        Assert.Equal(14000, await db.BalanceAsync(alice));
        var ledger = await db.LedgerOfAsync("alice");
        Assert.Equal(["opening", "bet", "bet", "bet", "win", "bet", "win", "bet", "refund"], ledger.Select(e => e.Kind));
        Assert.Equal(14000, ledger.Sum(e => e.DeltaCents));
        Assert.Equal(14000, ledger[^1].BalanceAfterCents);
    }
}
