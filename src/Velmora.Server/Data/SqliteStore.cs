using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Velmora.Server.Data;

/// <summary>
/// The books in one SQLite file, the embedded default. One connection serves the whole server behind
/// a lock, so every balance change is one transaction run alone; a second process (the
/// administration command line) writes through its own connection and waits on SQLite's busy
/// timeout. SQLite works in the calling thread, so each call completes before it returns.
/// </summary>
internal sealed partial class SqliteStore : ICasinoStore
{
    private static readonly TimeSpan NoticePoll = TimeSpan.FromMilliseconds(500);

    private readonly SqliteConnection _connection;
    private readonly TimeProvider _time;
    private readonly Lock _gate = new();

    private SqliteStore(SqliteConnection connection, TimeProvider time)
    {
        _connection = connection;
        _time = time;
        Logins = new Accounts.LoginThrottle(time);
        BackOff = new Accounts.AccountBackOff(time);
    }

    /// <summary>
    /// Opens (and creates if needed) the database file "velmora.db" in <paramref name="folder"/>, or an
    /// in-memory one when it is null. A file of an earlier build is migrated; one that is newer or
    /// cannot be migrated is refused with <see cref="InvalidDataException"/> and left as it was.
    /// </summary>
    public static SqliteStore Open(string? folder, TimeProvider time, ILogger log)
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
        var db = new SqliteStore(connection, time);
        try
        {
            db.Execute(folder is null ? "PRAGMA foreign_keys=ON;" : "PRAGMA busy_timeout=5000; PRAGMA foreign_keys=ON;");
            SqliteSchema.Prepare(connection, Path.GetFileName(source), log);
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

    public string Kind => "SQLite";

    public bool Shared => false;

    public Accounts.ISessionRegistry Sessions { get; } = new Accounts.LocalSessions();

    public Accounts.ILoginThrottle Logins { get; }

    public Accounts.IAccountBackOff BackOff { get; }

    public void Dispose() => _connection.Dispose();

    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }

    public Task<long> NewRoundAsync(string game, long? accountId = null) => Task.FromResult(NewRound(game, accountId));

    public Task<long> NextNonceAsync(long accountId, string game)
    {
        lock (_gate)
        {
            return Task.FromResult(Scalar(null, "SELECT COALESCE(MAX(nonce), 0) + 1 FROM rounds WHERE account_id = $a AND game = $g AND settled = 1", ("$a", accountId), ("$g", game)));
        }
    }

