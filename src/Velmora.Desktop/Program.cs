using Velmora.Desktop.Hosting;
using Velmora.Desktop.Settings;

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
        await using var server = await Startup.StartServerAsync(settings);
        Startup.ApplyClientSettings(settings, server);
        new RaylibHost(settings).Run(Startup.Boot);
        return 0;
    }
}
