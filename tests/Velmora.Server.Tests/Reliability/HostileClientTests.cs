using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Velmora.Server.Accounts;
using Velmora.Server.Net;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Reliability;

public sealed class HostileClientTests
{
    private static string HistoryText(string key) =>
        $"{{\"msg\":\"drumel_roulette_normal_history\",\"session_key\":\"{key}\",\"CONNECTIVITY_DEVICE\":\"desktop\" , \"soft\":\"velmora\" }}";

    // A peer that asks and never reads: its replies queue up to the bound, then the connection is
    // closed with one line and the account is free for a new login at once.
    [Theory]
    [OnServer(ServerKind.Serve)]
    [OnServer(ServerKind.Node)]
    public async Task A_peer_that_never_reads_is_closed_at_the_reply_bound_and_frees_its_account(ServerKind kind)
    {
        await using var server = await TestServer.StartAsync(kind, o => o.MessageGapMs = 1000, "alice");
        using var raw = await RawLoginAsync(server.Server.GamePort, "alice");
        var request = Encoding.ASCII.GetBytes(HistoryText(raw.Key) + "\n");

        var sent = 0;
        try
        {
            // Each reply is about 150 bytes and one goes out per second: the bound comes after some 7,000.
            while (sent < 100_000)
            {
                await raw.Socket.SendAsync(request, SocketFlags.None);
                sent++;
            }
        }
        catch (SocketException)
        {
        }

        Assert.True(sent < 100_000, "the connection was never closed");
        Assert.True(server.Logged("Closing alice (session " + raw.Key[..8] + "): over " + GameConnection.MaxQueuedReplyBytes + " bytes of replies wait"));
        await using var again = await server.LoginAsync("alice");
    }

