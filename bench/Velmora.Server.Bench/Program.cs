using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Velmora.Server;
using Velmora.Server.Bench;
using Velmora.Server.Net;

// Servers with N loopback players each at the Tamzel table. Each server runs in a process of its
// own and the players in child processes of at most 5,000 each, so a server process holds only its
// own side of the connections and its figures (collections, memory) are its own. Per round every
// player sends one bet (measured: bets accepted and booked per second), then the draw is triggered
// on every server's clock at once (measured: time from the draw to each player receiving the
// result; each server's own split of the round is printed under it). Every round counts, the first
// included. Without --database the books are SQLite; with it, the same run measures SQLite, then
// PostgreSQL with one server process, then two server processes on one PostgreSQL database.
if (args is ["--clients", var portText, var firstText, var countText, var password])
{
    return await ClientProcess.RunAsync(Int(portText), Int(firstText), Int(countText), password);
}

if (args is ["--attack", "hold", var attackPort, var attackCount])
{
    return await Reliability.AttackAsync(Int(attackPort), Int(attackCount));
}

if (args is ["--bench-server", var booksKind, var target, var serverPlayers])
{
    return await BenchServer.RunAsync(booksKind, target, Int(serverPlayers));
}

if (args is ["cluster", var nodeText, var clusterPlayers, .. var clusterRest])
{
    // cluster NODES PLAYERS: the players spread over the nodes; cluster curve PER_NODE: 1, 2 and 4 nodes at PER_NODE players each.
    var admin = clusterRest.SkipWhile(a => a != "--database").Skip(1).FirstOrDefault()
        ?? Environment.GetEnvironmentVariable("VELMORA_TEST_POSTGRES")
        ?? throw new ArgumentException("cluster needs --database CONNECTION-STRING (a PostgreSQL server where benchmark databases may be made)");
    string? Flag(string name) => clusterRest.SkipWhile(a => a != name).Skip(1).FirstOrDefault();
    DescriptorLimit.Raise();
    var curve = nodeText == "curve";
    return await ClusterBench.RunAsync(admin, curve ? [1, 2, 4] : [Int(nodeText)], Int(clusterPlayers), perNode: curve,
        Flag("--rounds") is { } r ? Int(r) : 3, Flag("--round-seconds") is { } rs ? Int(rs) : 20, clusterRest.Contains("--kill"), clusterRest.Contains("--stop"),
        Flag("--fan-out") is "both" ? ["observer", "channel"] : [Flag("--fan-out") ?? "observer"]);
}

// The slice may be empty: "reliability" alone passes no names, which RunAsync takes as all
// scenarios.
if (args is ["reliability", .. var scenarios])
{
    return await Reliability.RunAsync(scenarios);
}

var database = args.SkipWhile(a => a != "--database").Skip(1).FirstOrDefault();
var numbers = args.TakeWhile(a => a != "--database").ToArray();
var players = numbers.Length > 0 ? Int(numbers[0]) : 5000;
var rounds = numbers.Length > 1 ? Int(numbers[1]) : 5;
const string Password = "bench-pass";

var limit = DescriptorLimit.Raise();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"open-file limit: {limit?.ToString(CultureInfo.InvariantCulture) ?? "unknown"}"));
// An unknown limit (null) skips the check. With 5,000 players the bar is 5,200, which is 100 above
// MaxConnections.
if (limit is { } l && l < (ulong)(players + 200))
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"the open-file limit is below the {players + 200} descriptors the server needs; raise it with ulimit -n"));
    return 1;
}

var cases = new List<(string Books, int Processes)> { ("SQLite", 1) };
if (database is not null)
{
    cases.Add(("PostgreSQL", 1));
    cases.Add(("PostgreSQL", 2));
}

var figures = new List<Figures>();
foreach (var (books, processes) in cases)
{
    Console.WriteLine();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"=== {books}, {processes} server process(es), {players} players each, {rounds} rounds"));
    figures.Add(await RunCaseAsync(books, processes));
}

Console.WriteLine();
Console.WriteLine("| Figure | " + string.Join(" | ", figures.Select(f => f.Name)) + " |");
Console.WriteLine("|---|" + string.Concat(figures.Select(_ => "---|")));
Row("draw to result received, p99", f => Ms(f.P99));
Row("draw to result received, p50", f => Ms(f.P50));
Row("draw to result received, max", f => Ms(f.Max));
Row("bets accepted and booked per second, slowest round", f => f.MinRate.ToString("F0", CultureInfo.InvariantCulture));
Row("bets accepted and booked per second, mean", f => f.MeanRate.ToString("F0", CultureInfo.InvariantCulture));
Row("server peak resident memory (each process)", f => f.Memory);
Row("bets booked / accepted / settled", f => f.Booked);
Row("books balance", f => f.Balanced ? "yes" : "NO");
return figures.All(f => f.Balanced) ? 0 : 1;

