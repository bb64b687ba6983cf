namespace Velmora.Engine;

/// <summary>Waits until the condition is true; the condition is tested once per frame in the routine phase.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    internal override bool KeepWaiting => !condition();
}
