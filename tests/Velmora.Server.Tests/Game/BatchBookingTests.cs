using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Game;

public sealed class BatchBookingTests
{
    // Bets that arrive together are booked together: each is answered for itself (a bet the
    // balance cannot cover is refused, its neighbours in the batch are booked), each booked bet is
    // settled once in the draw, and the books balance.
    [Theory]
    [OnBooks(Books.Sqlite)]
    [OnBooks(Books.Postgres)]
    public async Task Bets_arriving_together_are_each_booked_or_refused_and_settled_once(Books kind)
    {
        var users = Enumerable.Range(0, 30).Select(i => "p" + i).ToArray();
        await using var server = await TestServer.StartAsync(kind, null, users);
        var clients = await Task.WhenAll(users.Select(async u =>
        {
            var client = await server.LoginAsync(u);
            await client.SendAsync(WireClient.JoinText("tamzel", client.Key));
            await client.NextAsync();
            return client;
        }));

        // Every third player bets more than the 1,000 coins held.
        var answers = await Task.WhenAll(clients.Select(async (c, i) =>
        {
            await c.SendAsync(new BetText().Other("red_bet", i % 3 == 0 ? 1001 : 100).Straight(i % 37, 10).Timed(c.Key, "tamzel_roulette_timer_bet"));
            return (await c.NextAsync()).Msg();
        }));

        Assert.Equal(Enumerable.Range(0, 30).Select(i => i % 3 == 0 ? "BET_REJECTED" : "BET_ACCEPTED"), answers);
        server.AdvanceTo(server.Server.Tamzel, 0);
        var results = await Task.WhenAll(clients.Select(c => c.WaitForAsync("TAMZEL_roulette_timer_result")));
        for (var i = 0; i < 30; i++)
        {
            var expected = i % 3 == 0 ? 100_000 : 100_000 - 11_000 + (long)Math.Round(results[i].Number("winning_money") * 100);
            Assert.Equal(expected, await server.Server.BalanceCentsAsync(users[i]));
            Assert.Equal(expected, (long)Math.Round(results[i].Number("total_money") * 100));
        }

        var books = await server.Server.LedgerSummaryAsync();
        Assert.Equal((20, 20), (books.BetsBooked, books.BetsSettled));
        Assert.Equal(books.OpeningCents + books.TopUpCents, books.BalancesCents + books.HouseResultCents);
        foreach (var client in clients)
        {
            await client.DisposeAsync();
        }
    }
}
