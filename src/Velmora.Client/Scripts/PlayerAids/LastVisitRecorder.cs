using Velmora.Engine;

namespace Velmora.PlayerAids;

/// <summary>On a table: as the program quits, a bet still in play is kept for the next login's notice.</summary>
public sealed class LastVisitRecorder : Component
{
    protected override void OnEnable() => Application.quitting += LastVisit.RecordIfInPlay;

    protected override void OnDisable() => Application.quitting -= LastVisit.RecordIfInPlay;
}
