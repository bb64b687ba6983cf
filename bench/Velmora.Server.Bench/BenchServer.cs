using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Velmora.Server.Net;

namespace Velmora.Server.Bench;

/// <summary>
/// A server process of the benchmark: one reference server on a fake clock, on SQLite (a data
/// folder) or PostgreSQL (a connection string), obeying one command a line on standard input and
/// answering one line on standard output. Several of them may serve one PostgreSQL database.
/// </summary>
internal static class BenchServer
{
    public static async Task<int> RunAsync(string books, string target, int players)
    {
        DescriptorLimit.Raise();
        var roundLog = new RoundLog();
        var clock = new FakeTimeProvider(DateTimeOffset.UnixEpoch.AddYears(55));
        var options = new ReferenceServerOptions
        {
            GamePort = 0,
            HistoryPort = 0,
            ContentPort = 0,
            EnableContentHost = false,
            DataFolder = books == "sqlite" ? target : null,
            Database = books == "postgres" ? target : null,
            PasswordIterations = 1,
            MaxConnections = players + 100,
            MaxConnectionsPerAddress = players + 100, // every player connects from loopback
            TimeProvider = clock,
            LoggerFactory = LoggerFactory.Create(b => b.AddProvider(roundLog).SetMinimumLevel(LogLevel.Information)),
        };
        await using var server = await ReferenceServer.StartAsync(options);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ports {server.GamePort} {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} collector, latency mode {System.Runtime.GCSettings.LatencyMode}"));
        while (Console.ReadLine() is { } command)
        {
            switch (command)
            {
                case "joined":
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"joined {server.Tamzel.JoinedCount}"));
                    break;
                case "update":
                    // The timer update at 12 seconds comes first, as in play.
                    clock.Advance(server.Tamzel.DrawAt - TimeSpan.FromSeconds(12) - clock.GetUtcNow());
                    Console.WriteLine("advanced");
                    break;
                case "close":
                    // Betting closed, a second before the draw.
                    clock.Advance(server.Tamzel.DrawAt - TimeSpan.FromSeconds(1) - clock.GetUtcNow());
                    Console.WriteLine("advanced");
                    break;
                case "draw":
                    var drawn = server.Tamzel.RoundsDrawn;
                    int linesBefore;
                    lock (roundLog.Rounds)
                    {
                        linesBefore = roundLog.Rounds.Count;
                    }

                    var pausedBefore = GC.GetTotalPauseDuration();
                    var collectionsBefore = GC.CollectionCount(0);
                    var at = Stopwatch.GetTimestamp();
                    clock.Advance(server.Tamzel.DrawAt - clock.GetUtcNow());
                    var returned = Stopwatch.GetElapsedTime(at).TotalMilliseconds;
                    // The round counts as drawn just before its line is logged: both are waited for.
                    while (server.Tamzel.RoundsDrawn == drawn || RoundLines() == linesBefore)
                    {
                        await Task.Delay(5);
                    }

                    string line;
                    lock (roundLog.Rounds)
                    {
                        line = roundLog.Rounds[^1];
                    }

                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"drawn {at} {returned:F1} {GC.CollectionCount(0) - collectionsBefore} {(GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds:F1} {line}"));
                    break;
                case "stats":
                    var books2 = await server.LedgerSummaryAsync();
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"stats {Reliability.PeakResidentMb():F0} {books2.BetsBooked} {books2.BetsSettled} {books2.BalancesCents + books2.HouseResultCents == books2.OpeningCents + books2.TopUpCents && books2.LedgerCents == books2.BalancesCents}"));
                    break;
                case "quit":
                    return 0;
            }
        }

        return 0;

        int RoundLines()
        {
            lock (roundLog.Rounds)
            {
                return roundLog.Rounds.Count;
            }
        }
    }
}
