using System.Diagnostics;
using System.Globalization;
using Velmora;
using Velmora.Client.Bench;
using Velmora.Engine;
using Velmora.Engine.Hosting;
using Velmora.Engine.Json;
using Velmora.SocketConnection;
using Velmora.UserAuthentications;

// Latency from the server's write to the router's event, headless at 60 frames per second, for the
// link as built and for the listener as first designed, one after the other in one run; then a burst
// of messages written at once: time until the last is routed, and what the whole process paid.
var samples = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100;
var burst = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10_000;
const double BurstTargetSeconds = 1.0;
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

var (burstSeconds, routedInBurst, frames, growthMb, cpuSeconds) = Burst(burst);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"burst of {burst}: {routedInBurst} routed, the last {burstSeconds * 1000:0} ms after the write, over {frames} frames; resident memory +{growthMb:0.0} MB at the peak; process CPU {cpuSeconds * 1000:0} ms"));
var burstPass = routedInBurst == burst && burstSeconds < BurstTargetSeconds;
Console.WriteLine(burstPass ? "burst target met: the last routed within 1 s" : "BURST TARGET MISSED: the last routed within 1 s");
return pass && burstPass ? 0 : 1;

// The burst as the game meets it: 60 frames a second in real time, the log at its usual level.
static (double Seconds, int Routed, int Frames, double GrowthMb, double CpuSeconds) Burst(int count)
{
    ProcessState.Reset();
    using var peer = new BenchPeer();
    ClientSettings.GameServerHost = "127.0.0.1";
    ClientSettings.GameServerPort = peer.Port;
    var routed = 0;
    long lastAt = 0;
    SceneManager.Register("MainScene", _ =>
    {
        var root = new GameObject("MainScene");
        root.Add<SocketController>();
        root.Add<Receiver>();
    });
    EventDispatcher.Instance.Subscribe(EventsConstants.TAMZEL_12TH_TIMER_UPDATE, (string _) =>
    {
        routed++;
        lastAt = Stopwatch.GetTimestamp();
    });
    var host = new HeadlessHost(FrameSeconds);
    SceneManager.LoadScene("MainScene", LoadSceneMode.Additive);
    host.Step();
    host.Step();
    peer.Accept();
    using var self = Process.GetCurrentProcess();
    GC.Collect();
    self.Refresh();
    var baseline = self.WorkingSet64;
    var peak = baseline;
    var cpuBefore = self.TotalProcessorTime;
    peer.Burst(count);
    var frameTicks = (long)(FrameSeconds * Stopwatch.Frequency);
    var next = Stopwatch.GetTimestamp();
    var frames = 0;
    while (routed < count && Stopwatch.GetElapsedTime(peer.WrittenAt[0]).TotalSeconds < 30)
    {
        next += frameTicks;
        host.Step();
        frames++;
        self.Refresh();
        peak = Math.Max(peak, self.WorkingSet64);
        while (Stopwatch.GetTimestamp() < next)
            Thread.Sleep(1);
    }
    self.Refresh();
    var cpu = (self.TotalProcessorTime - cpuBefore).TotalSeconds;
    ProcessState.Reset();
    var seconds = routed == 0 ? double.NaN : Stopwatch.GetElapsedTime(peer.WrittenAt[0], lastAt).TotalSeconds;
    return (seconds, routed, frames, (peak - baseline) / 1024.0 / 1024.0, cpu);
}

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
