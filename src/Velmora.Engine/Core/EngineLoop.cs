using System.Reflection;
using Velmora.Engine.Networking;
using Velmora.Engine.Tweening;
using Velmora.Engine.UI;

namespace Velmora.Engine;

/// <summary>
/// The frame. Both hosts (the window and the headless host) run exactly this, in this order:
/// <list type="number">
/// <item>the clock advances and input is read: pointer and key events reach the UI;</item>
/// <item><c>Start</c> for components enabled since the last frame;</item>
/// <item><c>Update</c> for every enabled component;</item>
/// <item>web requests are polled, tweens advance, routines resume;</item>
/// <item><c>LateUpdate</c>;</item>
/// <item>the frame is drawn (headless: nothing);</item>
/// <item>end-of-frame routines run;</item>
/// <item>destroyed objects and unloaded scenes are removed;</item>
/// <item>requested scene loads complete (built, then Awake and OnEnable).</item>
/// </list>
/// The tables' timing rests on this order; keep it.
/// </summary>
public static class EngineLoop
{
    private static readonly List<Component> Updaters = [];
    private static readonly List<Component> LateUpdaters = [];
    private static readonly List<Component> PendingStart = [];
    private static readonly List<Component> StartBatch = [];
    private static readonly List<Coroutine> Routines = [];
    private static readonly List<EngineObject> PendingDestroy = [];
    private static readonly List<EngineObject> DestroyBatch = [];
    private static readonly Dictionary<Type, (bool Update, bool Late)> OverrideCache = [];
    private static int _wakeFrames;

    /// <summary>True while a frame is running.</summary>
    public static bool InFrame { get; private set; }

    /// <summary>Routines that have not finished.</summary>
    public static int RunningRoutines
    {
        get
        {
            var n = 0;
            foreach (var r in Routines)
            {
                if (!r.IsFinished)
                    n++;
            }
            return n;
        }
    }

    /// <summary>True when something is moving or waiting over time: a routine, a tween, a web request, a pending load or a recent <see cref="Wake"/>.</summary>
    public static bool IsBusy =>
        _wakeFrames > 0 || RunningRoutines > 0 || TweenEngine.AnyRunning || WebRequestPump.AnyRunning || SceneManager.HasPendingWork;

    /// <summary>Asks the host to keep drawing at full rate for a moment (a message arrived, say).</summary>
    public static void Wake() => _wakeFrames = 60;

    /// <summary>
    /// True when a component said during this frame that what it moves, moves slowly (a wheel
    /// turning while bets are open): a host may show such frames at a lower rate, as long as nothing
    /// else is busy. Anything that moves fast says nothing, and keeps the full rate.
    /// </summary>
    public static bool MovesSlowly { get; private set; }

    /// <summary>Says that this frame's motion is slow; see <see cref="MovesSlowly"/>.</summary>
    public static void MoveSlowly() => MovesSlowly = true;

    /// <summary>Runs one frame that covers <paramref name="unscaledSeconds"/> of real time.</summary>
    /// <param name="unscaledSeconds">Real seconds since the previous frame.</param>
    /// <param name="draw">Draws the frame; null draws nothing.</param>
    public static void RunFrame(double unscaledSeconds, Action? draw = null)
    {
        if (InFrame)
            throw new InvalidOperationException("A frame is already running.");
        InFrame = true;
        try
        {
            Time.Advance(unscaledSeconds);
            MovesSlowly = false;
            if (_wakeFrames > 0)
                _wakeFrames--;

            Input.BeginFrame();
            EventSystem.ProcessInput();

            RunStarts();
            RunUpdates(Updaters, late: false);

            WebRequestPump.Poll();
            TweenEngine.Update(Time.deltaTime);
            ResumeRoutines(endOfFrame: false);

            RunUpdates(LateUpdaters, late: true);

            if (draw is not null)
            {
                try
                {
                    draw();
                }
                catch (Exception ex)
                {
                    Debug.LogError($"Exception while drawing: {ex}");
                }
            }

            ResumeRoutines(endOfFrame: true);

            RemoveDestroyed();
            SceneManager.ProcessUnloads();
            SceneManager.ProcessLoads();
            Compact();
        }
        finally
        {
            InFrame = false;
        }
    }

    internal static void Register(Component c)
    {
        var type = c.GetType();
        if (!OverrideCache.TryGetValue(type, out var o))
        {
            o = (IsOverridden(type, "Update"), IsOverridden(type, "LateUpdate"));
            OverrideCache[type] = o;
        }
        c.HasUpdate = o.Update;
        c.HasLateUpdate = o.Late;
        if (o.Update)
            Updaters.Add(c);
        if (o.Late)
            LateUpdaters.Add(c);
    }

    private static bool IsOverridden(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }

    internal static void QueueStart(Component c) => PendingStart.Add(c);

    internal static void AddRoutine(Coroutine r) => Routines.Add(r);

    internal static void StopRoutinesOf(Component c)
    {
        foreach (var r in Routines)
        {
            if (r.Owner == (object)c)
                r.Stop();
        }
    }

    internal static void QueueDestroy(EngineObject o) => PendingDestroy.Add(o);

    private static void RunStarts()
    {
        if (PendingStart.Count == 0)
            return;
        StartBatch.AddRange(PendingStart);
        PendingStart.Clear();
        foreach (var c in StartBatch)
        {
            if (c.Started || c.IsDestroyed)
                continue;
            if (!c.isActiveAndEnabled)
            {
                // Disabled again before its first frame: Start waits for the next enable.
                continue;
            }
            c.Started = true;
            try
            {
                c.CallStart();
            }
            catch (Exception ex)
            {
                Lifecycle.Report(c, "Start", ex);
            }
        }
        StartBatch.Clear();
    }

    private static void RunUpdates(List<Component> list, bool late)
    {
        // Components added during the walk are appended and skipped: they start next frame.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.Started || !c.isActiveAndEnabled)
                continue;
            try
            {
                if (late)
                    c.CallLateUpdate();
                else
                    c.CallUpdate();
            }
            catch (Exception ex)
            {
                Lifecycle.Report(c, late ? "LateUpdate" : "Update", ex);
            }
        }
    }

    private static void ResumeRoutines(bool endOfFrame)
    {
        var count = Routines.Count;
        for (var i = 0; i < count; i++)
            Routines[i].Tick(endOfFrame);
    }

    private static void RemoveDestroyed()
    {
        while (PendingDestroy.Count > 0)
        {
            DestroyBatch.AddRange(PendingDestroy);
            PendingDestroy.Clear();
            foreach (var o in DestroyBatch)
            {
                switch (o)
                {
                    case GameObject go:
                        Lifecycle.DestroyNow(go);
                        break;
                    case Component c:
                        Lifecycle.DestroyComponent(c);
                        break;
                }
            }
            DestroyBatch.Clear();
        }
    }

    private static void Compact()
    {
        Updaters.RemoveAll(static c => c.IsDestroyed);
        LateUpdaters.RemoveAll(static c => c.IsDestroyed);
        Routines.RemoveAll(static r => r.IsFinished);
    }

    static EngineLoop() => ProcessState.RegisterReset(Reset);

    internal static void Reset()
    {
        Updaters.Clear();
        LateUpdaters.Clear();
        PendingStart.Clear();
        StartBatch.Clear();
        Routines.Clear();
        PendingDestroy.Clear();
        DestroyBatch.Clear();
        _wakeFrames = 0;
        MovesSlowly = false;
        InFrame = false;
    }
}
