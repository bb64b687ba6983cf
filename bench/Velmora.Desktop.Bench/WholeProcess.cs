using System.Diagnostics;
using System.Globalization;
using System.Text;
using Raylib_cs;
using Velmora.Desktop.Automation;

namespace Velmora.Desktop.Bench;

/// <summary>
/// What a user pays for the whole program: it starts the real program as a child process under this
/// display, drives it through the automation endpoint to the idle login screen, the idle lobby and
/// the Tamzel table while betting is open, and at each reads the process's CPU time (every thread)
/// and its main thread's from /proc over a window of seconds. Beside it, in the same run, a bare
/// Raylib window (this benchmark in its "bare" mode) gives the working set the renderer alone costs.
/// </summary>
internal static class WholeProcess
{
    private const double Settle = 3.0;
    private const double Window = 10.0;
    private static readonly double TicksPerSecond = 100.0;

    public static string Run(string[] args)
    {
        var dir = AppContext.BaseDirectory;
        var programDll = Path.Combine(dir, "Velmora.Desktop.dll");
        var data = Directory.CreateTempSubdirectory("velmora-bench-").FullName;
        var loadBefore = LoadAverage();
        using var bare = StartBare(Path.Combine(dir, "Velmora.Desktop.Bench.dll"));
        var sb = new StringBuilder();
        try
        {
            using var program = AutomationDriver.Start(programDll, data, args);
            var rows = new List<string>();
            program.WaitForScene("MainMenu", TimeSpan.FromSeconds(90));
            rows.Add(Measure("login screen, idle", program.ProcessId));

            program.Do("type", ("name", "UserText"), ("text", "demo"), ("clear", true));
            program.Do("type", ("name", "PasswordText"), ("text", "demo"), ("clear", true));
            program.Do("click", ("name", "GameLogin"));
            program.WaitForScene("Lobby", TimeSpan.FromSeconds(30));
            rows.Add(Measure("lobby, idle", program.ProcessId));

            program.Do("click", ("name", "SelectGame:Tamzel"));
            program.WaitForScene("Tamzel", TimeSpan.FromSeconds(30));
            // Betting must stay open for the whole window: it closes at 12 seconds left.
            var open = program.WaitUntil(() => SecondsLeft(program) is >= 26 and <= 58, TimeSpan.FromSeconds(100));
            rows.Add(Measure(open ? "Tamzel table, betting open" : "Tamzel table (betting never opened)", program.ProcessId));
            var tableRss = Rss(program.ProcessId);
            var bareRss = Rss(bare.Id);
            var loadAfter = LoadAverage();

            sb.AppendLine(CultureInfo.InvariantCulture, $"Whole program under this display, {Window:F0} s windows after {Settle:F0} s of settling; load average {loadBefore} before, {loadAfter} after, {Environment.ProcessorCount} processors:");
            sb.AppendLine();
            sb.AppendLine("| State | Whole process, % of one core | Main thread, % of one core |");
            sb.AppendLine("|---|---|---|");
            foreach (var r in rows)
                sb.AppendLine(r);
            sb.AppendLine();
            sb.AppendLine(CultureInfo.InvariantCulture, $"Working set at the Tamzel table: **{Mb(tableRss)} MB**; a bare Raylib window drawing one line of text, same display and renderer, at the same moment: **{Mb(bareRss)} MB** (ratio {(double)tableRss / bareRss:F2}).");
        }
        finally
        {
            if (!bare.HasExited)
                bare.Kill();
            bare.WaitForExit(5000);
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        return sb.ToString();
    }

    /// <summary>The bare window: one line of text at 60 frames per second until killed.</summary>
    public static string Bare()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.SetTargetFPS(60);
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawText("A bare window", 40, 40, 20, Color.White);
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
        return "Bare window closed.";
    }

    private static Process StartBare(string benchDll)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(benchDll);
        info.ArgumentList.Add("bare");
        var p = Process.Start(info)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static int? SecondsLeft(AutomationDriver program)
    {
        var text = program.TextOf("timerText");
        var digits = new string((text ?? string.Empty).Where(char.IsAsciiDigit).ToArray());
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    private static string Measure(string state, int pid)
    {
        Thread.Sleep(TimeSpan.FromSeconds(Settle));
        var wall = Stopwatch.StartNew();
        var process0 = CpuSeconds($"/proc/{pid}/stat");
        var main0 = CpuSeconds($"/proc/{pid}/task/{pid}/stat");
        Thread.Sleep(TimeSpan.FromSeconds(Window));
        var process1 = CpuSeconds($"/proc/{pid}/stat");
        var main1 = CpuSeconds($"/proc/{pid}/task/{pid}/stat");
        var seconds = wall.Elapsed.TotalSeconds;
        return string.Create(CultureInfo.InvariantCulture,
            $"| {state} | {(process1 - process0) / seconds * 100:F1} | {(main1 - main0) / seconds * 100:F1} |");
    }

    /// <summary>User and system CPU time of a process or thread, from its stat line.</summary>
    private static double CpuSeconds(string statFile)
    {
        var line = File.ReadAllText(statFile);
        // The command name may hold spaces; the fields after it are plain numbers.
        var fields = line[(line.LastIndexOf(')') + 2)..].Split(' ');
        var utime = long.Parse(fields[11], CultureInfo.InvariantCulture);
        var stime = long.Parse(fields[12], CultureInfo.InvariantCulture);
        return (utime + stime) / TicksPerSecond;
    }

    private static long Rss(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        return 0;
    }

    private static string LoadAverage() => string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));

    private static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("F0", CultureInfo.InvariantCulture);
}
