using System.Text.Json;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Play;

/// <summary>The player's own limits against the reference server, on its fake clock.</summary>
public sealed class LimitsTests
{
    private static string SetLimits(string key, string body) => $"{{\"msg\":\"set_limits\",\"session_key\":\"{key}\"{body}}}";

    private static long Limit(JsonElement limits, string kind) => limits.GetProperty(kind).GetInt64();

    // Protects the 24 h rule: a first or lower limit holds at once, a higher one (or none) waits a day
    // on the server's clock, listed as pending with its time, and a new choice replaces the waiting one.
    [Theory]
    [OnBooks(Books.Sqlite)]
    [OnBooks(Books.Postgres)]
    public async Task Lowering_is_immediate_and_raising_waits_a_day(Books books)
    {
        await using var server = await TestServer.StartAsync(books, null, "alice");
        await using var client = await server.LoginAsync("alice");

        await client.SendAsync(SetLimits(client.Key, ",\"loss_day\":100,\"loss_month\":900"));
        var first = await client.WaitForAsync("limits");
        Assert.Equal((100, 900, 0), (Limit(first, "loss_day"), Limit(first, "loss_month"), first.GetProperty("pending").GetArrayLength()));

        await client.SendAsync(SetLimits(client.Key, ",\"loss_day\":250"));
        var raised = await client.WaitForAsync("limits");
        var pending = raised.GetProperty("pending")[0];
        Assert.Equal((100L, "loss_day", 250L, "2025-01-02T12:00:00Z"),
            (Limit(raised, "loss_day"), pending.Text("kind"), pending.GetProperty("value").GetInt64(), pending.Text("from")));

        server.Clock.Advance(TimeSpan.FromHours(24) - TimeSpan.FromSeconds(1));
        await client.SendAsync(SetLimits(client.Key, ""));
        Assert.Equal(100, Limit(await client.WaitForAsync("limits"), "loss_day"));
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        await client.SendAsync(SetLimits(client.Key, ""));
        var later = await client.WaitForAsync("limits");
        Assert.Equal((250, 0), (Limit(later, "loss_day"), later.GetProperty("pending").GetArrayLength()));

        // Taking a limit away loosens too; lowering meanwhile drops the waiting removal.
        await client.SendAsync(SetLimits(client.Key, ",\"loss_day\":0"));
        Assert.Equal(250, Limit(await client.WaitForAsync("limits"), "loss_day"));
        await client.SendAsync(SetLimits(client.Key, ",\"loss_day\":40"));
        var lowered = await client.WaitForAsync("limits");
        Assert.Equal((40, 0), (Limit(lowered, "loss_day"), lowered.GetProperty("pending").GetArrayLength()));
    }

