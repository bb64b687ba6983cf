using Velmora.Engine;
namespace Velmora.Games.Roulette.Timed;

/// <summary>
/// The process-wide state of one timed bet table. Each table closes this type over itself, so the
/// Tamzel and the Vessik tables keep separate flags under the same names.
/// </summary>
public abstract class TimedBetTable<TSelf> : TimedBetTable where TSelf : TimedBetTable<TSelf>
{
    /// <summary>Betting is open for this player now.</summary>
    public static bool isUserAlreadyBet;

    /// <summary>Rounds in which a non-empty bet was sent.</summary>
    public static int gameCount;

    /// <summary>The table's balance, published each frame.</summary>
    public static double UserCoin;

    protected sealed override bool BettingOpen
    {
        get => isUserAlreadyBet;
        set => isUserAlreadyBet = value;
    }

    protected sealed override int SentRounds
    {
        get => gameCount;
        set => gameCount = value;
    }

    protected sealed override void Publish(double coin, int staked)
    {
        UserCoin = coin;
        PublishStake(staked);
    }

    /// <summary>Publishes the staked total in the table's own type.</summary>
    protected abstract void PublishStake(int staked);

    static TimedBetTable() => ProcessState.RegisterReset(ResetTableStatics);

    /// <summary>Puts this table's flags back to their start values.</summary>
    protected static void ResetTableStatics()
    {
        isUserAlreadyBet = false;
        gameCount = 0;
        UserCoin = 0;
    }
}
