using Microsoft.Extensions.Logging.Abstractions;
using Velmora.Server;

namespace Velmora.Gallery;

/// <summary>
/// A content host on loopback whose version file publishes a version newer than any build, so the
/// program started against it shows its update offer: the reference server's own, on free ports.
/// </summary>
internal sealed class VersionOffer : IDisposable
{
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
            PublishVersion = "99.0.0",
            PasswordIterations = 10,
            WarmUp = false,
            LoggerFactory = NullLoggerFactory.Instance,
        }).GetAwaiter().GetResult();
        BaseUrl = _host.ContentBaseUrl!.ToString();
    }

    public string BaseUrl { get; }

    public void Dispose()
    {
        _host.StopAsync().GetAwaiter().GetResult();
        Directory.Delete(_folder, recursive: true);
    }
}
