using System.Numerics;
using Velmora.Engine.UI;

namespace Velmora.Engine.Hosting;

/// <summary>
/// Runs the engine's frame without a window, on a virtual clock: <see cref="Step"/> runs one frame,
/// <see cref="RunFor"/> runs frames covering a span of virtual time, <see cref="RunUntil"/> runs until a
/// condition holds, bounded by a frame count and by real time. Acts as a player would through the same
/// input path as the window: clicks land on the topmost object under the pointer.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(double frameSeconds = 1.0 / 60.0) => FrameSeconds = frameSeconds;

    /// <summary>Virtual seconds one frame covers.</summary>
    public double FrameSeconds { get; set; }

    /// <summary>Called before each frame (after input is queued); the shared server-clock helper hooks here.</summary>
    public Action<double>? BeforeFrame { get; set; }

    /// <summary>Called after each frame.</summary>
    public Action? AfterFrame { get; set; }

    /// <summary>
    /// True when no web request is transferring in the background: each running one has ended and
    /// waits only for the next frame to publish it. Tests wait on it between frames instead of on the clock.
    /// </summary>
    public static bool WebRequestsSettled => !Networking.WebRequestPump.TransfersUnderWay;

    /// <summary>Frames run by this host.</summary>
    public long Frames { get; private set; }

    /// <summary>Runs one frame of <paramref name="seconds"/> (default <see cref="FrameSeconds"/>).</summary>
    public void Step(double? seconds = null)
    {
        var dt = seconds ?? FrameSeconds;
        BeforeFrame?.Invoke(dt);
        EngineLoop.RunFrame(dt);
        Frames++;
        AfterFrame?.Invoke();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of virtual time have passed.</summary>
    public void RunFor(double seconds)
    {
        var left = seconds;
        while (left > 1e-9)
        {
            var dt = Math.Min(FrameSeconds, left);
            Step(dt);
            left -= dt;
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (tested before each frame); false when
    /// <paramref name="maxFrames"/> frames or <paramref name="realTimeout"/> of real time ran out first.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000, TimeSpan? realTimeout = null)
    {
        // The real-time bound is a timer, so no clock is read here.
        using var expiry = new CancellationTokenSource(realTimeout ?? TimeSpan.FromSeconds(20));
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            if (expiry.IsCancellationRequested)
                return false;
            Step();
        }
        return condition();
    }

    /// <summary>The first active object of that name in the loaded scenes, in hierarchy order.</summary>
    public static GameObject? Find(string name) => GameObject.Find(name);

    /// <summary>The object at a path of the scene name and object names joined by "/".</summary>
    public static GameObject? FindPath(string path)
    {
        var parts = path.Split('/', 2);
        if (parts.Length < 2)
            return null;
        foreach (var scene in SceneManager.GetLiveScenes())
        {
            if (scene.name != parts[0])
                continue;
            var names = parts[1].Split('/', 2);
            foreach (var root in scene.RootList)
            {
                if (root.name != names[0])
                    continue;
                var t = names.Length == 1 ? root.transform : root.transform.Find(names[1]);
                if (t is not null)
                    return t.gameObject;
            }
        }
        return null;
    }

    /// <summary>Presses and releases the pointer at the centre of the named object, then runs one frame.</summary>
    /// <exception cref="InvalidOperationException">No active object has that name.</exception>
    public void Click(string name, PointerButton button = PointerButton.Left)
    {
        var go = Find(name) ?? throw new InvalidOperationException($"No active object named '{name}'.");
        ClickAt(go.transform.position, button);
    }

    /// <summary>Presses and releases the pointer at a design-pixel point, then runs one frame.</summary>
    public void ClickAt(Vector2 point, PointerButton button = PointerButton.Left)
    {
        PlayerActions.Click(point, button);
        Step();
    }

    /// <summary>Moves the pointer to the centre of the named object (enter and exit follow), then runs one frame.</summary>
    public void Hover(string name)
    {
        PlayerActions.Hover(Find(name) ?? throw new InvalidOperationException($"No active object named '{name}'."));
        Step();
    }

    /// <summary>Focuses the named input field by clicking it, optionally empties it, types the text, and runs a frame.</summary>
    /// <exception cref="InvalidOperationException">No active object has that name, it is not an input field, or it did not take focus.</exception>
    public void Type(string name, string text, bool clear = true)
    {
        var go = Find(name) ?? throw new InvalidOperationException($"No active object named '{name}'.");
        foreach (var failure in PlayerActions.Type(go, text, clear))
        {
            if (failure is not null)
                throw new InvalidOperationException(failure);
            Step();
        }
    }

    /// <summary>Presses and releases a key, then runs one frame.</summary>
    public void PressKey(KeyCode key)
    {
        PlayerActions.PressKey(key);
        Step();
    }
}
