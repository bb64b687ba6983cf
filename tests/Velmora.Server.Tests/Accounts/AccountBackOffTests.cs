using System.Net;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Accounts;

public sealed class AccountBackOffTests
{
    // Guesses spread over many addresses share one back-off per account: after a failure the next
    // check waits 1 s, then 2 s; one try due within a second waits for its check, the others in
    // between (the right password included) are answered as wrong without one; a success starts
    // afresh and makes its address one the back-off spares. The same whether the process keeps the
    // counts or the books do.
    [Theory]
    [OnBooks(Books.Sqlite)]
    [OnBooks(Books.Postgres)]
    public async Task Failures_from_any_address_hold_back_the_account_and_a_success_resets_it(Books kind)
    {
        await using var server = await TestServer.StartAsync(kind, o => o.LoginTimeoutSeconds = 3600, "alice");

        Assert.Equal("incorrect_password", await TryAsync(server, 10, "guess"));
        var waiting = TryAsync(server, 11, "guess");
        await server.WaitForLogAsync("from 127.0.0.11");
        for (var from = 12; from < 20; from++)
        {
            Assert.Equal("incorrect_password", await TryAsync(server, from, TestServer.Password));
        }

        Assert.Equal(1, Checks(server));
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("incorrect_password", await waiting);
        Assert.Equal(2, Checks(server));

        // 2 s after the second failure: too early to wait, then early enough.
        Assert.Equal("incorrect_password", await TryAsync(server, 20, TestServer.Password));
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        waiting = TryAsync(server, 21, TestServer.Password);
        await server.WaitForLogAsync("from 127.0.0.21");
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("user_login_accepted", await waiting);
        await server.WaitForLogAsync("Session of alice ended");

        // Afresh: a failure waits 1 s again, not 4; the address of a success is not held back at all.
        Assert.Equal("incorrect_password", await TryAsync(server, 23, "guess"));
        waiting = TryAsync(server, 24, TestServer.Password);
        await server.WaitForLogAsync("from 127.0.0.24");
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("user_login_accepted", await waiting);
        await WaitForSessionEndsAsync(server, 2);
        Assert.Equal("incorrect_password", await TryAsync(server, 25, "guess"));
        Assert.Equal("user_login_accepted", await TryAsync(server, 21, TestServer.Password));
    }

    private static async Task WaitForSessionEndsAsync(TestServer server, int count)
    {
        var deadline = DateTime.UtcNow + WireClient.Patience;
        while (server.Logs.Count(l => l.Contains("Session of alice ended", StringComparison.Ordinal)) < count)
        {
            Assert.True(DateTime.UtcNow < deadline, "the session never ended");
            await Task.Delay(5);
        }
    }

    // A name that is no account reads as a wrong password: the same answers, the same checks and
    // the same back-off as a real name; the distinct answer is there for an operator who asks.
    [Theory]
    [OnBooks(Books.Sqlite, "nobody", false, "incorrect_password")]
    [OnBooks(Books.Sqlite, "alice", false, "incorrect_password")]
    [OnBooks(Books.Sqlite, "nobody", true, "user_not_exist")]
    [OnBooks(Books.Sqlite, "alice", true, "incorrect_password")]
    [OnBooks(Books.Postgres, "nobody", false, "incorrect_password")]
    [OnBooks(Books.Postgres, "alice", false, "incorrect_password")]
    public async Task An_unknown_name_is_answered_as_a_wrong_password_unless_asked_otherwise(Books kind, string user, bool distinct, string answer)
    {
        await using var server = await TestServer.StartAsync(kind, o => o.AnswerUserNotExist = distinct, "alice");

        Assert.Equal(answer, await TryAsync(server, 10, "x", user));
        var tries = new[] { TryAsync(server, 11, "x", user), TryAsync(server, 12, "x", user) };
        // One try is refused at once, the other waits for the account's next check: the clock moves
        // only once that wait has begun, else the wait would start after the move and never end.
        await server.WaitForLogAsync("refused without a check");
        await server.WaitForLogAsync("for the account's next check");
        server.Clock.Advance(TimeSpan.FromSeconds(1));

        Assert.Equal([answer, answer], await Task.WhenAll(tries));
        Assert.Equal(2, Checks(server));
        Assert.Single(server.Logs, l => l.Contains("refused without a check", StringComparison.Ordinal));
    }

    /// <summary>One login from 127.0.0.<paramref name="from"/> on a connection of its own; the answer's msg.</summary>
    private static async Task<string> TryAsync(TestServer server, int from, string password, string user = "alice")
    {
        await using var client = await WireClient.ConnectAsync(server.Server.GamePort, IPAddress.Parse("127.0.0." + from));
        await client.SendAsync(WireClient.LoginText(user, password, client.Key));
        return (await client.NextAsync()).Msg()!;
    }

    /// <summary>Password checks that failed: each writes one line.</summary>
    private static int Checks(TestServer server) =>
        server.Logs.Count(l => l.Contains("refused: incorrect password", StringComparison.Ordinal) || l.Contains("Login refused: no user", StringComparison.Ordinal));
}
