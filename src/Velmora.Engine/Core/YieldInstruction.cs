namespace Velmora.Engine;

/// <summary>
/// Something a routine can yield to wait on. The engine tests <see cref="KeepWaiting"/> once per frame
/// in the routine phase and resumes the routine on the first frame it is false.
/// </summary>
public abstract class YieldInstruction
{
    /// <summary>Called once when a routine starts waiting on this instruction.</summary>
    internal virtual void Begin()
    {
    }

    internal abstract bool KeepWaiting { get; }
}
