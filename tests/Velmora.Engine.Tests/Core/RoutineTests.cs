/*
 * Checks when coroutines start, wait, resume and end in relation to the engine's frames. Most
 * tests start a routine on the Host component, step the loop and compare the lines that Host and
 * the routines wrote to a shared list with their frame numbers. A routine runs up to its first
 * yield inside StartCoroutine, and later parts run between Update and LateUpdate, except after
 * WaitForEndOfFrame. The remaining tests cover failures, waits on a scene load and routines whose
 * component goes away.
 */
using System.Collections;
using Velmora.Engine.Hosting;

namespace Velmora.Engine.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class RoutineTests : IDisposable
{
    /// <summary>
    /// Shared by the nested components and the static routines, and cleared in the constructor
    /// because it outlives each test.
    /// </summary>
    private static readonly List<string> Log = [];

    public RoutineTests()
    {
        ProcessState.Reset();
        Log.Clear();
    }

    public void Dispose() => ProcessState.Reset();

    private sealed class Host : Component
    {
        public Func<Host, IEnumerator>? OnUpdateOnce;

        protected override void Update()
        {
            Log.Add($"Update{Time.frameCount}");
            if (OnUpdateOnce is { } start)
            {
                // Cleared before the start, so the routine is started from within Update once and
                // not again in later frames.
                OnUpdateOnce = null;
                StartCoroutine(start(this));
            }
        }

        protected override void LateUpdate() => Log.Add($"LateUpdate{Time.frameCount}");
    }

    private static Host NewHost() => new GameObject("host").Add<Host>();

    /// <summary>
    /// Logs the frame on each side of one wait; the difference between the two numbers is the
    /// wait's length in frames. A null wait means the next frame.
    /// </summary>
    private static IEnumerator Record(string name, object? wait)
    {
        Log.Add($"{name} begins {Time.frameCount}");
        yield return wait;
        Log.Add($"{name} resumes {Time.frameCount}");
    }

