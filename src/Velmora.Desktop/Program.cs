using Velmora.Desktop.Bundles;
using Velmora.Desktop.Hosting;
using Velmora.Desktop.Settings;
using Velmora.Engine.Hosting;

namespace Velmora.Desktop;

internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        if (SettingsReader.WantsHelp(args))
        {
            Console.Write(SettingsReader.HelpText());
            return 0;
        }
        // The bundle build needs no display and opens no window.
        if (BundleCommand.IsCommand(args))
            return BundleCommand.Run(args, Console.Out, Console.Error);
        if (ReleaseCommand.IsCommand(args))
            return ReleaseCommand.Run(args, Console.Out, Console.Error);
        if (!DisplayCheck.Available())
        {
            Console.Error.WriteLine(DisplayCheck.Missing);
            return 1;
        }
        DesktopSettings settings;
        try
        {
            settings = SettingsReader.Read(SettingsReader.Build(args));
        }
        catch (FormatException ex)
        {
            Console.Error.WriteLine($"Velmora: {ex.Message} (see --help)");
            return 2;
        }
        Startup.Prepare(settings);
        // An installed update newer than this build takes over before any window opens, if a key it trusts signed it.
        ClientSettings.UpdateKeyFiles = settings.UpdateKeyFiles;
        if (ReleaseLauncher.HandOver(args, Engine.Application.persistentDataPath, Engine.Application.version))
            return 0;
        Platform.ReleaseInstaller.restartHandler = () => ReleaseLauncher.Restart(args);
        using var network = NetworkWatch.IsNeededFor(settings) ? new NetworkWatch() : null;
        // The embedded server starts while the window opens and the pictures go up; the boot waits for it.
        var starting = Task.Run(() => Startup.StartServerAsync(settings));
        _ = starting.ContinueWith(_ => FrameWake.Set(), TaskScheduler.Default);
        try
        {
            using var awake = new DisplayAwake();
            new RaylibHost(settings)
            {
                // The window is up: a launcher waiting on this version may end. The embedded server's start
                // (its database) is not the window's, and a slow one must not get this version set aside.
                WindowUp = ReleaseLauncher.SignalReady,
                BootWhen = () => starting.IsCompleted,
            }.Run(() =>
            {
                Startup.ApplyClientSettings(settings, starting.GetAwaiter().GetResult());
                Startup.Boot();
            });
        }
        catch (NoDisplayException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
        finally
        {
            if (await starting.ConfigureAwait(false) is { } server)
                await server.DisposeAsync().ConfigureAwait(false);
        }
        return 0;
    }
}
