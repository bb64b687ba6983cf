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
        var release = Option(args, "--release");
        var shots = Option(args, "--shots");
        MappedListFolder = Option(args, "--smaps");
        string[] ours = ["--release", "--shots", "--smaps"];
        var programArgs = args.Where((a, i) => !ours.Contains(a) && (i == 0 || !ours.Contains(args[i - 1]))).ToArray();
        var dir = AppContext.BaseDirectory;
        var sb = new StringBuilder();
        sb.Append(RunOne("the built assembly on `dotnet` (as `dotnet run` starts it)", Path.Combine(dir, "Velmora.Desktop.dll"), programArgs, shots is null ? null : Path.Combine(shots, "dotnet")));
        if (release is not null)
        {
            sb.AppendLine();
            var executable = Path.Combine(Path.GetFullPath(release), "Velmora.Desktop");
            sb.Append(RunOne($"the release build (`scripts/pack-release`, unpacked)", executable, programArgs, shots is null ? null : Path.Combine(shots, "release")));
        }
        return sb.ToString();
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>The states measured; with <paramref name="shots"/>, screenshots of the lobby and the spinning wheel go there (to judge the pictures by).</summary>
    private static string RunOne(string label, string programPath, string[] args, string? shots)
    {
        var dir = AppContext.BaseDirectory;
        var data = Directory.CreateTempSubdirectory("velmora-bench-").FullName;
        var loadBefore = LoadAverage();
        // The first start on a data folder (after an install or an update) paints the pictures and makes the
        // server's books; every later one reads the pictures its predecessor kept. Both are timed; the rest of
        // the run is the later kind, as a player mostly has it.
        var firstStart = FirstStart(programPath, data, args);
        var bareFirstFrame = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var bare = StartBare(Path.Combine(dir, "Velmora.Desktop.Bench.dll"), bareFirstFrame);
        var sb = new StringBuilder();
        try
        {
            using var program = AutomationDriver.Start(programPath, data, args);
            var rows = new List<string>();
            program.WaitForScene("MainMenu", TimeSpan.FromSeconds(90));
            var loginShown = FirstShown(program, "MainMenu", TimeSpan.FromSeconds(30));
            var bareStart = bareFirstFrame.Task.Wait(TimeSpan.FromSeconds(30)) ? bareFirstFrame.Task.Result : double.NaN;
            rows.Add(Measure("login screen, idle", program.ProcessId, bare.Id, "≤ 5 % of a core"));

            program.Do("type", ("name", "UserText"), ("text", "demo"), ("clear", true));
            program.Do("type", ("name", "PasswordText"), ("text", "demo"), ("clear", true));
            program.Do("click", ("name", "GameLogin"));
            program.WaitForScene("Lobby", TimeSpan.FromSeconds(30));
            rows.Add(Measure("lobby, idle", program.ProcessId, bare.Id, "≤ 5 % of a core"));
            Shoot(program, shots, "lobby");

            program.Do("click", ("name", "SelectGame:Tamzel"));
            program.WaitForScene("Tamzel", TimeSpan.FromSeconds(30));
            // Betting must stay open for the whole window: it closes at 12 seconds left.
            var open = program.WaitUntil(() => SecondsLeft(program) is >= 26 and <= 58, TimeSpan.FromSeconds(100));
            rows.Add(Measure(open ? "Tamzel table, betting open" : "Tamzel table (betting never opened)", program.ProcessId, bare.Id, "≤ 1.5× bare"));
            var tableRss = Rss(program.ProcessId);
            var bareRss = Rss(bare.Id);
            var tableParts = MemoryParts(program.ProcessId, programPath.EndsWith(".dll", StringComparison.Ordinal) ? "dotnet" : "release");
            var bareParts = MemoryParts(bare.Id, "bare");

            // The ball is on the wheel from the spin's start to the result, about 7 s.
            var spinning = program.WaitUntil(() => program.IsActive("mainBallChild"), TimeSpan.FromSeconds(100));
            rows.Add(Measure(spinning ? "Tamzel table, wheel spinning" : "Tamzel table (no spin seen)", program.ProcessId, bare.Id, "≤ 2.5× bare", settle: 0.2, window: 5.0));
            for (var i = 0; i < 3; i++)
                Shoot(program, shots, $"spin-{i}");

            // The countdown must go on while minimised: the game link and the timers keep running.
            // Measured while betting is open again, where the countdown moves every second.
            program.WaitUntil(() => SecondsLeft(program) is >= 26 and <= 58, TimeSpan.FromSeconds(100));
            var leftBefore = SecondsLeft(program);
            var away = Stopwatch.StartNew();
            WindowIconify.Minimise(program.ProcessId);
            var minimised = Measure("Tamzel table, window minimised", program.ProcessId, bare.Id, "≤ 1 % of a core");
            WindowIconify.Restore(program.ProcessId);
            var leftAfter = SecondsLeft(program);
            rows.Add(minimised);
            var countdown = string.Create(CultureInfo.InvariantCulture,
                $"Minimised for {away.Elapsed.TotalSeconds:F1} s: the countdown read {leftBefore?.ToString(CultureInfo.InvariantCulture) ?? "nothing"} before and {leftAfter?.ToString(CultureInfo.InvariantCulture) ?? "nothing"} on restoring.");
            var loadAfter = LoadAverage();

            sb.AppendLine(CultureInfo.InvariantCulture, $"**{label}**, under this display, {Window:F0} s windows after {Settle:F0} s of settling (the spin: 5 s from its start); load average {loadBefore} before, {loadAfter} after, {Environment.ProcessorCount} processors. The bare window (one line of text at 60 frames per second) runs beside it and is measured in the same windows.");
            sb.AppendLine();
            sb.AppendLine("| State | Whole process, % of one core | Main thread | Bare window, same moment | Ratio | Target |");
            sb.AppendLine("|---|---|---|---|---|---|");
            foreach (var r in rows)
                sb.AppendLine(r);
            sb.AppendLine();
            sb.AppendLine(countdown);
            sb.AppendLine();
            sb.AppendLine(CultureInfo.InvariantCulture, $"Start-up to the login screen drawn (embedded server included), pictures kept from the start before: **{loginShown:F2} s**; the bare window's start-up to its first frame, started beside it: **{bareStart:F2} s** (ratio {loginShown / bareStart:F2}; target ≤ 1.5). The first start on an empty data folder (pictures painted, the server's books made), alone: **{firstStart:F2} s** (ratio {firstStart / bareStart:F2}).");
            sb.AppendLine();
            sb.AppendLine(CultureInfo.InvariantCulture, $"Working set at the Tamzel table (embedded server included): **{Mb(tableRss)} MB**; the bare window at the same moment: **{Mb(bareRss)} MB** (ratio {(double)tableRss / bareRss:F2}; target ≤ 1.5).");
            sb.AppendLine();
            sb.AppendLine(CultureInfo.InvariantCulture, $"Of the program's: {tableParts}.");
            sb.AppendLine();
            sb.AppendLine(CultureInfo.InvariantCulture, $"Of the bare window's: {bareParts}.");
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

    private static void Shoot(AutomationDriver program, string? folder, string name)
    {
        if (folder is null)
            return;
        Directory.CreateDirectory(folder);
        var file = Path.Combine(Path.GetFullPath(folder), name + ".png");
        File.Delete(file);
        program.Do("screenshot", ("file", file));
    }

    /// <summary>The first start on an empty data folder: seconds to the login screen drawn; the program is then ended.</summary>
    private static double FirstStart(string programPath, string data, string[] args)
    {
        using var program = AutomationDriver.Start(programPath, data, args);
        program.WaitForScene("MainMenu", TimeSpan.FromSeconds(90));
        return FirstShown(program, "MainMenu", TimeSpan.FromSeconds(30));
    }

    /// <summary>Seconds from the program's start to the first frame that showed <paramref name="scene"/>, from its log.</summary>
    public static double FirstShown(AutomationDriver program, string scene, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            var line = program.Do("log", ("since", 0)).GetProperty("lines").EnumerateArray().Select(l => l.GetProperty("text").GetString() ?? string.Empty)
                .FirstOrDefault(l => l.StartsWith("Shown: ", StringComparison.Ordinal) && l.Contains(scene, StringComparison.Ordinal));
            if (line is not null)
                return SecondsIn(line);
            Thread.Sleep(50);
        }
        return double.NaN;
    }

    private static double SecondsIn(string line)
    {
        var m = System.Text.RegularExpressions.Regex.Match(line, @"([0-9]+\.[0-9]+) s after the process started");
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
    }

    /// <summary>The bare window: one line of text at 60 frames per second until killed.</summary>
    public static string Bare()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.SetTargetFPS(60);
        var first = true;
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawText("A bare window", 40, 40, 20, Color.White);
            Raylib.EndDrawing();
            if (first)
            {
                first = false;
                var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
                Console.WriteLine(FormattableString.Invariant($"First frame: {since.TotalSeconds:F2} s after the process started"));
            }
        }
        Raylib.CloseWindow();
        return "Bare window closed.";
    }

    public static Process StartBare(string benchDll, TaskCompletionSource<double> firstFrame)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(benchDll);
        info.ArgumentList.Add("bare");
        var p = Process.Start(info)!;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && line.StartsWith("First frame: ", StringComparison.Ordinal))
                firstFrame.TrySetResult(SecondsIn(line));
        };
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

    private static string Measure(string state, int pid, int barePid, string target, double settle = Settle, double window = Window)
    {
        Thread.Sleep(TimeSpan.FromSeconds(settle));
        var wall = Stopwatch.StartNew();
        var process0 = CpuSeconds($"/proc/{pid}/stat");
        var main0 = CpuSeconds($"/proc/{pid}/task/{pid}/stat");
        var bare0 = CpuSeconds($"/proc/{barePid}/stat");
        Thread.Sleep(TimeSpan.FromSeconds(window));
        var process1 = CpuSeconds($"/proc/{pid}/stat");
        var main1 = CpuSeconds($"/proc/{pid}/task/{pid}/stat");
        var bare1 = CpuSeconds($"/proc/{barePid}/stat");
        var seconds = wall.Elapsed.TotalSeconds;
        var whole = (process1 - process0) / seconds * 100;
        var bareShare = (bare1 - bare0) / seconds * 100;
        return string.Create(CultureInfo.InvariantCulture,
            $"| {state} | {whole:F1} | {(main1 - main0) / seconds * 100:F1} | {bareShare:F1} | {whole / bareShare:F2} | {target} |");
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

    /// <summary>
    /// Where a process's working set lies, from /proc/PID/smaps: anonymous pages (heaps, the driver's
    /// textures, compiled code) against the pages of mapped files, and the largest of each.
    /// </summary>
    private static string MemoryParts(int pid, string name)
    {
        var parts = MappingSizes(pid);
        if (MappedListFolder is not null)
        {
            // Every mapping's resident size, largest first: what each library or heap costs.
            Directory.CreateDirectory(MappedListFolder);
            File.WriteAllLines(Path.Combine(MappedListFolder, $"{name}-{pid}.txt"),
                parts.OrderByDescending(p => p.Value).Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Value / 1024,9} kB  {p.Key}")));
        }
        return Summary(parts);
    }

    /// <summary>With <c>--smaps DIR</c>, each measured process's resident size by mapping is written there.</summary>
    private static string? MappedListFolder;

    private static Dictionary<string, long> MappingSizes(int pid)
    {
        var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
        string? name = null;
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-', StringComparison.Ordinal))
            {
                var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                name = fields.Length >= 6 && fields[5].StartsWith('/') ? Path.GetFileName(fields[5]) : fields.Length >= 6 ? fields[5] : "[anonymous]";
            }
            else if (name is not null && line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                var kb = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
                sizes[name] = sizes.GetValueOrDefault(name) + kb * 1024;
            }
        }
        return sizes;
    }

    private static string Summary(Dictionary<string, long> sizes)
    {
        static bool IsFile(string n) => !n.StartsWith('[') && !n.StartsWith("/memfd", StringComparison.Ordinal) && !n.Contains("(deleted)", StringComparison.Ordinal);
        var files = sizes.Where(s => IsFile(s.Key)).ToList();
        var other = sizes.Where(s => !IsFile(s.Key)).ToList();
        string Top(List<KeyValuePair<string, long>> parts) => string.Join(", ", parts.OrderByDescending(p => p.Value).Take(6).Select(p => $"{p.Key} {Mb(p.Value)}"));
        return string.Create(CultureInfo.InvariantCulture,
            $"{Mb(other.Sum(s => s.Value))} MB not backed by files ({Top(other)}), {Mb(files.Sum(s => s.Value))} MB of mapped files ({Top(files)})");
    }

    private static string LoadAverage() => string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));

    private static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("F0", CultureInfo.InvariantCulture);
}
