using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Game;

public sealed class TimedTableTests
{
    // Protects the round as the client sees it: the current time on joining, the update at exactly
    // 12 seconds left, the result at exactly 0, and nothing in between.
    [Theory]
    [OnBooks(Books.Sqlite, "tamzel", "TAMZEL", 75)]
    [OnBooks(Books.Sqlite, "vessik", "VESSIK", 55)]
    [OnBooks(Books.Postgres, "tamzel", "TAMZEL", 75)]
    [OnBooks(Books.Postgres, "vessik", "VESSIK", 55)]
    public async Task A_round_sends_the_time_the_update_and_the_result_on_time(Books books, string table, string upper, int roundSeconds)
    {
        await using var server = await TestServer.StartAsync(books, null, "alice");
        var timed = table == "tamzel" ? server.Server.Tamzel : server.Server.Vessik;
        await using var client = await server.LoginAsync("alice");

        await client.SendAsync(WireClient.JoinText(table, client.Key));
        var current = await client.NextAsync();
        Assert.Equal(upper + "_roulette_current_time", current.Msg());
        Assert.Equal(roundSeconds, current.GetProperty("running_timer").GetInt32());
        Assert.Equal(client.Key, current.Text("session_id"));
        Assert.Equal(1000, current.Number("total_money"));
        var history = current.Numbers("winning_history");
        Assert.Equal(13, history.Length);

        server.AdvanceTo(timed, 12.001);
        await client.AssertQuietAsync(100);
        server.Advance(TimeSpan.FromMilliseconds(1));
        var update = await client.NextAsync();
        Assert.Equal((upper + "_roulette_timer_update", 12), (update.Msg(), update.GetProperty("running_timer").GetInt32()));

        server.AdvanceTo(timed, 0.001);
        await client.AssertQuietAsync(100);
        server.Advance(TimeSpan.FromMilliseconds(1));
        var result = await client.NextAsync();
        Assert.Equal(upper + "_roulette_timer_result", result.Msg());
        var winning = result.GetProperty("winning_no").GetInt32();
        Assert.InRange(winning, 0, 36);
        Assert.Equal([winning, .. history[..12]], result.Numbers("winning_history"));
        Assert.Equal((0.0, 1000.0, 0), (result.Number("winning_money"), result.Number("total_money"), result.GetProperty("bonus_amount").GetInt32()));
        Assert.NotEqual("", result.Text("hand_id"));
        Assert.Equal(roundSeconds, timed.SecondsLeft);

        await client.SendAsync($"{{\"msg\":\"Reconnect_to_game\",\"user_name\":\"alice\",\"game_type\":\"{upper}_roulette_timer\",\"session_key\":\"{client.Key}\",\"soft\":\"velmora\"}}");
        var reconnect = await client.NextAsync();
        Assert.Equal(("Reconnect_response_" + table + "_timer", roundSeconds), (reconnect.Msg(), reconnect.GetProperty("running_timer").GetInt32()));
        Assert.Equal(winning, reconnect.Numbers("winning_history")[0]);
    }

    // Protects the betting window: bets are taken until 2 seconds before the draw.
    [Theory]
    [InlineData(74.0, "BET_ACCEPTED")]
    [InlineData(8.0, "BET_ACCEPTED")] // the client sends at 8 seconds left
    [InlineData(2.001, "BET_ACCEPTED")]
    [InlineData(2.0, "BET_REJECTED")]
    [InlineData(0.5, "BET_REJECTED")]
    public async Task Bets_close_two_seconds_before_the_draw(double secondsLeft, string expected)
    {
        await using var server = await TestServer.StartAsync(null, "alice");
        await using var client = await server.LoginAsync("alice");
        await client.SendAsync(WireClient.JoinText("tamzel", client.Key));
        await client.NextAsync();

        server.AdvanceTo(server.Server.Tamzel, secondsLeft);
        await client.SendAsync(new BetText().Other("red_bet", 10).Timed(client.Key, "tamzel_roulette_timer_bet"));

        Assert.Equal(expected, (await client.WaitForAsync(expected == "BET_ACCEPTED" ? "BET_ACCEPTED" : "BET_REJECTED")).Msg());
        Assert.Equal(expected == "BET_ACCEPTED" ? 99000 : 100000, await server.Server.BalanceCentsAsync("alice"));
    }

