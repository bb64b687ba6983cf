using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Velmora.Server;
using Velmora.Server.Bench;
using Velmora.Server.Net;

// One server with N loopback players at the Tamzel table; the players live in child processes of
// at most 5,000 each, so the server process holds only its own side of the connections and its
// figures (collections, memory) are its own. Per round every player sends one bet (measured: bets
// accepted and booked per second), then the draw is triggered on the server's clock (measured:
// time from the draw to each player receiving the result; the server's own split of each round is
// printed under it). Every round counts, the first included.
if (args is ["--clients", var portText, var firstText, var countText, var password])
{
    return await ClientProcess.RunAsync(Int(portText), Int(firstText), Int(countText), password);
}

if (args is ["--attack", "hold", var attackPort, var attackCount])
{
    return await Reliability.AttackAsync(Int(attackPort), Int(attackCount));
}

if (args is ["reliability", .. var scenarios])
{
    return await Reliability.RunAsync(scenarios);
}

var players = args.Length > 0 ? Int(args[0]) : 5000;
var rounds = args.Length > 1 ? Int(args[1]) : 5;
const string Password = "bench-pass";

var limit = DescriptorLimit.Raise();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"open-file limit: {limit?.ToString(CultureInfo.InvariantCulture) ?? "unknown"}"));
if (limit is { } l && l < (ulong)(players + 200))
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"the open-file limit is below the {players + 200} descriptors the server needs; raise it with ulimit -n"));
    return 1;
}

