using System.Diagnostics;
using System.Globalization;
using System.Text;
using Velmora.Desktop.Hosting;
using Velmora.Desktop.Settings;
using Velmora.Desktop.Showcase;
using Velmora.Engine;

namespace Velmora.Desktop.Bench;

/// <summary>
/// Desktop benchmarks, run under a virtual screen at 1280×720:
/// "stress" (default) draws the stress scene unpaced and reports the main thread's CPU time per
/// frame and the process memory; "idle" starts the real program and reports the main thread's
/// share of a core while it sits at the login screen; "showcase" shows the art showcase (with
/// --automation-port N for screenshots); "startup" times start-ups alone, several rounds (--rounds N),
/// the bare window's, the program's first on an empty data folder and its later ones. Results are printed and, with --out FILE, written as Markdown.
/// </summary>
internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        var mode = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "stress";
        var rest = args.SkipWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        var outFile = Option(rest, "--out");
        if (mode == "bare")
        {
            Console.WriteLine(WholeProcess.Bare());
            return 0;
        }
        if (mode == "startup")
        {
            var rounds = int.Parse(Option(rest, "--rounds") ?? "5", CultureInfo.InvariantCulture);
            var times = StartupTimes.Run(rest, rounds);
            Console.WriteLine(times);
            if (outFile is not null)
                await File.AppendAllTextAsync(outFile, times + Environment.NewLine);
            return 0;
        }
        if (mode == "process")
        {
            var figures = WholeProcess.Run([.. rest.Where(a => a != "--out" && a != outFile)]);
            Console.WriteLine(figures);
            if (outFile is not null)
                await File.AppendAllTextAsync(outFile, figures + Environment.NewLine);
            return 0;
        }
        var settings = SettingsReader.Read(SettingsReader.Build([.. rest.Where(a => a != "--out" && a != outFile)]));
        Startup.Prepare(settings);
        var report = mode switch
        {
            "stress" => Stress(settings),
            "idle" => await IdleAsync(settings),
            "showcase" => Showcase(settings),
            _ => throw new ArgumentException($"Unknown mode '{mode}'."),
        };
        Console.WriteLine(report);
        if (outFile is not null)
            await File.AppendAllTextAsync(outFile, report + Environment.NewLine);
        return 0;
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static string Stress(DesktopSettings settings)
    {
        const int warmup = 120;
        const int measured = 600;
        var cpu = new List<double>();
        var frame = 0;
        var last = 0.0;
        long memory = 0;
        var privateMemory = 0L;
        var managed = 0L;
        var host = new RaylibHost(settings)
        {
            Unpaced = true,
            AfterFrame = () =>
            {
                var now = ThreadClock.Now();
                if (frame >= warmup)
                    cpu.Add((now - last) * 1000);
                last = now;
                if (++frame == warmup + measured)
                {
                    memory = Process.GetCurrentProcess().WorkingSet64;
                    privateMemory = PrivateBytes();
                    managed = GC.GetGCMemoryInfo().TotalCommittedBytes;
                    Application.Quit();
                }
            },
        };
        host.Run(() =>
        {
            StressScene.Register();
            SceneManager.LoadScene(StressScene.Name);
        });
        cpu.Sort();
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"Stress scene (399 turning, tinted images over a felt, 150 texts, 15 rewritten each frame), {measured} frames after {warmup} warm-up, unpaced:");
        sb.AppendLine(CultureInfo.InvariantCulture, $"- main thread CPU per frame: median {cpu[cpu.Count / 2]:F2} ms, p90 {cpu[cpu.Count * 9 / 10]:F2} ms, p99 {cpu[cpu.Count * 99 / 100]:F2} ms");
        sb.AppendLine(CultureInfo.InvariantCulture, $"- process memory: working set {Mb(memory)} MB, of which private {Mb(privateMemory)} MB (the rest are shared library files, mostly the software renderer's LLVM); managed heap committed {Mb(managed)} MB");
        return sb.ToString();
    }

    private static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("F0", CultureInfo.InvariantCulture);

    /// <summary>Resident memory that is the process's own (anonymous and shared-memory pages), from /proc.</summary>
    private static long PrivateBytes()
    {
        long kb = 0;
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("RssAnon:", StringComparison.Ordinal) || line.StartsWith("RssShmem:", StringComparison.Ordinal))
                kb += long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        }
        return kb * 1024;
    }

    private static async Task<string> IdleAsync(DesktopSettings settings)
    {
        await using var server = await Startup.StartServerAsync(settings);
        Startup.ApplyClientSettings(settings, server);
        const double settle = 3.0;
        const double window = 10.0;
        var wall = Stopwatch.StartNew();
        double? loginAt = null;
        double startCpu = 0;
        double share = double.NaN;
        long frames = 0;
        long startFrames = 0;
        var scene = "?";
        var host = new RaylibHost(settings)
        {
            AfterFrame = () =>
            {
                frames++;
                var t = wall.Elapsed.TotalSeconds;
                if (loginAt is null && SceneManager.GetSceneByName("MainMenu") is not null)
                    loginAt = t;
                if (loginAt is null && t > 30)
                {
                    loginAt = t;
                    scene = "no login scene after 30 s; measured on " + SceneManager.GetSceneAt(SceneManager.sceneCount - 1).name;
                }
                if (loginAt is { } at)
                {
                    if (startCpu == 0 && t >= at + settle)
                    {
                        startCpu = ThreadClock.Now();
                        startFrames = frames;
                    }
                    else if (startCpu > 0 && t >= at + settle + window)
                    {
                        share = (ThreadClock.Now() - startCpu) / window;
                        Application.Quit();
                    }
                }
            },
        };
        host.Run(Startup.Boot);
        if (scene == "?")
            scene = "the login screen";
        return string.Create(CultureInfo.InvariantCulture,
            $"Idle at {scene}: main thread {share * 100:F1}% of one core over {window:F0} s ({(frames - startFrames) / window:F1} frames per second).");
    }

    private static string Showcase(DesktopSettings settings)
    {
        new RaylibHost(settings).Run(() =>
        {
            ShowcaseScene.Register();
            SceneManager.LoadScene(ShowcaseScene.Name);
        });
        return "Showcase closed.";
    }
}
