using System.Security.Cryptography;
using Microsoft.Extensions.Logging.Abstractions;
using Velmora.Platform;
using Velmora.Server;

namespace Velmora.Gallery;

/// <summary>
/// A content host on loopback whose version file publishes a version newer than any build, signed with
/// a key made for the gallery, so the program started against it (trusting that key) shows its update
/// offer: the reference server's own, on free ports.
/// </summary>
internal sealed class VersionOffer : IDisposable
{
    private const string Version = "99.0.0";

    private readonly string _folder = Directory.CreateTempSubdirectory("velmora-offer-").FullName;
    private readonly ReferenceServer _host;

    public VersionOffer()
    {
        _host = ReferenceServer.StartAsync(new ReferenceServerOptions
        {
            GamePort = 0,
            HistoryPort = 0,
            ContentPort = 0,
            ContentFolder = _folder,
            PublishVersion = Version,
            PasswordIterations = 10,
            WarmUp = false,
            LoggerFactory = NullLoggerFactory.Instance,
        }).GetAwaiter().GetResult();
        BaseUrl = _host.ContentBaseUrl!.ToString();

        // The offer is never downloaded: the package's size and checksum only have to be well formed.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        KeyFile = Path.Combine(_folder, "gallery-release-key.pem");
        File.WriteAllText(KeyFile, key.ExportSubjectPublicKeyInfoPem());
        var config = new VersionConfig
        {
            latest_version = Version,
            apk_url = "Velmora-" + Version + ".zip",
            apk_sha256 = new string('0', 64),
            apk_size = 1,
        };
        config.signature = ReleaseSignature.Sign(config, key);
        File.WriteAllText(Path.Combine(_folder, "Production", "GameUpdate", "VersionUpdate.json"),
            System.Text.Json.JsonSerializer.Serialize(config, new System.Text.Json.JsonSerializerOptions { IncludeFields = true }));
    }

    public string BaseUrl { get; }

    /// <summary>The public key the program is to trust for this offer.</summary>
    public string KeyFile { get; }

    public void Dispose()
    {
        _host.StopAsync().GetAwaiter().GetResult();
        Directory.Delete(_folder, recursive: true);
    }
}
