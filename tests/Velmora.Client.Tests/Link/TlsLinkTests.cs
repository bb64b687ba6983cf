using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.Info;
using Velmora.SocketConnection;

namespace Velmora.Client.Tests.Link;

[Collection(ClientCollection.Name)]
public sealed class TlsLinkTests : IAsyncLifetime, IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velmora-tls-" + Guid.NewGuid().ToString("N")[..12]);
    private ServerRig? _rig;

    public TlsLinkTests()
    {
        // A self-signed certificate for the loopback address: the server's key file, and the public
        // certificate the client is told to trust.
        Directory.CreateDirectory(_folder);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        File.WriteAllBytes(ServerFile, certificate.Export(X509ContentType.Pkcs12, "test"));
        File.WriteAllBytes(TrustFile, certificate.Export(X509ContentType.Cert));
    }

    private string ServerFile => Path.Combine(_folder, "server.pfx");

    private string TrustFile => Path.Combine(_folder, "trusted.cer");

    public Task InitializeAsync()
    {
        ProcessState.Reset();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        if (_rig is not null)
            await _rig.DisposeAsync();
        ProcessState.Reset();
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task With_tls_both_links_reach_a_server_whose_certificate_is_trusted()
    {
        // Protects the password on the wire: the game link logs in over TLS and the history link gets its key over TLS.
        ClientSettings.Tls = true;
        ClientSettings.TrustCertificate = TrustFile;
        _rig = await ServerRig.StartAsync(o => (o.CertificatePath, o.CertificatePassword) = (ServerFile, "test"));

        Assert.True(_rig.Login());
        Assert.True(SocketController.LiveStream!.IsEncrypted);

        var history = new GameObject("History").Add<SocketControllerHistory>();
        history.StartServer();
        Assert.True(SpinWait.SpinUntil(() => HistoryReceiver.jsonMessage.Contains("user_session_key", StringComparison.Ordinal), TimeSpan.FromSeconds(10)));
        Assert.True(history.stream!.IsEncrypted);
        history.ConnectionStop();
    }

    [Fact]
    public async Task With_tls_a_certificate_that_is_not_trusted_is_refused()
    {
        // Protects against a server in the middle: without the trusted certificate the link never opens.
        ClientSettings.Tls = true;
        _rig = await ServerRig.StartAsync(o => (o.CertificatePath, o.CertificatePassword) = (ServerFile, "test"));

        Assert.False(_rig.Login());
        Assert.Contains(Debug.Memory.Lines, l => l.Contains("Listen error", StringComparison.Ordinal));
        Assert.Equal("", Globe.SessionKey);
    }

    [Theory]
    // The trusted certificate covers the content host too: the version file comes over HTTPS.
    [InlineData(true)]
    // Without it the operator's own authority is not trusted, and the check fails (the game goes on).
    [InlineData(false)]
    public async Task The_trusted_certificate_holds_for_the_content_host_too(bool trusted)
    {
        // Protects operators from falling back to plain HTTP for want of trust in their own authority.
        _rig = await ServerRig.StartAsync(o =>
        {
            (o.CertificatePath, o.CertificatePassword) = (ServerFile, "test");
            o.PublishVersion = "3.1.4";
        });
        Assert.Equal("https", _rig.Server.ContentBaseUrl!.Scheme);
        if (trusted)
            Velmora.Engine.Networking.EngineWebRequest.trustedCertificateFile = TrustFile;
        using var request = Velmora.Engine.Networking.EngineWebRequest.Get(new Uri(_rig.Server.ContentBaseUrl, "Production/GameUpdate/VersionUpdate.json").ToString());
        request.SendWebRequest();
        Assert.True(_rig.Host.RunUntil(() => request.isDone, 100_000, TimeSpan.FromSeconds(15)));
        if (trusted)
        {
            Assert.Equal(Velmora.Engine.Networking.WebRequestResult.Success, request.result);
            Assert.Contains("\"3.1.4\"", request.downloadHandler.text, StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal(Velmora.Engine.Networking.WebRequestResult.ConnectionError, request.result);
            Assert.Contains("SSL", request.error, StringComparison.Ordinal);
        }
    }
}
