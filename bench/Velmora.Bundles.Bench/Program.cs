using System.Diagnostics;
using System.Globalization;
using Velmora.Desktop.Automation;

// Start-up to the login screen and a game load (lobby tap to the table's scene), whole program under a
// display, bundle mode from an empty and from a warm bundle cache against direct mode, in one run.
// Each figure is the median of the rounds. Usage: [rounds] (default 5), or "attacks" for the hostile
// content host's attacks (peak memory and disk of the whole program, see Attacks.cs).
if (args is ["attacks", ..])
{
    var attackRoot = Path.Combine(Path.GetTempPath(), "velmora-attacks-bench-" + Environment.ProcessId);
    try
    {
        return Velmora.Bundles.Bench.Attacks.Run(Path.Combine(AppContext.BaseDirectory, "Velmora.Desktop.dll"), attackRoot);
    }
    finally
    {
        if (Directory.Exists(attackRoot))
            Directory.Delete(attackRoot, recursive: true);
    }
}
var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
var program = Path.Combine(AppContext.BaseDirectory, "Velmora.Desktop.dll");
var root = Path.Combine(Path.GetTempPath(), "velmora-bundles-bench-" + Environment.ProcessId);
var results = new Dictionary<string, List<(double Login, double Game)>>
{
    ["direct"] = [],
    ["bundles, empty cache"] = [],
    ["bundles, warm cache"] = [],
};

try
{
    // One data folder for each mode, started once before the rounds: the content build (bundle mode), the
    // painted pictures and the server's books are made by that first start and kept, as a player has them.
    var bundleData = Path.Combine(root, "bundles");
    var directData = Path.Combine(root, "direct");
    Measure(program, bundleData, bundles: true);
    Measure(program, directData, bundles: false);
    for (var i = 0; i < rounds; i++)
    {
        results["direct"].Add(Measure(program, directData, bundles: false));
        DeleteFolder(Path.Combine(bundleData, "Velmora", "BundleCache"));
        results["bundles, empty cache"].Add(Measure(program, bundleData, bundles: true));
        results["bundles, warm cache"].Add(Measure(program, bundleData, bundles: true));
    }
}
finally
{
    DeleteFolder(root);
}

Console.WriteLine($"{rounds} rounds, medians (ms):");
Console.WriteLine($"{"mode",-22} {"start to login",15} {"game load",10}");
foreach (var (mode, list) in results)
    Console.WriteLine($"{mode,-22} {Median(list.Select(r => r.Login)),15:F0} {Median(list.Select(r => r.Game)),10:F0}");
var direct = Median(results["direct"].Select(r => r.Game));
var warm = Median(results["bundles, warm cache"].Select(r => r.Game));
Console.WriteLine($"warm-cache game load over direct: {warm - direct:F0} ms (target at most 100 ms)");
var directLogin = Median(results["direct"].Select(r => r.Login));
var warmLogin = Median(results["bundles, warm cache"].Select(r => r.Login));
Console.WriteLine($"warm-cache start to login over direct: {warmLogin / directLogin:F2} times (target at most 1.2); load average {File.ReadAllText("/proc/loadavg").Trim()}, {Environment.ProcessorCount} processors");
return 0;

static (double Login, double Game) Measure(string program, string data, bool bundles)
{
    var clock = Stopwatch.StartNew();
    using var driver = AutomationDriver.Start(program, data, "--Bundles:Enabled=" + (bundles ? "true" : "false"), "--Log:ConsoleLevel=Warning");
    WaitFor(driver, "MainMenu");
    var login = clock.Elapsed.TotalMilliseconds;
    driver.Do("type", ("name", "UserText"), ("text", "demo"));
    driver.Do("type", ("name", "PasswordText"), ("text", "demo"));
    driver.Do("click", ("name", "GameLogin"));
    WaitFor(driver, "Lobby");
    // The tiles show once the lobby has the user's games; the tap is timed from there.
    if (!driver.WaitUntil(() => driver.IsActive("SelectGame:Tamzel"), TimeSpan.FromSeconds(60)))
        throw new TimeoutException("The lobby showed no Tamzel tile.");
    var tap = Stopwatch.StartNew();
    driver.Do("click", ("name", "SelectGame:Tamzel"));
    WaitFor(driver, "Tamzel");
    return (login, tap.Elapsed.TotalMilliseconds);
}

static void WaitFor(AutomationDriver driver, string scene)
{
    var clock = Stopwatch.StartNew();
    while (!driver.Scenes().Contains(scene))
    {
        if (clock.Elapsed > TimeSpan.FromSeconds(90))
            throw new TimeoutException($"'{scene}' did not load: {string.Join(", ", driver.Scenes())}");
        Thread.Sleep(1);
    }
}

static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted.Length == 0 ? double.NaN : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}

static void DeleteFolder(string folder)
{
    if (Directory.Exists(folder))
        Directory.Delete(folder, recursive: true);
}
