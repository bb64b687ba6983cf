using Velmora.Engine;
using Velmora.Games.Roulette.Timed;
using Velmora.Scenes.Tamzel;
using Velmora.UserAuthentications;

namespace Velmora.Games.Roulette.Tamzel;

/// <summary>The Tamzel round controller: 75-second rounds, betting open from 60 seconds left.</summary>
public sealed class TamzelManager : TimedRoundController<TamzelManager, TamzelBetManager>
{
    public TamzelData tamzelData = new();

    public GameObject? ReconnectPanne;

    public override TimedTableProfile Profile => TamzelScene.Table.Profile;

    public override GameObject? ReconnectPanel { get => ReconnectPanne; set => ReconnectPanne = value; }

    public bool hasReached8Seconds { get => reached[(int)Step.BetSent]; set => reached[(int)Step.BetSent] = value; }
    public bool hasReached10Seconds { get => reached[(int)Step.NoMoreBets]; set => reached[(int)Step.NoMoreBets] = value; }
    public bool hasReached24Seconds { get => reached[(int)Step.LastCall]; set => reached[(int)Step.LastCall] = value; }
    public bool hasReached30Seconds { get => reached[(int)Step.Warning]; set => reached[(int)Step.Warning] = value; }
    public bool hasReached60Seconds { get => reached[(int)Step.Opens]; set => reached[(int)Step.Opens] = value; }

    protected override bool NothingStaked => TamzelBetManager.UserBetAmount == 0;

    protected override void KeepRound(TimedRoundRecord record) => tamzelData = (TamzelData)record;
}