void Row(string name, Func<Figures, string> value) => Console.WriteLine("| " + name + " | " + string.Join(" | ", figures.Select(value)) + " |");

// Long enough for a connection to have sent that many messages at the default gap of 1,200 ms, and 300 ms more.
static TimeSpan QuietAfter(int messages) => TimeSpan.FromMilliseconds((messages * 1200) + 300);

static string Ms(double ms) => ms.ToString("F1", CultureInfo.InvariantCulture) + " ms";

async Task<Figures> RunCaseAsync(string books, int processes)
{
    var folder = Path.Combine(Path.GetTempPath(), "velmora-bench-" + Guid.NewGuid().ToString("N")[..8]);
    var target = books == "SQLite" ? folder : await BenchDatabase.CreateAsync(database!);
    var servers = new List<Process>();
    var children = new List<(Process Child, int Server)>();
    try
    {
        // Every player's account, made before any server starts, on the books all of them share.
        await using (var store = await ReferenceServer.OpenStoreAsync(new ReferenceServerOptions { DataFolder = books == "SQLite" ? folder : null, Database = books == "SQLite" ? null : target }, TimeProvider.System, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance))
        {
            var all = players * processes;
            for (var start = 0; start < all; start += 200)
            {
                await Task.WhenAll(Enumerable.Range(start, Math.Min(200, all - start)).Select(i =>
                    ReferenceServer.CreateAccountAsync(store, "p" + i.ToString(CultureInfo.InvariantCulture), Password, "Tamzel", 100_000m, 1)));
            }
        }

        var ports = new List<int>();
        for (var s = 0; s < processes; s++)
        {
            var server = StartProcess("--bench-server", books == "SQLite" ? "sqlite" : "postgres", target, players.ToString(CultureInfo.InvariantCulture));
            servers.Add(server);
            var line = await server.StandardOutput.ReadLineAsync() ?? throw new IOException("a server process ended: " + await server.StandardError.ReadToEndAsync());
            ports.Add(Int(line.Split(' ')[1]));
            Console.WriteLine("server process: " + line);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"connecting, logging in and joining Tamzel…"));
        var setup = Stopwatch.StartNew();
        for (var s = 0; s < processes; s++)
        {
            for (var first = 0; first < players; first += ClientProcess.MaxPlayers)
            {
                children.Add((StartProcess("--clients", ports[s].ToString(CultureInfo.InvariantCulture), (s * players + first).ToString(CultureInfo.InvariantCulture),
                    Math.Min(ClientProcess.MaxPlayers, players - first).ToString(CultureInfo.InvariantCulture), Password), s));
            }
        }

        await ClientsAsync("ready");
        var joined = await ServersAsync("joined");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{string.Join(" + ", joined.Select(j => j.Split(' ')[1]))} players at the tables after {setup.Elapsed.TotalSeconds:F1} s, in {children.Count} client processes"));

        // Let the connections' message gap pass after the join answers (the current time and the
        // round's seed commitment, 1.2 s apart), as it does in play long before a bet.
        await Task.Delay(QuietAfter(2));
        var latencies = new List<double>();
        var betRates = new List<double>();
        long accepted = 0;
        for (var round = 1; round <= rounds; round++)
        {
            var bets = (await ClientsAsync("bet")).Select(a => a.Split(' ')).ToList();
            var betsSeconds = (bets.Max(b => long.Parse(b[2], CultureInfo.InvariantCulture)) - bets.Min(b => long.Parse(b[1], CultureInfo.InvariantCulture))) / (double)Stopwatch.Frequency;
            var placed = players * processes;
            accepted += placed;
            betRates.Add(placed / betsSeconds);

            await ClientsAsync("arm-update");
            await ServersAsync("update");
            await ClientsAsync("collect");
            await Task.Delay(1000);
            await ServersAsync("close");
            await Task.Delay(500);

            await ClientsAsync("arm-result");
            var drawn = (await ServersAsync("draw")).Select(d => d.Split(' ', 6)).ToArray();
            var stamps = await ClientsAsync("collect");
            var roundLatencies = children.Zip(stamps)
                .SelectMany(c => c.Second.Split(' ').Skip(1).Select(t => (long.Parse(t, CultureInfo.InvariantCulture) - long.Parse(drawn[c.First.Server][1], CultureInfo.InvariantCulture)) * 1000.0 / Stopwatch.Frequency))
                .Order().ToArray();
            latencies.AddRange(roundLatencies);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"round {round}: {placed} bets in {betsSeconds * 1000:F0} ms ({placed / betsSeconds:F0}/s); result to all in {roundLatencies[^1]:F1} ms, p50 {Percentile(roundLatencies, 0.5):F1} ms, p99 {Percentile(roundLatencies, 0.99):F1} ms"));
            foreach (var d in drawn)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  server: clock moved in {d[2]} ms; {d[3]} collections, paused {d[4]} ms until the round was recorded; {d[5]}"));
            }

            // The result, the round's proof and the next round's commitment go out 1.2 s apart; the
            // next bets come after them, as in play, where they come tens of seconds later.
            await Task.Delay(QuietAfter(3));
        }

        var stats = (await ServersAsync("stats")).Select(x => x.Split(' ')).ToArray();
        var sorted = latencies.Order().ToArray();
        await ClientsAsync("quit", expectAnswer: false);
        await ServersAsync("quit", expectAnswer: false);
        var figure = new Figures(
            string.Create(CultureInfo.InvariantCulture, $"{books}, {processes} × {players}"),
            Percentile(sorted, 0.99), Percentile(sorted, 0.5), sorted[^1], betRates.Min(), betRates.Average(),
            string.Join(" / ", stats.Select(x => x[1] + " MB")),
            string.Create(CultureInfo.InvariantCulture, $"{stats[0][2]} / {accepted} / {stats[0][3]}"),
            stats.All(x => x[4] == "True") && long.Parse(stats[0][2], CultureInfo.InvariantCulture) == accepted);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"draw to result received: p50 {figure.P50:F1} ms, p99 {figure.P99:F1} ms, max {figure.Max:F1} ms; bets/s min {figure.MinRate:F0}, mean {figure.MeanRate:F0}; memory {figure.Memory}; bets {figure.Booked}; books balance: {figure.Balanced}"));
        return figure;
    }
    finally
    {
        foreach (var process in children.Select(c => c.Child).Concat(servers))
        {
            if (!process.WaitForExit(10_000))
            {
                process.Kill();
            }

            process.Dispose();
        }

        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        if (books != "SQLite")
        {
            await BenchDatabase.DropAsync(database!, target);
        }
    }

    // Sends a command to every client process and returns each one's answer.
    Task<string[]> ClientsAsync(string command, bool expectAnswer = true) => AllAsync(children.Select(c => c.Child), command, expectAnswer);

    // The same to every server process, all at once.
    Task<string[]> ServersAsync(string command, bool expectAnswer = true) => AllAsync(servers, command, expectAnswer);
}

