using System.Diagnostics;
using System.Globalization;
using System.Text;
using Velmora.Desktop.Automation;

namespace Velmora.Desktop.Bench;

/// <summary>
/// Start-up alone, several times over: the bare window's start to its first frame, the program's start
/// to the login screen drawn on an empty data folder (the first start after an install: pictures
/// painted, the server's books made) and again on the same folder (every later start), one after
/// another so that none competes with another, with the median and the range of each.
/// </summary>
internal static class StartupTimes
{
    public static string Run(string[] args, int rounds)
    {
        var release = Option(args, "--release");
        // Another build of the program to time on dotnet (an earlier one, to compare), else the one beside this benchmark.
        var dir = Option(args, "--built") is { } built ? Path.GetFullPath(built) : AppContext.BaseDirectory;
        var sb = new StringBuilder();
        sb.Append(RunOne("the built assembly on `dotnet`", Path.Combine(dir, "Velmora.Desktop.dll"), rounds));
        if (release is not null)
        {
            sb.AppendLine();
            sb.Append(RunOne("the release build (`scripts/pack-release`, unpacked)", Path.Combine(Path.GetFullPath(release), "Velmora.Desktop"), rounds));
        }
        return sb.ToString();
    }

    private static string RunOne(string label, string programPath, int rounds)
    {
        var load = File.ReadAllText("/proc/loadavg").Split(' ').Take(3);
        var bare = new List<double>();
        var first = new List<double>();
        var later = new List<double>();
        for (var i = 0; i < rounds; i++)
        {
            bare.Add(BareStart());
            var data = Directory.CreateTempSubdirectory("velmora-start-").FullName;
            try
            {
                first.Add(LoginShown(programPath, data));
                later.Add(LoginShown(programPath, data));
            }
            finally
            {
                Directory.Delete(data, recursive: true);
            }
        }
        var loadAfter = File.ReadAllText("/proc/loadavg").Split(' ').Take(3);
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"**{label}**, {rounds} rounds; load average {string.Join(" ", load)} before, {string.Join(" ", loadAfter)} after, {Environment.ProcessorCount} processors.");
        sb.AppendLine();
        sb.AppendLine("| Start | Median, s | Range, s | Ratio to the bare window (medians) | Target |");
        sb.AppendLine("|---|---|---|---|---|");
        sb.AppendLine(Row("bare window to its first frame", bare, Median(bare), "—"));
        sb.AppendLine(Row("login screen drawn, pictures kept from the start before", later, Median(bare), "≤ 1.5"));
        sb.AppendLine(Row("login screen drawn, first start on an empty data folder", first, Median(bare), "—"));
        return sb.ToString();
    }

    private static string Row(string what, List<double> times, double bare, string target) =>
        string.Create(CultureInfo.InvariantCulture, $"| {what} | {Median(times):F2} | {times.Min():F2}–{times.Max():F2} | {Median(times) / bare:F2} | {target} |");

    private static double Median(List<double> values)
    {
        var sorted = values.Where(double.IsFinite).Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static double BareStart()
    {
        var firstFrame = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var bare = WholeProcess.StartBare(Path.Combine(AppContext.BaseDirectory, "Velmora.Desktop.Bench.dll"), firstFrame);
        try
        {
            return firstFrame.Task.Wait(TimeSpan.FromSeconds(30)) ? firstFrame.Task.Result : double.NaN;
        }
        finally
        {
            bare.Kill();
            bare.WaitForExit(5000);
        }
    }

    private static double LoginShown(string programPath, string data)
    {
        using var program = AutomationDriver.Start(programPath, data);
        program.WaitForScene("MainMenu", TimeSpan.FromSeconds(90));
        return WholeProcess.FirstShown(program, "MainMenu", TimeSpan.FromSeconds(30));
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
