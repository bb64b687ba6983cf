using System.Diagnostics;
using System.Globalization;
using System.Text;
using Debug = Velmora.Engine.Debug;
using Velmora;
using Velmora.Engine;
using Velmora.Engine.Hosting;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Shared;
using Velmora.Games.Roulette.Timed;
using Velmora.Hostile.Bench;
using Velmora.Scenes;
using Velmora.Scenes.Tamzel;
using Velmora.SocketConnection;

// What a hostile game server costs the client: each attack runs in a process of its own (so that the
// kernel's peak resident size, VmHWM, is that attack's), headless at the Tamzel table, over a real
// loopback socket. Without an argument the program runs every attack as a child and prints the table.
string[] attacks = ["rejoin-four-spots", "rejoin-one-spot", "rejoin-bad-balance", "unasked-reply", "log-flood", "route-walk"];
if (args.Length == 0)
{
    Console.WriteLine("| Attack | Resident at the table | Peak resident | What the client did |");
    Console.WriteLine("|---|---|---|---|");
    foreach (var attack in attacks)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true };
        if (!Environment.ProcessPath!.EndsWith("Velmora.Hostile.Bench", StringComparison.Ordinal))
            start.ArgumentList.Add(typeof(HostilePeer).Assembly.Location);
        start.ArgumentList.Add(attack);
        using var child = Process.Start(start)!;
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        Console.WriteLine(output.Split('\n').LastOrDefault(l => l.StartsWith('|')) ?? "| " + attack + " | failed | | " + output.Trim() + " |");
    }
    return 0;
}

