using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Game;

public sealed class DrumelTests
{
    private static string HistoryRequest(string key) =>
        $"{{\"msg\":\"drumel_roulette_normal_history\",\"session_key\":\"{key}\",\"CONNECTIVITY_DEVICE\":\"desktop\" , \"soft\":\"velmora\" }}";

    // Protects the instant spin: each bet is answered at once with its result, settled, and the
    // player's history grows oldest first with the number just drawn last, padded with 37 in front.
    [Theory]
    [OnBooks(Books.Sqlite)]
    [OnBooks(Books.Postgres)]
    public async Task Each_bet_is_one_spin_answered_at_once(Books books)
    {
        await using var server = await TestServer.StartAsync(books, null, "alice");
        await using var client = await server.LoginAsync("alice");

        await client.SendAsync(HistoryRequest(client.Key));
        var history = await client.NextAsync();
        Assert.Equal("drumel_rou_normal_history", history.Msg());
        Assert.Equal(Enumerable.Repeat(37, 12), history.Numbers("history"));

        var drawn = new List<int>();
        double balance = 1000;
        for (var spin = 0; spin < 14; spin++)
        {
            await client.SendAsync(new BetText().Other("red_bet", 10).Group("0~1~2~3", 4).Drumel(client.Key));
            var result = await client.NextAsync();
            Assert.Equal("drumel_roulette_normal_result", result.Msg());
            var winning = result.GetProperty("winning_no").GetInt32();
            drawn.Add(winning);
            var expected = (IsRed(winning) ? 20 : 0) + (winning <= 3 ? 36 : 0);
            balance += expected - 14;
            Assert.Equal((expected, balance), (result.Number("winning_money"), result.Number("total_money")));
            var list = result.Numbers("history");
            Assert.Equal(12, list.Length);
            Assert.Equal(drawn.TakeLast(12), list.Where(n => n != 37));
            Assert.Equal(winning, list[^1]);
        }

        Assert.Equal((long)(balance * 100), await server.Server.BalanceCentsAsync("alice"));
        var hands = (await server.Server.LedgerAsync("alice")).Count(e => e.Kind == "bet");
        Assert.Equal(14, hands);
    }

    // Protects the refusal path of a table that has none on the client: a result that books nothing.
    [Theory]
    [InlineData("balance too low")]
    [InlineData("call bets are not played at this table")]
    [InlineData("session key is not this connection's")]
    public async Task A_refused_bet_is_answered_with_a_spin_that_books_nothing(string reason)
    {
        await using var server = await TestServer.StartAsync(null, "alice");
        await using var client = await server.LoginAsync("alice");
        var text = reason switch
        {
            "balance too low" => new BetText().Other("red_bet", 1001).Drumel(client.Key),
            "call bets are not played at this table" => new BetText().Other("voisins", 9).Drumel(client.Key).Replace("\"c1_bet\"", "\"voisins\":9,\"c1_bet\"", StringComparison.Ordinal),
            _ => new BetText().Other("red_bet", 10).Drumel("not-my-key"),
        };

        await client.SendAsync(text);
        var result = await client.NextAsync();

        Assert.Equal("drumel_roulette_normal_result", result.Msg());
        Assert.Equal((0.0, 1000.0, ""), (result.Number("winning_money"), result.Number("total_money"), result.Text("hand_id")));
        Assert.Equal(100000, await server.Server.BalanceCentsAsync("alice"));
        Assert.True(server.Logged("Refused Drumel bet from alice: " + reason));
    }

    private static bool IsRed(int n) => new[] { 1, 3, 5, 7, 9, 12, 14, 16, 18, 19, 21, 23, 25, 27, 30, 32, 34, 36 }.Contains(n);
}
