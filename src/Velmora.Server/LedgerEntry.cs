namespace Velmora.Server;

/// <summary>One change of a balance, as the ledger records it.</summary>
/// <param name="Kind">"opening", "topup", "bet", "win" or "refund".</param>
/// <param name="DeltaCents">The change, negative for a stake.</param>
/// <param name="BalanceAfterCents">The balance once the change was applied.</param>
/// <param name="Reference">The bet, hand or top-up the change belongs to.</param>
public sealed record LedgerEntry(string Kind, long DeltaCents, long BalanceAfterCents, string Reference);
