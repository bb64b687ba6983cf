namespace Velmora.Server.Data;

/// <summary>The player's own limits, the exclusions and the sums they are checked against.</summary>
internal sealed partial class SqliteStore
{
    /// <summary>Every limit row of an account, in force or waiting, oldest first per kind.</summary>
    public Task<IReadOnlyList<LimitRow>> LimitRowsAsync(long accountId) => Task.FromResult(LimitRows(accountId));

    public Task SetLimitAsync(long accountId, string kind, long value, long fromMs)
    {
        SetLimit(accountId, kind, value, fromMs);
        return Task.CompletedTask;
    }

    public Task<long> NetLossSinceAsync(long accountId, long sinceMs) => Task.FromResult(NetLossSince(accountId, sinceMs));

    public Task<long> TopUpsSinceAsync(long accountId, long sinceMs) => Task.FromResult(TopUpsSince(accountId, sinceMs));

    public Task<bool> HasBetAsync(long accountId) => Task.FromResult(HasBet(accountId));

    public Task ExcludeAsync(long accountId, long untilMs, string setBy)
    {
        Exclude(accountId, untilMs, setBy);
        return Task.CompletedTask;
    }

    public Task<long?> ExcludedUntilAsync(long accountId, long nowMs) => Task.FromResult(ExcludedUntil(accountId, nowMs));

    public Task<IReadOnlyList<(long Id, long AccountId, long UntilMs)>> ExclusionsAfterAsync(long afterId)
    {
        lock (_gate)
        {
            using var cmd = Command(null, "SELECT id, account_id, until_ms FROM exclusions WHERE id > $i ORDER BY id LIMIT 1000", ("$i", afterId));
            using var reader = cmd.ExecuteReader();
            var rows = new List<(long, long, long)>();
            while (reader.Read())
            {
                rows.Add((reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2)));
            }

            return Task.FromResult<IReadOnlyList<(long Id, long AccountId, long UntilMs)>>(rows);
        }
    }

    private IReadOnlyList<LimitRow> LimitRows(long accountId)
    {
        lock (_gate)
        {
            using var cmd = Command(null, "SELECT kind, value, from_ms FROM player_limits WHERE account_id = $a ORDER BY kind, from_ms", ("$a", accountId));
            using var reader = cmd.ExecuteReader();
            var rows = new List<LimitRow>();
            while (reader.Read())
            {
                rows.Add(new LimitRow(reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2)));
            }

            return rows;
        }
    }

    /// <summary>
    /// Writes one limit that takes effect at <paramref name="fromMs"/>: every row of that kind still
    /// waiting is dropped first (a new choice replaces a raise not yet in force), in one transaction.
    /// </summary>
    private void SetLimit(long accountId, string kind, long value, long fromMs)
    {
        lock (_gate)
        {
            using var tx = _connection.BeginTransaction();
            var now = NowMs();
            Execute(tx, "DELETE FROM player_limits WHERE account_id = $a AND kind = $k AND from_ms > $n", ("$a", accountId), ("$k", kind), ("$n", now));
            Execute(tx, "INSERT OR REPLACE INTO player_limits (account_id, kind, value, from_ms, set_ms) VALUES ($a, $k, $v, $f, $n)",
                ("$a", accountId), ("$k", kind), ("$v", value), ("$f", fromMs), ("$n", now));
            Execute(tx, """
                DELETE FROM player_limits WHERE account_id = $a AND kind = $k AND from_ms < (
                    SELECT MIN(from_ms) FROM (SELECT from_ms FROM player_limits WHERE account_id = $a AND kind = $k ORDER BY from_ms DESC LIMIT $keep))
                """, ("$a", accountId), ("$k", kind), ("$keep", ISafePlayBook.KeptRows));
            tx.Commit();
        }
    }

    /// <summary>Cents lost since <paramref name="sinceMs"/>: stakes less wins and refunds (negative after a net win).</summary>
    private long NetLossSince(long accountId, long sinceMs)
    {
        lock (_gate)
        {
            return -Scalar(null, "SELECT COALESCE(SUM(delta_cents), 0) FROM ledger WHERE account_id = $a AND at_ms > $s AND kind IN ('bet', 'win', 'refund')",
                ("$a", accountId), ("$s", sinceMs));
        }
    }

    /// <summary>Cents topped up since <paramref name="sinceMs"/>.</summary>
    private long TopUpsSince(long accountId, long sinceMs)
    {
        lock (_gate)
        {
            return Scalar(null, "SELECT COALESCE(SUM(delta_cents), 0) FROM ledger WHERE account_id = $a AND at_ms > $s AND kind = 'topup'",
                ("$a", accountId), ("$s", sinceMs));
        }
    }

    /// <summary>True once the account has staked anything at any table.</summary>
    private bool HasBet(long accountId)
    {
        lock (_gate)
        {
            return ScalarOrNull(null, "SELECT 1 FROM ledger WHERE account_id = $a AND kind = 'bet' LIMIT 1", ("$a", accountId)) is not null;
        }
    }

    /// <summary>Excludes an account until <paramref name="untilMs"/>; <paramref name="setBy"/> says who ("player", "operator").</summary>
    private void Exclude(long accountId, long untilMs, string setBy)
    {
        lock (_gate)
        {
            Execute(null, "INSERT INTO exclusions (account_id, until_ms, set_ms, set_by) VALUES ($a, $u, $n, $b)",
                ("$a", accountId), ("$u", untilMs), ("$n", NowMs()), ("$b", setBy));
        }
    }

    /// <summary>The end of the latest exclusion of the account that lies after <paramref name="nowMs"/>, or null.</summary>
    private long? ExcludedUntil(long accountId, long nowMs)
    {
        lock (_gate)
        {
            return ScalarOrNull(null, "SELECT MAX(until_ms) FROM exclusions WHERE account_id = $a AND until_ms > $n", ("$a", accountId), ("$n", nowMs));
        }
    }
}
