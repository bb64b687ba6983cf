using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Game;

public sealed class RejoinTests
{
    private static string RejoinText(string key, string gameType = "TAMZEL_roulette_timer") =>
        $"{{\"msg\":\"rejoin_round_bet\",\"session_key\":\"{key}\",\"game_type\":\"{gameType}\",\"soft\":\"velmora\"}}";

    // Protects the rejoin after a dropped link: the new session of the same player gets back every
    // spot kind of the bet booked in the running round, added up over the round's bets, with the
    // balance the ledger holds; the money is not booked again.
    [Theory]
    [OnBooks(Books.Sqlite)]
    [OnBooks(Books.Postgres)]
    public async Task A_player_back_in_the_same_round_gets_the_booked_bet_and_the_ledger_balance(Books books)
    {
        await using var server = await TestServer.StartAsync(books, null, "alice");
        var first = await server.LoginAsync("alice");
        await first.SendAsync(WireClient.JoinText("tamzel", first.Key));
        await first.NextAsync();
        server.AdvanceTo(server.Server.Tamzel, 40);
        await first.SendAsync(new BetText().Straight(17, 100).Neighbour(5, 20).Other("red_bet", 50).Other("voisins", 90).Group("1~2", 20).Timed(first.Key, "tamzel_roulette_timer_bet_confirm"));
        await first.WaitForAsync("BET_ACCEPTED");
        await first.SendAsync(new BetText().Straight(17, 10).Timed(first.Key, "tamzel_roulette_timer_bet"));
        await first.WaitForAsync("BET_ACCEPTED");
        await first.DisposeAsync();
        // The dropped session must be gone before the same player can log in again.
        Assert.True(SpinWait.SpinUntil(() => server.Logged("Session of alice ended"), TimeSpan.FromSeconds(10)));
        server.AdvanceTo(server.Server.Tamzel, 30);

        await using var second = await server.LoginAsync("alice");
        await second.SendAsync(WireClient.JoinText("tamzel", second.Key));
        await second.NextAsync();
        await second.SendAsync(RejoinText(second.Key));
        var reply = await second.WaitForAsync("rejoin_round_bet");

        Assert.Equal(("TAMZEL_roulette_timer", 30), (reply.Text("game_type"), reply.GetProperty("running_timer").GetInt32()));
        var straight = reply.Numbers("bet_no");
        var neighbours = reply.Numbers("neighbour_bet_no");
        Assert.Equal((37, 37, 110, 20), (straight.Length, neighbours.Length, straight[17], neighbours[5]));
        Assert.Equal((50, 90), (reply.GetProperty("red_bet").GetInt32(), reply.GetProperty("voisins").GetInt32()));
        Assert.Equal(["20:1~2"], reply.GetProperty("group_bet").EnumerateArray().Select(e => e.GetString()!).ToArray());
        Assert.Equal(290, reply.GetProperty("total_bet").GetInt32());
        Assert.Equal(1000 - 290, reply.Number("total_money"));
        Assert.Equal(100000 - 29000, await server.Server.BalanceCentsAsync("alice"));
    }

    // Protects the reply's edges: nothing booked, a round already drawn, and the other table all
    // answer with an empty bet; a session that is not at the table it names gets no answer.
    [Fact]
    public async Task Outside_the_booked_round_the_reply_is_empty_and_off_the_table_there_is_none()
    {
        await using var server = await TestServer.StartAsync(null, "alice");
        await using var client = await server.LoginAsync("alice");
        await client.SendAsync(RejoinText(client.Key));
        await client.AssertQuietAsync();
        Assert.True(server.Logged("Refused rejoin_round_bet"));

        await client.SendAsync(WireClient.JoinText("tamzel", client.Key));
        await client.NextAsync();
        server.AdvanceTo(server.Server.Tamzel, 40);
        await client.SendAsync(new BetText().Other("red_bet", 50).Timed(client.Key, "tamzel_roulette_timer_bet_confirm"));
        await client.WaitForAsync("BET_ACCEPTED");
        await client.SendAsync(RejoinText(client.Key, "VESSIK_roulette_timer"));
        await client.AssertQuietAsync();

        server.AdvanceTo(server.Server.Tamzel, -1);
        await client.WaitForAsync("TAMZEL_roulette_timer_result");
        await client.SendAsync(RejoinText(client.Key));
        var reply = await client.WaitForAsync("rejoin_round_bet");
        Assert.Equal((0, 0), (reply.GetProperty("total_bet").GetInt32(), reply.GetProperty("red_bet").GetInt32()));
        Assert.Empty(reply.GetProperty("group_bet").EnumerateArray());
    }
}
