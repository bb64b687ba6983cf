using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Net;

public sealed class LoginTests
{
    // Protects the five login answers, including the minimum client version.
    [Theory]
    [InlineData("alice", TestServer.Password, "1.0.0", "", "user_login_accepted")]
    [InlineData("alice", "wrong", "1.0.0", "", "incorrect_password")]
    [InlineData("nobody", TestServer.Password, "1.0.0", "", "incorrect_password")] // an unknown name reads as a wrong password
    [InlineData("alice", TestServer.Password, "1.2.0", "1.2.0", "user_login_accepted")] // equal to the minimum
    [InlineData("alice", TestServer.Password, "1.1.9", "1.2.0", "version_wrong")]
    [InlineData("alice", TestServer.Password, "beta", "1.2.0", "version_wrong")] // unreadable version
    [InlineData("alice", "wrong", "1.0", "2.0", "version_wrong")] // the version is checked first
    public async Task A_login_gets_exactly_one_answer(string user, string password, string version, string minimum, string expected)
    {
        await using var server = await TestServer.StartAsync(o => o.MinClientVersion = minimum, "alice");
        await using var client = await WireClient.ConnectAsync(server.Server.GamePort);

        await client.SendAsync(WireClient.LoginText(user, password, client.Key, version));

        Assert.Equal(expected, (await client.NextAsync()).Msg());
        if (expected == "user_login_accepted")
        {
            // The rules of play follow an accepted login; they are not a second answer to it.
            Assert.Equal("play_rules", (await client.NextAsync()).Msg());
        }

        await client.AssertQuietAsync();
    }

    // Protects the acceptance record: the user's games and balance, and never the password.
    [Fact]
    public async Task The_acceptance_carries_the_user_record_without_the_password()
    {
        await using var server = await TestServer.StartAsync(o => o.Accounts.Add(new SeedAccount("bob", "pw", "Tamzel~DrumelNormal", 12.5m)));
        await using var client = await WireClient.ConnectAsync(server.Server.GamePort);

        await client.SendAsync(WireClient.LoginText("bob", "pw", client.Key));
        var details = await client.NextAsync();

        Assert.Equal("user_login_accepted", details.Msg());
        Assert.Equal("bob", details.Text("user_name"));
        Assert.Equal("", details.Text("password"));
        Assert.Equal("Tamzel~DrumelNormal", details.Text("ROULETTE_GAMES"));
        Assert.Equal(12.5, details.Number("coin_balance"));
        Assert.DoesNotContain(server.Logs, l => l.Contains("\"pw\"", StringComparison.Ordinal));
    }

    // Protects single sessions: another open connection is refused, the same connection may log in again,
    // and the user is free again once the holding connection logs out or closes.
    [Fact]
    public async Task A_user_holds_one_session_at_a_time()
    {
        await using var server = await TestServer.StartAsync(null, "alice");
        var first = await server.LoginAsync("alice");
        await using var second = await WireClient.ConnectAsync(server.Server.GamePort);

        await second.SendAsync(WireClient.LoginText("alice", TestServer.Password, second.Key));
        Assert.Equal("user_already_logged_in", (await second.NextAsync()).Msg());

        await first.SendAsync(WireClient.LoginText("alice", TestServer.Password, first.Key));
        Assert.Equal("user_login_accepted", (await first.NextAsync()).Msg());

        await first.SendAsync($"{{\"msg\":\"logout_me\",\"session_key\":\"{first.Key}\",\"CONNECTIVITY_DEVICE\":\"desktop\", \"soft\":\"velmora\"}}");

        // The logout has no answer and the two connections are served side by side: wait until it is done.
        await server.WaitForLogAsync("Session of alice ended: logout");

        await second.SendAsync(WireClient.LoginText("alice", TestServer.Password, second.Key));
        Assert.Equal("user_login_accepted", (await second.NextAsync()).Msg());

        await using var third = await WireClient.ConnectAsync(server.Server.GamePort);
        await second.DisposeAsync();
        var answer = "";
        for (var attempt = 0; attempt < 50 && answer != "user_login_accepted"; attempt++)
        {
            await third.SendAsync(WireClient.LoginText("alice", TestServer.Password, third.Key));
            answer = (await third.NextAsync()).Msg()!;
            if (answer != "user_login_accepted")
            {
                await Task.Delay(20);
            }
        }

        Assert.Equal("user_login_accepted", answer);
        await first.DisposeAsync();
    }

    // Protects the password change: a wrong old password changes nothing; a right one replaces it,
    // also when the new password holds a quotation mark.
    [Fact]
    public async Task The_password_change_needs_the_old_password()
    {
        await using var server = await TestServer.StartAsync(null, "alice");
        await using var client = await server.LoginAsync("alice");
        string Change(string old, string @new) =>
            $"{{\"msg\":\"change_my_password\",\"session_key\":\"{client.Key}\",\"CONNECTIVITY_DEVICE\":\"desktop\", \"soft\":\"velmora\" ,\"old_password\":\"{old}\",\"new_password\":\"{@new}\"}}";

        await client.SendAsync(Change("nope", "fresh\\\"one"));
        var wrong = await client.NextAsync();
        await client.SendAsync(Change(TestServer.Password, "fresh\\\"one"));
        var done = await client.NextAsync();

        Assert.Equal(("old_password_wrong", client.Key), (wrong.Msg(), wrong.Text("session_key")));
        Assert.Equal(("password_update_success", client.Key), (done.Msg(), done.Text("session_key")));
        await client.SendAsync(WireClient.LoginText("alice", TestServer.Password, client.Key));
        Assert.Equal("incorrect_password", (await client.NextAsync()).Msg());
        await client.SendAsync(WireClient.LoginText("alice", "fresh\\\"one", client.Key));
        Assert.Equal("user_login_accepted", (await client.NextAsync()).Msg());
    }

    // Protects the session key check: a request carrying a key this connection did not issue is refused with a log line.
    [Fact]
    public async Task A_foreign_session_key_is_refused()
    {
        await using var server = await TestServer.StartAsync(null, "alice");
        await using var client = await WireClient.ConnectAsync(server.Server.GamePort);
        await using var other = await WireClient.ConnectAsync(server.Server.GamePort);

        await client.SendAsync(WireClient.LoginText("alice", TestServer.Password, other.Key));

        await client.AssertQuietAsync();
        Assert.True(server.Logged("Refused login from session " + client.Key[..8] + ": session key is not this connection's"));
    }
}