    // A peer that queues slow requests and aborts: what it left waiting is dropped, not worked
    // through, and its account is free straight away.
    [Theory]
    [OnServer(ServerKind.Serve)]
    [OnServer(ServerKind.Node)]
    public async Task A_closed_connections_waiting_requests_are_dropped(ServerKind kind)
    {
        await using var server = await TestServer.StartAsync(kind, o => o.PasswordIterations = 20_000, "alice");
        var raw = await RawLoginAsync(server.Server.GamePort, "alice");
        var change = $"{{\"msg\":\"change_my_password\",\"session_key\":\"{raw.Key}\",\"CONNECTIVITY_DEVICE\":\"x\", \"soft\":\"x\" ,\"old_password\":\"wrong\",\"new_password\":\"n\"}}\n";
        var batch = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat(change, 500)));
        await raw.Socket.SendAsync(batch, SocketFlags.None);
        await server.WaitForLogAsync("old password wrong");
        raw.Socket.LingerState = new LingerOption(true, 0);
        raw.Dispose();

        // Worked through, the 500 checks would hold the account for seconds (and be counted below).
        await server.WaitForLogAsync("Session of alice ended");
        await using var again = await WireClient.ConnectAsync(server.Server.GamePort);
        await again.SendAsync(WireClient.LoginText("alice", TestServer.Password, again.Key));
        Assert.True("user_login_accepted" == (await again.NextAsync()).Msg(), string.Join('\n', server.Logs));
        await again.DisposeAsync();
        await server.DisposeAsync();
        // The wrong passwords handled: the one line written and the count of those held back.
        var handled = server.Logs.Where(l => l.Contains("old password wrong", StringComparison.Ordinal) || l.Contains("further lines caused by", StringComparison.Ordinal))
            .Sum(l => l.Contains("further", StringComparison.Ordinal) ? int.Parse(System.Text.RegularExpressions.Regex.Match(l, @"(\d+) further").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 1);
        Assert.InRange(handled, 1, 100);
    }

    // Refused requests cost one line, then a count (written when the port stops at the latest);
    // bad UTF-8 is one line without a stack trace; fewer refusals in a row than the bound leave the
    // connection serving the next good request.
    [Theory]
    [OnServer(ServerKind.Serve)]
    [OnServer(ServerKind.Node)]
    public async Task Refusal_floods_and_bad_bytes_cost_a_line_and_a_count(ServerKind kind)
    {
        await using var server = await TestServer.StartAsync(kind, null, "alice");
        var client = await WireClient.ConnectAsync(server.Server.GamePort);
        var who = "session " + client.Key[..8];
        await client.SendBytesAsync([.. Encoding.ASCII.GetBytes("{\"msg\":\"login\",\"user_name\":\""), 0xff, 0xfe, .. Encoding.ASCII.GetBytes("\",\"password\":\"x\"}\n")]);
        var bet = new BetText().Other("red_bet", 10).Timed(client.Key, "tamzel_roulette_timer_bet");
        await client.SendRawAsync(string.Concat(Enumerable.Repeat(bet + "\nnot json\n", 40)));
        await client.SendAsync(WireClient.LoginText("alice", TestServer.Password, client.Key));
        Assert.Equal("user_login_accepted", (await client.WaitForAsync("user_login_accepted")).Msg());
        await client.DisposeAsync();
        await server.DisposeAsync();

        var lines = server.Logs.Where(l => l.Contains(who, StringComparison.Ordinal) && l.Contains("efus", StringComparison.Ordinal)).ToList();
        Assert.Contains(lines, l => l.Contains("not valid UTF-8", StringComparison.Ordinal));
        Assert.DoesNotContain(server.Logs, l => l.Contains("   at ", StringComparison.Ordinal));
        Assert.Single(lines);
        Assert.True(server.Logged("Game server: 80 further lines caused by 127.0.0.1 were not logged"), string.Join('\n', server.Logs));
    }

    // Names are written into the log with their control characters escaped, so a crafted name can
    // neither start a forged line nor send codes to the terminal.
    [Theory]
    [OnServer(ServerKind.Serve)]
    [OnServer(ServerKind.Node)]
    public async Task Control_characters_in_names_are_escaped_in_the_log(ServerKind kind)
    {
        await using var server = await TestServer.StartAsync(kind, null, "alice");
        await using var client = await WireClient.ConnectAsync(server.Server.GamePort);
        await client.SendAsync(WireClient.LoginText("eve\\r\\nInformation: alice logged in\\u001b[2J\\u0007\\u202e", "x", client.Key));
        Assert.Equal("incorrect_password", (await client.NextAsync()).Msg());

        Assert.True(server.Logged(@"no user ""eve\r\nInformation: alice logged in\e[2J\a\u{202e}"""), string.Join('\n', server.Logs));
        Assert.DoesNotContain(server.Logs, l => l.Any(c => char.IsControl(c) || c == '\u202e'));
    }

    // Ten failures of one name from one address within 15 minutes throttle that pair, even from
    // an address the account logged in from (which its back-off spares): the right password is
    // then answered as wrong, the throttling is logged once, another address is not affected
    // once the account's back-off has passed, and the pair is free again once the failures age out.
    // Serve only: the test moves the server's clock past the account's back-off, which on a node is
    // kept by the account's grain on the silo's own clock (the cluster tests throttle across nodes).
    [Theory]
    [OnServer(ServerKind.Serve)]
    public async Task Failed_logins_are_throttled_per_name_and_address(ServerKind kind)
    {
        await using var server = await TestServer.StartAsync(kind, null, "alice");
        await using (var earlier = await server.LoginAsync("alice"))
        {
        }

        await server.WaitForLogAsync("Session of alice ended: connection closed");
        await using var client = await WireClient.ConnectAsync(server.Server.GamePort);
        for (var i = 0; i < 10; i++)
        {
            await client.SendAsync(WireClient.LoginText("alice", "guess" + i, client.Key));
            Assert.Equal("incorrect_password", (await client.NextAsync()).Msg());
        }

        for (var i = 0; i < 3; i++)
        {
            await client.SendAsync(WireClient.LoginText("alice", TestServer.Password, client.Key));
            Assert.Equal("incorrect_password", (await client.NextAsync()).Msg());
        }

        Assert.Single(server.Logs, l => l.Contains("throttled", StringComparison.Ordinal));
        Assert.True(server.Logged("Logins of \"alice\" from 127.0.0.1 throttled: 10 failures within 15 minutes"));

        server.Clock.Advance(AccountBackOff.First * 512);
        using (var other = await RawLoginAsync(server.Server.GamePort, "alice", IPAddress.Parse("127.0.0.2")))
        {
        }

        // The closed connection's session ends on the server's own time; the next login must not race it.
        await server.WaitForLogAsync("Session of alice ended: connection closed");
        await using (var again = await WireClient.ConnectAsync(server.Server.GamePort))
        {
            await again.SendAsync(WireClient.LoginText("alice", TestServer.Password, again.Key));
            Assert.Equal("incorrect_password", (await again.NextAsync()).Msg());
        }

        server.Clock.Advance(TimeSpan.FromMinutes(15));
        await using var later = await server.LoginAsync("alice");
    }

    private static async Task<RawClient> RawLoginAsync(int port, string user, IPAddress? from = null)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        if (from is not null)
        {
            socket.Bind(new IPEndPoint(from, 0));
        }

        await socket.ConnectAsync(IPAddress.Loopback, port);
        var raw = new RawClient(socket);
        raw.Key = JsonDocument.Parse(await raw.LineAsync()).RootElement.GetProperty("session_key").GetString()!;
        await socket.SendAsync(Encoding.ASCII.GetBytes(WireClient.LoginText(user, TestServer.Password, raw.Key) + "\n"), SocketFlags.None);
        Assert.Contains("user_login_accepted", await raw.LineAsync(), StringComparison.Ordinal);
        return raw;
    }

    /// <summary>A socket read only when asked to, one line at a time.</summary>
    private sealed class RawClient(Socket socket) : IDisposable
    {
        public Socket Socket { get; } = socket;

        public string Key { get; set; } = "";

        public async Task<string> LineAsync()
        {
            var line = new List<byte>();
            var one = new byte[1];
            using var timeout = new CancellationTokenSource(WireClient.Patience);
            while (await Socket.ReceiveAsync(one, SocketFlags.None, timeout.Token) == 1 && one[0] != '\n')
            {
                line.Add(one[0]);
            }

            return Encoding.ASCII.GetString([.. line]);
        }

        public void Dispose() => Socket.Dispose();
    }
}