var data = Path.Combine(Path.GetTempPath(), "velmora-bench-" + Guid.NewGuid().ToString("N")[..8]);
var roundLog = new RoundLog();
var clock = new FakeTimeProvider(DateTimeOffset.UnixEpoch.AddYears(55));
var options = new ReferenceServerOptions
{
    GamePort = 0,
    HistoryPort = 0,
    ContentPort = 0,
    EnableContentHost = false,
    DataFolder = data,
    PasswordIterations = 1,
    MaxConnections = players + 100,
    MaxConnectionsPerAddress = players + 100, // every player connects from loopback
    TimeProvider = clock,
    LoggerFactory = LoggerFactory.Create(b => b.AddProvider(roundLog).SetMinimumLevel(LogLevel.Information)),
};
var server = await ReferenceServer.StartAsync(options);
var children = new List<Process>();
try
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"creating {players} accounts, connecting, logging in and joining Tamzel…"));
    for (var i = 0; i < players; i++)
    {
        await server.CreateAccountAsync("p" + i.ToString(CultureInfo.InvariantCulture), Password, "Tamzel", 100_000m);
    }

    var setup = Stopwatch.StartNew();
    for (var first = 0; first < players; first += ClientProcess.MaxPlayers)
    {
        children.Add(StartChild(server.GamePort, first, Math.Min(ClientProcess.MaxPlayers, players - first), Password));
    }

    await AllAsync("ready");
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{server.Tamzel.JoinedCount} players at the table after {setup.Elapsed.TotalSeconds:F1} s, in {children.Count} client processes"));

    // Let the connections' message gap pass after the join answers, as it does in play long before a bet.
    await Task.Delay(1500);
    var latencies = new List<double>();
    var betRates = new List<double>();
    long accepted = 0;
    for (var round = 1; round <= rounds; round++)
    {
        var bets = (await AllAsync("bet")).Select(a => a.Split(' ')).ToList();
        var betsSeconds = (bets.Max(b => long.Parse(b[2], CultureInfo.InvariantCulture)) - bets.Min(b => long.Parse(b[1], CultureInfo.InvariantCulture))) / (double)Stopwatch.Frequency;
        accepted += players;
        betRates.Add(players / betsSeconds);

        // The timer update at 12 seconds comes first, as in play; then betting closes, and a second
        // before the draw the server collects while nothing waits.
        await AllAsync("arm-update");
        clock.Advance(server.Tamzel.DrawAt - TimeSpan.FromSeconds(12) - clock.GetUtcNow());
        await AllAsync("collect");
        await Task.Delay(1000);
        clock.Advance(server.Tamzel.DrawAt - TimeSpan.FromSeconds(1) - clock.GetUtcNow());
        await Task.Delay(500);

        await AllAsync("arm-result");
        var pausedBefore = GC.GetTotalPauseDuration();
        var collectionsBefore = GC.CollectionCount(0);
        var drawAt = Stopwatch.GetTimestamp();
        clock.Advance(server.Tamzel.DrawAt - clock.GetUtcNow());
        var settled = Stopwatch.GetElapsedTime(drawAt).TotalMilliseconds;
        var stamps = (await AllAsync("collect")).SelectMany(a => a.Split(' ').Skip(1)).Select(t => long.Parse(t, CultureInfo.InvariantCulture));
        var paused = (GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds;
        var collections = GC.CollectionCount(0) - collectionsBefore;
        var roundLatencies = stamps.Select(t => (t - drawAt) * 1000.0 / Stopwatch.Frequency).Order().ToArray();
        latencies.AddRange(roundLatencies);

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"round {round}: {players} bets in {betsSeconds * 1000:F0} ms ({players / betsSeconds:F0}/s); draw on the server's thread {settled:F1} ms, result to all in {roundLatencies[^1]:F1} ms, p50 {Percentile(roundLatencies, 0.5):F1} ms, p99 {Percentile(roundLatencies, 0.99):F1} ms"));
        lock (roundLog.Rounds)
        {
            Console.WriteLine("  server: " + roundLog.Rounds[^1]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  server collections until the last result was read: {collections}, paused {paused:F1} ms"));
        }

        await Task.Delay(1500);
    }

    var books = await server.LedgerSummaryAsync();
    var sorted = latencies.Order().ToArray();
    Console.WriteLine();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"players: {players}, rounds counted: {rounds} (all, the first included)"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"draw to result received: p50 {Percentile(sorted, 0.5):F1} ms, p99 {Percentile(sorted, 0.99):F1} ms, max {sorted[^1]:F1} ms"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bets accepted and booked per second: min {betRates.Min():F0}, mean {betRates.Average():F0}"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"server process: peak resident memory {Reliability.PeakResidentMb():F0} MB"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bets booked: {books.BetsBooked} of {accepted} accepted, settled: {books.BetsSettled}; books balance: {books.BalancesCents + books.HouseResultCents == books.OpeningCents + books.TopUpCents}"));
    await AllAsync("quit", expectAnswer: false);
    return books.BetsBooked == accepted ? 0 : 1;
}
finally
{
    foreach (var child in children)
    {
        if (!child.WaitForExit(5000))
        {
            child.Kill();
        }

        child.Dispose();
    }

    await server.StopAsync();
    Directory.Delete(data, recursive: true);
}

// Sends a command to every client process and returns each one's answer.
async Task<string[]> AllAsync(string command, bool expectAnswer = true)
{
    if (command != "ready")
    {
        foreach (var child in children)
        {
            await child.StandardInput.WriteLineAsync(command);
            await child.StandardInput.FlushAsync();
        }
    }

    if (!expectAnswer)
    {
        return [];
    }

    return await Task.WhenAll(children.Select(async c => await c.StandardOutput.ReadLineAsync() ?? throw new IOException("a client process ended")));
}

static Process StartChild(int port, int first, int count, string password)
{
    var self = Environment.ProcessPath!;
    var info = new ProcessStartInfo { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
    if (Path.GetFileNameWithoutExtension(self) == "dotnet")
    {
        info.FileName = self;
        info.ArgumentList.Add(typeof(ClientProcess).Assembly.Location);
    }
    else
    {
        info.FileName = self;
    }

    foreach (var arg in new[] { "--clients", port.ToString(CultureInfo.InvariantCulture), first.ToString(CultureInfo.InvariantCulture), count.ToString(CultureInfo.InvariantCulture), password })
    {
        info.ArgumentList.Add(arg);
    }

    return Process.Start(info)!;
}

static int Int(string text) => int.Parse(text, CultureInfo.InvariantCulture);

static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
