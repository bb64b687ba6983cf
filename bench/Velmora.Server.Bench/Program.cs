using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Velmora.Server;
using Velmora.Server.Bench;

// One server, 5,000 loopback players at the Tamzel table. Per round every player sends one bet
// (measured: bets accepted and booked per second), then the draw is triggered on the server's clock
// (measured: time from the draw to each player receiving the result; the server's own split of
// each round is printed under it).
var players = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5000;
var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
const string Password = "bench-pass";

var limit = Velmora.Server.Net.DescriptorLimit.Raise();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"open-file limit: {limit?.ToString(CultureInfo.InvariantCulture) ?? "unknown"}"));
if (limit is { } l && l < (ulong)(players * 2 + 200))
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"the open-file limit is below the {players * 2 + 200} sockets needed; raise it with ulimit -n"));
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
    TimeProvider = clock,
    LoggerFactory = LoggerFactory.Create(b => b.AddProvider(roundLog).SetMinimumLevel(LogLevel.Information)),
};
var server = await ReferenceServer.StartAsync(options);
try
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"creating {players} accounts, connecting, logging in and joining Tamzel…"));
    for (var i = 0; i < players; i++)
    {
        await server.CreateAccountAsync("p" + i.ToString(CultureInfo.InvariantCulture), Password, "Tamzel", 100_000m);
    }

    var clients = new BenchClient[players];
    var setup = Stopwatch.StartNew();
    for (var start = 0; start < players; start += 250)
    {
        var batch = Enumerable.Range(start, Math.Min(250, players - start)).Select(async i =>
        {
            clients[i] = new BenchClient();
            await clients[i].ConnectAsync(server.GamePort, "p" + i.ToString(CultureInfo.InvariantCulture), Password);
        });
        await Task.WhenAll(batch);
    }

    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{server.Tamzel.JoinedCount} players at the table after {setup.Elapsed.TotalSeconds:F1} s"));

    // Let the connections' message gap pass after the join answers, as it does in play long before a bet.
    await Task.Delay(1500);
    var latencies = new List<double>();
    var betRates = new List<double>();
    long accepted = 0;
    // Every round counts, the first included: the server pays its first-use costs before the ports open.
    for (var round = 1; round <= rounds; round++)
    {
        // Bets: every player at once, each a mix of spots as a real table sends.
        var betsStart = Stopwatch.GetTimestamp();
        var answers = await Task.WhenAll(clients.Select(async (c, i) =>
        {
            var text = BetText(c.Key, i);
            await c.SendAsync(text);
            return await c.WaitForAsync("BET_");
        }));
        var betsSeconds = Stopwatch.GetElapsedTime(betsStart, answers.Max()).TotalSeconds;
        accepted += players;
        betRates.Add(players / betsSeconds);


        // The timer update at 12 seconds comes first, as in play; then the message gap passes so the
        // result is not held behind it on any connection.
        var updates = clients.Select(c => c.WaitForAsync("TAMZEL_roulette_timer_update")).ToArray();
        clock.Advance(server.Tamzel.DrawAt - TimeSpan.FromSeconds(12) - clock.GetUtcNow());
        await Task.WhenAll(updates);
        await Task.Delay(1000);

        // Betting closes; a second before the draw the server collects while nothing waits.
        clock.Advance(server.Tamzel.DrawAt - TimeSpan.FromSeconds(1) - clock.GetUtcNow());
        await Task.Delay(500);

        var waits = clients.Select(c => c.WaitForAsync("TAMZEL_roulette_timer_result")).ToArray();
        var pausedBefore = GC.GetTotalPauseDuration();
        var collectionsBefore = GC.CollectionCount(0);
        var drawAt = Stopwatch.GetTimestamp();
        clock.Advance(server.Tamzel.DrawAt - clock.GetUtcNow());
        var settled = Stopwatch.GetElapsedTime(drawAt).TotalMilliseconds;
        var received = await Task.WhenAll(waits);
        var paused = (GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds;
        var collections = GC.CollectionCount(0) - collectionsBefore;
        var roundLatencies = received.Select(t => Stopwatch.GetElapsedTime(drawAt, t).TotalMilliseconds).Order().ToArray();
        latencies.AddRange(roundLatencies);

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"round {round}: {players} bets in {betsSeconds * 1000:F0} ms ({players / betsSeconds:F0}/s); draw on the server's thread {settled:F1} ms, result to all in {roundLatencies[^1]:F1} ms, p50 {Percentile(roundLatencies, 0.5):F1} ms, p99 {Percentile(roundLatencies, 0.99):F1} ms"));
        lock (roundLog.Rounds)
        {
            Console.WriteLine("  server: " + roundLog.Rounds[^1]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  garbage collections until the last result was read: {collections}, paused {paused:F1} ms"));
        }

        await Task.Delay(1500);
    }

    var books = server.LedgerSummary();
    var sorted = latencies.Order().ToArray();
    Console.WriteLine();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"players: {players}, rounds counted: {rounds}"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"draw to result received: p50 {Percentile(sorted, 0.5):F1} ms, p99 {Percentile(sorted, 0.99):F1} ms, max {sorted[^1]:F1} ms"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bets accepted and booked per second: min {betRates.Min():F0}, mean {betRates.Average():F0}"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bets booked: {books.BetsBooked} of {accepted} accepted, settled: {books.BetsSettled}; books balance: {books.BalancesCents + books.HouseResultCents == books.OpeningCents + books.TopUpCents}"));
    foreach (var c in clients)
    {
        c.Dispose();
    }

    return books.BetsBooked == accepted ? 0 : 1;
}
finally
{
    await server.StopAsync();
    Directory.Delete(data, recursive: true);
}

static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

static string BetText(string key, int i)
{
    var straight = new int[37];
    straight[i % 37] = 5;
    var neighbours = new int[37];
    neighbours[(i * 7) % 37] = 10;
    return "{\"bet_no\":[" + string.Join(',', straight) + "],\"group_bet\":[\"20:1~2\",\"10:4~5~6\"],\"neighbour_bet_no\":[" + string.Join(',', neighbours)
        + "],\"tires\":0,\"orphelins\":0,\"voisins\":9,\"zerospiel\":0,\"c1_bet\":0,\"c2_bet\":0,\"c3_bet\":0,\"black_bet\":0,\"red_bet\":50,\"odd_bet\":0,\"even_bet\":0,\"bet_1_18\":0,\"bet_19_36\":0,\"first_12\":0,\"second_12\":0,\"third_12\":0,\"total_bet\":104,"
        + "\"session_key\":\"" + key + "\",\"msg\":\"tamzel_roulette_timer_bet\",\"CONNECTIVITY_DEVICE\":\"\",\"soft\":\"velmora\"}";
}
