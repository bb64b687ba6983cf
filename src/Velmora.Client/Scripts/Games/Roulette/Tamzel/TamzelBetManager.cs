using Velmora.Engine;
using Velmora.Games.Roulette.Timed;
using Velmora.Scenes.Tamzel;
namespace Velmora.Games.Roulette.Tamzel;

/// <summary>The Tamzel bet table.</summary>
public sealed class TamzelBetManager : TimedBetTable<TamzelBetManager>
{
    /// <summary>The staked total, published each frame.</summary>
    public static int UserBetAmount;

    public override TimedTableProfile Profile => TamzelScene.Table.Profile;

    protected override bool CoinsAllowed => TamzelManager.isUserCion;

    protected override void PublishStake(int staked) => UserBetAmount = staked;

    static TamzelBetManager() => ProcessState.RegisterReset(ResetStatics);

    // The flags of the generic base register their own reset, one per table type.
    internal static void ResetStatics() => UserBetAmount = 0;
}
