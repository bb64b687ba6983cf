namespace Velmora.Engine;

/// <summary>Waits while the condition is true; the condition is tested once per frame in the routine phase.</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    internal override bool KeepWaiting => condition();
}
