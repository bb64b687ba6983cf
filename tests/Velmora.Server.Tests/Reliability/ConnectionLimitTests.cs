using System.Net;
using System.Net.Sockets;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Reliability;

public sealed class ConnectionLimitTests
{
    // Connections past the cap are closed at once and logged once, not one line each; when one of
    // the held connections closes, a newcomer is served again straight away.
    [Theory]
    [OnServer(ServerKind.Serve, "game")]
    [OnServer(ServerKind.Serve, "history")]
    [OnServer(ServerKind.Node, "game")]
    [OnServer(ServerKind.Node, "history")]
    public async Task Connections_past_the_cap_are_refused_with_one_line_and_room_comes_back(ServerKind kind, string port)
    {
        await using var server = await TestServer.StartAsync(kind, o => o.MaxConnections = 3, "alice");
        var number = port == "game" ? server.Server.GamePort : server.Server.HistoryPort;
        var held = new List<WireClient>();
        for (var i = 0; i < 3; i++)
        {
            held.Add(await WireClient.ConnectAsync(number));
        }

        for (var i = 0; i < 20; i++)
        {
            Assert.False(await GetsSessionKeyAsync(number), "connection past the cap was served");
        }

        Assert.Single(server.Logs, l => l.Contains("refused", StringComparison.Ordinal) && l.Contains("3 are open", StringComparison.Ordinal));
        Assert.True(server.Logged((port == "game" ? "Game" : "History") + " server listening on port " + number + ", at most 3 connections"));

        await held[0].DisposeAsync();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (!await GetsSessionKeyAsync(number))
        {
            Assert.True(DateTime.UtcNow < deadline, "a freed place was not given to a newcomer");
            await Task.Delay(20);
        }

        if (port == "game")
        {
            await held[1].DisposeAsync();
            Assert.True(SpinWait.SpinUntil(() => server.Server.GameConnectionsOpen < 3, WireClient.Patience), "the closed connection kept its place");
            await using var player = await server.LoginAsync("alice");
        }

        foreach (var client in held)
        {
            await client.DisposeAsync();
        }
    }

    // One address holding all its places leaves the port to the others: its next connection is
    // refused (one line, however many), a player from another address logs in, and a place the
    // address gives back is its own again.
    [Theory]
    [OnServer(ServerKind.Serve, "game")]
    [OnServer(ServerKind.Serve, "history")]
    [OnServer(ServerKind.Serve, "content")]
    [OnServer(ServerKind.Node, "game")]
    [OnServer(ServerKind.Node, "history")]
    [OnServer(ServerKind.Node, "content")]
    public async Task One_address_at_its_cap_leaves_room_for_the_others(ServerKind kind, string port)
    {
        await using var server = await TestServer.StartAsync(kind, o => (o.MaxConnections, o.MaxConnectionsPerAddress) = (10, 3), "alice");
        var number = port switch
        {
            "game" => server.Server.GamePort,
            "history" => server.Server.HistoryPort,
            _ => server.Server.ContentPort,
        };
        var held = new List<Socket>();
        for (var i = 0; i < 3; i++)
        {
            // Each held place is seen served first: the content host may take connections in any order.
            held.Add(await OpenServedAsync(IPAddress.Loopback, number, port) ?? throw new InvalidOperationException("a place under the cap was refused"));
        }

        for (var i = 0; i < 20; i++)
        {
            Assert.False(await ServedAsync(IPAddress.Loopback, number, port), "a connection past the address's cap was served");
        }

        Assert.True(await ServedAsync(IPAddress.Parse("127.0.0.2"), number, port), "another address was refused");

        if (port == "game")
        {
            await using var player = await server.LoginAsync("alice", from: IPAddress.Parse("127.0.0.3"));
        }

        Assert.InRange(server.Logs.Count(l => l.Contains("refused", StringComparison.Ordinal) && l.Contains("from", StringComparison.Ordinal) && l.Contains("3 ", StringComparison.Ordinal)), 1, 2);
        held[0].Dispose();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (!await ServedAsync(IPAddress.Loopback, number, port))
        {
            Assert.True(DateTime.UtcNow < deadline, "a place given back was not the address's again");
            await Task.Delay(20);
        }

        foreach (var socket in held)
        {
            socket.Dispose();
        }
    }

    // A connection that never logs in is closed after the login time-out; one that logged in stays.
    [Theory]
    [OnServer(ServerKind.Serve)]
    [OnServer(ServerKind.Node)]
    public async Task A_connection_that_never_logs_in_is_closed_after_the_time_out(ServerKind kind)
    {
        await using var server = await TestServer.StartAsync(kind, o => o.LoginTimeoutSeconds = 30, "alice");
        await using var idle = await WireClient.ConnectAsync(server.Server.GamePort);
        await using var player = await server.LoginAsync("alice");

        server.Clock.Advance(TimeSpan.FromSeconds(29));
        await idle.AssertQuietAsync(100);
        Assert.False(idle.Closed);

        server.Clock.Advance(TimeSpan.FromSeconds(1));
        await idle.AssertClosedAsync();
        Assert.True(server.Logged("no login within 30 s"));

        server.Clock.Advance(TimeSpan.FromSeconds(60));
        await player.SendAsync(WireClient.JoinText("tamzel", player.Key));
        Assert.Equal("TAMZEL_roulette_current_time", (await player.NextAsync()).Msg());
    }

    private static async Task<bool> ServedAsync(IPAddress from, int number, string port)
    {
        using var socket = await OpenServedAsync(from, number, port);
        return socket is not null;
    }

    /// <summary>A new connection once the server serves it (the session key on the game and history ports, an answer on the content port); null when refused.</summary>
    private static async Task<Socket?> OpenServedAsync(IPAddress from, int number, string port)
    {
        var buffer = new byte[256];
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(from, 0));
            await socket.ConnectAsync(IPAddress.Loopback, number);
            if (port == "content")
            {
                await socket.SendAsync("GET /nothing HTTP/1.1\r\nHost: x\r\n\r\n"u8.ToArray(), SocketFlags.None);
            }

            using var timeout = new CancellationTokenSource(WireClient.Patience);
            if (await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token) > 0)
            {
                return socket;
            }
        }
        catch (SocketException)
        {
        }

        socket.Dispose();
        return null;
    }

    private static async Task<bool> GetsSessionKeyAsync(int port)
    {
        using var tcp = new TcpClient();
        var buffer = new byte[256];
        try
        {
            await tcp.ConnectAsync("127.0.0.1", port);
            using var timeout = new CancellationTokenSource(WireClient.Patience);
            var read = await tcp.GetStream().ReadAsync(buffer, timeout.Token);
            return read > 0;
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            return false;
        }
    }
}
