using System.Net;
using System.Net.Sockets;
using Velmora.Desktop.Hosting;
using Velmora.Desktop.Settings;
using Velmora.Engine;

namespace Velmora.Desktop.Tests.Hosting;

[Collection(DesktopCollection.Name)]
public sealed class EmbeddedServerTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("velmora-embedded-").FullName;

    public EmbeddedServerTests() => ProcessState.Reset();

    public void Dispose()
    {
        ProcessState.Reset();
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public async Task In_bundle_mode_a_taken_content_port_is_passed_over_for_a_free_one()
    {
        // Protects a second copy of the game, or any program on the preferred port: the content host
        // takes another port instead of the embedded server failing to start.
        using var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        var taken = ((IPEndPoint)other.LocalEndpoint).Port;

        await using var server = await EmbeddedServer.StartAsync(new DesktopSettings { BundlesEnabled = true }, _data, taken);

        Assert.NotEqual(taken, server.ContentPort);
        Assert.InRange(server.ContentPort, 1, IPEndPoint.MaxPort);
        Assert.True(Debug.Memory.Contains($"Port {taken} is taken: the content host takes another"));
    }
}
