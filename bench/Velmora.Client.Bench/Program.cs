using System.Diagnostics;
using System.Globalization;
using Velmora;
using Velmora.Client.Bench;
using Velmora.Engine;
using Velmora.Engine.Hosting;
using Velmora.Engine.Json;

// Latency from the server's write to the router's event, headless at 60 frames per second, for the
// link as built and for the listener as first designed, one after the other in one run.
var samples = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100;
const double FrameSeconds = 1.0 / 60.0;
const int MinGapMs = 1000;
const int MaxGapMs = 1400;
// The first messages of a run pay for loading and compiling the code paths; they are not counted.
const int WarmUp = 3;

var mended = Measure("mended", samples, seed: 1);
var unmended = Measure("unmended", samples, seed: 1);

Report("mended listener (framing, queue, poll wait)", mended);
Report("unmended listener (one read per message, 1000 ms sleep)", unmended);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"ratio unmended / mended: median {Percentile(unmended, 50) / Percentile(mended, 50):0.0}x, p99 {Percentile(unmended, 99) / Percentile(mended, 99):0.0}x"));
var frameMs = FrameSeconds * 1000;
var pass = Percentile(mended, 50) <= frameMs && Percentile(mended, 99) <= 2 * frameMs;
Console.WriteLine(pass ? "targets met: median <= 1 frame, p99 <= 2 frames" : "TARGETS MISSED: median <= 1 frame, p99 <= 2 frames");
return pass ? 0 : 1;

static List<double> Measure(string variant, int messages, int seed)
{
    var count = messages + WarmUp;
    ProcessState.Reset();
    Velmora.Engine.Debug.MinimumLevel = LogLevel.Error;
    using var peer = new BenchPeer();
    ClientSettings.GameServerHost = "127.0.0.1";
    ClientSettings.GameServerPort = peer.Port;
    var latencies = new List<double>();
    var routedAt = new long[count];
    UnmendedListener? unmended = null;
    SceneManager.Register("MainScene", _ =>
    {
        var root = new GameObject("MainScene");
        if (variant == "mended")
            root.Add<SocketController>();
        else
            root.Add<SlotPump>(p => p.Listener = unmended);
        root.Add<Receiver>();
    });
    EventDispatcher.Instance.Subscribe(EventsConstants.TAMZEL_12TH_TIMER_UPDATE, (string text) =>
    {
        var at = Stopwatch.GetTimestamp();
        if (JsonUtility.FromJson<TamzelData>(text) is { } data && data.running_timer < count)
            routedAt[data.running_timer] = at;
    });
    var host = new HeadlessHost(FrameSeconds);
    SceneManager.LoadScene("MainScene", LoadSceneMode.Additive);
    if (variant != "mended")
        unmended = new UnmendedListener(peer.Port);
    host.Step();
    host.Step();
    peer.Accept();
    var writer = new Thread(() => peer.Run(count, MinGapMs, MaxGapMs, seed)) { IsBackground = true };
    writer.Start();

    var frameTicks = (long)(FrameSeconds * Stopwatch.Frequency);
    var next = Stopwatch.GetTimestamp();
    while (writer.IsAlive || Stopwatch.GetElapsedTime(peer.WrittenAt[^1]).TotalSeconds < 2)
    {
        next += frameTicks;
        host.Step();
        while (Stopwatch.GetTimestamp() < next)
        {
            if (next - Stopwatch.GetTimestamp() > Stopwatch.Frequency / 500)
                Thread.Sleep(1);
            else
                Thread.SpinWait(50);
        }
    }
    unmended?.Stop();
    ProcessState.Reset();
    for (var i = WarmUp; i < count; i++)
    {
        if (routedAt[i] != 0)
            latencies.Add(Stopwatch.GetElapsedTime(peer.WrittenAt[i], routedAt[i]).TotalMilliseconds);
    }
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{variant}: {latencies.Count} of {messages} messages routed"));
    return latencies;
}

static double Percentile(List<double> values, double p)
{
    if (values.Count == 0)
        return double.NaN;
    var sorted = values.Order().ToArray();
    var rank = (int)Math.Ceiling(p / 100 * sorted.Length) - 1;
    return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
}

static void Report(string name, List<double> values) =>
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name}: n={values.Count} median {Percentile(values, 50):0.00} ms, p99 {Percentile(values, 99):0.00} ms, max {values.DefaultIfEmpty(double.NaN).Max():0.00} ms"));
