using System.Net.Sockets;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Reliability;

public sealed class ConnectionLimitTests
{
    // Connections past the cap are closed at once and logged once, not one line each; when one of
    // the held connections closes, a newcomer is served again straight away.
    [Theory]
    [InlineData("game")]
    [InlineData("history")]
    public async Task Connections_past_the_cap_are_refused_with_one_line_and_room_comes_back(string port)
    {
        await using var server = await TestServer.StartAsync(o => o.MaxConnections = 3, "alice");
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
            await Task.Delay(200);
            await using var player = await server.LoginAsync("alice");
        }

        foreach (var client in held)
        {
            await client.DisposeAsync();
        }
    }

    // A connection that never logs in is closed after the login time-out; one that logged in stays.
    [Fact]
    public async Task A_connection_that_never_logs_in_is_closed_after_the_time_out()
    {
        await using var server = await TestServer.StartAsync(o => o.LoginTimeoutSeconds = 30, "alice");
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