    public Task<RoundRecord?> FindRoundAsync(long roundId)
    {
        lock (_gate)
        {
            using var cmd = Command(null, "SELECT id, game, settled, winning_no, server_seed, server_seed_hash, client_seed, nonce FROM rounds WHERE id = $r", ("$r", roundId));
            using var reader = cmd.ExecuteReader();
            if (!reader.Read())
            {
                return Task.FromResult<RoundRecord?>(null);
            }

            var proof = reader.IsDBNull(4) ? null : new DrawProof(reader.GetString(4), reader.GetString(5), reader.GetString(6), reader.GetInt64(7));
            return Task.FromResult<RoundRecord?>(new RoundRecord(reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2) != 0, reader.IsDBNull(3) ? null : reader.GetInt32(3), proof));
        }
    }

    public Task SettleRoundAsync(long roundId, int winningNo, DrawProof proof)
    {
        lock (_gate)
        {
            MarkDrawn(null, roundId, winningNo, proof);
        }

        return Task.CompletedTask;
    }

    public Task<bool> CreateAccountAsync(string userName, byte[] salt, byte[] hash, int iterations, string games, long openingCents) =>
        Task.FromResult(CreateAccount(userName, salt, hash, iterations, games, openingCents));

    public Task<AccountRecord?> FindAccountAsync(string userName) => Task.FromResult(FindAccount(userName));

    public Task<IReadOnlyList<AccountSummary>> ListAccountsAsync() => Task.FromResult(ListAccounts());

    public Task UpdatePasswordAsync(long accountId, byte[] salt, byte[] hash, int iterations)
    {
        UpdatePassword(accountId, salt, hash, iterations);
        return Task.CompletedTask;
    }

    public Task<long> BalanceAsync(long accountId) => Task.FromResult(Balance(accountId));

    public Task<Dictionary<long, long>> BalancesAsync(IReadOnlyCollection<long> accountIds) => Task.FromResult(Balances(accountIds));

    public Task<long?[]> BookBetsAsync(IReadOnlyList<BetBooking> bets) => Task.FromResult(BookBets(bets));

    public Task<int> CancelBetsAsync(IReadOnlyList<string> keys) => Task.FromResult(CancelBets(keys));

    public Task<Dictionary<long, long>?> SettleDrawAsync(long roundId, int winningNo, IReadOnlyList<Payout> wins, IReadOnlyCollection<long> players, DrawProof? proof = null) =>
        Task.FromResult(SettleDraw(roundId, winningNo, wins, players, proof));

    public Task RecordRoundAsync(string game, int winningNo, IReadOnlyList<Settlement> settlements, IReadOnlyList<HandTotal> hands, long? roundId = null)
    {
        RecordRound(game, winningNo, settlements, hands, roundId);
        return Task.CompletedTask;
    }

    public Task<SpinOutcome?> SpinAsync(long accountId, string game, long stakeCents, long returnCents, int winningNo, string key, long? roundId = null, DrawProof? proof = null) =>
        Task.FromResult(Spin(accountId, game, stakeCents, returnCents, winningNo, key, roundId, proof));

    public Task<TopUpOutcome?> TopUpAsync(string userName, long cents, string key, bool announce) => Task.FromResult(TopUp(userName, cents, key, announce));

    /// <summary>The administration command line leaves a notice in the file; it is looked for twice a second.</summary>
    public async Task ListenForTopUpsAsync(Action<long, long> pushed, CancellationToken stop)
    {
        TakeTopUpNotices();
        using var timer = new PeriodicTimer(NoticePoll, TimeProvider.System);
        try
        {
            while (await timer.WaitForNextTickAsync(stop).ConfigureAwait(false))
            {
                foreach (var (accountId, cents) in TakeTopUpNotices())
                {
                    pushed(accountId, cents);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }

    public Task<IReadOnlyList<UnrecordedRound>> SettledRoundsWithoutRecordsAsync() => Task.FromResult(SettledRoundsWithoutRecords());

    /// <summary>One writer at a time: a draw is settled in one transaction, never in parts.</summary>
    public int SettlementParts => 1;

    public Task<Dictionary<long, long>?> SettlePartAsync(long roundId, int winningNo, int part, IReadOnlyList<Payout> wins, IReadOnlyCollection<long> players, DrawProof proof) =>
        throw new NotSupportedException("SQLite settles a draw in one transaction");

    /// <summary>A draw on SQLite is never settled in parts, so none is left partly settled.</summary>
    public Task<IReadOnlyList<PartlySettledRound>> PartlySettledRoundsAsync() => Task.FromResult<IReadOnlyList<PartlySettledRound>>([]);

    public Task<long> WinCreditedAsync(long accountId, string reference) => Task.FromResult(WinCredited(accountId, reference));

    public Task<int> RefundUnsettledAsync() => Task.FromResult(RefundUnsettled());

    public Task<IReadOnlyList<HandRecord>> RecentHandsAsync(long accountId, string game, int count) => Task.FromResult(RecentHands(accountId, game, count));

    public Task<LedgerSummary> SummaryAsync() => Task.FromResult(Summary());

    public Task<IReadOnlyList<LedgerEntry>> LedgerOfAsync(string userName) => Task.FromResult(LedgerOf(userName));

    /// <summary>Opens a round of a timed table, or (with an account) one single-player spin; its number makes hand ids unique across restarts.</summary>
    private long NewRound(string game, long? accountId)
    {
        lock (_gate)
        {
            return Scalar(null, "INSERT INTO rounds (game, at_ms, account_id) VALUES ($g, $t, $a) RETURNING id", ("$g", game), ("$t", NowMs()), ("$a", (object?)accountId ?? DBNull.Value));
        }
    }

    // The draw's mark: settled, its number and its proof, kept when a settlement is written again.
    private int MarkDrawn(SqliteTransaction? tx, long roundId, int winningNo, DrawProof? proof) =>
        Execute(tx, """
            UPDATE rounds SET settled = 1, winning_no = $w, server_seed = COALESCE($s, server_seed), server_seed_hash = COALESCE($h, server_seed_hash),
                client_seed = COALESCE($c, client_seed), nonce = COALESCE($n, nonce)
            WHERE id = $r AND (settled = 0 OR winning_no = $w)
            """, ("$r", roundId), ("$w", winningNo), ("$s", (object?)proof?.ServerSeed ?? DBNull.Value), ("$h", (object?)proof?.ServerSeedHash ?? DBNull.Value),
            ("$c", (object?)proof?.ClientSeed ?? DBNull.Value), ("$n", (object?)proof?.Nonce ?? DBNull.Value));

    /// <summary>Creates an account; false when the name is taken.</summary>
    private bool CreateAccount(string userName, byte[] salt, byte[] hash, int iterations, string games, long openingCents)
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
                Ledger(tx, id, "opening", openingCents, openingCents, "account " + userName, "opening " + userName);
            }

            tx.Commit();
            return true;
        }
    }

    private AccountRecord? FindAccount(string userName)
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

    private IReadOnlyList<AccountSummary> ListAccounts()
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

    private void UpdatePassword(long accountId, byte[] salt, byte[] hash, int iterations)
    {
        lock (_gate)
        {
            using var cmd = Command(null, "UPDATE accounts SET salt = $s, hash = $h, iterations = $i WHERE id = $a", ("$s", salt), ("$h", hash), ("$i", iterations), ("$a", accountId));
            cmd.ExecuteNonQuery();
        }
    }

    private long Balance(long accountId)
    {
        lock (_gate)
        {
            return Scalar(null, "SELECT balance_cents FROM accounts WHERE id = $a", ("$a", accountId));
        }
    }

    /// <summary>Balances of several accounts in one statement.</summary>
    private Dictionary<long, long> Balances(IReadOnlyCollection<long> accountIds)
    {
        var ids = Json(accountIds.Select(id => id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        lock (_gate)
        {
            return ReadBalances(null, ids);
        }
    }

    /// <summary>One commit for many bets is what lets a table take thousands of bets a second.</summary>
    private long?[] BookBets(IReadOnlyList<BetBooking> bets)
    {
        var ids = new long?[bets.Count];
        lock (_gate)
        {
            using var tx = _connection.BeginTransaction();
            using var booked = Command(tx, "SELECT reference FROM ledger WHERE idem_key = $k", ("$k", ""));
            using var debit = Command(tx, "UPDATE accounts SET balance_cents = balance_cents - $c WHERE id = $a AND balance_cents >= $c RETURNING balance_cents", ("$c", 0L), ("$a", 0L));
            using var insert = Command(tx, "INSERT INTO bets (account_id, game, round_id, stake_cents, at_ms, spots) VALUES ($a, $g, $r, $s, $t, $p) RETURNING id",
                ("$a", 0L), ("$g", ""), ("$r", 0L), ("$s", 0L), ("$t", 0L), ("$p", ""));
            using var ledger = Command(tx, "INSERT INTO ledger (account_id, kind, delta_cents, balance_after, reference, at_ms, idem_key) VALUES ($a, 'bet', $d, $b, $r, $t, $k)",
                ("$a", 0L), ("$d", 0L), ("$b", 0L), ("$r", ""), ("$t", 0L), ("$k", ""));
            var now = NowMs();
            for (var i = 0; i < bets.Count; i++)
            {
                var bet = bets[i];
                booked.Parameters["$k"].Value = bet.Key;
                if (booked.ExecuteScalar() is string reference)
                {
                    ids[i] = BetIdOf(reference);
                    continue;
                }

                debit.Parameters["$c"].Value = bet.StakeCents;
                debit.Parameters["$a"].Value = bet.AccountId;
                if (debit.ExecuteScalar() is not long balance)
                {
                    continue;
                }

                insert.Parameters["$a"].Value = bet.AccountId;
                insert.Parameters["$g"].Value = bet.Game;
                insert.Parameters["$r"].Value = bet.RoundId;
                insert.Parameters["$s"].Value = bet.StakeCents;
                insert.Parameters["$t"].Value = now;
                insert.Parameters["$p"].Value = bet.Spots;
                var betId = (long)insert.ExecuteScalar()!;
                ledger.Parameters["$a"].Value = bet.AccountId;
                ledger.Parameters["$d"].Value = -bet.StakeCents;
                ledger.Parameters["$b"].Value = balance;
                ledger.Parameters["$r"].Value = "bet " + betId.ToString(System.Globalization.CultureInfo.InvariantCulture);
                ledger.Parameters["$t"].Value = now;
                ledger.Parameters["$k"].Value = bet.Key;
                ledger.ExecuteNonQuery();
                ids[i] = betId;
            }

            tx.Commit();
        }

        return ids;
    }

    private int CancelBets(IReadOnlyList<string> keys)
    {
        lock (_gate)
        {
            using var tx = _connection.BeginTransaction();
            var given = 0;
            foreach (var key in keys)
            {
                if (ScalarText(tx, "SELECT reference FROM ledger WHERE idem_key = $k AND kind = 'bet'", ("$k", key)) is not { } reference)
                {
                    continue;
                }

                var betId = BetIdOf(reference);
                if (ScalarOrNull(tx, "SELECT account_id FROM bets WHERE id = $b AND settled = 0", ("$b", betId)) is not { } account)
                {
                    continue;
                }

                var stake = Scalar(tx, "UPDATE bets SET settled = 1, return_cents = stake_cents WHERE id = $b RETURNING stake_cents", ("$b", betId));
                var balance = Credit(tx, account, stake);
                Ledger(tx, account, "refund", stake, balance, reference, "refund " + betId.ToString(System.Globalization.CultureInfo.InvariantCulture));
                given++;
            }

            tx.Commit();
            return given;
        }
    }

    /// <summary>The bet a ledger row "bet N" names.</summary>
    internal static long BetIdOf(string reference) => long.Parse(reference.AsSpan(4), System.Globalization.CultureInfo.InvariantCulture);

    private Dictionary<long, long>? SettleDraw(long roundId, int winningNo, IReadOnlyList<Payout> wins, IReadOnlyCollection<long> players, DrawProof? proof)
    {
        // A round pays thousands of players. The rows go in as one JSON list into a keyed scratch
        // table and each step is one set-based statement, so the work stays inside SQLite instead of
        // one round trip per row; the IN forms make the scratch rows drive primary-key lookups.
        var list = Json(wins.Select(w => FormattableString.Invariant($"[{w.AccountId},{w.Cents},{JsonSerializer.Serialize(w.Reference)},{JsonSerializer.Serialize(w.Key)}]")));
        var ids = Json(players.Select(id => id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        lock (_gate)
        {
            // The results wait for this commit; a checkpoint of the write-ahead log falling due in it
            // would copy and sync pages first. It falls to the round's record, written after the results.
            Execute("PRAGMA wal_autocheckpoint=0");
            try
            {
                using var tx = _connection.BeginTransaction();
                // A settlement written again (its first answer lost) pays only what its keys did not.
                if (MarkDrawn(tx, roundId, winningNo, proof) == 0)
                {
                    return null;
                }

                Execute(tx, """
                    CREATE TEMP TABLE IF NOT EXISTS settle_wins (account_id INTEGER PRIMARY KEY, amount INTEGER NOT NULL, reference TEXT NOT NULL, idem_key TEXT NOT NULL);
                    DELETE FROM settle_wins;
                    """);
                // A win whose key is in the ledger already was paid: it is not paid again.
                Execute(tx, """
                    INSERT INTO settle_wins (account_id, amount, reference, idem_key)
                    SELECT value ->> 0, value ->> 1, value ->> 2, value ->> 3 FROM json_each($wins)
                    WHERE NOT EXISTS (SELECT 1 FROM ledger AS l WHERE l.idem_key = value ->> 3)
                    """, ("$wins", list));
                Execute(tx, """
                    UPDATE accounts SET balance_cents = balance_cents + (SELECT w.amount FROM settle_wins AS w WHERE w.account_id = accounts.id)
                    WHERE accounts.id IN (SELECT account_id FROM settle_wins)
                    """);
                Execute(tx, """
                    INSERT INTO ledger (account_id, kind, delta_cents, balance_after, reference, at_ms, idem_key)
                    SELECT a.id, 'win', w.amount, a.balance_cents, w.reference, $t, w.idem_key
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
    private void RecordRound(string game, int winningNo, IReadOnlyList<Settlement> settlements, IReadOnlyList<HandTotal> hands, long? roundId)
    {
        var bets = Json(settlements.Select(s => FormattableString.Invariant($"[{s.BetId},{s.ReturnCents}]")));
        var handList = Json(hands.Select(h => FormattableString.Invariant($"[{h.AccountId},{JsonSerializer.Serialize(h.HandId)},{h.StakeCents},{h.ReturnCents}]")));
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
                INSERT OR IGNORE INTO hands (account_id, game, hand_id, winning_no, total_bet_cents, winning_cents, at_ms, round_id)
                SELECT value ->> 0, $g, value ->> 1, $w, value ->> 2, value ->> 3, $t, $o
                FROM json_each($hands)
                """, ("$hands", handList), ("$g", game), ("$w", winningNo), ("$t", NowMs()), ("$o", (object?)roundId ?? DBNull.Value));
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

    private SpinOutcome? Spin(long accountId, string game, long stakeCents, long returnCents, int winningNo, string key, long? roundId, DrawProof? proof)
    {
        lock (_gate)
        {
            using var tx = _connection.BeginTransaction();
            if (ScalarText(tx, "SELECT reference FROM ledger WHERE idem_key = $k", ("$k", key)) is { } reference)
            {
                var earlier = BetIdOf(reference);
                return new SpinOutcome("DR-" + earlier.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    Scalar(tx, "SELECT balance_cents FROM accounts WHERE id = $a", ("$a", accountId)));
            }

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
            Ledger(tx, accountId, "bet", -stakeCents, balance.Value, "bet " + betRef, key);
            var after = balance.Value;
            if (returnCents > 0)
            {
                after = Credit(tx, accountId, returnCents);
                Ledger(tx, accountId, "win", returnCents, after, "hand " + handId, "win " + handId);
            }

            Execute(tx, "INSERT INTO hands (account_id, game, hand_id, winning_no, total_bet_cents, winning_cents, at_ms, round_id) VALUES ($a, $g, $h, $w, $s, $r, $t, $o)",
                ("$a", accountId), ("$g", game), ("$h", handId), ("$w", winningNo), ("$s", stakeCents), ("$r", returnCents), ("$t", NowMs()), ("$o", roundValue));
            tx.Commit();
            return new SpinOutcome(handId, after);
        }
    }

    private TopUpOutcome? TopUp(string userName, long cents, string key, bool notify)
    {
        lock (_gate)
        {
            using var tx = _connection.BeginTransaction();
            var id = ScalarOrNull(tx, "SELECT id FROM accounts WHERE user_name = $u", ("$u", userName));
            if (id is null)
            {
                return null;
            }

            if (ScalarOrNull(tx, "SELECT 1 FROM ledger WHERE idem_key = $k", ("$k", key)) is not null)
            {
                return new TopUpOutcome(id.Value, Scalar(tx, "SELECT balance_cents FROM accounts WHERE id = $a", ("$a", id.Value)), Booked: false);
            }

            var balance = Credit(tx, id.Value, cents);
            Ledger(tx, id.Value, "topup", cents, balance, "top-up", key);
            if (notify)
            {
                Execute(tx, "INSERT INTO topup_notices (account_id, coins_cents) VALUES ($a, $c)", ("$a", id.Value), ("$c", cents));
            }

            tx.Commit();
            return new TopUpOutcome(id.Value, balance, Booked: true);
        }
    }

    /// <summary>Takes the top-up notices left by other processes.</summary>
    private List<(long AccountId, long Cents)> TakeTopUpNotices()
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

    private IReadOnlyList<UnrecordedRound> SettledRoundsWithoutRecords()
    {
        lock (_gate)
        {
            var rounds = new Dictionary<long, (string Game, int? WinningNo, List<OpenBet> Bets)>();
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

                round.Bets.Add(new OpenBet(reader.GetInt64(3), reader.GetInt64(4), reader.GetInt64(5), reader.IsDBNull(6) ? null : reader.GetString(6)));
            }

            return [.. rounds.Select(r => new UnrecordedRound(r.Key, r.Value.Game, r.Value.WinningNo, r.Value.Bets))];
        }
    }

    /// <summary>What the ledger credited under <paramref name="reference"/> as a win, in cents.</summary>
    private long WinCredited(long accountId, string reference)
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
    private int RefundUnsettled()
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
                var betRef = bet.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (ScalarOrNull(tx, "SELECT 1 FROM ledger WHERE idem_key = $k", ("$k", "refund " + betRef)) is not null)
                {
                    continue;
                }

                var balance = Credit(tx, account, stake);
                Ledger(tx, account, "refund", stake, balance, "bet " + betRef, "refund " + betRef);
            }

            tx.Commit();
            return open.Count;
        }
    }

    private IReadOnlyList<HandRecord> RecentHands(long accountId, string game, int count)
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

    private LedgerSummary Summary()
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

    private IReadOnlyList<LedgerEntry> LedgerOf(string userName)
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

    private long? Debit(SqliteTransaction tx, long accountId, long cents) =>
        ScalarOrNull(tx, "UPDATE accounts SET balance_cents = balance_cents - $c WHERE id = $a AND balance_cents >= $c RETURNING balance_cents", ("$c", cents), ("$a", accountId));

    private long Credit(SqliteTransaction tx, long accountId, long cents) =>
        Scalar(tx, "UPDATE accounts SET balance_cents = balance_cents + $c WHERE id = $a RETURNING balance_cents", ("$c", cents), ("$a", accountId));

    private void Ledger(SqliteTransaction tx, long accountId, string kind, long delta, long balanceAfter, string reference, string key) =>
        Execute(tx, "INSERT INTO ledger (account_id, kind, delta_cents, balance_after, reference, at_ms, idem_key) VALUES ($a, $k, $d, $b, $r, $t, $key)",
            ("$a", accountId), ("$k", kind), ("$d", delta), ("$b", balanceAfter), ("$r", reference), ("$t", NowMs()), ("$key", key));

    private string? ScalarText(SqliteTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = Command(tx, sql, args);
        return cmd.ExecuteScalar() as string;
    }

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
