namespace Velmora.Server.Data;

/// <summary>The back office's operators, audit trail, locks and views, in SQLite.</summary>
internal sealed partial class SqliteStore
{
    /// <summary>
    /// The back office's own tables, made on first use so that a file without them (any earlier
    /// build's) needs no new schema version. The audit trail refuses any change or removal by trigger.
    /// </summary>
    private const string BackOfficeTables = """
        CREATE TABLE IF NOT EXISTS operators (
            id INTEGER PRIMARY KEY,
            name TEXT NOT NULL UNIQUE,
            role TEXT NOT NULL CHECK (role IN ('viewer', 'admin')),
            salt BLOB NOT NULL,
            hash BLOB NOT NULL,
            iterations INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS operator_audit (
            id INTEGER PRIMARY KEY,
            at_ms INTEGER NOT NULL,
            operator TEXT NOT NULL,
            action TEXT NOT NULL,
            target TEXT NOT NULL,
            reason TEXT NOT NULL);
        CREATE TRIGGER IF NOT EXISTS operator_audit_no_update BEFORE UPDATE ON operator_audit
            BEGIN SELECT RAISE(ABORT, 'the audit trail is append-only'); END;
        CREATE TRIGGER IF NOT EXISTS operator_audit_no_delete BEFORE DELETE ON operator_audit
            BEGIN SELECT RAISE(ABORT, 'the audit trail is append-only'); END;
        CREATE TABLE IF NOT EXISTS account_locks (
            account_id INTEGER PRIMARY KEY REFERENCES accounts(id),
            set_ms INTEGER NOT NULL);
        """;

    private bool _backOfficeReady;

    public Task<bool> AddOperatorAsync(string name, string role, byte[] salt, byte[] hash, int iterations)
    {
        lock (_gate)
        {
            ReadyBackOffice();
            return Task.FromResult(Execute(null, "INSERT OR IGNORE INTO operators (name, role, salt, hash, iterations) VALUES ($n, $r, $s, $h, $i)",
                ("$n", name), ("$r", role), ("$s", salt), ("$h", hash), ("$i", iterations)) == 1);
        }
    }

    public Task<OperatorRecord?> FindOperatorAsync(string name) =>
        Task.FromResult(Rows("SELECT id, name, role, salt, hash, iterations FROM operators WHERE name = $n",
            r => new OperatorRecord(r.GetInt64(0), r.GetString(1), r.GetString(2), (byte[])r[3], (byte[])r[4], r.GetInt32(5)), ("$n", name)).FirstOrDefault());

    public Task<long> AppendAuditAsync(string operatorName, string action, string target, string reason)
    {
        lock (_gate)
        {
            ReadyBackOffice();
            return Task.FromResult(Scalar(null, "INSERT INTO operator_audit (at_ms, operator, action, target, reason) VALUES ($t, $o, $a, $g, $r) RETURNING id",
                ("$t", NowMs()), ("$o", operatorName), ("$a", action), ("$g", target), ("$r", reason)));
        }
    }

    public Task<IReadOnlyList<AuditEntry>> AuditAsync(int count) =>
        Task.FromResult(Rows("SELECT id, at_ms, operator, action, target, reason FROM operator_audit ORDER BY id DESC LIMIT $c",
            r => new AuditEntry(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5)), ("$c", count)));

    public Task<IReadOnlyList<PlayerRow>> SearchPlayersAsync(string text, int count) =>
        Task.FromResult(Rows("""
            SELECT a.id, a.user_name, a.balance_cents, l.account_id IS NOT NULL FROM accounts a LEFT JOIN account_locks l ON l.account_id = a.id
            WHERE instr(a.user_name, $t) > 0 ORDER BY a.user_name LIMIT $c
            """, r => new PlayerRow(r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3) != 0), ("$t", text), ("$c", count)));

    public Task SetLockedAsync(long accountId, bool locked)
    {
        lock (_gate)
        {
            ReadyBackOffice();
            Execute(null, locked ? "INSERT OR IGNORE INTO account_locks (account_id, set_ms) VALUES ($a, $t)" : "DELETE FROM account_locks WHERE account_id = $a AND $t IS NOT NULL",
                ("$a", accountId), ("$t", NowMs()));
        }

        return Task.CompletedTask;
    }

    public Task<bool> IsLockedAsync(long accountId)
    {
        lock (_gate)
        {
            ReadyBackOffice();
            return Task.FromResult(Scalar(null, "SELECT COUNT(*) FROM account_locks WHERE account_id = $a", ("$a", accountId)) > 0);
        }
    }

    public Task<IReadOnlyList<LedgerLine>> LedgerLinesAsync(long accountId, int count) =>
        Task.FromResult(Rows("SELECT at_ms, kind, delta_cents, balance_after, reference FROM ledger WHERE account_id = $a ORDER BY id DESC LIMIT $c",
            r => new LedgerLine(r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetString(4)), ("$a", accountId), ("$c", count)));

    public Task<IReadOnlyList<HandLine>> HandLinesAsync(long accountId, int count) =>
        Task.FromResult(Rows("SELECT at_ms, game, hand_id, winning_no, total_bet_cents, winning_cents, round_id FROM hands WHERE account_id = $a ORDER BY id DESC LIMIT $c",
            r => new HandLine(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt64(4), r.GetInt64(5), r.IsDBNull(6) ? null : r.GetInt64(6)), ("$a", accountId), ("$c", count)));

    public Task<IReadOnlyList<RoundBet>> RoundBetsAsync(long roundId) =>
        Task.FromResult(Rows("SELECT b.id, b.game, a.user_name, b.stake_cents, b.return_cents, b.spots, b.at_ms FROM bets b JOIN accounts a ON a.id = b.account_id WHERE b.round_id = $r ORDER BY b.id",
            r => new RoundBet(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.IsDBNull(4) ? null : r.GetInt64(4), r.IsDBNull(5) ? null : r.GetString(5), r.GetInt64(6)), ("$r", roundId)));

    public Task<long?> RoundOfHandAsync(string handId)
    {
        lock (_gate)
        {
            return Task.FromResult(ScalarOrNull(null, "SELECT round_id FROM hands WHERE hand_id = $h", ("$h", handId)));
        }
    }

    public Task<bool> PingAsync()
    {
        lock (_gate)
        {
            return Task.FromResult(Scalar(null, "SELECT 1") == 1);
        }
    }

    private IReadOnlyList<T> Rows<T>(string sql, Func<Microsoft.Data.Sqlite.SqliteDataReader, T> read, params (string Name, object Value)[] args)
    {
        lock (_gate)
        {
            ReadyBackOffice();
            using var cmd = Command(null, sql, args);
            using var reader = cmd.ExecuteReader();
            var rows = new List<T>();
            while (reader.Read())
            {
                rows.Add(read(reader));
            }

            return rows;
        }
    }

    // Under _gate.
    private void ReadyBackOffice()
    {
        if (!_backOfficeReady)
        {
            Execute(BackOfficeTables);
            _backOfficeReady = true;
        }
    }
}
