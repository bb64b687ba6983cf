namespace Velmora.Engine;

/// <summary>
/// Puts every process-wide value back to its start. Each class that declares process-wide statics
/// registers its own reset where it declares them, in its static constructor, so a class registers
/// as soon as it is first used (a class never used has nothing to put back) and no list elsewhere
/// has to name it. <see cref="Reset"/> runs the stoppers first (listener threads are stopped and
/// joined), then the resets in the order the classes were first used, then the log's own reset, so
/// that nothing a reset writes outlives it. Tests that run a host call it before and after.
/// </summary>
public static class ProcessState
{
    private static readonly Lock Gate = new();
    private static readonly List<Action> Stoppers = [];
    private static readonly List<Action> Resets = [];
    private static readonly List<Action> LastResets = [];

    /// <summary>Registers work that stops background activity (threads, sockets); runs first.</summary>
    public static void RegisterStopper(Action stop) => Add(Stoppers, stop);

    /// <summary>Registers the reset of the process-wide values its class declares; runs after the stoppers.</summary>
    public static void RegisterReset(Action reset) => Add(Resets, reset);

    /// <summary>Registers a reset that runs after every other (the log, which the other resets may still write to).</summary>
    internal static void RegisterLastReset(Action reset) => Add(LastResets, reset);

    /// <summary>The resets registered so far, for checks.</summary>
    public static IReadOnlyList<Action> RegisteredResets
    {
        get
        {
            lock (Gate)
                return [.. Stoppers, .. Resets, .. LastResets];
        }
    }

    public static void Reset()
    {
        Action[] stoppers, resets, last;
        lock (Gate)
        {
            stoppers = [.. Stoppers];
            resets = [.. Resets];
            last = [.. LastResets];
        }
        foreach (var stop in stoppers)
            stop();
        foreach (var reset in resets)
            reset();
        foreach (var reset in last)
            reset();
    }

    private static void Add(List<Action> list, Action action)
    {
        lock (Gate)
        {
            if (!list.Contains(action))
                list.Add(action);
        }
    }
}
