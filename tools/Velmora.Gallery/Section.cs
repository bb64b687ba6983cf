using Velmora.Desktop.Automation;

namespace Velmora.Gallery;

/// <summary>
/// A run of the program with its steps in order. <paramref name="Arguments"/> are the program's
/// extra arguments; <paramref name="Before"/> may start what the run needs (a content host) and
/// return arguments of its own, and what it returns is disposed after the run.
/// </summary>
internal sealed record Section(string Name, IReadOnlyList<Step> Steps, Func<(IDisposable? Keep, string[] Arguments)>? Before = null)
{
    public const int Width = 1280;
    public const int Height = 720;

    public void Run(string folder, GalleryReport report)
    {
        Console.WriteLine($"{Name}:");
        var (keep, arguments) = Before?.Invoke() ?? (null, []);
        var data = Directory.CreateTempSubdirectory("velmora-gallery-").FullName;
        try
        {
            var program = Path.Combine(AppContext.BaseDirectory, "Velmora.Desktop.dll");
            using var driver = AutomationDriver.Start(program, data, (Width, Height), arguments);
            var session = new GallerySession(driver, folder, Name, report);
            foreach (var step in Steps)
            {
                try
                {
                    step.Act(session);
                }
                catch (SkipStep skip)
                {
                    report.Skip(step.Name, skip.Message);
                }
                catch (Exception ex) when (ex is InvalidOperationException or TimeoutException or IOException)
                {
                    report.Fail(step.Name, ex);
                }
            }
        }
        finally
        {
            keep?.Dispose();
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
