using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.History;

public sealed class HistoryServerTests
{
    // Protects the ownership check: hands are given only for the user's live game session and the key
    // this history connection issued; anything else gets empty lists. The connection closes after the reply.
    [Theory]
    [InlineData("own", 2)]
    [InlineData("another player's session_id", 0)]
    [InlineData("another connection's session_key", 0)]
    [InlineData("another user's name", 0)]
    [InlineData("the other table", 0)]
    [InlineData("a count of one", 2)] // any count of one or more gets the last hands, up to ten
    [InlineData("a count of zero", 0)]
    public async Task Only_the_owner_gets_the_hands(string variant, int hands)
    {
        await using var server = await TestServer.StartAsync(null, "alice", "bob");
        await using var alice = await server.LoginAsync("alice");
        await using var bob = await server.LoginAsync("bob");
        await alice.SendAsync(WireClient.JoinText("tamzel", alice.Key));
        await alice.NextAsync();
        var results = new List<int>();
        foreach (var amount in new[] { 10, 0, 20 })
        {
            await alice.SendAsync(new BetText().Other("red_bet", amount).Timed(alice.Key, "tamzel_roulette_timer_bet"));
            await alice.WaitForAsync("BET_ACCEPTED");
            server.AdvanceTo(server.Server.Tamzel, 0);
            var result = await alice.WaitForAsync("TAMZEL_roulette_timer_result");
            if (amount > 0)
            {
                results.Add(result.GetProperty("winning_no").GetInt32());
            }
        }

        await using var history = await WireClient.ConnectAsync(server.Server.HistoryPort);
        await using var stranger = await WireClient.ConnectAsync(server.Server.HistoryPort);
        var user = variant == "another user's name" ? "bob" : "alice";
        var sessionId = variant == "another player's session_id" ? bob.Key : alice.Key;
        var historyKey = variant == "another connection's session_key" ? stranger.Key : history.Key;
        var game = variant == "the other table" ? "vessik_ti" : "tamzel_ti";
        var count = variant switch
        {
            "a count of one" => 1,
            "a count of zero" => 0,
            _ => 5,
        };

        await history.SendAsync($"{{\"USER_NAME\":\"{user}\",\"session_id\":\"{sessionId}\",\"session_key\":\"{historyKey}\",\"COUNT\":\"{count}\",\"GAME\":\"{game}\",\"msg\":\"info\"}}");
        var reply = await history.NextAsync();

        Assert.Equal("info_details_received", reply.Msg());
        Assert.Equal(results.TakeLast(hands), reply.Numbers("winning_no"));
        Assert.Equal(new[] { 10.0, 20.0 }.TakeLast(hands), reply.GetProperty("total_bet").EnumerateArray().Select(x => x.GetDouble()));
        Assert.Equal(hands, reply.GetProperty("winning_money").GetArrayLength());
        Assert.Equal(hands, reply.GetProperty("hand_id").GetArrayLength());
        await history.AssertClosedAsync();
    }

    // Protects the reply size: at most 10 hands, and no more than fit one read of 1024 bytes with
    // each hand's round and revealed seed; the hands that give way are the oldest.
    [Fact]
    public async Task At_most_ten_hands_are_sent()
    {
        await using var server = await TestServer.StartAsync(null, "alice");
        await using var alice = await server.LoginAsync("alice");
        await alice.SendAsync(WireClient.JoinText("vessik", alice.Key));
        await alice.NextAsync();
        for (var round = 0; round < 12; round++)
        {
            await alice.SendAsync(new BetText().Straight(round, 1).Timed(alice.Key, "vessik_roulette_timer_bet"));
            await alice.WaitForAsync("BET_ACCEPTED");
            server.AdvanceTo(server.Server.Vessik, 0);
            await alice.WaitForAsync("VESSIK_roulette_timer_result");
        }

        await using var history = await WireClient.ConnectAsync(server.Server.HistoryPort);
        await history.SendAsync($"{{\"USER_NAME\":\"alice\",\"session_id\":\"{alice.Key}\",\"session_key\":\"{history.Key}\",\"COUNT\":\"12\",\"GAME\":\"vessik_ti\",\"msg\":\"info\"}}");
        var reply = await history.NextAsync();

        var hands = reply.GetProperty("winning_no").GetArrayLength();
        Assert.InRange(hands, 9, 10);
        Assert.Equal(Enumerable.Repeat(1.0, hands), reply.GetProperty("total_bet").EnumerateArray().Select(x => x.GetDouble()));
        Assert.Equal(hands, reply.GetProperty("server_seed").GetArrayLength());
        var rounds = reply.GetProperty("round_id").EnumerateArray().Select(x => x.GetInt64()).ToList();
        Assert.Equal(hands, rounds.Count);
        Assert.Equal(rounds.Order(), rounds);
        Assert.InRange(System.Text.Encoding.ASCII.GetByteCount(reply.GetRawText()) + 1, 1, 1024);
    }
}