    // Protects the loss limits at the edge: stakes less wins and refunds over each window; the lowest
    // limit bites (the week's 40 under the day's 500); a bet that reaches it exactly is taken, one coin
    // more is refused and books nothing, at both kinds of table. A coin on each of the 37 numbers loses
    // exactly one coin a spin, so the figures do not depend on the draw.
    [Theory]
    [OnBooks(Books.Sqlite, "drumel")]
    [OnBooks(Books.Sqlite, "tamzel")]
    [OnBooks(Books.Postgres, "drumel")]
    [OnBooks(Books.Postgres, "tamzel")]
    public async Task A_bet_past_the_lowest_loss_limit_is_refused_at_the_edge(Books books, string table)
    {
        await using var server = await TestServer.StartAsync(books, null, "alice");
        await using var client = await server.LoginAsync("alice");
        await client.SendAsync(SetLimits(client.Key, ",\"loss_day\":500,\"loss_week\":40"));
        await client.WaitForAsync("limits");
        var everyNumber = new BetText();
        for (var n = 0; n <= 36; n++)
        {
            everyNumber.Straight(n, 1);
        }

        if (table == "drumel")
        {
            // Losses of 0, 1, 2 and 3 before the stake of 37: 37, 38, 39 and 40 are within the limit; 41 is not.
            for (var spin = 0; spin < 4; spin++)
            {
                await client.SendAsync(everyNumber.Drumel(client.Key));
                Assert.Equal("drumel_roulette_normal_result", (await client.NextAsync()).Msg());
            }

            await client.SendAsync(everyNumber.Drumel(client.Key));
        }
        else
        {
            await client.SendAsync(WireClient.JoinText("tamzel", client.Key));
            await client.WaitForAsync("TAMZEL_roulette_current_time");
            server.AdvanceTo(server.Server.Tamzel, 30);
            // Booked stakes count at once: 30, then 10 reach 40 exactly; 1 more is over.
            await client.SendAsync(new BetText().Other("red_bet", 30).Timed(client.Key, "tamzel_roulette_timer_bet"));
            Assert.Equal("BET_ACCEPTED", (await client.NextAsync()).Msg());
            await client.SendAsync(new BetText().Other("black_bet", 10).Timed(client.Key, "tamzel_roulette_timer_bet"));
            Assert.Equal("BET_ACCEPTED", (await client.NextAsync()).Msg());
            await client.SendAsync(new BetText().Other("odd_bet", 1).Timed(client.Key, "tamzel_roulette_timer_bet"));
        }

        var balance = server.Server.BalanceCents("alice");
        var rows = server.Server.Ledger("alice").Count;
        var refused = await client.NextAsync();
        Assert.Equal(("bet_refused", table == "drumel" ? "DRUMEL_roulette_normal" : "TAMZEL_roulette_timer", "loss_limit"),
            (refused.Msg(), refused.Text("game_type"), refused.Text("reason")));
        Assert.Equal((balance, rows), (server.Server.BalanceCents("alice"), server.Server.Ledger("alice").Count));
        Assert.Equal(table == "drumel" ? 99_600 : 96_000, balance);
    }

    // Protects the top-up limit: a top-up that would take the day's top-ups over it is refused and books nothing; a day later it is taken.
    [Theory]
    [OnBooks(Books.Sqlite)]
    [OnBooks(Books.Postgres)]
    public async Task A_top_up_over_the_daily_limit_is_refused(Books books)
    {
        await using var server = await TestServer.StartAsync(books, null, "alice");
        await using var client = await server.LoginAsync("alice");
        await client.SendAsync(SetLimits(client.Key, ",\"topup_day\":100"));
        await client.WaitForAsync("limits");

        server.Server.AddCoins("alice", 60m);
        Assert.Throws<InvalidOperationException>(() => server.Server.AddCoins("alice", 40.01m));
        Assert.Equal(106_000, server.Server.BalanceCents("alice"));
        server.Server.AddCoins("alice", 40m);
        server.Clock.Advance(TimeSpan.FromHours(24));
        server.Server.AddCoins("alice", 100m);
        Assert.Equal(120_000, server.Server.BalanceCents("alice"));
    }

    // Protects the request against bad input: each is refused whole with one log line and changes no limit.
    [Theory]
    [InlineData(",\"loss_day\":-1", "loss_day is not a whole number")]
    [InlineData(",\"loss_day\":12.5", "loss_day is not a whole number")]
    [InlineData(",\"loss_day\":1000000000001", "loss_day is not a whole number")]
    [InlineData(",\"loss_day\":\"50\"", "loss_day is not a whole number")]
    [InlineData(",\"loss_day\":1e400", "loss_day is not a whole number")]
    [InlineData(",\"loss_day\":20,\"bonus\":5", "unknown key \"bonus\"")] // the good key is not applied either
    public async Task Bad_limits_change_nothing(string body, string reason)
    {
        await using var server = await TestServer.StartAsync(null, "alice");
        await using var client = await server.LoginAsync("alice");
        await client.SendAsync(SetLimits(client.Key, ",\"loss_day\":70"));
        await client.WaitForAsync("limits");

        await client.SendAsync(SetLimits(client.Key, body));
        var answer = await client.WaitForAsync("limits");

        Assert.Equal((70L, reason), (Limit(answer, "loss_day"), answer.Text("refused")[..reason.Length]));
        Assert.Single(server.Logs, l => l.Contains("Refused set_limits", StringComparison.Ordinal));
    }

