using Velmora.Engine;
using Velmora.Games.Roulette.Timed;
using Velmora.Scenes.Vessik;
using Velmora.UserAuthentications;

namespace Velmora.Games.Roulette.Vessik;

/// <summary>The Vessik round controller: 55-second rounds, betting open from 40 seconds left.</summary>
public sealed class VessikManager : TimedRoundController<VessikManager, VessikBetManager>
{
    public VessikData vessikData = new();

    public GameObject? ReconnectPannel;

    public override TimedTableProfile Profile => VessikScene.Table.Profile;

    public override GameObject? ReconnectPanel { get => ReconnectPannel; set => ReconnectPannel = value; }

    public bool hasReached6Seconds { get => reached[(int)Step.BetSent]; set => reached[(int)Step.BetSent] = value; }
    public bool hasReached8Seconds { get => reached[(int)Step.NoMoreBets]; set => reached[(int)Step.NoMoreBets] = value; }
    public bool hasReached13Seconds { get => reached[(int)Step.LastCall]; set => reached[(int)Step.LastCall] = value; }
    public bool hasReached16Seconds { get => reached[(int)Step.Warning]; set => reached[(int)Step.Warning] = value; }
    public bool hasReached40Seconds { get => reached[(int)Step.Opens]; set => reached[(int)Step.Opens] = value; }

    // The staked total is a double on this table.
    protected override bool NothingStaked => VessikBetManager.UserBetAmount == 0;

    protected override void KeepRound(TimedRoundRecord record) => vessikData = (VessikData)record;
}
