using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Velmora.Server.Bench;

/// <summary>
/// The cluster mode: NODES <c>node</c> processes on one PostgreSQL database, the players spread over
/// them (at most 10,000 a node), in client processes of at most 5,000. The rounds run on the
/// cluster's real clock (the table's grain timer); per round every player bets once (bets accepted
/// and booked per second) and the result's arrival at every player is measured from the draw, which
/// the table's node writes in its round line (its time stamp less the time to the record). With
/// <c>--kill</c>, the table's node is then killed with SIGKILL and the time to the first result on a
/// surviving node is measured. With <c>--stop</c>, the table's node is first stopped with SIGTERM in a
/// betting window after the survivors' players bet: it hands the table over, and the draw of that
/// round is timed against its schedule (the draw before plus one round), with the results'
/// arrival and the refunds booked.
/// </summary>
internal static partial class ClusterBench
{
    public const int MaxPerNode = 10_000;
    private const string Password = "bench-pass";

    public static async Task<int> RunAsync(string admin, int[] nodeCounts, int playersPerCase, bool perNode, int rounds, int roundSeconds, bool kill, bool stop, string[] fanOuts)
    {
        var rows = new List<string>();
        foreach (var (nodes, fanOut) in nodeCounts.SelectMany(n => fanOuts.Select(f => (n, f))))
        {
            var players = perNode ? playersPerCase * nodes : playersPerCase;
            if ((players + nodes - 1) / nodes > MaxPerNode)
            {
                Console.WriteLine($"{players} players on {nodes} nodes is more than {MaxPerNode} a node");
                return 2;
            }

            Console.WriteLine();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"=== cluster: {nodes} node(s), {players} players, {rounds} rounds of {roundSeconds} s, fan-out {fanOut}; load {Load()}"));
            rows.Add(await RunCaseAsync(admin, nodes, players, rounds, roundSeconds, kill, stop, fanOut));
        }

        Console.WriteLine();
        Console.WriteLine("| fan-out | nodes × players | draw to result p50 | p99 | max | bets/s slowest round | bets/s mean | booked / settled | books balance | node peak RSS | load 1 min before → after | SIGTERM: draw late by, result p99, refunds | kill -9 to first result |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var row in rows)
        {
            Console.WriteLine(row);
        }

        return 0;
    }

    private static async Task<string> RunCaseAsync(string admin, int nodes, int players, int rounds, int roundSeconds, bool kill, bool stop, string fanOut)
    {
        var loadBefore = Load();
        var database = await BenchDatabase.CreateAsync(admin);
        var servers = new List<Node>();
        var children = new List<(Process Child, int Node)>();
        var folder = Path.Combine(Path.GetTempPath(), "velmora-cluster-bench-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            await using (var store = await ReferenceServer.OpenStoreAsync(new ReferenceServerOptions { Database = database }, TimeProvider.System, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance))
            {
                for (var start = 0; start < players; start += 200)
                {
                    await Task.WhenAll(Enumerable.Range(start, Math.Min(200, players - start)).Select(i =>
                        ReferenceServer.CreateAccountAsync(store, "p" + i.ToString(CultureInfo.InvariantCulture), Password, "Tamzel", 100_000m, 1)));
                }
            }

            for (var n = 0; n < nodes; n++)
            {
                servers.Add(await Node.StartAsync(database, "bench" + n.ToString(CultureInfo.InvariantCulture), Path.Combine(folder, "n" + n.ToString(CultureInfo.InvariantCulture)), roundSeconds, fanOut));
            }

            var setup = Stopwatch.StartNew();
            var share = (players + nodes - 1) / nodes;
            for (var n = 0; n < nodes; n++)
            {
                var end = Math.Min(players, (n + 1) * share);
                for (var first = n * share; first < end; first += ClientProcess.MaxPlayers)
                {
                    children.Add((Start("--clients", servers[n].GamePort.ToString(CultureInfo.InvariantCulture), first.ToString(CultureInfo.InvariantCulture),
                        Math.Min(ClientProcess.MaxPlayers, end - first).ToString(CultureInfo.InvariantCulture), Password), n));
                }
            }

            await AllAsync(children.Select(c => c.Child), "ready");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{players} players logged in and at Tamzel after {setup.Elapsed.TotalSeconds:F1} s, in {children.Count} client processes"));

            // The rounds run on the table's own clock: the bets of each round are sent right after a
            // result, at the opening of the next round, so that they fall in its betting window.
            await AllAsync(children.Select(c => c.Child), "arm-result");
            await AllAsync(children.Select(c => c.Child), "collect");
            var latencies = new List<double>();
            var rates = new List<double>();
            for (var round = 1; round <= rounds; round++)
            {
                var bets = (await AllAsync(children.Select(c => c.Child), "bet")).Select(a => a.Split(' ')).ToList();
                var seconds = (bets.Max(b => long.Parse(b[2], CultureInfo.InvariantCulture)) - bets.Min(b => long.Parse(b[1], CultureInfo.InvariantCulture))) / (double)Stopwatch.Frequency;
                rates.Add(players / seconds);
                var drawsBefore = servers.Sum(s => s.Draws.Count);
                await AllAsync(children.Select(c => c.Child), "arm-result");
                var stamps = await AllAsync(children.Select(c => c.Child), "collect");
                var drawnAt = await DrawnAtAsync(servers, drawsBefore);
                var these = stamps.SelectMany(s => s.Split(' ').Skip(1)).Select(t => Elapsed.ToUtc(long.Parse(t, CultureInfo.InvariantCulture)))
                    .Select(at => (at - drawnAt).TotalMilliseconds).Order().ToArray();
                latencies.AddRange(these);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"round {round}: {players} bets in {seconds * 1000:F0} ms ({players / seconds:F0}/s); result to all in {these[^1]:F1} ms, p50 {Percentile(these, 0.5):F1} ms, p99 {Percentile(these, 0.99):F1} ms"));
                Console.WriteLine("  table: " + servers.Select(s => s.LastRound).LastOrDefault(r => r is not null));
            }

            var memory = string.Join(" / ", servers.Select(s => s.PeakMegabytes()));
            var stopped = "not measured";
            if (stop && nodes > 1)
            {
                var host = servers.Where(s => !s.Exited).MaxBy(s => s.TookAt)!;
                var survivors = children.Where(c => servers[c.Node] != host).Select(c => c.Child).ToList();
                await AllAsync(survivors, "bet");
                var scheduled = servers.SelectMany(s => s.Draws).Max() + TimeSpan.FromSeconds(roundSeconds);
                var drawsBefore = servers.Where(s => s != host).Sum(s => s.Draws.Count);
                await AllAsync(survivors, "arm-result");
                var stopWatch = Stopwatch.StartNew();
                await host.StopAsync();
                var stopMs = stopWatch.Elapsed.TotalMilliseconds;
                var stamps = await AllAsync(survivors, "collect");
                var drawnAt = await DrawnAtAsync([.. servers.Where(s => s != host)], drawsBefore);
                var these = stamps.SelectMany(s => s.Split(' ').Skip(1)).Select(t => Elapsed.ToUtc(long.Parse(t, CultureInfo.InvariantCulture)))
                    .Select(at => (at - drawnAt).TotalMilliseconds).Order().ToArray();
                var refunds = await RefundsAsync(database);
                stopped = string.Create(CultureInfo.InvariantCulture,
                    $"{(drawnAt - scheduled).TotalMilliseconds:F0} ms, {Percentile(these, 0.99):F1} ms, {refunds}");
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"SIGTERM of the table's node in a betting window: the node stopped in {stopMs:F0} ms; the round drawn {(drawnAt - scheduled).TotalMilliseconds:F0} ms from its schedule; result to all {these.Length} players of the other nodes p99 {Percentile(these, 0.99):F1} ms, max {these[^1]:F1} ms; {refunds} refunds"));
                Console.WriteLine("  table: " + servers.Where(s => s != host).Select(s => s.LastRound).LastOrDefault(r => r is not null));
            }

            var killToResult = "not measured";
            if (kill && nodes > 1)
            {
                var host = servers.Where(s => !s.Exited).MaxBy(s => s.TookAt)!;
                var survivors = children.Where(c => servers[c.Node] != host && !servers[c.Node].Exited).Select(c => c.Child).ToList();
                await AllAsync(survivors, "arm-result");
                var killedAt = Stopwatch.GetTimestamp();
                var killedWall = DateTime.UtcNow;
                host.Kill();
                var first = (await AllAsync(survivors, "collect")).SelectMany(s => s.Split(' ').Skip(1)).Select(t => long.Parse(t, CultureInfo.InvariantCulture)).Min();
                var back = servers.Where(s => s != host && s.TookAt > killedWall).Select(s => s.TookAt).DefaultIfEmpty().Min();
                killToResult = string.Create(CultureInfo.InvariantCulture, $"{(first - killedAt) * 1000.0 / Stopwatch.Frequency / 1000:F1} s (table back in {(back - killedWall).TotalSeconds:F1} s)");
                Console.WriteLine("kill -9 of the table's node to the first result on a surviving node: " + killToResult);
            }

            await using var books = await ReferenceServer.OpenStoreAsync(new ReferenceServerOptions { Database = database }, TimeProvider.System, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
            var summary = await books.SummaryAsync();
            var sorted = latencies.Order().ToArray();
            return string.Create(CultureInfo.InvariantCulture,
                $"| {fanOut} | {nodes} × {players / nodes} | {Percentile(sorted, 0.5):F1} ms | {Percentile(sorted, 0.99):F1} ms | {sorted[^1]:F1} ms | {rates.Min():F0} | {rates.Average():F0} | {summary.BetsBooked} / {summary.BetsSettled} | {(summary.BalancesCents == summary.LedgerCents ? "yes" : "NO")} | {memory} MB | {loadBefore} → {Load()} | {stopped} | {killToResult} |");
        }
        finally
        {
            foreach (var (child, _) in children)
            {
                child.Kill();
                child.Dispose();
            }

            foreach (var server in servers)
            {
                server.Kill();
            }

            await BenchDatabase.DropAsync(admin, database);
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    /// <summary>The draw's time: the newest round line of the table's node, less its time to the record.</summary>
    private static async Task<DateTime> DrawnAtAsync(List<Node> servers, int before)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (servers.Sum(s => s.Draws.Count) <= before)
        {
            if (DateTime.UtcNow > until)
            {
                throw new TimeoutException("no node wrote the round's line");
            }

            await Task.Delay(20);
        }

        return servers.SelectMany(s => s.Draws).Max();
    }

    private static async Task<long> RefundsAsync(string database)
    {
        await using var connection = new Npgsql.NpgsqlConnection(database);
        await connection.OpenAsync();
        await using var count = new Npgsql.NpgsqlCommand("SELECT COUNT(*) FROM ledger WHERE kind = 'refund'", connection);
        return (long)(await count.ExecuteScalarAsync())!;
    }

    private static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";

    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    private static async Task<string[]> AllAsync(IEnumerable<Process> processes, string command)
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

        return await Task.WhenAll(list.Select(async c => await c.StandardOutput.ReadLineAsync() ?? throw new IOException("a benchmark process ended")));
    }

    private static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo { FileName = Environment.ProcessPath!, RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
        {
            info.ArgumentList.Add(typeof(ClientProcess).Assembly.Location);
        }

        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        return Process.Start(info)!;
    }

    /// <summary>The monotonic clock's time stamps as UTC times, from one reading of both.</summary>
    private static class Elapsed
    {
        private static readonly long Mono = Stopwatch.GetTimestamp();
        private static readonly DateTime Wall = DateTime.UtcNow;

        public static DateTime ToUtc(long stamp) => Wall + TimeSpan.FromSeconds((stamp - Mono) / (double)Stopwatch.Frequency);
    }

    /// <summary>One node process, its ports, and the draws its table wrote.</summary>
    private sealed partial class Node
    {
        private readonly Process _process;
        private readonly TaskCompletionSource<int> _port = new(TaskCreationOptions.RunContinuationsAsynchronously);

        private Node(Process process) => _process = process;

        public int GamePort { get; private set; }

        /// <summary>When the node last logged that it runs Tamzel; the newest is where it runs.</summary>
        public DateTime TookAt { get; private set; }

        public bool Exited => _process.HasExited;

        public ConcurrentQueue<DateTime> Draws { get; } = new();

        /// <summary>The table's own split of its latest round, as its node wrote it.</summary>
        public string? LastRound { get; private set; }

        public static async Task<Node> StartAsync(string database, string name, string data, int roundSeconds, string fanOut)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
            foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Velmora.Server.dll"), "node", "--database", database, "--name", name, "--silo-port", "0",
                "--game-port", "0", "--history-port", "0", "--content-port", "0", "--gap-ms", "0", "--iterations", "1", "--round-seconds", roundSeconds.ToString(CultureInfo.InvariantCulture),
                "--max-connections", (MaxPerNode + 100).ToString(CultureInfo.InvariantCulture), "--max-per-address", (MaxPerNode + 100).ToString(CultureInfo.InvariantCulture),
                "--log-max-mb", "0", "--data", data, "--fan-out", fanOut })
            {
                info.ArgumentList.Add(arg);
            }

            var node = new Node(new Process { StartInfo = info });
            node._process.OutputDataReceived += (_, e) => node.Take(e.Data);
            node._process.ErrorDataReceived += (_, e) => node.Take(e.Data);
            node._process.Start();
            node._process.BeginOutputReadLine();
            node._process.BeginErrorReadLine();
            var started = await Task.WhenAny(node._port.Task, Task.Delay(TimeSpan.FromSeconds(120)));
            node.GamePort = started == node._port.Task ? await node._port.Task : throw new IOException("a node did not start");
            return node;
        }

        public string PeakMegabytes()
        {
            try
            {
                var line = File.ReadLines($"/proc/{_process.Id}/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
                return (long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024).ToString(CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
            {
                return "gone";
            }
        }

        /// <summary>Stops the node as a service manager does (SIGTERM) and waits for it to exit.</summary>
        public async Task StopAsync()
        {
            using (var signal = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)]))
            {
                await signal.WaitForExitAsync();
            }

            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(120));
            await _process.WaitForExitAsync(patience.Token);
        }

        public void Kill()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }
        }

        private void Take(string? line)
        {
            if (line is null)
            {
                return;
            }

            if (PortLine().Match(line) is { Success: true } port)
            {
                _port.TrySetResult(int.Parse(port.Groups[1].Value, CultureInfo.InvariantCulture));
            }
            else if (line.Contains("Table Tamzel runs on this node.", StringComparison.Ordinal))
            {
                TookAt = DateTime.UtcNow;
            }
            else if (RoundLine().Match(line) is { Success: true } round)
            {
                var at = DateTime.SpecifyKind(DateTime.UtcNow.Date + TimeSpan.ParseExact(round.Groups[1].Value, @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture), DateTimeKind.Utc);
                LastRound = line[(line.IndexOf("Tamzel round", StringComparison.Ordinal))..];
                Draws.Enqueue(at - TimeSpan.FromMilliseconds(double.Parse(round.Groups[2].Value, CultureInfo.InvariantCulture)));
            }
        }

        [GeneratedRegex(@"^Velmora node \S+: game port (\d+)")]
        private static partial Regex PortLine();

        [GeneratedRegex(@"^(\d\d:\d\d:\d\d\.\d\d\d) .*Tamzel round \d+: drew .* round recorded by ([\d.]+) ms")]
        private static partial Regex RoundLine();
    }
}