static async Task<string[]> AllAsync(IEnumerable<Process> processes, string command, bool expectAnswer)
{
    var list = processes.ToList();
    if (command != "ready")
    {
        foreach (var process in list)
        {
            await process.StandardInput.WriteLineAsync(command);
            await process.StandardInput.FlushAsync();
        }
    }

    if (!expectAnswer)
    {
        return [];
    }

    return await Task.WhenAll(list.Select(async c => await c.StandardOutput.ReadLineAsync() ?? throw new IOException("a benchmark process ended")));
}

static Process StartProcess(params string[] args)
{
    var self = Environment.ProcessPath!;
    var info = new ProcessStartInfo { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = false, UseShellExecute = false };
    if (Path.GetFileNameWithoutExtension(self) == "dotnet")
    {
        info.FileName = self;
        info.ArgumentList.Add(typeof(ClientProcess).Assembly.Location);
    }
    else
    {
        info.FileName = self;
    }

    foreach (var arg in args)
    {
        info.ArgumentList.Add(arg);
    }

    if (args[0] == "--bench-server")
    {
        ServeSettings.Apply(info);
    }

    return Process.Start(info)!;
}

static int Int(string text) => int.Parse(text, CultureInfo.InvariantCulture);

// Nearest rank on an ascending, non-empty array: for 5 values p 0.5 gives ceil(2.5) - 1 = 2, the
// middle one.
static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

/// <summary>One case's figures, for the table that puts them side by side.</summary>
internal sealed record Figures(string Name, double P99, double P50, double Max, double MinRate, double MeanRate, string Memory, string Booked, bool Balanced);
