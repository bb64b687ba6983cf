using System.Globalization;

namespace Velmora.Gallery;

/// <summary>
/// The screen gallery: starts the program in a virtual screen, walks every screen and state
/// through the automation endpoint and writes one PNG of each into a folder, so that a change to
/// the look can be reviewed picture by picture. Usage: <c>Velmora.Gallery [FOLDER] [--only WORD]</c>
/// (default folder "gallery"; --only keeps the sections whose name holds the word).
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var folder = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? "gallery";
        var only = args.SkipWhile(a => a != "--only").Skip(1).FirstOrDefault();
        folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(folder);
        foreach (var old in Directory.GetFiles(folder, "*.png"))
            File.Delete(old);
        var sections = Screens.All().Where(s => only is null || s.Name.Contains(only, StringComparison.OrdinalIgnoreCase)).ToList();
        var report = new GalleryReport();
        foreach (var section in sections)
            section.Run(folder, report);
        if (only is null || BackOfficeScreens.Name.Contains(only, StringComparison.OrdinalIgnoreCase))
            BackOfficeScreens.Run(folder, report);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{report.Shots} pictures in {folder}; {report.Skipped} steps skipped, {report.Failed} failed."));
        return report.Failed == 0 ? 0 : 1;
    }
}
