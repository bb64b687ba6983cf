using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Reliability;

public sealed class TlsTests : IDisposable
{
    private readonly string _certificate = Path.Combine(Path.GetTempPath(), "velmora-tls-" + Guid.NewGuid().ToString("N")[..12] + ".pfx");
    private readonly string _thumbprint;

    public TlsTests()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        File.WriteAllBytes(_certificate, certificate.Export(X509ContentType.Pkcs12, "test"));
        _thumbprint = certificate.GetCertHashString();
    }

    public void Dispose() => File.Delete(_certificate);

    // With a certificate, the game and the history links speak TLS: the password never crosses in
    // clear, a client that trusts the certificate logs in, and a peer speaking plain text is
    // turned away at the handshake with a log line.
    [Theory]
    [OnServer(ServerKind.Serve)]
    [OnServer(ServerKind.Node)]
    public async Task With_a_certificate_both_links_speak_tls(ServerKind kind)
    {
        await using var server = await TestServer.StartAsync(kind, o => (o.CertificatePath, o.CertificatePassword) = (_certificate, "test"), "alice");

        await using var game = await ConnectAsync(server.Server.GamePort);
        var key = JsonDocument.Parse(await LineAsync(game)).RootElement.GetProperty("session_key").GetString()!;
        await game.WriteAsync(Encoding.ASCII.GetBytes(WireClient.LoginText("alice", TestServer.Password, key) + "\n"));
        Assert.Contains("user_login_accepted", await LineAsync(game), StringComparison.Ordinal);

        await using var history = await ConnectAsync(server.Server.HistoryPort);
        Assert.Contains("user_session_key", await LineAsync(history), StringComparison.Ordinal);

        using var plain = new TcpClient();
        await plain.ConnectAsync(IPAddress.Loopback, server.Server.GamePort);
        await plain.GetStream().WriteAsync(Encoding.ASCII.GetBytes(WireClient.LoginText("alice", TestServer.Password, "x") + "\n"));
        var buffer = new byte[64];
        using var timeout = new CancellationTokenSource(WireClient.Patience);
        Assert.Equal(0, await plain.GetStream().ReadAsync(buffer, timeout.Token));
        Assert.True(server.Logged("Game server: TLS handshake failed"));
        Assert.True(server.Logged("from one address, TLS"));
    }

    private async Task<SslStream> ConnectAsync(int port)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(IPAddress.Loopback, port);
        var tls = new SslStream(new NetworkStream(socket, ownsSocket: true), false, (_, certificate, _, _) => certificate?.GetCertHashString() == _thumbprint);
        await tls.AuthenticateAsClientAsync("localhost");
        return tls;
    }

    private static async Task<string> LineAsync(Stream stream)
    {
        var line = new List<byte>();
        var one = new byte[1];
        using var timeout = new CancellationTokenSource(WireClient.Patience);
        while (await stream.ReadAsync(one, timeout.Token) == 1 && one[0] != '\n')
        {
            line.Add(one[0]);
        }

        return Encoding.ASCII.GetString([.. line]);
    }
}
