/*
 * Pins down the exact order in which components receive their notifications. Recorder writes each
 * call as tag and hook name into one shared list, and the tests put marker lines such as
 * "--frame2" between their steps. The whole list is then compared, so a missing, extra or
 * misplaced call fails the test. One test covers scenes being loaded and unloaded, the other
 * covers components changed during play.
 */
using Velmora.Engine.Hosting;

namespace Velmora.Engine.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// Static so that the nested Recorder can write to it. It outlives a single test, because xunit
    /// creates a new instance of the class for each one, and so the constructor clears it.
    /// </summary>
    private static readonly List<string> Log = [];

    public LifecycleTests()
    {
        ProcessState.Reset();
        Log.Clear();
    }

    public void Dispose() => ProcessState.Reset();

    private sealed class Recorder : Component
    {
        public string Tag = "";

        protected override void Awake() => Log.Add($"{Tag}.Awake");
        protected override void OnEnable() => Log.Add($"{Tag}.OnEnable");
        protected override void Start() => Log.Add($"{Tag}.Start");
        protected override void Update() => Log.Add($"{Tag}.Update");
        protected override void LateUpdate() => Log.Add($"{Tag}.LateUpdate");
        protected override void OnDisable() => Log.Add($"{Tag}.OnDisable");
        protected override void OnDestroy() => Log.Add($"{Tag}.OnDestroy");
    }

    [Fact]
    public void Notifications_follow_the_frame_order_across_load_disable_unload_and_destroy()
    {
        // Protects the order the tables' timing rests on: a scene is built whole before anyone is woken.
        SceneManager.Register("A", _ =>
        {
            var root = new GameObject("root");
            // The tag is set in the callback, which runs before Awake; the expected "a1.Awake"
            // depends on that.
            root.Add<Recorder>(r => r.Tag = "a1");
            new GameObject("child", root.transform).Add<Recorder>(r => r.Tag = "a2");
            Log.Add("built");
        });
        SceneManager.Register("B", _ => new GameObject("b").Add<Recorder>(r => r.Tag = "b"));
        var host = new HeadlessHost();

        SceneManager.LoadScene("A", LoadSceneMode.Additive);
        host.Step();
        Log.Add("--frame2");
        host.Step();
        Log.Add("--disable");
        GameObject.Find("child")!.SetActive(false);
        SceneManager.LoadScene("B", LoadSceneMode.Additive);
        SceneManager.UnloadSceneAsync("A");
        host.Step();
        Log.Add("--destroy");
        // Destroy is requested before the step but takes effect at the end of the frame: b still
        // gets its Start, Update and LateUpdate first.
        EngineObject.Destroy(GameObject.Find("b"));
        host.Step();

        // Start comes one frame after Awake, and each phase finishes for all components before the
        // next begins. Scene A is unloaded only after the frame's LateUpdate, and a2, disabled
        // earlier, gets OnDestroy without a second OnDisable. b is woken once A is gone.
        Assert.Equal(
        [
            "built", "a1.Awake", "a1.OnEnable", "a2.Awake", "a2.OnEnable",
            "--frame2", "a1.Start", "a2.Start", "a1.Update", "a2.Update", "a1.LateUpdate", "a2.LateUpdate",
            "--disable", "a2.OnDisable",
            "a1.Update", "a1.LateUpdate",
            "a1.OnDisable", "a1.OnDestroy", "a2.OnDestroy",
            "b.Awake", "b.OnEnable",
            "--destroy", "b.Start", "b.Update", "b.LateUpdate", "b.OnDisable", "b.OnDestroy",
        ], Log);
        Assert.Null(GameObject.Find("b"));
        Assert.Null(SceneManager.GetSceneByName("A"));
    }

    [Fact]
    public void Changes_during_play_notify_in_the_same_order()
    {
        // Protects components added, shown, hidden and re-enabled while a screen is up.
        var host = new HeadlessHost();
        var panel = new GameObject("panel");
        panel.SetActive(false);
        // On an inactive object nothing is called, not even Awake; the first marker is therefore
        // followed directly by the second.
        var late = panel.Add<Recorder>(r => r.Tag = "p");
        Log.Add("--added to inactive");
        host.Step();
        Log.Add("--activate");
        panel.SetActive(true);
        // Disabled before a frame has run, so Start stays pending. Enabling it later repeats
        // OnEnable but not Awake, and Start follows in that frame.
        late.enabled = false;
        host.Step();
        Log.Add("--enable");
        late.enabled = true;
        host.Step();
        Log.Add("--add live");
        panel.Add<Recorder>(r => r.Tag = "q");
        Log.Add("--destroy component");
        EngineObject.Destroy(late);
        host.Step();

        // q is woken inside Add, since its lines stand before the next marker. Its Start precedes
        // p.Update because pending starts run before any update, and p still takes part in the
        // frame in which it is destroyed.
        Assert.Equal(
        [
            "--added to inactive",
            "--activate", "p.Awake", "p.OnEnable", "p.OnDisable",
            "--enable", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate",
            "--add live", "q.Awake", "q.OnEnable",
            "--destroy component", "q.Start", "p.Update", "q.Update", "p.LateUpdate", "q.LateUpdate", "p.OnDisable", "p.OnDestroy",
        ], Log);
        Assert.Equal(["q"], panel.GetComponents<Recorder>().Select(r => r.Tag));
    }
}
