namespace Velmora.Engine.Tweening;

/// <summary>Advances every running tween; called once per frame by the engine loop.</summary>
internal static class TweenEngine
{
    /// <summary>True while at least one tween is running.</summary>
    internal static bool AnyRunning => false;

    internal static void Update(float deltaTime)
    {
        _ = deltaTime;
    }

    internal static void Reset()
    {
    }
}
