namespace Velmora.Server.Data;

/// <summary>
/// What the single-player table needs of a wallet: the balance, and a spin booked under its key. The
/// books are one; on a cluster node the account's grain is another, which books through them.
/// </summary>
internal interface ISpinWallet
{
    Task<long> BalanceAsync(long accountId);

    /// <summary>
    /// One single-player spin: stake, settlement and hand in one transaction. Null when the balance
    /// does not cover the stake; a spin whose key was booked before answers as it did then.
    /// </summary>
    Task<SpinOutcome?> SpinAsync(long accountId, string game, long stakeCents, long returnCents, int winningNo, string key, long? roundId = null, DrawProof? proof = null);
}
