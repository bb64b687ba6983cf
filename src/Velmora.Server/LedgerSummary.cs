namespace Velmora.Server;

/// <summary>
/// Totals over every account and the ledger, in cents. The books balance when
/// <c>BalancesCents + HouseResultCents == OpeningCents + TopUpCents</c> and
/// <see cref="BalancesCents"/> equals <see cref="LedgerCents"/>.
/// </summary>
/// <param name="BalancesCents">Sum of all balances.</param>
/// <param name="LedgerCents">Sum of every ledger row's change.</param>
/// <param name="OpeningCents">Coins given to accounts when they were created.</param>
/// <param name="TopUpCents">Coins added by top-ups.</param>
/// <param name="StakesCents">Coins taken by booked bets.</param>
/// <param name="ReturnsCents">Coins paid back by settlements and refunds.</param>
/// <param name="BetsBooked">Number of bets booked.</param>
/// <param name="BetsSettled">Number of booked bets settled.</param>
public sealed record LedgerSummary(
    long BalancesCents,
    long LedgerCents,
    long OpeningCents,
    long TopUpCents,
    long StakesCents,
    long ReturnsCents,
    long BetsBooked,
    long BetsSettled)
{
    /// <summary>What the house has won: stakes less returns.</summary>
    public long HouseResultCents => StakesCents - ReturnsCents;
}
