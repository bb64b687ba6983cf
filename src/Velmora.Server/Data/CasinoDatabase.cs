using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Velmora.Server.Data;

/// <summary>
/// Accounts, balances, the ledger, booked bets and hands in SQLite. One connection serves the whole
/// server behind a lock, so every balance change is one transaction run alone; a second process (the
/// administration command line) writes through its own connection and waits on SQLite's busy timeout.
/// </summary>
internal sealed class CasinoDatabase : IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly TimeProvider _time;
    private readonly Lock _gate = new();

    private CasinoDatabase(SqliteConnection connection, TimeProvider time)
    {
        _connection = connection;
        _time = time;
    }

    /// <summary>
    /// Opens (and creates if needed) the database file "velmora.db" in <paramref name="folder"/>, or an
    /// in-memory one when it is null. A file of an earlier build is migrated; one that is newer or
    /// cannot be migrated is refused with <see cref="InvalidDataException"/> and left as it was.
    /// </summary>
    public static CasinoDatabase Open(string? folder, TimeProvider time, ILogger log)
    {
        string source;
        if (folder is null)
        {
            source = ":memory:";
        }
        else
        {
            Directory.CreateDirectory(folder);
            source = Path.Combine(folder, "velmora.db");
        }

        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = source, Pooling = false }.ToString());
        connection.Open();
        var db = new CasinoDatabase(connection, time);
        try
        {
            db.Execute(folder is null ? "PRAGMA foreign_keys=ON;" : "PRAGMA busy_timeout=5000; PRAGMA foreign_keys=ON;");
            CasinoSchema.Prepare(connection, Path.GetFileName(source), log);
            if (folder is not null)
            {
                // Only once the file is known to be ours and current: the journal mode is written into it.
                db.Execute("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;");
            }

            // A round's settlement touches thousands of rows: its scratch tables stay in memory and
            // the pages of the accounts and the ledger stay cached between rounds.
            db.Execute("PRAGMA temp_store=MEMORY; PRAGMA cache_size=-32768;");
        }
        catch
        {
            db.Dispose();
            throw;
        }

        return db;
    }

    public void Dispose() => _connection.Dispose();

    /// <summary>
    /// Opens a round: of a timed table, or (with <paramref name="accountId"/>) one single-player spin.
    /// Its number makes hand ids unique across restarts and names the round in its draw proof.
    /// </summary>
    public long NewRound(string game, long? accountId = null)
    {
        lock (_gate)
        {
            return Scalar(null, "INSERT INTO rounds (game, at_ms, account_id) VALUES ($g, $t, $a) RETURNING id", ("$g", game), ("$t", NowMs()), ("$a", (object?)accountId ?? DBNull.Value));
        }
    }

    /// <summary>The next nonce of a player's single-player draws: one more than the last one drawn, 1 for the first.</summary>
    public long NextNonce(long accountId, string game)
    {
        lock (_gate)
        {
            return Scalar(null, "SELECT COALESCE(MAX(nonce), 0) + 1 FROM rounds WHERE account_id = $a AND game = $g AND settled = 1", ("$a", accountId), ("$g", game));
        }
    }

    /// <summary>A round with its proof; null when there is no such round.</summary>
    public RoundRecord? FindRound(long roundId)
    {
        lock (_gate)
        {
            using var cmd = Command(null, "SELECT id, game, settled, winning_no, server_seed, server_seed_hash, client_seed, nonce FROM rounds WHERE id = $r", ("$r", roundId));
            using var reader = cmd.ExecuteReader();
            if (!reader.Read())
            {
                return null;
            }

            var proof = reader.IsDBNull(4) ? null : new DrawProof(reader.GetString(4), reader.GetString(5), reader.GetString(6), reader.GetInt64(7));
            return new RoundRecord(reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2) != 0, reader.IsDBNull(3) ? null : reader.GetInt32(3), proof);
        }
    }

    /// <summary>
    /// Marks a single-player round drawn with its number and proof when nothing was booked on it (an
    /// empty or refused bet): the draw is still on record and can be verified.
    /// </summary>
    public void SettleRound(long roundId, int winningNo, DrawProof proof)
    {
        lock (_gate)
        {
            MarkDrawn(null, roundId, winningNo, proof);
        }
    }

    /// <summary>Creates an account; false when the name is taken.</summary>
    public bool CreateAccount(string userName, byte[] salt, byte[] hash, int iterations, string games, long openingCents)
    {
        lock (_gate)
        {
            using var tx = _connection.BeginTransaction();
            if (Scalar(tx, "SELECT COUNT(*) FROM accounts WHERE user_name = $u", ("$u", userName)) != 0)
            {
                return false;
            }

            var id = Scalar(tx, "INSERT INTO accounts (user_name, salt, hash, iterations, games, balance_cents) VALUES ($u, $s, $h, $i, $g, $b) RETURNING id",
                ("$u", userName), ("$s", salt), ("$h", hash), ("$i", iterations), ("$g", games), ("$b", openingCents));
            if (openingCents > 0)
            {
                Ledger(tx, id, "opening", openingCents, openingCents, "account " + userName);
            }

            tx.Commit();
            return true;
        }
    }

    public AccountRecord? FindAccount(string userName)
    {
        lock (_gate)
        {
            using var cmd = Command(null, "SELECT id, user_name, salt, hash, iterations, games, balance_cents FROM accounts WHERE user_name = $u", ("$u", userName));
            using var reader = cmd.ExecuteReader();
            return reader.Read()
                ? new AccountRecord(reader.GetInt64(0), reader.GetString(1), (byte[])reader[2], (byte[])reader[3], reader.GetInt32(4), reader.GetString(5), reader.GetInt64(6))
                : null;
        }
    }

    public IReadOnlyList<AccountSummary> ListAccounts()
    {
        lock (_gate)
        {
            using var cmd = Command(null, "SELECT user_name, games, balance_cents FROM accounts ORDER BY user_name");
            using var reader = cmd.ExecuteReader();
            var list = new List<AccountSummary>();
            while (reader.Read())
            {
                list.Add(new AccountSummary(reader.GetString(0), reader.GetString(1), reader.GetInt64(2)));
            }

            return list;
        }
    }

    public void UpdatePassword(long accountId, byte[] salt, byte[] hash, int iterations)
    {
        lock (_gate)
        {
            using var cmd = Command(null, "UPDATE accounts SET salt = $s, hash = $h, iterations = $i WHERE id = $a", ("$s", salt), ("$h", hash), ("$i", iterations), ("$a", accountId));
            cmd.ExecuteNonQuery();
        }
    }

    public long Balance(long accountId)
    {
        lock (_gate)
        {
            return Scalar(null, "SELECT balance_cents FROM accounts WHERE id = $a", ("$a", accountId));
        }
    }

    /// <summary>Balances of several accounts in one statement.</summary>
    public Dictionary<long, long> Balances(IEnumerable<long> accountIds)
    {
        var ids = Json(accountIds.Select(id => id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        lock (_gate)
        {
            return ReadBalances(null, ids);
        }
    }

    /// <summary>
    /// Books several bets in one transaction, each one as it would be alone: the stake taken from
    /// the balance, the bet and its ledger row written. A bet whose balance does not cover it is
    /// skipped (null in its place); the others are booked. One commit for many bets is what lets a
    /// table take thousands of bets a second.
    /// </summary>
    public long?[] BookBets(IReadOnlyList<(long AccountId, string Game, long RoundId, long StakeCents, string Spots)> bets)
    {
        var ids = new long?[bets.Count];
        lock (_gate)
        {
            using var tx = _connection.BeginTransaction();
            using var debit = Command(tx, "UPDATE accounts SET balance_cents = balance_cents - $c WHERE id = $a AND balance_cents >= $c RETURNING balance_cents", ("$c", 0L), ("$a", 0L));
            using var insert = Command(tx, "INSERT INTO bets (account_id, game, round_id, stake_cents, at_ms, spots) VALUES ($a, $g, $r, $s, $t, $p) RETURNING id",
                ("$a", 0L), ("$g", ""), ("$r", 0L), ("$s", 0L), ("$t", 0L), ("$p", ""));
            using var ledger = Command(tx, "INSERT INTO ledger (account_id, kind, delta_cents, balance_after, reference, at_ms) VALUES ($a, 'bet', $d, $b, $r, $t)",
                ("$a", 0L), ("$d", 0L), ("$b", 0L), ("$r", ""), ("$t", 0L));
            var now = NowMs();
            for (var i = 0; i < bets.Count; i++)
            {
                var (accountId, game, roundId, stakeCents, spots) = bets[i];
                debit.Parameters["$c"].Value = stakeCents;
                debit.Parameters["$a"].Value = accountId;
                if (debit.ExecuteScalar() is not long balance)
                {
                    continue;
                }

                insert.Parameters["$a"].Value = accountId;
                insert.Parameters["$g"].Value = game;
                insert.Parameters["$r"].Value = roundId;
                insert.Parameters["$s"].Value = stakeCents;
                insert.Parameters["$t"].Value = now;
                insert.Parameters["$p"].Value = spots;
                var betId = (long)insert.ExecuteScalar()!;
                ledger.Parameters["$a"].Value = accountId;
                ledger.Parameters["$d"].Value = -stakeCents;
                ledger.Parameters["$b"].Value = balance;
                ledger.Parameters["$r"].Value = "bet " + betId.ToString(System.Globalization.CultureInfo.InvariantCulture);
                ledger.Parameters["$t"].Value = now;
                ledger.ExecuteNonQuery();
                ids[i] = betId;
            }

            tx.Commit();
        }

        return ids;
    }

    /// <summary>
    /// Settles the money of one draw in one transaction: the round is marked settled, every player
    /// whose bets returned something is credited with a ledger row, and the balances of the players
    /// at the table are read in the same transaction, so they are exactly what was committed. A round
    /// already settled is left alone, so no bet is ever paid twice; null is returned then.
    /// </summary>
    /// <param name="roundId">The round drawn.</param>
    /// <param name="winningNo">The number drawn, kept with the round so that its records can be completed after a crash.</param>
    /// <param name="wins">Per account: the return in cents and the ledger reference.</param>
    /// <param name="players">The accounts whose balances are wanted.</param>
    /// <param name="proof">What the number was drawn from, kept with the round in the same transaction.</param>
    public Dictionary<long, long>? SettleDraw(long roundId, int winningNo, IReadOnlyList<(long AccountId, long Cents, string Reference)> wins, IEnumerable<long> players, DrawProof? proof = null)
    {
        // A round pays thousands of players. The rows go in as one JSON list into a keyed scratch
        // table and each step is one set-based statement, so the work stays inside SQLite instead of
        // one round trip per row; the IN forms make the scratch rows drive primary-key lookups.
        var list = Json(wins.Select(w => FormattableString.Invariant($"[{w.AccountId},{w.Cents},{JsonSerializer.Serialize(w.Reference)}]")));
        var ids = Json(players.Select(id => id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        lock (_gate)
        {
            // The results wait for this commit; a checkpoint of the write-ahead log falling due in it
            // would copy and sync pages first. It falls to the round's record, written after the results.
            Execute("PRAGMA wal_autocheckpoint=0");
            try
            {
                using var tx = _connection.BeginTransaction();
                if (MarkDrawn(tx, roundId, winningNo, proof) == 0)
                {
                    return null;
                }

                Execute(tx, """
                    CREATE TEMP TABLE IF NOT EXISTS settle_wins (account_id INTEGER PRIMARY KEY, amount INTEGER NOT NULL, reference TEXT NOT NULL);
                    DELETE FROM settle_wins;
                    """);
                Execute(tx, "INSERT INTO settle_wins (account_id, amount, reference) SELECT value ->> 0, value ->> 1, value ->> 2 FROM json_each($wins)", ("$wins", list));
                Execute(tx, """
                    UPDATE accounts SET balance_cents = balance_cents + (SELECT w.amount FROM settle_wins AS w WHERE w.account_id = accounts.id)
                    WHERE accounts.id IN (SELECT account_id FROM settle_wins)
                    """);
                Execute(tx, """
                    INSERT INTO ledger (account_id, kind, delta_cents, balance_after, reference, at_ms)
                    SELECT a.id, 'win', w.amount, a.balance_cents, w.reference, $t
                    FROM settle_wins AS w CROSS JOIN accounts AS a ON a.id = w.account_id
                    """, ("$t", NowMs()));
                var balances = ReadBalances(tx, ids);
                tx.Commit();
                return balances;
            }
            finally
            {
                Execute("PRAGMA wal_autocheckpoint=1000");
            }
        }
    }

    /// <summary>
    /// Writes down what each bet of a settled round returned and each player's hand, for the
    /// history server. The money is already settled; this is the round's record.
    /// </summary>
    public void RecordRound(string game, int winningNo, IReadOnlyList<Settlement> settlements, IReadOnlyList<(long AccountId, string HandId, long Stake, long Return)> hands, long? roundId = null)
    {
        var bets = Json(settlements.Select(s => FormattableString.Invariant($"[{s.BetId},{s.ReturnCents}]")));
        var handList = Json(hands.Select(h => FormattableString.Invariant($"[{h.AccountId},{JsonSerializer.Serialize(h.HandId)},{h.Stake},{h.Return}]")));
        lock (_gate)
        {
            using var tx = _connection.BeginTransaction();
            Execute(tx, """
                CREATE TEMP TABLE IF NOT EXISTS settle_bets (bet_id INTEGER PRIMARY KEY, return_cents INTEGER NOT NULL);
                DELETE FROM settle_bets;
                """);
            Execute(tx, "INSERT INTO settle_bets (bet_id, return_cents) SELECT value ->> 0, value ->> 1 FROM json_each($bets)", ("$bets", bets));
            Execute(tx, """
                UPDATE bets SET settled = 1, return_cents = (SELECT s.return_cents FROM settle_bets AS s WHERE s.bet_id = bets.id)
                WHERE bets.id IN (SELECT bet_id FROM settle_bets)
                """);
            Execute(tx, """
                INSERT INTO hands (account_id, game, hand_id, winning_no, total_bet_cents, winning_cents, at_ms, round_id)
                SELECT value ->> 0, $g, value ->> 1, $w, value ->> 2, value ->> 3, $t, $r
                FROM json_each($hands)
                """, ("$hands", handList), ("$g", game), ("$w", winningNo), ("$t", NowMs()), ("$r", (object?)roundId ?? DBNull.Value));
            tx.Commit();
        }
    }

    private Dictionary<long, long> ReadBalances(SqliteTransaction? tx, string ids)
    {
        var result = new Dictionary<long, long>();
        // The JSON list is the outer loop, so each id is one primary-key lookup.
        using var cmd = Command(tx, "SELECT a.id, a.balance_cents FROM json_each($ids) AS j CROSS JOIN accounts AS a ON a.id = j.value", ("$ids", ids));
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            result[reader.GetInt64(0)] = reader.GetInt64(1);
        }

        return result;
    }

    // The items are numbers, and strings already written as JSON, so plain joining is safe.
    private static string Json(IEnumerable<string> items) => "[" + string.Join(',', items) + "]";

    /// <summary>
    /// One single-player spin: stake, settlement, hand and the round's draw proof in one transaction.
    /// Returns the hand id and the new balance, or null when the balance does not cover the stake
    /// (nothing is written then).
    /// </summary>
    public (string HandId, long Balance)? Spin(long accountId, string game, long stakeCents, long returnCents, int winningNo, long? roundId = null, DrawProof? proof = null)
    {
        lock (_gate)
        {
            using var tx = _connection.BeginTransaction();
            var balance = Debit(tx, accountId, stakeCents);
            if (balance is null)
            {
                return null;
            }

            if (roundId is { } round)
            {
                MarkDrawn(tx, round, winningNo, proof);
            }

            var roundValue = (object?)roundId ?? DBNull.Value;
            var betId = Scalar(tx, "INSERT INTO bets (account_id, game, round_id, stake_cents, return_cents, settled, at_ms) VALUES ($a, $g, $o, $s, $r, 1, $t) RETURNING id",
                ("$a", accountId), ("$g", game), ("$o", roundValue), ("$s", stakeCents), ("$r", returnCents), ("$t", NowMs()));
            var betRef = betId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var handId = "DR-" + betRef;
            Ledger(tx, accountId, "bet", -stakeCents, balance.Value, "bet " + betRef);
            var after = balance.Value;
            if (returnCents > 0)
            {
                after = Credit(tx, accountId, returnCents);
                Ledger(tx, accountId, "win", returnCents, after, "hand " + handId);
            }

            Execute(tx, "INSERT INTO hands (account_id, game, hand_id, winning_no, total_bet_cents, winning_cents, at_ms, round_id) VALUES ($a, $g, $h, $w, $s, $r, $t, $o)",
                ("$a", accountId), ("$g", game), ("$h", handId), ("$w", winningNo), ("$s", stakeCents), ("$r", returnCents), ("$t", NowMs()), ("$o", roundValue));
            tx.Commit();
            return (handId, after);
        }
    }

    /// <summary>Adds coins to a balance; with <paramref name="notify"/> also leaves a notice for a serving process to push.</summary>
    public long? TopUp(string userName, long cents, bool notify)
    {
        lock (_gate)
        {
            using var tx = _connection.BeginTransaction();
            var id = ScalarOrNull(tx, "SELECT id FROM accounts WHERE user_name = $u", ("$u", userName));
            if (id is null)
            {
                return null;
            }

            var balance = Credit(tx, id.Value, cents);
            Ledger(tx, id.Value, "topup", cents, balance, "top-up");
            if (notify)
            {
                Execute(tx, "INSERT INTO topup_notices (account_id, coins_cents) VALUES ($a, $c)", ("$a", id.Value), ("$c", cents));
            }

            tx.Commit();
            return balance;
        }
    }

    /// <summary>Takes the top-up notices left by other processes.</summary>
    public IReadOnlyList<(long AccountId, long Cents)> TakeTopUpNotices()
    {
        lock (_gate)
        {
            using var tx = _connection.BeginTransaction();
            var list = new List<(long, long)>();
            using (var cmd = Command(tx, "SELECT account_id, coins_cents FROM topup_notices ORDER BY id"))
            using (var reader = cmd.ExecuteReader())
            {
                while (reader.Read())
                {
                    list.Add((reader.GetInt64(0), reader.GetInt64(1)));
                }
            }

            if (list.Count > 0)
            {
                Execute(tx, "DELETE FROM topup_notices");
            }

            tx.Commit();
            return list;
        }
    }

    /// <summary>
    /// The rounds whose money was settled but whose record was not written (the server stopped in
    /// between): their winning number (null when an earlier build settled them) and their open bets.
    /// </summary>
    public IReadOnlyList<(long RoundId, string Game, int? WinningNo, IReadOnlyList<(long BetId, long AccountId, long StakeCents, string? Spots)> Bets)> SettledRoundsWithoutRecords()
    {
        lock (_gate)
        {
            var rounds = new Dictionary<long, (string Game, int? WinningNo, List<(long, long, long, string?)> Bets)>();
            using var cmd = Command(null, """
                SELECT r.id, r.game, r.winning_no, b.id, b.account_id, b.stake_cents, b.spots
                FROM bets AS b JOIN rounds AS r ON r.id = b.round_id
                WHERE b.settled = 0 AND r.settled = 1 ORDER BY r.id, b.id
                """);
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                var id = reader.GetInt64(0);
                if (!rounds.TryGetValue(id, out var round))
                {
                    round = (reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetInt32(2), []);
                    rounds[id] = round;
                }

                round.Bets.Add((reader.GetInt64(3), reader.GetInt64(4), reader.GetInt64(5), reader.IsDBNull(6) ? null : reader.GetString(6)));
            }

            return [.. rounds.Select(r => (r.Key, r.Value.Game, r.Value.WinningNo, (IReadOnlyList<(long, long, long, string?)>)r.Value.Bets))];
        }
    }

    /// <summary>What the ledger credited under <paramref name="reference"/> as a win, in cents.</summary>
    public long WinCredited(long accountId, string reference)
    {
        lock (_gate)
        {
            return Scalar(null, "SELECT COALESCE(SUM(delta_cents), 0) FROM ledger WHERE account_id = $a AND kind = 'win' AND reference = $r", ("$a", accountId), ("$r", reference));
        }
    }

    /// <summary>
    /// Gives back the stakes of bets whose draw never came (the server stopped in between), so that
    /// no stake stays taken without a settlement.
    /// </summary>
    public int RefundUnsettled()
    {
        lock (_gate)
        {
            using var tx = _connection.BeginTransaction();
            var open = new List<(long Bet, long Account, long Stake)>();
            // A round whose money was settled but whose record was not written only needs the record.
            Execute(tx, "UPDATE bets SET settled = 1 WHERE settled = 0 AND round_id IN (SELECT id FROM rounds WHERE settled = 1)");
            using (var cmd = Command(tx, "SELECT id, account_id, stake_cents FROM bets WHERE settled = 0"))
            using (var reader = cmd.ExecuteReader())
            {
                while (reader.Read())
                {
                    open.Add((reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2)));
                }
            }

            foreach (var (bet, account, stake) in open)
            {
                Execute(tx, "UPDATE bets SET settled = 1, return_cents = $s WHERE id = $b", ("$s", stake), ("$b", bet));
                var balance = Credit(tx, account, stake);
                Ledger(tx, account, "refund", stake, balance, "bet " + bet.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }

            tx.Commit();
            return open.Count;
        }
    }

    /// <summary>A player's last hands at a game, oldest first, each with its round and the round's revealed seed where known.</summary>
    public IReadOnlyList<HandRecord> RecentHands(long accountId, string game, int count)
    {
        lock (_gate)
        {
            using var cmd = Command(null, """
                SELECT h.hand_id, h.winning_no, h.total_bet_cents, h.winning_cents, h.round_id, r.server_seed
                FROM hands AS h LEFT JOIN rounds AS r ON r.id = h.round_id
                WHERE h.account_id = $a AND h.game = $g ORDER BY h.id DESC LIMIT $n
                """, ("$a", accountId), ("$g", game), ("$n", count));
            using var reader = cmd.ExecuteReader();
            var list = new List<HandRecord>();
            while (reader.Read())
            {
                list.Add(new HandRecord(reader.GetString(0), reader.GetInt32(1), reader.GetInt64(2), reader.GetInt64(3),
                    reader.IsDBNull(4) ? 0 : reader.GetInt64(4), reader.IsDBNull(5) ? "" : reader.GetString(5)));
            }

            list.Reverse();
            return list;
        }
    }

    public LedgerSummary Summary()
    {
        lock (_gate)
        {
            long Sum(string kind) => Scalar(null, "SELECT COALESCE(SUM(delta_cents), 0) FROM ledger WHERE kind = $k", ("$k", kind));
            return new LedgerSummary(
                BalancesCents: Scalar(null, "SELECT COALESCE(SUM(balance_cents), 0) FROM accounts"),
                LedgerCents: Scalar(null, "SELECT COALESCE(SUM(delta_cents), 0) FROM ledger"),
                OpeningCents: Sum("opening"),
                TopUpCents: Sum("topup"),
                StakesCents: -Sum("bet"),
                ReturnsCents: Sum("win") + Sum("refund"),
                BetsBooked: Scalar(null, "SELECT COUNT(*) FROM bets"),
                BetsSettled: Scalar(null, "SELECT COUNT(*) FROM bets WHERE settled = 1"));
        }
    }

    public IReadOnlyList<LedgerEntry> LedgerOf(string userName)
    {
        lock (_gate)
        {
            using var cmd = Command(null, "SELECT l.kind, l.delta_cents, l.balance_after, l.reference FROM ledger l JOIN accounts a ON a.id = l.account_id WHERE a.user_name = $u ORDER BY l.id",
                ("$u", userName));
            using var reader = cmd.ExecuteReader();
            var list = new List<LedgerEntry>();
            while (reader.Read())
            {
                list.Add(new LedgerEntry(reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetString(3)));
            }

            return list;
        }
    }

    // A round is drawn once: a second mark changes nothing (0 rows).
    private int MarkDrawn(SqliteTransaction? tx, long roundId, int winningNo, DrawProof? proof) =>
        Execute(tx, """
            UPDATE rounds SET settled = 1, winning_no = $w, server_seed = $s, server_seed_hash = $h, client_seed = $c, nonce = $n
            WHERE id = $r AND settled = 0
            """, ("$r", roundId), ("$w", winningNo), ("$s", (object?)proof?.ServerSeed ?? DBNull.Value), ("$h", (object?)proof?.ServerSeedHash ?? DBNull.Value),
            ("$c", (object?)proof?.ClientSeed ?? DBNull.Value), ("$n", (object?)proof?.Nonce ?? DBNull.Value));

    private long? Debit(SqliteTransaction tx, long accountId, long cents) =>
        ScalarOrNull(tx, "UPDATE accounts SET balance_cents = balance_cents - $c WHERE id = $a AND balance_cents >= $c RETURNING balance_cents", ("$c", cents), ("$a", accountId));

    private long Credit(SqliteTransaction tx, long accountId, long cents) =>
        Scalar(tx, "UPDATE accounts SET balance_cents = balance_cents + $c WHERE id = $a RETURNING balance_cents", ("$c", cents), ("$a", accountId));

    private void Ledger(SqliteTransaction tx, long accountId, string kind, long delta, long balanceAfter, string reference) =>
        Execute(tx, "INSERT INTO ledger (account_id, kind, delta_cents, balance_after, reference, at_ms) VALUES ($a, $k, $d, $b, $r, $t)",
            ("$a", accountId), ("$k", kind), ("$d", delta), ("$b", balanceAfter), ("$r", reference), ("$t", NowMs()));

    private long NowMs() => _time.GetUtcNow().ToUnixTimeMilliseconds();

    private void Execute(string sql)
    {
        using var cmd = Command(null, sql);
        cmd.ExecuteNonQuery();
    }

    private int Execute(SqliteTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = Command(tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    private long Scalar(SqliteTransaction? tx, string sql, params (string Name, object Value)[] args) =>
        ScalarOrNull(tx, sql, args) ?? throw new InvalidOperationException("query returned no row");

    private long? ScalarOrNull(SqliteTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = Command(tx, sql, args);
        var value = cmd.ExecuteScalar();
        return value is null or DBNull ? null : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    private SqliteCommand Command(SqliteTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            cmd.Parameters.AddWithValue(name, value);
        }

        return cmd;
    }
}
