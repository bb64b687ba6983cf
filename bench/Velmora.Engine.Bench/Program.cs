using System.Diagnostics;
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Bench;
using Velmora.Engine.Hosting;
using Velmora.Engine.UI;

// One headless frame over a scene of 2,000 objects, 500 of them with a component that updates.
const int Objects = 2000;
const int Updaters = 500;
const int Warmup = 20000;
const int Frames = 20000;

ProcessState.Reset();
SceneManager.Register("Bench", _ =>
{
    new GameObject("EventSystem").Add<EventSystem>();
    var made = 1;
    var updaters = 0;
    // Panels of 20 objects each: a root, and children with images and texts like a table's spots.
    while (made < Objects)
    {
        var panel = new GameObject($"panel{made}");
        panel.transform.Place(960, 540, 1920, 1080);
        made++;
        for (var i = 0; i < 19 && made < Objects; i++, made++)
        {
            var spot = new GameObject($"spot{made}", panel.transform);
            spot.transform.Place(i * 90, 0, 80, 80);
            if (i % 2 == 0)
                spot.Add<Image>();
            else
                spot.Add<Text>(t => t.text = "17");
            if (updaters < Updaters && i % 4 == 0)
            {
                spot.Add<Spinner>();
                updaters++;
            }
        }
    }
});
SceneManager.LoadScene("Bench");
var host = new HeadlessHost();
host.Step();

var components = EngineObject.FindObjectsOfType<Spinner>().Count;
var headless = Measure(() => host.Step());

// The same frame as the window runs it: the pointer moves every frame and the draw pass walks the draw order.
var drawList = new List<GameObject>();
Action draw = () => UiTraversal.CollectScreen(drawList);
var x = 0;
var windowed = Measure(() =>
{
    x = x == 950 ? 951 : 950;
    Input.FeedPointerMove(new System.Numerics.Vector2(x, 540));
    EngineLoop.RunFrame(1.0 / 60.0, draw);
});

static (double Median, double P90, double P99, double Max, long Allocated, int Collections) Measure(Action frame)
{
    for (var i = 0; i < Warmup; i++)
        frame();
    // Let the runtime finish recompiling the hot frame code before measuring the steady state.
    Thread.Sleep(1000);
    for (var i = 0; i < Warmup / 10; i++)
        frame();
    var ticks = new long[Frames];
    var before = GC.GetAllocatedBytesForCurrentThread();
    var collections = GC.CollectionCount(0);
    for (var i = 0; i < Frames; i++)
    {
        var start = Stopwatch.GetTimestamp();
        frame();
        ticks[i] = Stopwatch.GetTimestamp() - start;
    }
    var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    collections = GC.CollectionCount(0) - collections;
    Array.Sort(ticks);
    static double Ms(long t) => t * 1000.0 / Stopwatch.Frequency;
    return (Ms(ticks[Frames / 2]), Ms(ticks[Frames * 9 / 10]), Ms(ticks[Frames * 99 / 100]), Ms(ticks[^1]), allocated, collections);
}

static int Count(Transform t)
{
    var n = 1;
    foreach (var child in t)
        n += Count(child);
    return n;
}
var objects = 0;
foreach (var root in SceneManager.GetSceneByName("Bench")!.GetRootGameObjects())
    objects += Count(root.transform);

var inv = CultureInfo.InvariantCulture;
var spinner = EngineObject.FindObjectOfType<Spinner>()!;
// Every frame after the loading one updates every spinner: a check that the work measured was done.
var expectedTurn = 30.0 * (Time.frameCount - 1) / 60.0;
Console.WriteLine(string.Create(inv, $"a spinner turned {spinner.transform.localRotation:F1} degrees in {Time.frameCount} frames (expected {expectedTurn:F1})"));
Console.WriteLine(string.Create(inv, $"objects {objects}, updating components {components}, frames measured {Frames} per case"));
void Report(string name, (double Median, double P90, double P99, double Max, long Allocated, int Collections) r) =>
    Console.WriteLine(string.Create(inv,
        $"{name}: median {r.Median:F4} ms, p90 {r.P90:F4} ms, p99 {r.P99:F4} ms, max {r.Max:F4} ms; allocated {r.Allocated} bytes over {Frames} frames ({(double)r.Allocated / Frames:F2} per frame), gen0 collections {r.Collections}"));
Report("headless frame", headless);
Report("frame with pointer move and draw walk", windowed);
