/*
 * Makes one component throw in a chosen notification and checks that its neighbour still receives
 * all of its own. Each row loads a scene with a failing object 'bad' and a healthy one 'good',
 * runs it through its whole life and reads both the call log and the engine's in-memory log.
 */
using Velmora.Engine.Hosting;

namespace Velmora.Engine.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class NotificationErrorTests : IDisposable
{
    private static readonly List<string> Log = [];

    public NotificationErrorTests()
    {
        ProcessState.Reset();
        Log.Clear();
    }

    public void Dispose() => ProcessState.Reset();

    private sealed class Faulty : Component
    {
        public string FailIn = "";

        private void Step(string hook)
        {
            // Logged before the throw, so the failing call itself leaves a line that the test can
            // look for.
            Log.Add($"{name}.{hook}");
            if (hook == FailIn)
                throw new InvalidOperationException($"{hook} failed");
        }

        protected override void Awake() => Step("Awake");
        protected override void OnEnable() => Step("OnEnable");
        protected override void Start() => Step("Start");
        protected override void Update() => Step("Update");
        protected override void LateUpdate() => Step("LateUpdate");
        protected override void OnDisable() => Step("OnDisable");
        protected override void OnDestroy() => Step("OnDestroy");
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    public void A_throwing_notification_is_logged_with_its_names_and_the_others_still_run(string hook)
    {
        // Protects every other component of the frame from one that fails.
        SceneManager.Register("S", _ =>
        {
            // 'bad' is created first and so is notified before 'good'; an exception that cut a
            // phase short would leave 'good' without its call.
            new GameObject("bad").Add<Faulty>(f => f.FailIn = hook);
            new GameObject("good").Add<Faulty>();
        });
        SceneManager.LoadScene("S");
        var host = new HeadlessHost();
        host.Step();
        // Two frames are needed before the unload: the first wakes the scene, and Start, Update
        // and LateUpdate follow in the second. The step after the unload brings OnDisable and
        // OnDestroy.
        host.Step();
        SceneManager.UnloadSceneAsync("S");
        host.Step();

        foreach (var h in new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable", "OnDestroy" })
            Assert.Contains($"good.{h}", Log);
        Assert.Contains($"bad.{hook}", Log);
        var errors = Debug.Memory.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        // No exact count is asked for, since a hook such as Update can fail in more than one
        // frame.
        Assert.NotEmpty(errors);
        // Each error must name the component type, the hook and the object. Only the start is
        // compared, because the text of an exception goes on with its stack trace.
        Assert.All(errors, e => Assert.StartsWith($"Exception in Faulty.{hook} on 'bad': System.InvalidOperationException: {hook} failed", e.Message, StringComparison.Ordinal));
    }
}
