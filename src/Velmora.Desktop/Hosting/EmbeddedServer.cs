using Microsoft.Extensions.Logging;
using Velmora.Desktop.Settings;
using Velmora.Engine;
using Velmora.Server;

namespace Velmora.Desktop.Hosting;

/// <summary>
/// The reference server run inside the program when no game server is set: loopback, free ports,
/// no gap between messages, its database in the persistent data folder, and the demo account with
/// every game and 10,000 coins. The content host publishes the running version, so the start-up
/// update check finds the program current.
/// </summary>
public static class EmbeddedServer
{
    /// <summary>The demo account's opening balance.</summary>
    public const decimal DemoCoins = 10_000m;

    public static Task<ReferenceServer> StartAsync(DesktopSettings settings, string dataFolder) =>
        StartAsync(settings, dataFolder, BundleContentPort);

    /// <summary>As <see cref="StartAsync(DesktopSettings, string)"/>, the content host preferring <paramref name="contentPort"/> in bundle mode.</summary>
    internal static async Task<ReferenceServer> StartAsync(DesktopSettings settings, string dataFolder, int contentPort)
    {
        var options = new ReferenceServerOptions
        {
            GamePort = 0,
            HistoryPort = 0,
            // Bundles are cached by address, so in bundle mode the content host keeps one port from run to run when it can.
            ContentPort = settings.BundlesEnabled ? contentPort : 0,
            MessageGapMs = 0,
            DataFolder = dataFolder,
            PublishVersion = Application.version,
            // The round's paths are warmed for a server that takes thousands of bets at its first round; this one
            // takes one player's, seconds after the start, and its warm-up would only compete with the window's.
            WarmUp = false,
            Jurisdiction = settings.Jurisdiction,
            LoggerFactory = LoggerFactory.Create(b => b.AddSimpleConsole(c => c.SingleLine = true).SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning)),
        };
        if (settings.DemoUser.Length > 0 && settings.DemoPassword.Length > 0)
            options.Accounts.Add(new SeedAccount(settings.DemoUser, settings.DemoPassword, ReferenceServer.AllGames, DemoCoins));
        else
            Debug.LogWarning("Demo:User or Demo:Password is empty; the embedded server holds no demo account.");
        ReferenceServer server;
        try
        {
            // Tried rather than probed first: another program can take the port between a probe and the start.
            server = await ReferenceServer.StartAsync(options).ConfigureAwait(false);
        }
        catch (Exception ex) when (options.ContentPort != 0 && IsAddressInUse(ex))
        {
            Debug.LogWarning($"Port {options.ContentPort} is taken: the content host takes another, and cached bundles are downloaded again.");
            options.ContentPort = 0;
            server = await ReferenceServer.StartAsync(options).ConfigureAwait(false);
        }
        Debug.Log($"Embedded server: game 127.0.0.1:{server.GamePort}, history 127.0.0.1:{server.HistoryPort}, content {server.ContentBaseUrl}");
        return server;
    }

    /// <summary>True when <paramref name="ex"/> or an error inside it says a port is taken (the web host wraps the socket's error).</summary>
    private static bool IsAddressInUse(Exception? ex)
    {
        for (; ex is not null; ex = ex.InnerException)
        {
            if (ex is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.AddressAlreadyInUse })
                return true;
        }
        return false;
    }

    /// <summary>The port the embedded content host prefers in bundle mode.</summary>
    public const int BundleContentPort = 24081;
}
