using Velmora.Desktop.Bundles;
using Velmora.Desktop.Settings;
using Velmora.Desktop.Showcase;
using Velmora.Engine;
using Velmora.Engine.Networking;
using Velmora.Scenes;
using Velmora.Server;
using Velmora.SocketConnection;

namespace Velmora.Desktop.Hosting;

/// <summary>The steps the program takes before and at the first frame: logging, the application's facts, the client's settings and the boot scene.</summary>
public static class Startup
{
    /// <summary>The boot scene the program loads.</summary>
    public const string BootScene = "MainScene";

    /// <summary>Console logging at the console's level and file logging of every line; the version and data folder of the application.</summary>
    public static void Prepare(DesktopSettings settings)
    {
        Debug.MinimumLevel = settings.LogLevel;
        Debug.AddSink(new ConsoleLogSink
        {
            MinimumLevel = settings.ConsoleLevel switch
            {
                ConsoleLevel.Warning => LogLevel.Warning,
                ConsoleLevel.Error => LogLevel.Error,
                _ => LogLevel.Information,
            },
            ShowRoutine = settings.ConsoleLevel == ConsoleLevel.Verbose,
            OnlyNotices = settings.ConsoleLevel == ConsoleLevel.Information,
        });
        if (settings.LogFile is { } file)
        {
            try
            {
                Debug.AddSink(new FileLogSink(file));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"Log file '{file}' cannot be written: {ex.Message}");
            }
        }
        Application.version = PackedVersion.Of(AppContext.BaseDirectory, Application.VersionOf(typeof(Startup).Assembly));
        Application.persistentDataPath = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Velmora");
        Directory.CreateDirectory(Application.persistentDataPath);
        Debug.LogNotice($"Velmora {Application.version}");
    }

    // The other window's server, when this program found one running on its data folder.
    private static (int Game, int History, string Content)? _shared;

    /// <summary>Starts the embedded server when no game server is set.</summary>
    public static async Task<ReferenceServer?> StartServerAsync(DesktopSettings settings)
    {
        if (!settings.Embedded)
            return null;
        var folder = Path.Combine(Application.persistentDataPath, "server");
        if (!EmbeddedServerShare.TryClaim(folder))
        {
            // A second window on the same data folder plays against the first window's server.
            _shared = EmbeddedServerShare.ReadOther(folder);
            Debug.LogNotice(_shared is null
                ? "Velmora is already running on this data folder, but its server's ports cannot be read."
                : "Velmora is already running on this data folder: this window plays against its server.");
            return null;
        }
        try
        {
            var server = await EmbeddedServer.StartAsync(settings, folder).ConfigureAwait(false);
            EmbeddedServerShare.Publish(folder, server);
            // In bundle mode the embedded content host serves this program's own bundle build.
            if (settings.BundlesEnabled && settings.ContentHostUrl is null && server.ContentFolder is { } content && server.ContentBaseUrl is { } url)
                BundleContent.Publish(content, url.ToString());
            return server;
        }
        catch (Exception ex)
        {
            // The game still opens (and says it cannot reach the server) rather than vanishing.
            Debug.LogError($"The embedded server could not start ({ex.GetType().Name}: {ex.Message}); its data is in '{folder}'.");
            return null;
        }
    }

    /// <summary>Hands the settings to the client: server addresses (the embedded server's when it runs), words and modes.</summary>
    public static void ApplyClientSettings(DesktopSettings settings, ReferenceServer? server)
    {
        ClientSettings.ContentHostPublishesThisVersion = false;
        if (server is not null)
        {
            ClientSettings.GameServerHost = "127.0.0.1";
            ClientSettings.GameServerPort = server.GamePort;
            ClientSettings.HistoryServerHost = "127.0.0.1";
            ClientSettings.HistoryServerPort = server.HistoryPort;
            ClientSettings.ContentHostUrl = settings.ContentHostUrl ?? server.ContentBaseUrl?.ToString() ?? string.Empty;
            // Only this process's own server publishes this version; another window's may be another build.
            ClientSettings.ContentHostPublishesThisVersion = settings.ContentHostUrl is null && server.ContentBaseUrl is not null;
            ClientSettings.LocalMode = true;
            ClientSettings.DemoUser = settings.DemoUser;

            // The embedded server has no certificate: its loopback links stay plain.
            ClientSettings.Tls = false;
        }
        else if (settings.Embedded && _shared is { } other)
        {
            ClientSettings.GameServerHost = "127.0.0.1";
            ClientSettings.GameServerPort = other.Game;
            ClientSettings.HistoryServerHost = "127.0.0.1";
            ClientSettings.HistoryServerPort = other.History;
            ClientSettings.ContentHostUrl = settings.ContentHostUrl ?? other.Content;
            ClientSettings.LocalMode = true;
            ClientSettings.DemoUser = settings.DemoUser;
            ClientSettings.Tls = false;
        }
        else
        {
            ClientSettings.GameServerHost = settings.Embedded ? "127.0.0.1" : settings.GameServerHost;
            ClientSettings.GameServerPort = settings.GameServerPort;
            ClientSettings.GameServers = settings.GameServerHosts;
            ClientSettings.HistoryServerHost = settings.HistoryServerHost.Length > 0 ? settings.HistoryServerHost : null;
            ClientSettings.HistoryServerPort = settings.HistoryServerPort;
            ClientSettings.ContentHostUrl = settings.ContentHostUrl ?? string.Empty;
            ClientSettings.LocalMode = false;
            ClientSettings.Tls = settings.GameServerTls;
            Debug.Log($"Game server {settings.GameServerHost}:{settings.GameServerPort}{(settings.GameServerTls ? " (TLS)" : "")}");
        }
        // The trusted certificate holds for the content host as well, whether or not the server is embedded.
        ClientSettings.TrustCertificate = settings.TrustCertificate;
        EngineWebRequest.trustedCertificateFile = settings.TrustCertificate;
        ClientSettings.UpdateKeyFiles = settings.UpdateKeyFiles;
        ClientSettings.Device = settings.ClientDevice;
        ClientSettings.Software = settings.ClientSoftware;
        ClientSettings.RealityCheckMinutes = settings.RealityCheckMinutes;
        ClientSettings.AutoplayEnabled = settings.AutoplayEnabled;
        ClientSettings.BundlesEnabled = settings.BundlesEnabled;
        if (settings.BundlesEnabled && ClientSettings.ContentHostUrl.Length == 0)
            Debug.LogWarning("Bundles:Enabled is set without a content host: no screen can be downloaded, each comes from the application after a failed attempt.");
    }

    /// <summary>True when the game link has handed over a message that the next frame will route.</summary>
    public static bool MessageWaiting() => !Globe.jsonMessage.IsEmpty;

    /// <summary>Registers the scenes and loads the boot scene; without one, the art showcase.</summary>
    public static void Boot()
    {
        SceneCatalog.RegisterAll();
        SpriteNames.DefineShapes();
        if (SceneManager.IsInBuildList(BootScene))
        {
            SceneManager.LoadScene(BootScene);
            return;
        }
        Debug.LogWarning($"The build list has no '{BootScene}'; showing the art showcase.");
        ShowcaseScene.Register();
        SceneManager.LoadScene(ShowcaseScene.Name);
    }
}
