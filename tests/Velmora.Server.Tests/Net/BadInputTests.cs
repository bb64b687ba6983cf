using System.Text;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Net;

public sealed class BadInputTests
{
    // Protects the money against bad bets: each is answered "BET_REJECTED", logged with its reason,
    // and leaves the balance and the ledger as they were.
    [Theory]
    [InlineData("wrong session key", "session key is not this connection's")]
    [InlineData("mistyped amount", "red_bet is not an amount")]
    [InlineData("negative amount", "red_bet is not an amount")]
    [InlineData("overflowing amount", "red_bet is not an amount")]
    [InlineData("missing field", "missing field total_bet")]
    [InlineData("key not on the layout", "group spot not on the layout")]
    [InlineData("totals disagree", "amounts add up to 10, total_bet says 5")]
    [InlineData("balance too low", "balance too low")]
    [InlineData("other table", "not at the Vessik table")]
    public async Task A_bad_bet_is_rejected_and_books_nothing(string kind, string reason)
    {
        await using var server = await TestServer.StartAsync(null, "alice");
        await using var client = await server.LoginAsync("alice");
        await client.SendAsync(WireClient.JoinText("tamzel", client.Key));
        await client.NextAsync();
        var good = new BetText().Other("red_bet", 10).Timed(client.Key, "tamzel_roulette_timer_bet");
        var text = kind switch
        {
            "wrong session key" => new BetText().Other("red_bet", 10).Timed("0123", "tamzel_roulette_timer_bet"),
            "mistyped amount" => good.Replace("\"red_bet\":10", "\"red_bet\":\"10\"", StringComparison.Ordinal),
            "negative amount" => new BetText().Other("red_bet", -10).Other("black_bet", 20).Timed(client.Key, "tamzel_roulette_timer_bet"),
            "overflowing amount" => good.Replace("\"red_bet\":10", "\"red_bet\":99999999999999999999", StringComparison.Ordinal),
            "missing field" => good.Replace("\"total_bet\":10,", "", StringComparison.Ordinal),
            "key not on the layout" => new BetText().Group("1~9", 10).Timed(client.Key, "tamzel_roulette_timer_bet"),
            "totals disagree" => new BetText().Other("red_bet", 10).WithTotal(5).Timed(client.Key, "tamzel_roulette_timer_bet"),
            "balance too low" => new BetText().Other("red_bet", 1000).Other("black_bet", 1).Timed(client.Key, "tamzel_roulette_timer_bet"),
            _ => new BetText().Other("red_bet", 10).Timed(client.Key, "vessik_roulette_timer_bet"),
        };

        await client.SendAsync(text);

        Assert.Equal("BET_REJECTED", (await client.NextAsync()).Msg());
        Assert.True(server.Logged("Refused " + (kind == "other table" ? "vessik" : "tamzel") + "_roulette_timer_bet from alice (session " + client.Key[..8] + "): " + reason), reason);
        Assert.Equal(100000, await server.Server.BalanceCentsAsync("alice"));
        Assert.Equal(["opening"], (await server.Server.LedgerAsync("alice")).Select(e => e.Kind));
    }

    // Protects the connection against junk: each request is refused with a log line and the next good one is still answered.
    [Theory]
    [InlineData("{\"msg\":\"login\",", "malformed JSON")] // cut short by its line break
    [InlineData("{\"msg\":login}", "malformed JSON")]
    [InlineData("hello there", "not a JSON object")]
    [InlineData("[1,2,3]", "not a JSON object")]
    [InlineData("{\"msg\":\"open_the_vault\",\"session_key\":\"x\"}", "unknown msg \"open_the_vault\"")]
    [InlineData("{\"msg\":7}", "no msg")]
    [InlineData("{\"session_key\":\"x\"}", "no msg")]
    public async Task Junk_is_refused_and_the_connection_stays_up(string junk, string logged)
    {
        await using var server = await TestServer.StartAsync(null, "alice");
        await using var client = await WireClient.ConnectAsync(server.Server.GamePort);

        await client.SendAsync(junk);
        await client.SendAsync(WireClient.LoginText("alice", TestServer.Password, client.Key));

        Assert.Equal("user_login_accepted", (await client.NextAsync()).Msg());
        Assert.True(server.Logged(logged), string.Join("\n", server.Logs));
    }

    // Protects framing: requests are split at object boundaries whether or not a newline ends them
    // and however the bytes are cut.
    [Fact]
    public async Task Requests_are_framed_without_newlines_and_across_writes()
    {
        await using var server = await TestServer.StartAsync(null, "alice");
        await using var client = await WireClient.ConnectAsync(server.Server.GamePort);
        var login = WireClient.LoginText("alice", TestServer.Password, client.Key);
        var join = WireClient.JoinText("tamzel", client.Key);

        // The second piece goes once the server has read the first, so the two are two reads.
        await client.SendRawAsync(login + join[..20]);
        Assert.True(SpinWait.SpinUntil(() => server.Server.BytesReadFrom(client.Local) == login.Length + 20, WireClient.Patience), "the first piece was not read");
        await client.SendRawAsync(join[20..] + "\r\n");

        Assert.Equal("user_login_accepted", (await client.NextAsync()).Msg());
        Assert.Equal("play_rules", (await client.NextAsync()).Msg());
        Assert.Equal("TAMZEL_roulette_current_time", (await client.NextAsync()).Msg());
    }

    // Protects the size limit: a request over the size limit closes that connection with a log line; the server goes on.
    [Fact]
    public async Task An_oversized_request_closes_the_connection()
    {
        await using var server = await TestServer.StartAsync(null, "alice");
        await using var client = await WireClient.ConnectAsync(server.Server.GamePort);

        await client.SendBytesAsync(Encoding.ASCII.GetBytes("{\"msg\":\"login\",\"user_name\":\"" + new string('a', 70_000) + "\"}\n"));

        await client.AssertClosedAsync();
        Assert.True(server.Logged("request over " + Velmora.Server.Net.GameConnection.MaxRequestBytes + " bytes"));
        await using var next = await server.LoginAsync("alice");
    }

    // Protects each reply's shape on the wire: one JSON object ending in "\n", 7-bit ASCII, within one read of 1024 bytes.
    [Fact]
    public async Task Replies_are_single_ascii_lines_within_one_read()
    {
        await using var server = await TestServer.StartAsync(o => o.Accounts.Add(new SeedAccount("zoë", "pw", ReferenceServer.AllGames, 5m)));
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync("127.0.0.1", server.Server.GamePort);
        var stream = tcp.GetStream();
        var buffer = new byte[4096];
        var first = await stream.ReadAsync(buffer);
        var key = System.Text.Json.JsonDocument.Parse(buffer.AsMemory(0, first - 1)).RootElement.GetProperty("session_key").GetString()!;
        Assert.Equal('\n', (char)buffer[first - 1]);

        await stream.WriteAsync(Encoding.UTF8.GetBytes(WireClient.LoginText("zo\\u00eb", "pw", key) + "\n"));
        var read = 0;
        while (read == 0 || buffer[read - 1] != '\n')
        {
            read += await stream.ReadAsync(buffer.AsMemory(read));
        }

        Assert.Equal(32, key.Length);
        Assert.InRange(read, 1, 1024);
        Assert.All(buffer[..read], b => Assert.True(b < 128));
        Assert.Contains("zo\\u00EB", Encoding.ASCII.GetString(buffer, 0, read), StringComparison.Ordinal);
    }
}
