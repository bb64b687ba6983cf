using Npgsql;

namespace Velmora.Server.Data;

/// <summary>A running round handed from one serving process to another.</summary>
internal sealed partial class PostgresStore
{
    // Taken by every transaction that moves a round to another process or refunds the rounds of
    // processes gone, so that a round is either moved or refunded, never both. The one-number form
    // of the lock, apart from the owners' two-number locks.
    private const long RoundOwnersLock = 0x56454c4d_524f554e; // "VELM" "ROUN"

    /// <summary>
    /// Makes this process the owner of a round not yet drawn, while the process that owned it still
    /// serves (it hands the round over as it stops); false when that process is gone or the round
    /// was drawn, moved or refunded meanwhile.
    /// </summary>
    public Task<bool> TakeRoundAsync(long roundId, int fromOwner) =>
        InTransactionAsync(async (c, tx) =>
        {
            await LockRoundOwnersAsync(c, tx).ConfigureAwait(false);
            await using var take = Command(c, tx, $"""
                UPDATE rounds SET owner = $1 WHERE id = $2 AND owner = $3 AND NOT settled AND $3 IN ({LiveOwners})
                  AND NOT EXISTS (SELECT 1 FROM bets WHERE round_id = $2 AND settled)
                """, Owner, roundId, fromOwner);
            return await take.ExecuteNonQueryAsync().ConfigureAwait(false) == 1;
        });

    private static async Task LockRoundOwnersAsync(NpgsqlConnection c, NpgsqlTransaction tx)
    {
        await using var lockCmd = Command(c, tx, "SELECT pg_advisory_xact_lock($1)", RoundOwnersLock);
        await lockCmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }
}
