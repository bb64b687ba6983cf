using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Velmora.Server.Net;

namespace Velmora.Server.Content;

/// <summary>
/// Serves the content folder (bundle configuration, bundles, version file, package) over HTTP, or
/// HTTPS with a configured certificate, on loopback. Nothing outside the folder is served: ".." and
/// absolute paths find no file, and neither does a link whose real path leads out of the folder.
/// Each request is logged through its connection's <see cref="PeerLog"/>: one line, then a count.
/// </summary>
internal sealed class ContentHost : IAsyncDisposable
{
    /// <summary>Path of the version file inside the content folder.</summary>
    public const string VersionPath = "Production/GameUpdate/VersionUpdate.json";

    /// <summary>Path of the bundle configuration inside the content folder.</summary>
    public const string BundleConfigPath = "Production/AssetBundles/Android/config/AndroidBundleConfig.json";

    /// <summary>Path of the application package inside the content folder.</summary>
    public const string PackagePath = "Production/GameUpdate/Velmora.apk";

    private readonly WebApplication _app;
    private readonly PeerLogBook _peers;

    private ContentHost(WebApplication app, PeerLogBook peers, string folder, Uri baseUrl, int port)
    {
        _app = app;
        _peers = peers;
        Folder = folder;
        BaseUrl = baseUrl;
        Port = port;
    }

    public string Folder { get; }

    public Uri BaseUrl { get; }

    public int Port { get; }

    public static async Task<ContentHost> StartAsync(string folder, int port, IPAddress address, int cap, AddressCap perAddress, string? certificatePath, string? certificatePassword, ILoggerFactory logs)
    {
        folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(folder);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = folder, Args = [] });
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<ILoggerFactory>(new FrameworkLogs(logs));
        var https = !string.IsNullOrEmpty(certificatePath);
        var log = logs.CreateLogger("Velmora.Server.Content");
        var open = 0;
        var refusals = new LogThrottle(TimeSpan.FromSeconds(1));
        var peers = new PeerLogBook("Content host", log);
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(address, port, listen =>
        {
            // The cap is counted before the TLS handshake, so a refused connection costs no handshake.
            listen.Use(next => async connection =>
            {
                var remote = (connection.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
                var fromAddress = perAddress.TryTake(remote);
                if (!fromAddress || Interlocked.Increment(ref open) > cap)
                {
                    if (fromAddress)
                    {
                        Interlocked.Decrement(ref open);
                        perAddress.Release(remote);
                    }

                    if (refusals.TryPass(out var held))
                    {
                        log.LogWarning("Content host refused {Count} connections: {Cap} are open, or {PerAddress} from their address, the most allowed", held + 1, cap, perAddress.PerAddress);
                    }

                    connection.Abort();
                    return;
                }

                using var peer = peers.Open(remote);
                connection.Items[typeof(PeerLog)] = peer;
                try
                {
                    await next(connection).ConfigureAwait(false);
                }
                finally
                {
                    Interlocked.Decrement(ref open);
                    perAddress.Release(remote);
                }
            });
            if (https)
            {
                listen.UseHttps(X509CertificateLoader.LoadPkcs12FromFile(certificatePath!, certificatePassword));
            }
        }));

        var app = builder.Build();
        app.Use(async (context, next) =>
        {
            await next(context).ConfigureAwait(false);
            if (context.Features.Get<IConnectionItemsFeature>()?.Items.TryGetValue(typeof(PeerLog), out var peer) is true && ((PeerLog)peer!).MayLog())
            {
                log.LogInformation("Content {Method} {Path} -> {Status}", context.Request.Method, context.Request.Path.Value, context.Response.StatusCode);
            }
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new ContainedFileProvider(folder),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
        app.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });

        await app.StartAsync().ConfigureAwait(false);
        var address0 = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var bound = new Uri(address0);
        var baseUrl = new UriBuilder(bound.Scheme, address.Equals(IPAddress.Any) ? "127.0.0.1" : address.ToString(), bound.Port, "/").Uri;
        log.LogInformation("Content host serving {Folder} at {Url}", folder, baseUrl);
        return new ContentHost(app, peers, folder, baseUrl, bound.Port);
    }

    /// <summary>
    /// Writes the version file with <paramref name="version"/> as the published version and this host's
    /// own package address, so that a client of the embedded server finds itself up to date.
    /// </summary>
    public void PublishVersion(string version)
    {
        var path = Path.Combine(Folder, VersionPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var apkUrl = new Uri(BaseUrl, PackagePath).ToString();
        File.WriteAllText(path, JsonSerializer.Serialize(new Dictionary<string, string> { ["latest_version"] = version, ["apk_url"] = apkUrl }));
    }

    /// <summary>
    /// The web host's own logs: its warnings and errors only. Its per-request lines ("Request
    /// starting ...", the whole path each time) would let any peer write lines at will; this host
    /// writes one line per request itself, through the request's <see cref="PeerLog"/>.
    /// </summary>
    internal sealed class FrameworkLogs(ILoggerFactory inner) : ILoggerFactory
    {
        public void AddProvider(ILoggerProvider provider) => inner.AddProvider(provider);

        public ILogger CreateLogger(string categoryName) =>
            categoryName.StartsWith("Microsoft.", StringComparison.Ordinal) ? new WarningsOnly(inner.CreateLogger(categoryName)) : inner.CreateLogger(categoryName);

        public void Dispose()
        {
            // The server's factory is disposed by the server.
        }

        private sealed class WarningsOnly(ILogger inner) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state)
                where TState : notnull => inner.BeginScope(state);

            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning && inner.IsEnabled(logLevel);

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (IsEnabled(logLevel))
                {
                    inner.Log(logLevel, eventId, state, exception, formatter);
                }
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _peers.Dispose();
    }
}