    // Protects settlement: a bet that covers every number returns 36 of 37 whatever is drawn; every
    // player at the table gets the result, bet or not; a second bet in the round is booked on its own.
    [Theory]
    [OnBooks(Books.Sqlite)]
    [OnBooks(Books.Postgres)]
    public async Task The_result_reaches_every_player_with_what_their_bets_returned(Books books)
    {
        await using var server = await TestServer.StartAsync(books, null, "alice", "bob");
        await using var alice = await server.LoginAsync("alice");
        await using var bob = await server.LoginAsync("bob");
        foreach (var c in new[] { alice, bob })
        {
            await c.SendAsync(WireClient.JoinText("vessik", c.Key));
            await c.NextAsync();
        }

        var everyNumber = new BetText();
        for (var n = 0; n <= 36; n++)
        {
            everyNumber.Straight(n, 10);
        }

        await alice.SendAsync(everyNumber.Timed(alice.Key, "vessik_roulette_timer_bet_confirm"));
        Assert.Equal("BET_ACCEPTED", (await alice.NextAsync()).Msg());
        await alice.SendAsync(WireClient.LeaveText("vessik", alice.Key));
        await alice.SendAsync(WireClient.JoinText("vessik", alice.Key));
        await alice.NextAsync();
        await alice.SendAsync(everyNumber.Timed(alice.Key, "vessik_roulette_timer_bet"));
        Assert.Equal("BET_ACCEPTED", (await alice.NextAsync()).Msg());
        await bob.SendAsync(new BetText().Timed(bob.Key, "vessik_roulette_timer_bet")); // an empty bet
        Assert.Equal("BET_ACCEPTED", (await bob.NextAsync()).Msg());

        server.AdvanceTo(server.Server.Vessik, 0);
        var forAlice = await alice.WaitForAsync("VESSIK_roulette_timer_result");
        var forBob = await bob.WaitForAsync("VESSIK_roulette_timer_result");

        Assert.Equal((720.0, 1000.0 - 740 + 720), (forAlice.Number("winning_money"), forAlice.Number("total_money")));
        Assert.Equal((0.0, 1000.0), (forBob.Number("winning_money"), forBob.Number("total_money")));
        Assert.Equal(forAlice.GetProperty("winning_no").GetInt32(), forBob.GetProperty("winning_no").GetInt32());
        Assert.NotEqual(forAlice.Text("hand_id"), forBob.Text("hand_id"));
        Assert.Equal(["opening", "bet", "bet", "win"], (await server.Server.LedgerAsync("alice")).Select(e => e.Kind));
        Assert.Equal(["opening"], (await server.Server.LedgerAsync("bob")).Select(e => e.Kind));
    }

