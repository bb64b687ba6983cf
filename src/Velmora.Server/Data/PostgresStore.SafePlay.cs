using Npgsql;

namespace Velmora.Server.Data;

/// <summary>The player's own limits, the exclusions and the sums they are checked against, in PostgreSQL.</summary>
internal sealed partial class PostgresStore
{
    public Task<IReadOnlyList<LimitRow>> LimitRowsAsync(long accountId) =>
        ListAsync("SELECT kind, value, from_ms FROM player_limits WHERE account_id = $1 ORDER BY kind, from_ms",
            r => new LimitRow(r.GetString(0), r.GetInt64(1), r.GetInt64(2)), accountId);

    public Task SetLimitAsync(long accountId, string kind, long value, long fromMs) =>
        InTransactionAsync(async (c, tx) =>
        {
            var now = NowMs();
            await using (var drop = Command(c, tx, "DELETE FROM player_limits WHERE account_id = $1 AND kind = $2 AND from_ms > $3", accountId, kind, now))
            {
                await drop.ExecuteNonQueryAsync().ConfigureAwait(false);
            }

            await using (var insert = Command(c, tx, """
                INSERT INTO player_limits (account_id, kind, value, from_ms, set_ms) VALUES ($1, $2, $3, $4, $5)
                ON CONFLICT (account_id, kind, from_ms) DO UPDATE SET value = EXCLUDED.value, set_ms = EXCLUDED.set_ms
                """, accountId, kind, value, fromMs, now))
            {
                await insert.ExecuteNonQueryAsync().ConfigureAwait(false);
            }

            await using var trim = Command(c, tx, """
                DELETE FROM player_limits WHERE account_id = $1 AND kind = $2 AND from_ms < (
                    SELECT MIN(from_ms) FROM (SELECT from_ms FROM player_limits WHERE account_id = $1 AND kind = $2 ORDER BY from_ms DESC LIMIT $3) AS kept)
                """, accountId, kind, ISafePlayBook.KeptRows);
            return await trim.ExecuteNonQueryAsync().ConfigureAwait(false);
        });

    public async Task<long> NetLossSinceAsync(long accountId, long sinceMs) =>
        -await ScalarAsync(NetLossSql, accountId, sinceMs).ConfigureAwait(false);

    private const string NetLossSql = "SELECT COALESCE(SUM(delta_cents), 0) FROM ledger WHERE account_id = $1 AND at_ms > $2 AND kind IN ('bet', 'win', 'refund')";

    public Task<long> TopUpsSinceAsync(long accountId, long sinceMs) =>
        ScalarAsync("SELECT COALESCE(SUM(delta_cents), 0) FROM ledger WHERE account_id = $1 AND at_ms > $2 AND kind = 'topup'", accountId, sinceMs);

    public async Task<bool> HasBetAsync(long accountId) =>
        await ScalarAsync("SELECT COUNT(*) FROM (SELECT 1 FROM ledger WHERE account_id = $1 AND kind = 'bet' LIMIT 1) AS b", accountId).ConfigureAwait(false) > 0;

    public Task ExcludeAsync(long accountId, long untilMs, string setBy) =>
        InTransactionAsync(async (c, tx) =>
        {
            await using var cmd = Command(c, tx, "INSERT INTO exclusions (account_id, until_ms, set_ms, set_by) VALUES ($1, $2, $3, $4)", accountId, untilMs, NowMs(), setBy);
            return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
        });

    public async Task<IReadOnlyList<(long Id, long AccountId, long UntilMs)>> ExclusionsAfterAsync(long afterId) =>
        await ListAsync("SELECT id, account_id, until_ms FROM exclusions WHERE id > $1 ORDER BY id LIMIT 1000",
            r => (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)), afterId).ConfigureAwait(false);

    public async Task<long?> ExcludedUntilAsync(long accountId, long nowMs)
    {
        var until = await ScalarAsync("SELECT COALESCE(MAX(until_ms), 0) FROM exclusions WHERE account_id = $1 AND until_ms > $2", accountId, nowMs).ConfigureAwait(false);
        return until > 0 ? until : null;
    }
}
