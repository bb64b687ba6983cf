using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Game;

public sealed class RoundLimitTests
{
    // The spot limits and the per-number limit (straight plus group shares, refused from 5001) hold
    // over all of a player's accepted bets in one round, not only within each bet; a refused bet
    // books nothing, and the next round starts afresh.
    [Theory]
    [InlineData("the same straight twice", "straight 17 over the limit in this round: 10000")]
    [InlineData("the same even-money bet twice", "outside red_bet over the limit in this round: 100000")]
    [InlineData("a split after a straight", "number 1 over the limit in this round: 5001")]
    [InlineData("a neighbour spot twice", "neighbour 5 over the limit in this round: 6000")]
    public async Task Limits_hold_over_a_rounds_bets(string kind, string reason)
    {
        await using var server = await TestServer.StartAsync(o => o.Accounts.Add(new SeedAccount("rich", TestServer.Password, "Tamzel", 1_000_000m)));
        await using var client = await server.LoginAsync("rich");
        await client.SendAsync(WireClient.JoinText("tamzel", client.Key));
        await client.NextAsync();
        var (first, second) = kind switch
        {
            "the same straight twice" => (new BetText().Straight(17, 5000), new BetText().Straight(17, 5000)),
            "the same even-money bet twice" => (new BetText().Other("red_bet", 50_000), new BetText().Other("red_bet", 50_000)),
            "a split after a straight" => (new BetText().Straight(1, 4000), new BetText().Group("1~2", 2002)),
            _ => (new BetText().Neighbour(5, 3000), new BetText().Neighbour(5, 3000)),
        };

        await client.SendAsync(first.Timed(client.Key, "tamzel_roulette_timer_bet"));
        Assert.Equal("BET_ACCEPTED", (await client.NextAsync()).Msg());
        await client.SendAsync(second.Timed(client.Key, "tamzel_roulette_timer_bet"));
        Assert.Equal("BET_REJECTED", (await client.NextAsync()).Msg());
        Assert.True(server.Logged(reason), string.Join('\n', server.Logs.Where(l => l.Contains("Refused", StringComparison.Ordinal))));
        Assert.Equal(100_000_000 - (first.Total * 100), await server.Server.BalanceCentsAsync("rich"));

        server.AdvanceTo(server.Server.Tamzel, 0);
        await client.WaitForAsync("TAMZEL_roulette_timer_result");
        await client.SendAsync(second.Timed(client.Key, "tamzel_roulette_timer_bet"));
        Assert.Equal("BET_ACCEPTED", (await client.NextAsync()).Msg());
    }

    // Up to the limit is accepted: 4,000 on 1 and a split of 2,000 on 1~2 leave 5,000 on 1.
    [Fact]
    public async Task A_round_may_reach_the_limit_exactly()
    {
        await using var server = await TestServer.StartAsync(o => o.Accounts.Add(new SeedAccount("rich", TestServer.Password, "Tamzel~DrumelNormal", 1_000_000m)));
        await using var client = await server.LoginAsync("rich");
        await client.SendAsync(WireClient.JoinText("tamzel", client.Key));
        await client.NextAsync();
        foreach (var bet in new[] { new BetText().Straight(1, 4000), new BetText().Group("1~2", 2000), new BetText().Straight(2, 4000) })
        {
            await client.SendAsync(bet.Timed(client.Key, "tamzel_roulette_timer_bet"));
            Assert.Equal("BET_ACCEPTED", (await client.NextAsync()).Msg());
        }

        // The single-player table holds a spin's bet to the per-number limit the same way.
        await client.SendAsync(new BetText().Straight(1, 4000).Group("1~2", 2002).Drumel(client.Key));
        var result = await client.WaitForAsync("drumel_roulette_normal_result");
        Assert.Equal("", result.GetProperty("hand_id").GetString());
        Assert.True(server.Logged("Refused Drumel bet from rich: number 1 over the limit in this round: 5001"));
    }
}
