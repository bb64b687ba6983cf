using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Velmora.Server.Net;

namespace Velmora.Server.Bench;

/// <summary>
/// The long attacks on a real server, each printing its figure: a flood of connections, a peer that
/// never reads, a flood of refused requests, a login flood. Every attack runs on loopback, is
/// bounded in count and time, and stops by itself. Run one by name or all.
/// </summary>
internal static class Reliability
{
    /// <summary>
    /// Shared by the seeded accounts, LoginAsync and the one right guess in LoginsAsync, so the
    /// three have to agree.
    /// </summary>
    private const string Password = "reliable-pass";

    public static async Task<int> RunAsync(string[] scenarios)
    {
        DescriptorLimit.Raise();
        var all = new (string Name, Func<Task> Run)[]
        {
            ("connections", ConnectionsAsync),
            ("unread", UnreadAsync),
            ("refusals", RefusalsAsync),
            ("logins", LoginsAsync),
            ("logfloods", LogFloodsAsync),
            ("guesses", GuessesAsync),
            ("names", NamesAsync),
        };
        foreach (var (name, run) in all.Where(s => scenarios.Length == 0 || scenarios.Contains(s.Name)))
        {
            Console.WriteLine("== " + name);
            await run();
            Console.WriteLine();
        }

        return 0;
    }

    /// <summary>
    /// 25,000 connection attempts from one address held open against the default caps; meanwhile
    /// nine logins from other addresses; then a new login. Run with no cap per address (as the
    /// server was before it had one) and with the default.
    /// </summary>
    private static async Task ConnectionsAsync()
    {
        var cap = DescriptorLimit.DefaultCap(DescriptorLimit.Current());
        foreach (var perAddress in new int?[] { cap, null })
        {
            Console.WriteLine(perAddress is null ? "-- the default cap per address" : "-- no cap per address (as before)");
            await ConnectionsAsync(perAddress);
        }
    }

