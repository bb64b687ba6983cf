using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Velmora;
using Velmora.Bench;
using Velmora.Engine;
using Velmora.Engine.Hosting;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Tamzel;
using Velmora.Scenes;
using Velmora.Scenes.Tamzel;
using Velmora.Scenes.TimedTable;
using Velmora.UserAuthentications;
using Velmora.Utils;

// Headless figures of the Tamzel betting surface: a frame in the betting phase with chips on 40
// spots, and a click on a spot (hit test, checks, merge and redraw, and the frame it runs in); then
// the whole Drumel table in a spin with chips on 40 spots (DrumelFrames).
// Run in Release: dotnet run -c Release --project bench/Velmora.Tamzel.Bench
const int Frames = 20_000;
const int Clicks = 4_000;

ProcessState.Reset();
SceneManager.Register("Boot", _ =>
{
    var boot = new GameObject("Boot");
    boot.Add<DataHandler>(d => d.userDetails = new UserDetails { coin_balance = 10_000_000 });
    new GameObject("EventSystem").Add<EventSystem>();
});
SceneManager.Register("Tamzel", _ => TimedTableLayout.Build<TamzelBetManager>(SceneKit.Root("TamzelRoot").transform, TamzelScene.Name, out UIButtonThreshold _));
var host = new HeadlessHost();
SceneManager.LoadScene("Boot", LoadSceneMode.Additive);
host.Step();
SceneManager.LoadScene("Tamzel", LoadSceneMode.Additive);
host.Step();
host.Step();
TamzelBetManager.isUserAlreadyBet = true;
var bets = EngineObject.FindObjectOfType<TamzelBetManager>()!;
host.Step();

// Chips on 40 spots: the 36 numbers with a mixed stack each, and four outside spots.
string[] spots = [.. Enumerable.Range(1, 36).Select(n => "GetNumberBetData:" + n.ToString(CultureInfo.InvariantCulture)),
    "GetOtherBetData:red_bet", "GetOtherBetData:odd_bet", "GetOtherBetData:first_12", "GetOtherBetData:c2_bet"];
foreach (var value in (int[])[100, 50, 10, 5, 2])
{
    host.Click("SetCoinValue:" + value.ToString(CultureInfo.InvariantCulture));
    foreach (var spot in spots)
        host.Click(spot);
}
Console.WriteLine($"Spots with chips: {spots.Length}, staked {bets.totalBetAmout}, chips drawn {CountChips(bets)}");

for (var i = 0; i < 2_000; i++)
    host.Step();
var frameTimes = new double[Frames];
var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
var gcBefore = GC.CollectionCount(0);
for (var i = 0; i < Frames; i++)
{
    var t0 = Stopwatch.GetTimestamp();
    host.Step();
    frameTimes[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
}
var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
Report("frame, betting phase, 40 spots with chips", frameTimes);
Console.WriteLine($"  allocated {allocated} bytes over {Frames} frames ({(double)allocated / Frames:F2} B/frame), gen0 collections {GC.CollectionCount(0) - gcBefore}");

// Clicks on a group spot and a number with the 10 chip: each runs the checks, merges and redraws the stack.
host.Click("SetCoinValue:10");
var targets = new[] { Centre("17~20"), Centre("GetNumberBetData:23") };
var clickTimes = new double[Clicks];
var handlerTimes = new double[Clicks];
for (var i = 0; i < Clicks; i++)
{
    if (i % 200 == 0)
        host.Click("ClearBet");
    var t0 = Stopwatch.GetTimestamp();
    host.ClickAt(targets[i % 2]);
    clickTimes[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
}
for (var i = 0; i < Clicks; i++)
{
    if (i % 200 == 0)
        host.Click("ClearBet");
    var t0 = Stopwatch.GetTimestamp();
    bets.GetNumberBetData(29);
    handlerTimes[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    host.Step();
}
Report("click on a spot (pointer, hit test, checks, merge, redraw, its frame)", clickTimes);
var idleTimes = new double[Clicks];
var idle = new Vector2(1300, 1060);
for (var i = 0; i < Clicks; i++)
{
    var t0 = Stopwatch.GetTimestamp();
    host.ClickAt(idle);
    idleTimes[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
}
Report("click on the bare tray (pointer and hit test only)", idleTimes);
Report("spot handler alone (checks, merge, redraw)", handlerTimes);

DrumelFrames.Run(Frames);

static Vector2 Centre(string name) => GameObject.Find(name)!.transform.position;

static int CountChips(TamzelBetManager bets) => bets.NumberBetPlace.Concat(bets.OtherBetPlace).Sum(p => p!.childCount);

static void Report(string what, double[] times) => Figures.Report(what, times);
