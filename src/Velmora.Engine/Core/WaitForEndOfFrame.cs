namespace Velmora.Engine;

/// <summary>Resumes the routine at the end of the current frame, after it has been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    internal override bool KeepWaiting => false;
}