    private static async Task ConnectionsAsync(int? perAddress)
    {
        var (server, log) = await StartAsync(o => o.MaxConnectionsPerAddress = perAddress);
        await using var running = server;
        var attackers = Enumerable.Range(0, 3).Select(i => StartAttacker("hold", server.GamePort, 25_000 / 3 + (i == 0 ? 25_000 % 3 : 0))).ToList();
        var peakOpen = 0;
        using var sampling = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!sampling.IsCancellationRequested)
            {
                peakOpen = Math.Max(peakOpen, server.GameConnectionsOpen);
                await Task.Delay(20);
            }
        });
        // While the attackers connect and hold: players from other addresses, one every 100 ms.
        var others = new List<string>();
        for (var i = 0; i < 9; i++)
        {
            await Task.Delay(100);
            var asked = Stopwatch.StartNew();
            try
            {
                using var other = await LoginAsync(server.GamePort, "carol", retryWhileHeld: true, from: IPAddress.Parse("127.0.2." + (i + 1).ToString(CultureInfo.InvariantCulture)));
                others.Add(string.Create(CultureInfo.InvariantCulture, $"{asked.Elapsed.TotalMilliseconds:F0} ms"));
            }
            catch (Exception e) when (e is SocketException or IOException or InvalidOperationException)
            {
                others.Add("failed (" + e.Message + ")");
            }
        }

        var held = await Task.WhenAll(attackers.Select(a => a.StandardOutput.ReadLineAsync()));
        await sampling.CancelAsync();
        await sampler;
        Console.WriteLine("attackers: " + string.Join("; ", held));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"connections held by the server at most {peakOpen}, refused {server.GameConnectionsRefused}; refusal log lines {log.Count("refused")}; accept failures logged {log.Count("accept failed")}"));
        Console.WriteLine("logins from other addresses during the flood (each answered after): " + string.Join(", ", others));
        foreach (var attacker in attackers)
        {
            await attacker.StandardInput.WriteLineAsync("close");
            await attacker.StandardInput.FlushAsync();
            await attacker.WaitForExitAsync();
        }

        var closed = Stopwatch.StartNew();
        while (server.GameConnectionsOpen > 0 && closed.Elapsed < TimeSpan.FromSeconds(10))
        {
            await Task.Delay(10);
        }

        var login = Stopwatch.StartNew();
        using var player = await LoginAsync(server.GamePort, "alice");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"server up; every attacker's connection gone {closed.ElapsedMilliseconds} ms after they closed; a new login answered in {login.Elapsed.TotalMilliseconds:F0} ms (the 1,200 ms message gap after the session key included); peak resident memory {PeakResidentMb():F0} MB"));
    }

    /// <summary>One logged-in connection asking without reading, for at most 20 s.</summary>
    private static async Task UnreadAsync()
    {
        var (server, log) = await StartAsync(o => { });
        await using var running = server;
        // Taken before the flood as the level to compare with. It already includes the running
        // server and this process's own code.
        var baseline = ResidentMb();
        using var flooder = await LoginAsync(server.GamePort, "alice");
        var key = flooder.Key;
        var request = Encoding.ASCII.GetBytes($"{{\"msg\":\"drumel_roulette_normal_history\",\"session_key\":\"{key}\",\"CONNECTIVITY_DEVICE\":\"x\" , \"soft\":\"x\" }}\n");
        // 64 requests go out in one send, which is why the counter below rises by 64. It counts
        // requests handed to the socket, not requests the server has worked through.
        var batch = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat(Encoding.ASCII.GetString(request), 64)));
        var peak = baseline;
        var watch = Stopwatch.StartNew();
        long sent = 0;
        var sender = Task.Run(async () =>
        {
            try
            {
                while (watch.Elapsed < TimeSpan.FromSeconds(20))
                {
                    // Nothing reads this socket after the login, so replies pile up on the
                    // server's side. A close by the server shows up here as a SocketException,
                    // which ends the task normally.
                    await flooder.Socket.SendAsync(batch, SocketFlags.None);
                    sent += 64;
                }
            }
            catch (SocketException)
            {
            }
        });
        while (!sender.IsCompleted)
        {
            // Sampled every 100 ms while the sender runs; like the baseline it is the whole
            // process, the sender included.
            peak = Math.Max(peak, ResidentMb());
            await Task.Delay(100);
        }

        var closedAfter = watch.Elapsed;
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        // Lingering for zero seconds makes the close a reset that drops unsent data, so the
        // connection ends at once instead of draining the requests still queued.
        flooder.Socket.LingerState = new LingerOption(true, 0);
        flooder.Dispose();
        var free = Stopwatch.StartNew();
        // This logs in as the same user with no retry, so it throws if the server still counts the
        // flooder's session as logged in. Reaching the next line shows that the account was
        // released.
        using var again = await LoginAsync(server.GamePort, "alice");
        var freeMs = free.Elapsed.TotalMilliseconds;
        await Task.Delay(2000);
        // The span starts before the flooder's close, so it takes in the close, the new login and
        // the 2 s wait. Work left over from the flood would show up as CPU time here.
        var cpuAfter = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMilliseconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"requests sent before the server closed: {sent} in {closedAfter.TotalSeconds:F1} s; closed by the server: {log.Count("bytes of replies wait")} line(s)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"resident memory {baseline:F0} MB before, peak {peak:F0} MB during the flood; a new login right after the close was accepted, answered in {freeMs:F0} ms (the 1,200 ms message gap after the session key included); CPU used in the 2 s after it {cpuAfter:F0} ms"));
    }

    /// <summary>
    /// 100 MB of refused bets from connections that never logged in, reconnecting whenever the
    /// server closes one: with the default message gap (the refusals' replies queue up and the
    /// connection is closed at the reply bound) and with no gap (every refusal is answered at once).
    /// </summary>
    private static async Task RefusalsAsync()
    {
        foreach (var gap in new[] { 1200, 0 })
        {
            await RefusalsAsync(gap);
        }
    }

    private static async Task RefusalsAsync(int gap)
    {
        var (server, log) = await StartAsync(o => o.MessageGapMs = gap);
        await using var running = server;
        long bytes = 0;
        var connections = 0;
        // The counters are read after the server has started, so its start-up lines are left out
        // of the difference.
        var linesBefore = log.Lines;
        var bytesBefore = log.Bytes;
        var watch = Stopwatch.StartNew();
        // The session key is a made-up one and no login is sent, so these bets take the refusal
        // path. 128 bets make one batch, and bet.Length / 128 below is again the size of one bet.
        var bet = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat(ClientProcess.BetText("0123", 1) + "\n", 128)));
        while (bytes < 100L * 1024 * 1024 && watch.Elapsed < TimeSpan.FromSeconds(120))
        {
            connections++;
            // Passes on only what is left of the 100 MB. A connection closed early returns what it
            // managed to send, and the loop opens the next one for the rest.
            bytes += await FloodRefusalsAsync(server.GamePort, bet, 100L * 1024 * 1024 - bytes);
        }

        // Gives the server half a second to deal with what is still in its queues and log it
        // before the lines are counted.
        await Task.Delay(500);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"message gap {gap} ms: {bytes / 1048576.0:F0} MB of refused bets ({bytes / (bet.Length / 128)} bets) over {connections} connection(s) in {watch.Elapsed.TotalSeconds:F1} s: {log.Lines - linesBefore} log lines, {log.Bytes - bytesBefore} bytes of log; peak resident memory {PeakResidentMb():F0} MB"));
    }

    /// <summary>Sends refused bets on one connection until <paramref name="budget"/> bytes are sent or the server closes it.</summary>
    private static async Task<long> FloodRefusalsAsync(int port, byte[] bet, long budget)
    {
        using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(IPAddress.Loopback, port);
        long bytes = 0;

        // The replies ("BET_REJECTED") are read, so that the connection is not closed for not
        // reading and the whole flood reaches the refusal path.
        var drain = Task.Run(async () =>
        {
            var sink = new byte[65536];
            try
            {
                while (await socket.ReceiveAsync(sink, SocketFlags.None) > 0)
                {
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        });
        try
        {
            while (bytes < budget)
            {
                // Batches are sent whole, so the total can pass the budget by up to one batch.
                await socket.SendAsync(bet, SocketFlags.None);
                bytes += bet.Length;
            }
        }
        catch (SocketException)
        {
            // Closed by the server.
        }

        // The order matters: disposing the socket ends the receive that the drain task is waiting
        // in. Awaiting the task first would hang for as long as the server kept the connection
        // open.
        socket.Dispose();
        await drain;
        return bytes;
    }

    /// <summary>
    /// 20 s of logins at the real password cost: 50 connections guessing one account from one
    /// address (one of them tries the right password after 40 guesses), and 200 connections from
    /// 200 addresses guessing another, while a third player asks every 200 ms and a timer ticks every
    /// 100 ms as the round timers do. No message gap, so that the wait measured is the server's own.
    /// </summary>
    private static async Task LoginsAsync()
    {
        // The real iteration count is set here because StartAsync otherwise uses 1, which would
        // make password checks almost free and hide the cost being measured.
        var (server, log) = await StartAsync(o => (o.PasswordIterations, o.MessageGapMs) = (600_000, 0));
        await using var running = server;
        // Logged in before the flood starts, so that the waits measured below are those of a
        // player already in play.
        using var player = await LoginAsync(server.GamePort, "bob");
        var stop = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        long attempts = 0;
        var rightPassword = "(not reached)";
        // Tasks 0 to 49 guess at "alice" and 50 to 249 at "carol". Each waits for its answer
        // before it guesses again, so at most 250 guesses are outstanding at a time.
        var floods = Enumerable.Range(0, 250).Select(i => Task.Run(async () =>
        {
            try
            {
                using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                // The last part of the address is i - 48, which runs from 2 for task 50 to 201 for
                // task 249, so each of these tasks has an address of its own. Port 0 lets the
                // system choose the local port.
                socket.Bind(new IPEndPoint(i < 50 ? IPAddress.Loopback : IPAddress.Parse("127.0.1." + (i - 48).ToString(CultureInfo.InvariantCulture)), 0));
                await socket.ConnectAsync(IPAddress.Loopback, server.GamePort, stop.Token);
                var reader = new LineReader(socket);
                var key = JsonDocument.Parse(await reader.LineAsync(stop.Token)).RootElement.GetProperty("session_key").GetString()!;
                for (var guess = 0; !stop.IsCancellationRequested; guess++)
                {
                    // Guesses count from 0, so the right password goes out as the 41st attempt of
                    // the first connection.
                    var right = i == 0 && guess == 40;
                    await socket.SendAsync(Encoding.ASCII.GetBytes(LoginText(i < 50 ? "alice" : "carol", right ? Password : "guess" + guess, key) + "\n"), SocketFlags.None, stop.Token);
                    var answer = await reader.LineAsync(stop.Token);
                    // Shared by the 250 tasks, hence the interlocked add. It counts answers
                    // received, so a guess cut off by the end of the 20 s is left out.
                    Interlocked.Increment(ref attempts);
                    if (right)
                    {
                        // Keeps the server's verdict by its message name. If the 20 s end before
                        // this point, the report shows "(not reached)".
                        rightPassword = JsonDocument.Parse(answer).RootElement.GetProperty("msg").GetString()!;
                    }
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or IOException)
            {
            }
        })).ToList();

        var waits = new List<double>();
        var lateness = new List<double>();
        var expected = Stopwatch.GetTimestamp() + (Stopwatch.Frequency / 10);
        using var timer = new Timer(_ =>
        {
            var now = Stopwatch.GetTimestamp();
            // Timer callbacks run on pool threads while the report reads the list, so both take
            // this lock.
            lock (lateness)
            {
                lateness.Add(Math.Max(0, (now - expected) * 1000.0 / Stopwatch.Frequency));
            }

            // The next tick is expected 100 ms after this one really came, so that one delay is
            // not counted again. A tick due at 100 ms that comes at 130 is 30 ms late and moves
            // the next to 230; one arriving at 200 then counts as 0.
            expected = now + (Stopwatch.Frequency / 10);
        }, null, 100, 100);
        var history = Encoding.ASCII.GetBytes($"{{\"msg\":\"drumel_roulette_normal_history\",\"session_key\":\"{player.Key}\",\"CONNECTIVITY_DEVICE\":\"x\" , \"soft\":\"x\" }}\n");
        while (!stop.IsCancellationRequested)
        {
            var asked = Stopwatch.GetTimestamp();
            await player.Socket.SendAsync(history, SocketFlags.None);
            // No stop token here: the last question is waited out even when the 20 s end
            // meanwhile, so its delay still counts.
            await player.Reader.LineAsync(CancellationToken.None);
            waits.Add(Stopwatch.GetElapsedTime(asked).TotalMilliseconds);
            await Task.Delay(200);
        }

        // The tasks swallow the cancellation themselves, so this waits for them to finish and does
        // not throw for it.
        await Task.WhenAll(floods);
        // The timer is disposed only when the method ends and can still add a tick while the
        // figures are worked out.
        lock (lateness)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{attempts} failed logins answered in 20 s ({attempts / 20.0:F0}/s); throttling lines {log.Count("throttled")}; the right password after 40 guesses of one connection (400 or so from the address) was answered \"{rightPassword}\""));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"another player's reply: worst {waits.Max():F0} ms, p99 {Percentile(waits, 0.99):F0} ms over {waits.Count}; timer lateness worst {lateness.Max():F0} ms over {lateness.Count} ticks"));
        }
    }

    /// <summary>
    /// 20 s of flood on each path a peer can fill the log through, the attacker reconnecting (and
    /// logging in again) whenever the server closes it; the log's lines and bytes each path cost.
    /// </summary>
    private static async Task LogFloodsAsync()
    {
        var longName = new string('n', 16_000);
        var paths = new (string Name, Func<ReferenceServer, CancellationToken, Task<long>> Flood)[]
        {
            ("history port, garbage lines on one connection", (server, stop) => FloodLinesAsync(server.HistoryPort, null, "garbage\n", stop)),
            ("history port, one request with a 16 KB user name per connection", (server, stop) => FloodConnectionsAsync(server.HistoryPort, key => $"{{\"msg\":\"info\",\"USER_NAME\":\"{longName}\",\"session_id\":\"x\",\"session_key\":\"{key}\",\"COUNT\":\"1\",\"GAME\":\"tamzel_ti\"}}\n", stop)),
            ("game port, rejoin_round_bet away from a table, logged in", (server, stop) => FloodLinesAsync(server.GamePort, "alice", "{\"msg\":\"rejoin_round_bet\",\"session_key\":\"KEY\",\"game_type\":\"tamzel\"}\n", stop)),
            ("game port, garbage lines before a login", (server, stop) => FloodLinesAsync(server.GamePort, null, "garbage\n", stop)),
            ("content port, requests for a missing 2 KB path", (server, stop) => FloodContentAsync(server.ContentBaseUrl!, "missing/" + longName[..2000], stop)),
        };
        foreach (var (name, flood) in paths)
        {
            // The default hashing cost: a login (of the flood that logs in again after each close) costs what it costs in service.
            var (server, log) = await StartAsync(o => (o.MessageGapMs, o.EnableContentHost, o.PasswordIterations) = (0, true, 600_000));
            await using var running = server;
            var (lines, bytes) = (log.Lines, log.Bytes);
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            var requests = await flood(server, stop.Token);
            await server.StopAsync();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name}: {requests} requests sent in 20 s (a closed connection's unread ones included); {log.Lines - lines} log lines, {log.Bytes - bytes} bytes of log (the counts held back written at the stop included)"));
        }
    }

    /// <summary>Sends <paramref name="line"/> in batches on one connection (logged in as <paramref name="user"/> if set), again on a new one whenever the server closes it.</summary>
    private static async Task<long> FloodLinesAsync(int port, string? user, string line, CancellationToken stop)
    {
        long sent = 0;
        while (!stop.IsCancellationRequested)
        {
            using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                await socket.ConnectAsync(IPAddress.Loopback, port, stop);
                var reader = new LineReader(socket);
                var key = JsonDocument.Parse(await reader.LineAsync(stop)).RootElement.GetProperty("session_key").GetString()!;
                if (user is not null)
                {
                    await socket.SendAsync(Encoding.ASCII.GetBytes(LoginText(user, Password, key) + "\n"), SocketFlags.None, stop);
                    if (!(await reader.LineAsync(stop)).Contains("user_login_accepted", StringComparison.Ordinal))
                    {
                        // The session of the connection closed a moment ago is still ending.
                        await Task.Delay(5, stop);
                        continue;
                    }
                }

                var batch = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat(line.Replace("KEY", key, StringComparison.Ordinal), 64)));
                var drain = Task.Run(async () =>
                {
                    var sink = new byte[65536];
                    while (await socket.ReceiveAsync(sink, SocketFlags.None) > 0)
                    {
                    }
                });
                while (!stop.IsCancellationRequested)
                {
                    await socket.SendAsync(batch, SocketFlags.None, stop);
                    sent += 64;
                }
            }
            catch (Exception e) when (e is SocketException or IOException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }

        return sent;
    }

    /// <summary>Eight workers, each opening connection after connection and sending one request on each.</summary>
    private static async Task<long> FloodConnectionsAsync(int port, Func<string, string> request, CancellationToken stop)
    {
        long sent = 0;
        await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    await socket.ConnectAsync(IPAddress.Loopback, port, stop);
                    var reader = new LineReader(socket);
                    var key = JsonDocument.Parse(await reader.LineAsync(stop)).RootElement.GetProperty("session_key").GetString()!;
                    await socket.SendAsync(Encoding.ASCII.GetBytes(request(key)), SocketFlags.None, stop);
                    await reader.LineAsync(stop);
                    Interlocked.Increment(ref sent);
                }
                catch (Exception e) when (e is SocketException or IOException or OperationCanceledException)
                {
                }
            }
        })));
        return sent;
    }

    /// <summary>Eight workers asking the content host for one path again and again on kept-alive connections.</summary>
    private static async Task<long> FloodContentAsync(Uri baseUrl, string path, CancellationToken stop)
    {
        long sent = 0;
        using var http = new HttpClient();
        var address = new Uri(baseUrl, path);
        await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    using var reply = await http.GetAsync(address, stop);
                    Interlocked.Increment(ref sent);
                }
                catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
                {
                }
            }
        })));
        return sent;
    }

    /// <summary>
    /// 100 addresses guessing one account's password, 10 guesses each, at the default hashing cost
    /// (the right password is the 10th guess of the 30th address, some 300 guesses in), while another
    /// player logs in every 250 ms from an address of their own, each time as another account. Then
    /// the same with each address guessing a name of its own that is no account.
    /// </summary>
    private static async Task GuessesAsync()
    {
        await GuessesAsync(spread: false);
        await GuessesAsync(spread: true);
    }

    private static async Task GuessesAsync(bool spread)
    {
        var players = Enumerable.Range(0, 60).Select(i => "player" + i.ToString(CultureInfo.InvariantCulture)).ToList();
        var server = await StartAtDefaultCostAsync(players);
        await using var running = server;
        var player = IPAddress.Parse("127.0.4.1");

        // Half the players come back: they logged in from their address before the attack.
        await Task.WhenAll(players.Take(30).Select(async p =>
        {
            using var first = await LoginAsync(server.GamePort, p, from: player);
        }));
        var hashingsBefore = server.PasswordHashings;
        var watch = Stopwatch.StartNew();
        long answered = 0;
        var rightAnswer = "(not sent)";
        var guessers = Enumerable.Range(1, 100).Select(a => Task.Run(async () =>
        {
            var from = IPAddress.Parse("127.0.3." + a.ToString(CultureInfo.InvariantCulture));
            for (var guess = 1; guess <= 10;)
            {
                try
                {
                    using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                    socket.Bind(new IPEndPoint(from, 0));
                    await socket.ConnectAsync(IPAddress.Loopback, server.GamePort);
                    var reader = new LineReader(socket);
                    var key = JsonDocument.Parse(await reader.LineAsync(CancellationToken.None)).RootElement.GetProperty("session_key").GetString()!;
                    for (; guess <= 10; guess++)
                    {
                        var right = a == 30 && guess == 10;
                        var user = spread ? "ghost" + a.ToString(CultureInfo.InvariantCulture) : "alice";
                        await socket.SendAsync(Encoding.ASCII.GetBytes(LoginText(user, right ? Password : "guess" + guess, key) + "\n"), SocketFlags.None);
                        var answer = JsonDocument.Parse(await reader.LineAsync(CancellationToken.None)).RootElement.GetProperty("msg").GetString()!;
                        Interlocked.Increment(ref answered);
                        if (right)
                        {
                            rightAnswer = answer;
                        }
                    }
                }
                catch (Exception e) when (e is SocketException or IOException)
                {
                    // Closed by the server: the next guesses go on a new connection.
                }
            }
        })).ToList();

        var waits = new Dictionary<bool, List<double>> { [true] = [], [false] = [] };
        for (var next = 0; guessers.Any(g => !g.IsCompleted) && next < 30; next++)
        {
            // Alternately a returning player and one logging in for the first time.
            var returning = next % 2 == 0;
            var asked = Stopwatch.StartNew();
            using (await LoginAsync(server.GamePort, players[returning ? next : 30 + next], retryWhileHeld: true, from: player))
            {
                waits[returning].Add(asked.Elapsed.TotalMilliseconds);
            }

            await Task.Delay(250);
        }

        await Task.WhenAll(guessers);
        var hashings = server.PasswordHashings - hashingsBefore - waits[true].Count - waits[false].Count;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"100 addresses x 10 guesses {(spread ? "each at a name of its own" : "at one account")}, 600,000 iterations: {answered} answered in {watch.Elapsed.TotalSeconds:F1} s, {hashings} of them checked (hashed); the right password as the 10th guess of the 30th address was answered \"{rightAnswer}\""));
        foreach (var (returning, list) in waits.Where(w => w.Value.Count > 0))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"another player's login meanwhile, {(returning ? "from the address they used before" : "for the first time")} (a fresh connection each time): worst {list.Max():F0} ms, median {Percentile(list, 0.5):F0} ms over {list.Count}"));
        }
    }

    /// <summary>A server hashing at the default cost, without message gaps, holding an account for each name.</summary>
    private static async Task<ReferenceServer> StartAtDefaultCostAsync(IEnumerable<string> names)
    {
        var (server, _) = await StartAsync(o =>
        {
            (o.PasswordIterations, o.MessageGapMs) = (600_000, 0);
            foreach (var name in names)
            {
                o.Accounts.Add(new SeedAccount(name, Password, ReferenceServer.AllGames, 10m));
            }
        });
        return server;
    }

    /// <summary>Logins with names that are no account against wrong passwords of real accounts, alternately, each name and address once, at the default cost.</summary>
    private static async Task NamesAsync()
    {
        var real = Enumerable.Range(0, 20).Select(i => "real" + i.ToString(CultureInfo.InvariantCulture)).ToList();
        var server = await StartAtDefaultCostAsync(real);
        await using var running = server;
        var times = new Dictionary<string, List<double>> { ["unknown name"] = [], ["wrong password"] = [] };
        var answers = new Dictionary<string, HashSet<string>> { ["unknown name"] = [], ["wrong password"] = [] };
        for (var i = 0; i < 40; i++)
        {
            var kind = i % 2 == 0 ? "unknown name" : "wrong password";
            var user = kind == "unknown name" ? "ghost" + i.ToString(CultureInfo.InvariantCulture) : real[i / 2];
            using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            socket.Bind(new IPEndPoint(IPAddress.Parse("127.0.5." + (i + 1).ToString(CultureInfo.InvariantCulture)), 0));
            await socket.ConnectAsync(IPAddress.Loopback, server.GamePort);
            var reader = new LineReader(socket);
            var key = JsonDocument.Parse(await reader.LineAsync(CancellationToken.None)).RootElement.GetProperty("session_key").GetString()!;
            var asked = Stopwatch.StartNew();
            await socket.SendAsync(Encoding.ASCII.GetBytes(LoginText(user, "not-it", key) + "\n"), SocketFlags.None);
            answers[kind].Add(JsonDocument.Parse(await reader.LineAsync(CancellationToken.None)).RootElement.GetProperty("msg").GetString()!);
            times[kind].Add(asked.Elapsed.TotalMilliseconds);
        }

        foreach (var (kind, list) in times)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{kind}: answered \"{string.Join("\", \"", answers[kind])}\" in median {Percentile(list, 0.5):F0} ms, p90 {Percentile(list, 0.9):F0} ms, min {list.Min():F0} ms, max {list.Max():F0} ms over {list.Count}"));
        }
    }

    /// <summary>
    /// The caller owns the server and has to dispose it. Port 0 lets the system pick free ports, so
    /// callers read the real one from GamePort.
    /// </summary>
    private static async Task<(ReferenceServer Server, CountingLog Log)> StartAsync(Action<ReferenceServerOptions> configure)
    {
        var log = new CountingLog();
        var options = new ReferenceServerOptions
        {
            GamePort = 0,
            HistoryPort = 0,
            ContentPort = 0,
            EnableContentHost = false,
            PasswordIterations = 1,
            LoggerFactory = LoggerFactory.Create(b => b.AddProvider(log).SetMinimumLevel(LogLevel.Information)),
        };
        foreach (var user in new[] { "alice", "bob", "carol" })
        {
            options.Accounts.Add(new SeedAccount(user, Password, ReferenceServer.AllGames, 1000m));
        }

        // Runs after the defaults and accounts are set and before the server starts, so a scenario
        // can override any of them.
        configure(options);
        return (await ReferenceServer.StartAsync(options), log);
    }

    /// <summary>
    /// The values go into the JSON without escaping, so they must not contain quotes or
    /// backslashes; the names, guesses and keys used here are expected to be plain text.
    /// </summary>
    private static string LoginText(string user, string password, string key) =>
        $"{{\"msg\":\"login\",\"user_name\":\"{user}\",\"password\":\"{password}\",\"mac_add\":\"\",\"session_key\":\"{key}\",\"CONNECTIVITY_DEVICE\":\"bench\",\"version\":\"1.0.0\",\"soft\":\"velmora\"}}";

    private static async Task<Player> LoginAsync(int port, string user, bool retryWhileHeld = false, IPAddress? from = null)
    {
        while (true)
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            if (from is not null)
            {
                socket.Bind(new IPEndPoint(from, 0));
            }

            await socket.ConnectAsync(IPAddress.Loopback, port);
            var reader = new LineReader(socket);
            var key = JsonDocument.Parse(await reader.LineAsync(CancellationToken.None)).RootElement.GetProperty("session_key").GetString()!;
            await socket.SendAsync(Encoding.ASCII.GetBytes(LoginText(user, Password, key) + "\n"), SocketFlags.None);
            var answer = await reader.LineAsync(CancellationToken.None);
            if (answer.Contains("user_login_accepted", StringComparison.Ordinal))
            {
                return new Player(socket, reader, key);
            }

            socket.Dispose();
            if (!retryWhileHeld || !answer.Contains("user_already_logged_in", StringComparison.Ordinal))
            {
                throw new InvalidOperationException("login refused: " + answer);
            }

            await Task.Delay(10);
        }
    }

    private static Process StartAttacker(string mode, int port, int count)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo { FileName = self, RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the executable is the host, which needs the program's assembly as
        // its first argument.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            info.ArgumentList.Add(typeof(Reliability).Assembly.Location);
        }

        // The order has to match the list pattern in the entry point: flag, mode, port, count.
        foreach (var arg in new[] { "--attack", mode, port.ToString(CultureInfo.InvariantCulture), count.ToString(CultureInfo.InvariantCulture) })
        {
            info.ArgumentList.Add(arg);
        }

        return Process.Start(info)!;
    }

    /// <summary>The attacker process: opens <paramref name="count"/> connections, holds them, reports, closes on "close".</summary>
    public static async Task<int> AttackAsync(int port, int count)
    {
        DescriptorLimit.Raise();
        var sockets = new List<Socket>();
        var failed = 0;
        for (var i = 0; i < count; i++)
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            try
            {
                await socket.ConnectAsync(IPAddress.Loopback, port);
                sockets.Add(socket);
            }
            catch (SocketException)
            {
                // A failed connect is counted apart, because it never became a connection that the
                // server could serve or turn away.
                failed++;
                socket.Dispose();
            }
        }

        // Which of them the server kept: those that got the session key.
        var kept = 0;
        // One buffer serves all the receives at once, since only the number of bytes received
        // matters and the content is never read.
        var buffer = new byte[256];
        await Task.WhenAll(sockets.Select(async s =>
        {
            try
            {
                // A connection that gets no byte within 5 s counts as refused, just like one that
                // is closed or reset.
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                if (await s.ReceiveAsync(buffer.AsMemory(), SocketFlags.None, timeout.Token) > 0)
                {
                    Interlocked.Increment(ref kept);
                }
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
            }
        }));
        // With 8,334 attempts, 3,000 served and 34 not connected, 5,300 are reported as refused.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{count} attempts, {kept} served, {count - kept - failed} refused by the server, {failed} not connected"));
        // Keeps the connections open until the parent writes a line. The end of the input also
        // ends the wait, so the process does not outlive a parent that has gone.
        await Console.In.ReadLineAsync();
        foreach (var s in sockets)
        {
            s.Dispose();
        }

        return 0;
    }

    private static double ResidentMb() => Environment.WorkingSet / 1048576.0;

    /// <summary>The process's peak resident memory so far.</summary>
    internal static double PeakResidentMb()
    {
        // The figure is the high-water mark since the process started, so when several scenarios
        // run together a later one includes the peaks of those before it. Where the status file
        // does not exist, the current working set stands in, which is not a peak.
        foreach (var line in File.Exists("/proc/self/status") ? File.ReadLines("/proc/self/status") : [])
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                // The second field is in kB: 204800 gives 200 MB.
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
            }
        }

        return ResidentMb();
    }

    /// <summary>
    /// Nearest rank on a sorted copy, so the caller's list keeps its order. For 10 values p 0.99
    /// gives ceil(9.9) - 1 = 9, the largest. The list must not be empty.
    /// </summary>
    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
    }

    /// <summary>
    /// Owns the socket that its Reader also receives from, so disposing the player ends both.
    /// </summary>
    private sealed record Player(Socket Socket, LineReader Reader, string Key) : IDisposable
    {
        public void Dispose() => Socket.Dispose();
    }

    /// <summary>Reads one line at a time, keeping what came after it.</summary>
    private sealed class LineReader(Socket socket)
    {
        /// <summary>
        /// The buffer does not grow, so a line and its line break must fit in 65,536 bytes.
        /// </summary>
        private readonly byte[] _buffer = new byte[65536];
        private int _filled;

        public async Task<string> LineAsync(CancellationToken token)
        {
            while (true)
            {
                // Only the first _filled bytes are searched; beyond them lie leftovers of lines
                // already returned.
                var end = Array.IndexOf(_buffer, (byte)'\n', 0, _filled);
                if (end >= 0)
                {
                    var line = Encoding.ASCII.GetString(_buffer, 0, end);
                    // Moves what follows the line to the front. With "ab", a break and "cd" in the
                    // buffer, end is 2 and 5 - 2 - 1 = 2 bytes are moved, so the next call starts
                    // with "cd".
                    Array.Copy(_buffer, end + 1, _buffer, 0, _filled - end - 1);
                    _filled -= end + 1;
                    return line;
                }

                var read = await socket.ReceiveAsync(_buffer.AsMemory(_filled), SocketFlags.None, token);
                if (read == 0)
                {
                    throw new IOException("closed");
                }

                _filled += read;
            }
        }
    }

    /// <summary>Counts the server's log lines and bytes, and keeps them to search.</summary>
    private sealed class CountingLog : ILoggerProvider
    {
        /// <summary>
        /// Also serves as the lock for itself, as server threads add lines while a scenario counts
        /// them.
        /// </summary>
        private readonly List<string> _lines = [];
        private long _bytes;

        public long Lines
        {
            get
            {
                lock (_lines)
                {
                    return _lines.Count;
                }
            }
        }

        public long Bytes => Interlocked.Read(ref _bytes);

        /// <summary>
        /// Matching is by case-sensitive substring, so the phrases the scenarios pass depend on the
        /// server's exact log wording.
        /// </summary>
        public int Count(string part)
        {
            lock (_lines)
            {
                return _lines.Count(l => l.Contains(part, StringComparison.Ordinal));
            }
        }

        /// <summary>
        /// Loggers of all categories write to this one provider, so the counts cover the whole
        /// server.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => new Logger(this);

        public void Dispose()
        {
        }

        private sealed class Logger(CountingLog owner) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state)
                where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => true;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                // As a console line: time stamp, level, text and a line break.
                var text = formatter(state, exception);
                // An estimate of the line's size: 24 for the fixed parts, plus the characters of
                // the message and of any exception. A 40-character message without an exception
                // adds 64. The exception text is only counted, not stored, so Count does not find
                // it.
                Interlocked.Add(ref owner._bytes, 24 + text.Length + (exception?.ToString().Length ?? 0));
                lock (owner._lines)
                {
                    owner._lines.Add(text);
                }
            }
        }
    }
}
