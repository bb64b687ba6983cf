using Velmora.Server.Admin;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Play;

/// <summary>Self-exclusion and the operator's exclusion against the reference server, on both kinds of books.</summary>
public sealed class ExclusionTests
{
    private static string SelfExclude(string key, string days) => $"{{\"msg\":\"self_exclude\",\"session_key\":\"{key}\",\"days\":{days}}}";

    // Protects self-exclusion end to end: the player is logged out after the round in play, every
    // login until the date is answered "user_excluded" with the date, across a restart of the server,
    // and the first login after the date is accepted.
    [Theory]
    [OnBooks(Books.Sqlite)]
    [OnBooks(Books.Postgres)]
    public async Task A_self_exclusion_outlasts_a_restart(Books kind)
    {
        await using var books = await TestBooks.CreateAsync(kind, durable: true);
        await using (var server = await TestServer.StartAsync(books, null, "alice"))
        {
            await using var client = await server.LoginAsync("alice");
            await client.SendAsync(WireClient.JoinText("tamzel", client.Key));
            await client.WaitForAsync("TAMZEL_roulette_current_time");
            server.AdvanceTo(server.Server.Tamzel, 30);
            await client.SendAsync(new BetText().Other("red_bet", 10).Timed(client.Key, "tamzel_roulette_timer_bet"));
            await client.WaitForAsync("BET_ACCEPTED");

            await client.SendAsync(SelfExclude(client.Key, "7"));
            await client.AssertQuietAsync(100);
            Assert.False(server.Logged("Session of alice ended"));
            await server.PlayOutRoundAsync(client, server.Server.Tamzel, "TAMZEL_roulette_timer_result");
            server.Advance(TimeSpan.FromSeconds(1));
            var logout = await client.WaitForAsync("logged_out");
            Assert.Equal("self_excluded", logout.Text("reason"));
            Assert.StartsWith("2025-01-08T12:0", logout.Text("until"), StringComparison.Ordinal);
        }

        await using (var again = await TestServer.StartAsync(books))
        {
            await using var client = await WireClient.ConnectAsync(again.Server.GamePort);
            await client.SendAsync(WireClient.LoginText("alice", TestServer.Password, client.Key));
            var refused = await client.NextAsync();
            Assert.Equal("user_excluded", refused.Msg());
            Assert.StartsWith("2025-01-08T", refused.Text("until"), StringComparison.Ordinal);
            await client.AssertQuietAsync();

            again.Clock.Advance(TimeSpan.FromDays(8));
            await using var later = await again.LoginAsync("alice");
        }
    }

    // Protects the day counts: only the listed ones exclude; anything else is refused with one log line and changes nothing.
    [Theory]
    [InlineData("3")]
    [InlineData("-7")]
    [InlineData("7.5")]
    [InlineData("\"7\"")]
    [InlineData("100000000000")]
    public async Task A_day_count_off_the_list_is_refused(string days)
    {
        await using var server = await TestServer.StartAsync(null, "alice");
        await using var client = await server.LoginAsync("alice");

        await client.SendAsync(SelfExclude(client.Key, days));
        await client.SendAsync(new BetText().Other("red_bet", 10).Drumel(client.Key));

        Assert.Equal("drumel_roulette_normal_result", (await client.NextAsync()).Msg());
        Assert.Null(await server.Server.ExcludedUntilAsync("alice"));
        Assert.Single(server.Logs, l => l.Contains("Refused self_exclude", StringComparison.Ordinal));
    }

    // Protects the operator's tools: an exclusion set from the command line holds at the next login,
    // and the limits listing shows each limit, the waiting raise and the exclusion.
    [Theory]
    [OnBooks(Books.Sqlite)]
    [OnBooks(Books.Postgres)]
    public async Task The_operator_excludes_and_lists_limits(Books kind)
    {
        await using var books = await TestBooks.CreateAsync(kind, durable: true);
        CommandLine On(params string[] args) => CommandLine.Parse([.. args, .. books.Database is { } cs ? new[] { "--database", cs } : ["--data", books.Folder!]], out _)!;
        await using var server = await TestServer.StartAsync(books, null, "bob");
        await using (var client = await server.LoginAsync("bob"))
        {
            await client.SendAsync("{\"msg\":\"set_limits\",\"session_key\":\"" + client.Key + "\",\"loss_day\":50}");
            await client.WaitForAsync("limits");
            await client.SendAsync("{\"msg\":\"set_limits\",\"session_key\":\"" + client.Key + "\",\"loss_day\":80}");
            await client.WaitForAsync("limits");
            await client.SendAsync(WireClient.LeaveText("tamzel", client.Key).Replace("leave_me_from_tamzel_roulette_timer", "logout_me", StringComparison.Ordinal));
            await server.WaitForLogAsync("Session of bob ended");
        }

        Assert.Equal(2, await AdminCommands.ExcludeAsync(On("users", "exclude", "bob", "--until", "yesterday"), "bob", TextWriter.Null));
        Assert.Equal(1, await AdminCommands.ExcludeAsync(On("users", "exclude", "nobody", "--until", "2999-01-01"), "nobody", TextWriter.Null));
        var said = new StringWriter();
        Assert.Equal(0, await AdminCommands.ExcludeAsync(On("users", "exclude", "bob", "--until", "2999-06-30"), "bob", said));
        Assert.Equal("bob is excluded until 2999-06-30T00:00:00Z." + Environment.NewLine, said.ToString());

        var listing = new StringWriter();
        Assert.Equal(0, await AdminCommands.ShowLimitsAsync(On("users", "limits", "bob"), "bob", listing, server.Clock));
        Assert.Equal(
            ["loss_day\t50  (80 from 2025-01-02T12:00:00Z)", "loss_week\tnone", "loss_month\tnone", "topup_day\tnone", "session_minutes\tnone", "excluded until 2999-06-30T00:00:00Z"],
            listing.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));

        await using var again = await WireClient.ConnectAsync(server.Server.GamePort);
        await again.SendAsync(WireClient.LoginText("bob", TestServer.Password, again.Key));
        var refused = await again.NextAsync();
        Assert.Equal(("user_excluded", "2999-06-30T00:00:00Z"), (refused.Msg(), refused.Text("until")));
    }

    // Protects the operator's exclusion of a player who is playing: the serving process hears of it through
    // the books and ends the session, as a self-exclusion does, with the date.
    [Theory]
    [OnBooks(Books.Sqlite)]
    [OnBooks(Books.Postgres)]
    public async Task The_operator_excludes_a_player_who_is_playing(Books kind)
    {
        await using var books = await TestBooks.CreateAsync(kind, durable: true);
        CommandLine On(params string[] args) => CommandLine.Parse([.. args, .. books.Database is { } cs ? new[] { "--database", cs } : ["--data", books.Folder!]], out _)!;
        await using var server = await TestServer.StartAsync(books, null, "carol");
        await using var client = await server.LoginAsync("carol");

        Assert.Equal(0, await AdminCommands.ExcludeAsync(On("users", "exclude", "carol", "--until", "2999-06-30"), "carol", TextWriter.Null));

        var logout = await client.WaitForAsync("logged_out");
        Assert.Equal(("excluded", "2999-06-30T00:00:00Z"), (logout.Text("reason"), logout.Text("until")));
        await server.WaitForLogAsync("Session of carol ended: excluded");
    }

}