    // Protects the booking lanes: where the books take several writers, the bets of many players go
    // through side by side; each accepted bet is booked once, one over the balance is refused, and
    // the draw waits for every lane and settles what they booked.
    [Theory]
    [OnBooks(Books.Sqlite)]
    [OnBooks(Books.Postgres)]
    public async Task Bets_of_many_players_sent_at_once_are_each_booked_once_and_settled(Books books)
    {
        var names = Enumerable.Range(0, 12).Select(i => "player" + i).ToArray();
        await using var server = await TestServer.StartAsync(books, null, names);
        var clients = new List<WireClient>();
        try
        {
            foreach (var name in names)
            {
                var client = await server.LoginAsync(name);
                clients.Add(client);
                await client.SendAsync(WireClient.JoinText("vessik", client.Key));
                await client.NextAsync();
            }

            var everyNumber = new BetText();
            for (var n = 0; n <= 36; n++)
            {
                everyNumber.Straight(n, 10);
            }

            // Three bets of 370 each, sent without waiting, against a balance of 1,000: the third is refused.
            await Task.WhenAll(clients.Select(async c =>
            {
                for (var i = 0; i < 3; i++)
                {
                    await c.SendAsync(everyNumber.Timed(c.Key, "vessik_roulette_timer_bet"));
                }
            }));
            foreach (var client in clients)
            {
                var answers = new List<string>();
                for (var i = 0; i < 3; i++)
                {
                    answers.Add((await client.NextAsync()).Msg()!);
                }

                Assert.Equal(["BET_ACCEPTED", "BET_ACCEPTED", "BET_REJECTED"], answers.Order());
            }

            server.AdvanceTo(server.Server.Vessik, 0);
            foreach (var (client, name) in clients.Zip(names))
            {
                var result = await client.WaitForAsync("VESSIK_roulette_timer_result");
                Assert.Equal((720.0, 1000.0 - 740 + 720), (result.Number("winning_money"), result.Number("total_money")));
                Assert.Equal(["opening", "bet", "bet", "win"], (await server.Server.LedgerAsync(name)).Select(e => e.Kind));
            }
        }
        finally
        {
            foreach (var client in clients)
            {
                await client.DisposeAsync();
            }
        }
    }

    // Protects the player who drops after betting: the bet is still settled, and the next login shows it.
    [Theory]
    [OnBooks(Books.Sqlite)]
    [OnBooks(Books.Postgres)]
    public async Task A_bet_of_a_player_who_disconnected_is_still_settled(Books books)
    {
        await using var server = await TestServer.StartAsync(books, null, "alice");
        var client = await server.LoginAsync("alice");
        await client.SendAsync(WireClient.JoinText("tamzel", client.Key));
        await client.NextAsync();
        var bet = new BetText();
        for (var n = 0; n <= 36; n++)
        {
            bet.Straight(n, 1);
        }

        await client.SendAsync(bet.Timed(client.Key, "tamzel_roulette_timer_bet"));
        Assert.Equal("BET_ACCEPTED", (await client.NextAsync()).Msg());
        await client.DisposeAsync();
        server.AdvanceTo(server.Server.Tamzel, 0);

        await using var again = await WireClient.ConnectAsync(server.Server.GamePort);
        var details = await LoginWhenFreeAsync(again);
        Assert.Equal(1000 - 37 + 36, details.Number("coin_balance"));
    }

    // Protects the leave message: a player off the table gets no more round messages.
    [Fact]
    public async Task A_player_who_left_gets_no_round_messages()
    {
        await using var server = await TestServer.StartAsync(null, "alice");
        await using var client = await server.LoginAsync("alice");
        await client.SendAsync(WireClient.JoinText("tamzel", client.Key));
        await client.NextAsync();

        // The single-player table leaves with the Tamzel name too.
        await client.SendAsync($"{{\"msg\":\"leave_me_from_tamzel_roulette_timer\",\"session_key\":\"{client.Key}\",\"CONNECTIVITY_DEVICE\":\"desktop\" , \"soft\":\"velmora\"}}");
        // An answered request after the leave shows the leave has been handled.
        await client.SendAsync($"{{\"msg\":\"drumel_roulette_normal_history\",\"session_key\":\"{client.Key}\",\"CONNECTIVITY_DEVICE\":\"desktop\" , \"soft\":\"velmora\" }}");
        await client.WaitForAsync("drumel_rou_normal_history");
        server.AdvanceTo(server.Server.Tamzel, 0);

        await client.AssertQuietAsync();
        Assert.Equal(0, server.Server.Tamzel.JoinedCount);
    }

    private static async Task<System.Text.Json.JsonElement> LoginWhenFreeAsync(WireClient client)
    {
        for (var attempt = 0; ; attempt++)
        {
            await client.SendAsync(WireClient.LoginText("alice", TestServer.Password, client.Key));
            var answer = await client.NextAsync();
            if (answer.Msg() == "user_login_accepted" || attempt == 50)
            {
                return answer;
            }

            await Task.Delay(20);
        }
    }
}
