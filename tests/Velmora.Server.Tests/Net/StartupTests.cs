using System.Net;
using System.Net.Sockets;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Net;

public sealed class StartupTests
{
    // Protects start and stop: free ports are taken and reported, a taken port fails the start
    // without leaving anything bound, and a stopped server frees its ports.
    [Fact]
    public async Task A_server_reports_its_ports_and_a_taken_port_fails_cleanly()
    {
        using var blocker = new TcpListener(IPAddress.Loopback, 0);
        blocker.Start();
        var taken = ((IPEndPoint)blocker.LocalEndpoint).Port;

        var server = await TestServer.StartAsync();
        Assert.All(new[] { server.Server.GamePort, server.Server.HistoryPort, server.Server.ContentPort }, p => Assert.InRange(p, 1, 65535));
        Assert.Equal("127.0.0.1", server.Server.ContentBaseUrl!.Host);
        var gamePort = server.Server.GamePort;
        await server.DisposeAsync();

        await Assert.ThrowsAsync<SocketException>(() => TestServer.StartAsync(o => o.HistoryPort = taken));
        using var again = new TcpListener(IPAddress.Loopback, gamePort);
        again.Start();
    }
}