var name = args[0];
using var peer = new HostilePeer();
var host = Boot(peer);
var done = 0;
EventDispatcher.Instance.Subscribe(EventsConstants.TAMZEL_12TH_TIMER_UPDATE, (string _) => done++);
var note = "";
var bet = new int[37];
switch (name)
{
    case "rejoin-four-spots" or "rejoin-one-spot" or "rejoin-bad-balance" or "unasked-reply":
        if (name != "unasked-reply")
        {
            Velmora.PlayerAids.RoundRejoin.BetSent("TAMZEL_roulette_timer", 290, Time.unscaledTimeAsDouble + 30);
            Velmora.PlayerAids.RoundRejoin.BetAccepted("TAMZEL_roulette_timer");
        }
        var baseline = OpenTable(peer, host);
        var spots = name is "rejoin-one-spot" or "rejoin-bad-balance" ? 1 : 4;
        for (var i = 0; i < spots; i++)
            bet[17 + i] = name == "rejoin-bad-balance" ? 100 : int.MaxValue;
        var total = name == "rejoin-bad-balance" ? "100" : "2147483647";
        peer.Send("{\"msg\":\"rejoin_round_bet\",\"game_type\":\"TAMZEL_roulette_timer\",\"running_timer\":30,\"bet_no\":[" + string.Join(',', bet)
            + "],\"total_bet\":" + total + ",\"total_money\":" + (name == "rejoin-bad-balance" ? "-5000" : "710") + "}");
        Run(host, seconds: 2);
        var table = EngineObject.FindObjectOfType<TimedBetTable>()!;
        note = string.Create(CultureInfo.InvariantCulture, $"bet on the table {table.totalBetAmout}, balance shown {table.totalAmountText!.text}, {ChipObjects()} chip objects");
        Report(name, baseline, note);
        break;
    case "log-flood":
    {
        var log = Path.Combine(Path.GetTempPath(), "velmora-hostile-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".log");
        Debug.AddSink(new FileLogSink(log));
        var at = OpenTable(peer, host);
        const int Count = 22_000;
        var pad = new string('x', 60_000);
        var writer = new Thread(() =>
        {
            for (var i = 0; i < Count; i++)
                peer.Send("{\"msg\":\"TAMZEL_roulette_timer_update\",\"running_timer\":12,\"pad\":\"" + pad + "\"}");
        }) { IsBackground = true };
        writer.Start();
        var clock = Stopwatch.StartNew();
        while (done < Count && clock.Elapsed.TotalSeconds < 300)
            host.Step();
        writer.Join(TimeSpan.FromSeconds(10));
        note = string.Create(CultureInfo.InvariantCulture,
            $"{done} of {Count} messages of 60 KB routed in {clock.Elapsed.TotalSeconds:0.0} s; log file {new FileInfo(log).Length / 1e6:0.0} MB, log kept in memory {Debug.Memory.Bytes / 1e6:0.0} MB");
        Report(name, at, note);
        File.Delete(log);
        break;
    }
    case "route-walk":
    {
        var at = OpenTable(peer, host);
        var sent = 0;
        foreach (var msg in Receiver.Routes.Select(r => r.Msg).Distinct(StringComparer.Ordinal))
        {
            foreach (var kind in (string[])["negative", "huge", "overflow", "not a number", "wrong types", "megabyte"])
            {
                peer.Send(Hostile(msg, kind));
                sent++;
                Run(host, seconds: 0.1);
                if (SceneManager.GetSceneByName(TamzelScene.Name) is null)
                    OpenTable(peer, host);
            }
        }
        Run(host, seconds: 10);
        var shown = EngineObject.FindObjectOfType<TimedBetTable>()?.totalAmountText?.text ?? "(table left)";
        note = string.Create(CultureInfo.InvariantCulture, $"{sent} messages; balance shown {shown}, {ChipObjects()} chip objects");
        Report(name, at, note);
        break;
    }
    default:
        Console.WriteLine("unknown attack " + name + "; attacks: " + string.Join(", ", attacks));
        return 2;
}
return 0;

static HeadlessHost Boot(HostilePeer peer)
{
    ProcessState.Reset();
    ClientSettings.GameServerHost = "127.0.0.1";
    ClientSettings.GameServerPort = peer.Port;
    SceneManager.Register("MainScene", _ =>
    {
        var root = new GameObject("MainScene");
        root.Add<MainController>();
        root.Add<SceneLoader>();
        root.Add<SocketController>();
        root.Add<Receiver>();
        root.Add<DataHandler>();
        root.Add<EventSystem>();
    });
    SceneManager.Register(TamzelScene.Name, TamzelScene.Build);
    foreach (var screen in (string[])["MainMenu", "Lobby", "Vessik", "DrumelNormal"])
        SceneManager.Register(screen, _ => new GameObject(screen + "Root"));
    var host = new HeadlessHost(1.0 / 60.0);
    SceneManager.LoadScene("MainScene", LoadSceneMode.Additive);
    host.Step();
    host.Step();
    peer.Accept();
    var clock = Stopwatch.StartNew();
    while (Globe.SessionKey != HostilePeer.Key && clock.Elapsed.TotalSeconds < 10)
        host.Step();
    return host;
}

// Opens the table with a known player, has the server's time open betting, and returns the resident size then (MB).
static double OpenTable(HostilePeer peer, HeadlessHost host)
{
    foreach (var screen in (string[])["MainMenu", "Lobby"])
    {
        if (SceneManager.GetSceneByName(screen) is not null)
            SceneManager.UnloadSceneAsync(screen);
    }
    var user = DataHandler.Instance!.userDetails;
    user.user_name = "player";
    user.coin_balance = 1234.5;
    Globe.SessionKey = HostilePeer.Key;
    MainController.Instance!.LoadScene(TamzelScene.Name, LoadSceneMode.Additive);
    Run(host, seconds: 0.1);
    peer.Send("{\"msg\":\"TAMZEL_roulette_current_time\",\"running_timer\":30,\"winning_history\":[1,2,3]}");
    Run(host, seconds: 0.5);
    GC.Collect();
    return Status("VmRSS") / 1024.0;
}

// Frames for that much game time, each given the network a moment, so messages in flight arrive.
static void Run(HeadlessHost host, double seconds)
{
    for (var i = 0; i < seconds * 60; i++)
    {
        host.Step();
        SpinWait.SpinUntil(() => !Globe.jsonMessage.IsEmpty, 1);
    }
}

static void Report(string attack, double atTableMb, string note) =>
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {attack} | {atTableMb:0} MB | {Status("VmHWM") / 1024.0:0} MB | {note} |"));

// A field of /proc/self/status in kB.
static long Status(string field)
{
    foreach (var line in File.ReadLines("/proc/self/status"))
    {
        if (line.StartsWith(field + ":", StringComparison.Ordinal))
            return long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
    }
    return 0;
}

static int ChipObjects()
{
    var count = 0;
    void Walk(Transform t)
    {
        if (t.name.StartsWith("chip", StringComparison.Ordinal) && t.name.EndsWith("Template", StringComparison.Ordinal) && t.parent?.name != "ChipTemplates")
            count++;
        foreach (Transform child in t)
            Walk(child);
    }
    foreach (var root in SceneManager.GetSceneByName(TamzelScene.Name)?.GetRootGameObjects() ?? [])
        Walk(root.transform);
    return count;
}

// Every field the client reads, with hostile values of one kind; the key and the table stay right so
// each message goes as far as it can. A megabyte value is a run of one character, written as it goes.
static IEnumerable<(string Text, char Repeat, int Count)> Hostile(string msg, string kind)
{
    const int Mega = 1 << 20;
    (string, char, int) T(string text) => (text, ' ', 0);
    IEnumerable<(string, char, int)> Value(string small, char repeat, string open = "", string close = "") =>
        kind == "megabyte" ? [T(open), ("", repeat, Mega), T(close)] : [T(small)];
    var (s, d, i, list) = kind switch
    {
        "negative" => ("\"-1\"", "-5000.5", "-2147483648", "[" + string.Join(',', Enumerable.Repeat("-1", 37)) + "]"),
        "huge" => ("\"" + new string('W', 4096) + "\"", "1e308", "2147483647", "[" + string.Join(',', Enumerable.Repeat("2147483647", 37)) + "]"),
        "overflow" => ("\"\"", "1e400", "1e400", "[1e400]"),
        "not a number" => ("\"NaN\"", "\"NaN\"", "\"-Infinity\"", "[\"NaN\"]"),
        "wrong types" => ("12345", "\"abc\"", "true", "{\"a\":1}"),
        _ => ("", "", "", ""),
    };
    yield return T("{\"msg\":\"" + msg + "\",\"session_key\":\"" + HostilePeer.Key + "\",\"session_id\":\"" + HostilePeer.Key
        + "\",\"game_type\":\"TAMZEL_roulette_timer\"");
    foreach (var f in (string[])["user_name", "ROULETTE_GAMES", "hand_id"])
    {
        yield return T(",\"" + f + "\":");
        foreach (var part in Value(s, 'W', "\"", "\""))
            yield return part;
    }
    foreach (var f in (string[])["coin_balance", "coins", "winning_money", "total_money", "running_timer", "winning_no", "bonus_amount", "total_bet", .. RouletteFacts.OtherBetKeys])
    {
        yield return T(",\"" + f + "\":");
        foreach (var part in Value(f.Contains("money", StringComparison.Ordinal) || f.Contains("coin", StringComparison.Ordinal) ? d : i, '9'))
            yield return part;
    }
    foreach (var f in (string[])["winning_history", "history", "bet_no", "neighbour_bet_no"])
    {
        yield return T(",\"" + f + "\":");
        foreach (var part in Value(list, '7', "[", "]"))
            yield return part;
    }
    yield return T(",\"group_bet\":[\"2147483647:1~2\"]}");
}
