using Velmora.Engine;
namespace Velmora.Games.Roulette.Timed;

/// <summary>
/// The process-wide state of one timed round controller and its reach into its bet table's. Each
/// table closes this type over itself and its bet table, so the two tables keep separate flags
/// under the same names.
/// </summary>
public abstract class TimedRoundController<TSelf, TTable> : TimedRoundController
    where TSelf : TimedRoundController<TSelf, TTable>
    where TTable : TimedBetTable<TTable>
{
    /// <summary>A reconnect response has arrived; set by the router, cleared by the controller.</summary>
    public static bool isReceiverMessage;

    /// <summary>Coin top-ups may be applied now; follows the ring while the countdown runs.</summary>
    public static bool isUserCion;

    protected sealed override bool BettingOpen
    {
        get => TimedBetTable<TTable>.isUserAlreadyBet;
        set => TimedBetTable<TTable>.isUserAlreadyBet = value;
    }

    protected sealed override int SentRounds
    {
        set => TimedBetTable<TTable>.gameCount = value;
    }

    protected sealed override double TableCoin => TimedBetTable<TTable>.UserCoin;

    protected sealed override bool ReceiverMessage
    {
        get => isReceiverMessage;
        set => isReceiverMessage = value;
    }

    protected sealed override bool CoinsAllowed
    {
        set => isUserCion = value;
    }

    static TimedRoundController() => ProcessState.RegisterReset(ResetStatics);

    /// <summary>Puts this controller's flags back to their start values.</summary>
    internal static void ResetStatics()
    {
        isReceiverMessage = false;
        isUserCion = false;
    }
}
