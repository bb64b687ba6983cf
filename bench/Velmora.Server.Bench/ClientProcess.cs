using System.Diagnostics;
using System.Globalization;

namespace Velmora.Server.Bench;

/// <summary>
/// A process of benchmark players: it connects its share of the players, logs them in and joins
/// them to Tamzel, then obeys one command a line on standard input and answers one line on standard
/// output. Time stamps are the system's monotonic clock, the same in every process.
/// </summary>
internal static class ClientProcess
{
    /// <summary>Players one process holds: well inside its own open-file limit.</summary>
    public const int MaxPlayers = 5000;

    public static async Task<int> RunAsync(int port, int first, int count, string password)
    {
        var clients = new BenchClient[count];
        for (var start = 0; start < count; start += 500)
        {
            await Task.WhenAll(Enumerable.Range(start, Math.Min(500, count - start)).Select(async i =>
            {
                clients[i] = new BenchClient();
                await clients[i].ConnectAsync(port, "p" + (first + i).ToString(CultureInfo.InvariantCulture), password);
            }));
        }

        Console.WriteLine("ready");
        Task<long[]>? pending = null;
        while (Console.ReadLine() is { } command)
        {
            switch (command)
            {
                case "bet":
                    var sentAt = Stopwatch.GetTimestamp();
                    var answers = await Task.WhenAll(clients.Select(async (c, i) =>
                    {
                        await c.SendAsync(BetText(c.Key, first + i));
                        return await c.WaitForAsync("BET_");
                    }));
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bets {sentAt} {answers.Max()}"));
                    break;
                case "arm-update":
                    pending = Task.WhenAll(clients.Select(c => c.WaitForAsync("TAMZEL_roulette_timer_update")));
                    Console.WriteLine("armed");
                    break;
                case "arm-result":
                    pending = Task.WhenAll(clients.Select(c => c.WaitForAsync("TAMZEL_roulette_timer_result")));
                    Console.WriteLine("armed");
                    break;
                case "collect":
                    var stamps = await pending!;
                    Console.WriteLine("stamps " + string.Join(' ', stamps.Select(s => s.ToString(CultureInfo.InvariantCulture))));
                    break;
                case "quit":
                    foreach (var c in clients)
                    {
                        c.Dispose();
                    }

                    return 0;
            }
        }

        return 0;
    }

    /// <summary>A mix of spots as a real table sends: a straight, a neighbour spot, two groups, voisins and red; 104 coins.</summary>
    public static string BetText(string key, int i)
    {
        var straight = new int[37];
        straight[i % 37] = 5;
        var neighbours = new int[37];
        neighbours[(i * 7) % 37] = 10;
        return "{\"bet_no\":[" + string.Join(',', straight) + "],\"group_bet\":[\"20:1~2\",\"10:4~5~6\"],\"neighbour_bet_no\":[" + string.Join(',', neighbours)
            + "],\"tires\":0,\"orphelins\":0,\"voisins\":9,\"zerospiel\":0,\"c1_bet\":0,\"c2_bet\":0,\"c3_bet\":0,\"black_bet\":0,\"red_bet\":50,\"odd_bet\":0,\"even_bet\":0,\"bet_1_18\":0,\"bet_19_36\":0,\"first_12\":0,\"second_12\":0,\"third_12\":0,\"total_bet\":104,"
            + "\"session_key\":\"" + key + "\",\"msg\":\"tamzel_roulette_timer_bet\",\"CONNECTIVITY_DEVICE\":\"\",\"soft\":\"velmora\"}";
    }
}