    [Fact]
    public void Game_seconds_follow_the_time_scale_and_real_seconds_do_not()
    {
        // Protects timed waits against a slowed clock: one cached wait, yielded by two routines at once.
        var host = NewHost();
        // A step of 0.125 s is exact in binary, so the sums below carry no rounding error and the
        // frame numbers can be compared exactly.
        var headless = new HeadlessHost(0.125);
        headless.Step();
        Time.timeScale = 0.5f;
        var oneGameSecond = new WaitForSeconds(1f);
        host.StartCoroutine(Record("game", oneGameSecond));
        host.StartCoroutine(Record("real", new WaitForSecondsRealtime(1f)));
        headless.Step();
        headless.Step();
        // Uses the same wait object two frames after the first routine did. Its time must be kept
        // per routine; if it were kept in the wait, the later start would disturb the earlier one.
        host.StartCoroutine(Record("game-later", oneGameSecond));

        headless.RunFor(3.0);

        // At half speed a frame is worth 0.0625 game seconds, so one second takes 16 frames: 1 to
        // 17, and 3 to 19. The real second takes 1 / 0.125 = 8 frames, from 1 to 9. The filter
        // drops the Update and LateUpdate lines of Host.
        Assert.Equal(
        [
            "game begins 1", "real begins 1", "game-later begins 3",
            "real resumes 9", "game resumes 17", "game-later resumes 19",
        ], Log.Where(l => l.Contains("game", StringComparison.Ordinal) || l.Contains("real", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_null_yield_waits_one_whole_frame_and_end_of_frame_runs_after_drawing()
    {
        // Protects the frame order the tables rely on: routines after Update, end of frame after the draw.
        var host = NewHost();
        // Started from Update rather than from the test, so that the first yield falls inside a
        // frame; a null yield must then wait for frame 2 and not resume later in frame 1.
        host.OnUpdateOnce = _ => Steps();
        static IEnumerator Steps()
        {
            Log.Add("routine starts");
            yield return null;
            Log.Add("next frame");
            yield return new WaitForEndOfFrame();
            Log.Add("end of frame");
        }

        for (var i = 0; i < 3; i++)
            EngineLoop.RunFrame(0.1, () => Log.Add($"draw{Time.frameCount}"));

        Assert.Equal(
        [
            "Update1", "routine starts", "LateUpdate1", "draw1",
            "Update2", "next frame", "LateUpdate2", "draw2", "end of frame",
            "Update3", "LateUpdate3", "draw3",
        ], Log);
    }

    [Fact]
    public void Until_and_while_test_their_flag_once_per_frame()
    {
        // Protects flag waits: the routine goes on in the first frame that sees the flag.
        var host = NewHost();
        var flag = false;
        var tests = 0;
        host.StartCoroutine(Record("until", new WaitUntil(() => { tests++; return flag; })));
        host.StartCoroutine(Record("while", new WaitWhile(() => !flag)));
        var headless = new HeadlessHost();
        headless.Step();
        headless.Step();
        flag = true;
        headless.Step();
        headless.Step();

        // The condition is tested in frames 1, 2 and 3, giving false, false and true. The fourth
        // step adds no test because the routine has ended, and starting the routine does not test
        // it either.
        Assert.Equal(3, tests);
        Assert.Contains("until resumes 3", Log);
        Assert.Contains("while resumes 3", Log);
    }

    [Fact]
    public void Nested_routines_run_inside_their_parent()
    {
        // Protects routines made of routines: the outer one goes on when the inner one has ended.
        var host = NewHost();
        IEnumerator Inner(string name)
        {
            Log.Add($"{name} 1");
            yield return null;
            Log.Add($"{name} 2");
        }
        IEnumerator Outer()
        {
            // Yielding the enumerator directly runs it as part of this routine: when it ends in
            // frame 1, the outer one goes on in the same frame.
            yield return Inner("nested");
            Log.Add("after nested");
            // A routine started on its own is waited for differently: it ends in frame 2, and the
            // outer one notices in frame 3.
            yield return host.StartCoroutine(Inner("started"));
            Log.Add("after started");
        }
        host.StartCoroutine(Outer());
        var headless = new HeadlessHost();
        for (var i = 0; i < 4; i++)
        {
            Log.Add($"-- {i + 1}");
            headless.Step();
        }

        // "nested 1" stands before the first marker because StartCoroutine already enters the
        // inner routine. The fourth frame shows that nothing runs once the outer routine has
        // ended.
        Assert.Equal(
        [
            "nested 1",
            "-- 1", "Update1", "nested 2", "after nested", "started 1", "LateUpdate1",
            "-- 2", "Update2", "started 2", "LateUpdate2",
            "-- 3", "Update3", "after started", "LateUpdate3",
            "-- 4", "Update4", "LateUpdate4",
        ], Log);
        Assert.Equal(0, EngineLoop.RunningRoutines);
    }

    [Theory]
    // Disabling the component ends its routines; enabling it again does not bring them back.
    [InlineData("disable")]
    // So does deactivating its object, or a parent of it.
    [InlineData("deactivate")]
    // And destroying the component or its object.
    [InlineData("destroy component")]
    [InlineData("destroy object")]
    public void Routines_end_with_their_component(string how)
    {
        // Protects against a routine acting for a screen that is gone.
        var parent = new GameObject("parent");
        var host = new GameObject("host", parent.transform).Add<Host>();
        // The wait of 0.5 s is far from over after the single step below, and the later run of 1 s
        // would be long enough to finish it if the routine were still alive.
        host.StartCoroutine(Record("r", new WaitForSeconds(0.5f)));
        var headless = new HeadlessHost();
        headless.Step();

        switch (how)
        {
            case "disable":
                host.enabled = false;
                // A frame passes while the component is off, so turning it on again meets a loop
                // that has already run without it.
                headless.Step();
                host.enabled = true;
                break;
            case "deactivate":
                parent.SetActive(false);
                headless.Step();
                parent.SetActive(true);
                break;
            case "destroy component":
                EngineObject.Destroy(host);
                break;
            case "destroy object":
                EngineObject.Destroy(host.gameObject);
                break;
        }
        headless.RunFor(1.0);

        // Joined into one text so that the search finds the words inside any line; on the list it
        // would match whole entries only.
        Assert.DoesNotContain("r resumes", string.Join("|", Log), StringComparison.Ordinal);
        Assert.Equal(0, EngineLoop.RunningRoutines);
    }

    [Fact]
    public void A_routine_started_in_awake_survives_the_enable_that_follows()
    {
        // Protects components that begin their work in Awake.
        SceneManager.Register("S", _ => new GameObject("a").Add<StartsInAwake>());
        SceneManager.LoadScene("S");
        var headless = new HeadlessHost();
        headless.RunFor(0.5);

        // Awake runs in frame 1 and OnEnable right after it. The routine resumes in frame 2, so
        // enabling must not clear the routines already started.
        Assert.Contains("awake routine resumes 2", Log);
    }

    private sealed class StartsInAwake : Component
    {
        protected override void Awake() => StartCoroutine(Record("awake routine", null));
    }

    [Fact]
    public void A_failing_routine_is_logged_with_its_owner_and_others_go_on()
    {
        // Protects the frame from one broken routine.
        var host = NewHost();
        static IEnumerator Fails()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        host.StartCoroutine(Fails());
        host.StartCoroutine(Record("other", null));
        // Both routines yielded before any frame had run, so both resume in frame 1. The failing
        // one goes first, and the other must still get its turn.
        new HeadlessHost().Step();

        Assert.Contains("other resumes 1", Log);
        Assert.True(Debug.Memory.Contains("Exception in routine of Host on 'host': System.InvalidOperationException: boom", LogLevel.Error));
    }

    [Fact]
    public void A_routine_can_wait_for_an_async_scene_load()
    {
        // Protects loading screens that wait on a load.
        SceneManager.Register("Next", _ => new GameObject("next"));
        var host = NewHost();
        AsyncOperation? op = null;
        IEnumerator Load()
        {
            // Kept in a variable of the test, which can then read the operation from outside while
            // the routine waits on it.
            op = SceneManager.LoadSceneAsync("Next", LoadSceneMode.Additive);
            yield return op;
            Log.Add($"loaded {Time.frameCount} {SceneManager.GetSceneByName("Next")?.isLoaded}");
        }
        host.StartCoroutine(Load());
        var headless = new HeadlessHost();
        headless.Step();
        Assert.False(op!.isDone);
        // After the first step the load is held at 0.9 and not done; the second step completes it.
        // The routine sees that in the third, which is why it logs frame 3.
        Assert.Equal(0.9f, op.progress);
        headless.Step();
        Assert.True(op.isDone);
        headless.Step();

        Assert.Contains("loaded 3 True", Log);
    }
}
