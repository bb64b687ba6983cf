using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Timed;
using Velmora.Scenes.Vessik;

namespace Velmora.Games.Roulette.Vessik;

/// <summary>The Vessik bet table.</summary>
public sealed class VessikBetManager : TimedBetTable<VessikBetManager>
{
    /// <summary>The staked total as a double, converted each frame from the table's integer total.</summary>
    public static double UserBetAmount;

    /// <summary>Coin pictures the scene sets; the table does not use them.</summary>
    public Sprite?[] coinSprites = [];

    /// <summary>An empty picture the scene sets; the table does not use it.</summary>
    public Sprite? emptySprite;

    public override TimedTableProfile Profile => VessikScene.Table.Profile;

    protected override bool CoinsAllowed => VessikManager.isUserCion;

    protected override void PublishStake(int staked) => UserBetAmount = staked;

    static VessikBetManager() => ProcessState.RegisterReset(ResetStatics);

    // The flags of the generic base register their own reset, one per table type.
    internal static void ResetStatics() => UserBetAmount = 0;
}
