using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Play;

public sealed class JurisdictionTests
{
    // Protects every profile end to end: what the client is told after login, and what the server
    // itself enforces of it (the least Drumel cycle and the idle logout). One row per profile.
    [Theory]
    //          profile  autoplay min_cycle_ms session_clock reality idle
    [InlineData("open", true, 0, false, 0, 0)] // today's tables: nothing added
    [InlineData("gb", false, 5000, true, 60, 0)]
    [InlineData("on", true, 0, true, 60, 30)]
    [InlineData("mt", true, 0, false, 60, 0)]
    public async Task Each_profile_is_told_to_the_client_and_enforced(string profile, bool autoplay, int minCycleMs, bool sessionClock, int realityMinutes, int idleMinutes)
    {
        await using var server = await TestServer.StartAsync(o => o.Jurisdiction = profile, "alice");
        await using var client = await WireClient.ConnectAsync(server.Server.GamePort);
        await client.SendAsync(WireClient.LoginText("alice", TestServer.Password, client.Key));
        Assert.Equal("user_login_accepted", (await client.NextAsync()).Msg());

        var rules = await client.NextAsync();
        Assert.Equal(
            ("play_rules", profile, autoplay, minCycleMs, sessionClock, realityMinutes, idleMinutes),
            (rules.Msg(), rules.Text("jurisdiction"), rules.GetProperty("autoplay").GetBoolean(), rules.GetProperty("min_cycle_ms").GetInt32(),
                rules.GetProperty("session_clock").GetBoolean(), rules.GetProperty("reality_check_minutes").GetInt32(), rules.GetProperty("idle_logout_minutes").GetInt32()));

        // Two Drumel bets, the second 1 ms short of the least cycle (at once where there is none).
        var bet = new BetText().Other("red_bet", 10).Drumel(client.Key);
        await client.SendAsync(bet);
        Assert.Equal("drumel_roulette_normal_result", (await client.NextAsync()).Msg());
        server.Clock.Advance(TimeSpan.FromMilliseconds(Math.Max(0, minCycleMs - 1)));
        var balance = server.Server.BalanceCents("alice");
        await client.SendAsync(bet);
        var second = await client.NextAsync();
        if (minCycleMs > 0)
        {
            Assert.Equal(("bet_refused", "DRUMEL_roulette_normal", "too_soon"), (second.Msg(), second.Text("game_type"), second.Text("reason")));
            Assert.Equal(balance, server.Server.BalanceCents("alice"));
            server.Clock.Advance(TimeSpan.FromMilliseconds(1));
            await client.SendAsync(bet);
            Assert.Equal("drumel_roulette_normal_result", (await client.NextAsync()).Msg());
        }
        else
        {
            Assert.Equal("drumel_roulette_normal_result", second.Msg());
        }

        // Idle: a minute short of the idle time nothing happens; at it the session is logged out.
        var idle = idleMinutes > 0 ? idleMinutes : 180;
        server.Advance(TimeSpan.FromMinutes(idle) - TimeSpan.FromMinutes(1));
        await client.AssertQuietAsync(100);
        server.Advance(TimeSpan.FromMinutes(1));
        if (idleMinutes > 0)
        {
            var logout = await client.NextAsync();
            Assert.Equal(("logged_out", "idle"), (logout.Msg(), logout.Text("reason")));
            await server.WaitForLogAsync("Session of alice ended: idle");
            await client.SendAsync(bet);
            await client.AssertQuietAsync();
        }
        else
        {
            await client.AssertQuietAsync(100);
            await client.SendAsync(bet);
            Assert.Equal("drumel_roulette_normal_result", (await client.NextAsync()).Msg());
        }
    }

    // Protects the start: a profile that is not known is refused before anything opens.
    [Fact]
    public async Task An_unknown_profile_is_refused_at_start()
    {
        var e = await Assert.ThrowsAsync<ArgumentException>(() => TestServer.StartAsync(o => o.Jurisdiction = "xx"));
        Assert.Contains("open, gb, on, mt", e.Message, StringComparison.Ordinal);
    }

    // Protects the idle clock: a bet starts it again, so a player who keeps playing is never logged out for idling.
    [Fact]
    public async Task A_bet_starts_the_idle_time_again()
    {
        await using var server = await TestServer.StartAsync(o => o.Jurisdiction = "on", "alice");
        await using var client = await server.LoginAsync("alice");

        server.Advance(TimeSpan.FromMinutes(29));
        await client.SendAsync(new BetText().Other("red_bet", 10).Drumel(client.Key));
        Assert.Equal("drumel_roulette_normal_result", (await client.NextAsync()).Msg());
        server.Advance(TimeSpan.FromMinutes(29));
        await client.AssertQuietAsync(100);
        server.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal("logged_out", (await client.NextAsync()).Msg());
    }
}
