using System.Collections;
using Velmora.Engine;

namespace Velmora;

/// <summary>Deferred actions run as routines of an owner component (they end with it).</summary>
public static class RoutineExtension
{
    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of real time (not scaled, not paused).</summary>
    public static Coroutine? Wait(this Component owner, float delay, Action action) =>
        owner.StartCoroutine(WaitRoutine(delay, action));

    /// <summary>Calls <paramref name="action"/> at the end of the current frame, after it has been drawn.</summary>
    public static Coroutine? EndOfFrameRoutine(this Component owner, Action? action) =>
        owner.StartCoroutine(ExecuteEOFAction(action));

    private static IEnumerator WaitRoutine(float delay, Action action)
    {
        yield return new WaitForSecondsRealtime(delay);
        action();
    }

    public static IEnumerator ExecuteEOFAction(Action? action)
    {
        yield return new WaitForEndOfFrame();
        action?.Invoke();
    }
}
