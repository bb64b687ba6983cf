namespace Velmora.Engine.Tweening;

/// <summary>Advances every running tween; called once per frame by the engine loop, in the routine phase, with game time.</summary>
internal static class TweenEngine
{
    private static readonly List<Tween> Running = [];

    /// <summary>True while at least one tween is running.</summary>
    internal static bool AnyRunning => Running.Count > 0;

    internal static void Add(Tween tween) => Running.Add(tween);

    internal static void Remove(Tween tween) => Running.Remove(tween);

    internal static void Update(float deltaTime)
    {
        if (Running.Count == 0)
            return;
        // Tweens made by callbacks during the walk are appended and move from the next frame.
        var count = Running.Count;
        for (var i = 0; i < count; i++)
            Running[i].Tick(deltaTime);
        Running.RemoveAll(static t => t.IsKilled);
    }

    internal static int KillTweensOf(object target, bool complete)
    {
        var killed = 0;
        foreach (var tween in Running.ToArray())
        {
            if (!tween.IsKilled && tween.Targets(target))
            {
                tween.Kill(complete);
                killed++;
            }
        }
        return killed;
    }

    static TweenEngine() => ProcessState.RegisterReset(Reset);

    internal static void Reset() => Running.Clear();
}