    // Protects the session limit: the warning at the minute, the logout only once the round in play is
    // settled (the result still reaches the player), and at once when no bet waits for a draw.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_session_limit_warns_then_logs_out_after_the_round(bool betInPlay)
    {
        await using var server = await TestServer.StartAsync(null, "alice");
        var loginAt = server.Clock.GetUtcNow();
        await using var client = await server.LoginAsync("alice");
        await client.SendAsync(WireClient.JoinText("tamzel", client.Key));
        await client.WaitForAsync("TAMZEL_roulette_current_time");

        // A limit of whole minutes that falls 5 to 60 s before one of the table's draws.
        var table = server.Server.Tamzel;
        var round = table.RoundLength.TotalSeconds;
        var minutes = Enumerable.Range(2, 3).First(m => ((table.DrawAt - loginAt - TimeSpan.FromMinutes(m)).TotalSeconds % round + round) % round is >= 5 and <= 60);
        await client.SendAsync(SetLimits(client.Key, $",\"session_minutes\":{minutes}"));
        await client.WaitForAsync("limits");
        var limitAt = loginAt + TimeSpan.FromMinutes(minutes);
        server.Advance(limitAt - TimeSpan.FromSeconds(3) - server.Clock.GetUtcNow());
        if (betInPlay)
        {
            await client.SendAsync(new BetText().Other("red_bet", 10).Timed(client.Key, "tamzel_roulette_timer_bet"));
            await client.WaitForAsync("BET_ACCEPTED");
        }

        server.Advance(TimeSpan.FromSeconds(3));
        await client.WaitForAsync("session_limit_reached");
        if (betInPlay)
        {
            await client.AssertQuietAsync(100);
            Assert.False(server.Logged("Session of alice ended"));
            await server.PlayOutRoundAsync(client, table, "TAMZEL_roulette_timer_result");
            server.Advance(TimeSpan.FromSeconds(1));
        }

        var logout = await client.WaitForAsync("logged_out");
        Assert.Equal("session_limit", logout.Text("reason"));
        await server.WaitForLogAsync("Session of alice ended: session_limit");
    }

    // Protects the books from a player who changes a limit over and over: every change is answered and
    // the last one holds, but only the latest changes of a kind are kept.
    [Theory]
    [OnBooks(Books.Sqlite)]
    [OnBooks(Books.Postgres)]
    public async Task A_flood_of_changes_keeps_the_books_bounded(Books kind)
    {
        await using var books = await TestBooks.CreateAsync(kind, durable: true);
        await using var server = await TestServer.StartAsync(books, null, "alice");
        await using var client = await server.LoginAsync("alice");

        for (var value = 300; value > 200; value--)
        {
            server.Clock.Advance(TimeSpan.FromMilliseconds(1));
            await client.SendAsync(SetLimits(client.Key, ",\"loss_day\":" + value.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            await client.WaitForAsync("limits");
        }

        await client.SendAsync(SetLimits(client.Key, ""));
        Assert.Equal(201, Limit(await client.WaitForAsync("limits"), "loss_day"));
        Assert.Equal(20, await books.QueryAsync("SELECT COUNT(*) FROM player_limits"));
    }

    // Protects what the tools before the first bet rest on: "played" is false until the account has staked anything.
    [Fact]
    public async Task Limits_say_whether_the_account_has_ever_bet()
    {
        await using var server = await TestServer.StartAsync(null, "alice");
        await using var client = await server.LoginAsync("alice");
        await client.SendAsync(SetLimits(client.Key, ""));
        Assert.False((await client.WaitForAsync("limits")).GetProperty("played").GetBoolean());

        await client.SendAsync(new BetText().Other("red_bet", 10).Drumel(client.Key));
        await client.WaitForAsync("drumel_roulette_normal_result");
        await client.SendAsync(SetLimits(client.Key, ""));
        Assert.True((await client.WaitForAsync("limits")).GetProperty("played").GetBoolean());
    }

    // Protects the request from a session that is not logged in: nothing is set and nothing is answered.
    [Fact]
    public async Task Limits_need_a_login()
    {
        await using var server = await TestServer.StartAsync(null, "alice");
        await using var client = await WireClient.ConnectAsync(server.Server.GamePort);
        await client.SendAsync(SetLimits(client.Key, ",\"loss_day\":5"));
        await client.AssertQuietAsync();
        Assert.True(server.Logged("Refused set_limits from session"));
    }
}
