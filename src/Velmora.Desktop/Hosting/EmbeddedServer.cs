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

    public static async Task<ReferenceServer> StartAsync(DesktopSettings settings, string dataFolder)
    {
        var options = new ReferenceServerOptions
        {
            GamePort = 0,
            HistoryPort = 0,
            ContentPort = 0,
            MessageGapMs = 0,
            DataFolder = dataFolder,
            PublishVersion = Application.version,
            LoggerFactory = LoggerFactory.Create(b => b.AddSimpleConsole(c => c.SingleLine = true).SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning)),
        };
        if (settings.DemoUser.Length > 0 && settings.DemoPassword.Length > 0)
            options.Accounts.Add(new SeedAccount(settings.DemoUser, settings.DemoPassword, ReferenceServer.AllGames, DemoCoins));
        else
            Debug.LogWarning("Demo:User or Demo:Password is empty; the embedded server holds no demo account.");
        var server = await ReferenceServer.StartAsync(options).ConfigureAwait(false);
        Debug.Log($"Embedded server: game 127.0.0.1:{server.GamePort}, history 127.0.0.1:{server.HistoryPort}, content {server.ContentBaseUrl}");
        return server;
    }
}
