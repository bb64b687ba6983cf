using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Reliability;

public sealed class BooksOutageTests
{
    // PostgreSQL goes away in the middle of a round: a bet placed meanwhile is refused with a log
    // line, the draw waits for the books, and once the database is back the round is settled with
    // its number, the result reaches the player, and nothing is lost or booked twice.
    [PostgresFact]
    public async Task A_round_whose_database_went_away_is_settled_when_it_is_back()
    {
        await using var cluster = await PrivateCluster.StartAsync();
        await using var server = await TestServer.StartAsync(o => o.Database = cluster.ConnectionString, "alice", "bob");
        await using var alice = await server.LoginAsync("alice");
        await using var bob = await server.LoginAsync("bob");
        foreach (var client in new[] { alice, bob })
        {
            await client.SendAsync(WireClient.JoinText("tamzel", client.Key));
            await client.NextAsync();
        }

        server.AdvanceTo(server.Server.Tamzel, 40);
        var everyNumber = new BetText();
        for (var n = 0; n <= 36; n++)
        {
            everyNumber.Straight(n, 10);
        }

        await alice.SendAsync(everyNumber.Timed(alice.Key, "tamzel_roulette_timer_bet"));
        Assert.Equal("BET_ACCEPTED", (await alice.NextAsync()).Msg());

        await cluster.HaltAsync();
        await bob.SendAsync(new BetText().Other("red_bet", 10).Timed(bob.Key, "tamzel_roulette_timer_bet"));
        Assert.Equal("BET_REJECTED", (await bob.WaitForAsync("BET_REJECTED")).Msg());
        Assert.True(server.Logged("the books could not be reached"), string.Join('\n', server.Logs));

        server.Clock.Advance(server.Server.Tamzel.DrawAt - server.Clock.GetUtcNow());
        await server.WaitForLogAsync("could not be settled");
        await alice.AssertQuietAsync(300);

        await cluster.ResumeAsync();
        var result = await alice.WaitForAsync("TAMZEL_roulette_timer_result");
        Assert.Equal((360.0, 1000.0 - 370 + 360), (result.Number("winning_money"), result.Number("total_money")));
        Assert.Equal(1000.0, (await bob.WaitForAsync("TAMZEL_roulette_timer_result")).Number("total_money"));

        Assert.True(SpinWait.SpinUntil(() => server.Server.Tamzel.RoundsDrawn == 1, WireClient.Patience));
        Assert.Equal(100000 - 37000 + 36000, await server.Server.BalanceCentsAsync("alice"));
        Assert.Equal(100000, await server.Server.BalanceCentsAsync("bob"));
        var books = await server.Server.LedgerSummaryAsync();
        Assert.Equal((1, 1), (books.BetsBooked, books.BetsSettled));
        Assert.Equal((books.OpeningCents, books.LedgerCents), (books.BalancesCents + books.HouseResultCents, books.BalancesCents));
        Assert.Equal(["opening", "bet", "win"], (await server.Server.LedgerAsync("alice")).Select(e => e.Kind));
    }
}
