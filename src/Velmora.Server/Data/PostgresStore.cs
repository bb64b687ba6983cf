using System.Globalization;
using System.Net;
using Microsoft.Extensions.Logging;
using Npgsql;
using NpgsqlTypes;

namespace Velmora.Server.Data;

/// <summary>
/// The books on a PostgreSQL server, which several server processes may share. Balances change only
/// by conditional updates of the account's row (a debit never takes it below zero, whatever runs
/// beside it), each movement's ledger row carries its idempotency key under a unique constraint,
/// and a transaction that loses a race on that key or a deadlock is run again. Each process holds
/// an advisory lock for as long as it serves, on a connection of its own that also listens for
/// top-ups: rounds and sessions name their process, and whose lock is gone is known to be dead.
/// </summary>
internal sealed partial class PostgresStore : ICasinoStore, Accounts.ISessionRegistry, Accounts.ILoginThrottle
{
    private const string TopUpChannel = "velmora_topup";
    private const int Attempts = 5;

    private readonly NpgsqlDataSource _source;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly NpgsqlConnection _presence;
    private long _failures;

    private PostgresStore(NpgsqlDataSource source, NpgsqlConnection presence, int owner, TimeProvider time, ILogger log)
    {
        _source = source;
        _presence = presence;
        Owner = owner;
        _time = time;
        _log = log;
    }

    public string Kind => "PostgreSQL";

    public bool Shared => true;

    public Accounts.ISessionRegistry Sessions => this;

    public Accounts.ILoginThrottle Logins => this;

    public Accounts.IAccountBackOff BackOff => field ??= new PostgresBackOff(_source, _time);

    /// <summary>This process's number among the processes serving the books (its advisory lock).</summary>
    public int Owner { get; }

    /// <summary>
    /// Connects, brings the schema forward and takes this process's advisory lock. Throws
    /// <see cref="NpgsqlException"/> when the server cannot be reached, <see cref="InvalidDataException"/>
    /// for a schema newer than this build's.
    /// </summary>
    public static async Task<PostgresStore> OpenAsync(string connectionString, TimeProvider time, ILogger log)
    {
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        builder.ConnectionStringBuilder.ApplicationName ??= "velmora-server";
        if (builder.ConnectionStringBuilder.MaxAutoPrepare == 0)
        {
            // The same few statements run over and over: prepared once per connection, they skip
            // the parse and plan on every call.
            builder.ConnectionStringBuilder.MaxAutoPrepare = 64;
        }
        var source = builder.Build();
        try
        {
            await PostgresSchema.PrepareAsync(source, log).ConfigureAwait(false);
            var presence = await source.OpenConnectionAsync().ConfigureAwait(false);
            try
            {
                var owner = await TakeOwnerAsync(presence).ConfigureAwait(false);
                return new PostgresStore(source, presence, owner, time, log);
            }
            catch
            {
                await presence.DisposeAsync().ConfigureAwait(false);
                throw;
            }
        }
        catch
        {
            await source.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>The connection string with its password (if any) left out, for log lines.</summary>
    public static string Describe(string connectionString)
    {
        try
        {
            var b = new NpgsqlConnectionStringBuilder(connectionString);
            return string.Create(CultureInfo.InvariantCulture, $"{b.Host}:{b.Port}/{b.Database}");
        }
        catch (ArgumentException)
        {
            return "(not a connection string)";
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _presence.DisposeAsync().ConfigureAwait(false);
        await _source.DisposeAsync().ConfigureAwait(false);
    }

    public Task<long> NewRoundAsync(string game, long? accountId = null) => ScalarAsync(NewRoundSql, game, Owner, NowMs(), (object?)accountId ?? DBNull.Value);

    private const string NewRoundSql = "INSERT INTO rounds (game, owner, at_ms, account_id) VALUES ($1, $2, $3, $4::bigint) RETURNING id";

    public Task<long> NextNonceAsync(long accountId, string game) =>
        ScalarAsync("SELECT COALESCE(MAX(nonce), 0) + 1 FROM rounds WHERE account_id = $1 AND game = $2 AND settled", accountId, game);

    public async Task<RoundRecord?> FindRoundAsync(long roundId)
    {
        var rows = await ListAsync("SELECT id, game, settled, winning_no, server_seed, server_seed_hash, client_seed, nonce FROM rounds WHERE id = $1",
            r => new RoundRecord(r.GetInt64(0), r.GetString(1), r.GetBoolean(2), r.IsDBNull(3) ? null : r.GetInt32(3),
                r.IsDBNull(4) ? null : new DrawProof(r.GetString(4), r.GetString(5), r.GetString(6), r.GetInt64(7))), roundId).ConfigureAwait(false);
        return rows.Count == 0 ? null : rows[0];
    }

    public Task SettleRoundAsync(long roundId, int winningNo, DrawProof proof) =>
        InTransactionAsync(async (c, tx) =>
        {
            await MarkDrawnAsync(c, tx, roundId, winningNo, proof).ConfigureAwait(false);
            return true;
        });

    // The draw's mark: settled, its number and its proof, kept when a settlement is written again.
    private static async Task<int> MarkDrawnAsync(NpgsqlConnection c, NpgsqlTransaction tx, long roundId, int winningNo, DrawProof? proof)
    {
        await using var mark = Command(c, tx, """
            UPDATE rounds SET settled = true, winning_no = $2, server_seed = COALESCE($3::text, server_seed), server_seed_hash = COALESCE($4::text, server_seed_hash),
                client_seed = COALESCE($5::text, client_seed), nonce = COALESCE($6::bigint, nonce)
            WHERE id = $1 AND (NOT settled OR winning_no = $2)
            """, roundId, winningNo, (object?)proof?.ServerSeed ?? DBNull.Value, (object?)proof?.ServerSeedHash ?? DBNull.Value,
            (object?)proof?.ClientSeed ?? DBNull.Value, (object?)proof?.Nonce ?? DBNull.Value);
        return await mark.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    public Task<bool> CreateAccountAsync(string userName, byte[] salt, byte[] hash, int iterations, string games, long openingCents) =>
        InTransactionAsync(async (c, tx) =>
        {
            await using var insert = Command(c, tx, NewAccountSql, userName, salt, hash, iterations, games, openingCents);
            if (await insert.ExecuteScalarAsync().ConfigureAwait(false) is not long id)
            {
                return false;
            }

            if (openingCents > 0)
            {
                await LedgerAsync(c, tx, id, "opening", openingCents, openingCents, "account " + userName, "opening " + userName).ConfigureAwait(false);
            }

            return true;
        });

    private const string NewAccountSql = """
        INSERT INTO accounts (user_name, salt, hash, iterations, games, balance_cents) VALUES ($1, $2, $3, $4, $5, $6)
        ON CONFLICT (user_name) DO NOTHING RETURNING id
        """;

    public async Task<AccountRecord?> FindAccountAsync(string userName)
    {
        await using var c = await _source.OpenConnectionAsync().ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT id, user_name, salt, hash, iterations, games, balance_cents FROM accounts WHERE user_name = $1", userName);
        await using var reader = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        return await reader.ReadAsync().ConfigureAwait(false)
            ? new AccountRecord(reader.GetInt64(0), reader.GetString(1), (byte[])reader[2], (byte[])reader[3], reader.GetInt32(4), reader.GetString(5), reader.GetInt64(6))
            : null;
    }

    public Task<IReadOnlyList<AccountSummary>> ListAccountsAsync() =>
        ListAsync("SELECT user_name, games, balance_cents FROM accounts ORDER BY user_name", r => new AccountSummary(r.GetString(0), r.GetString(1), r.GetInt64(2)));

    public async Task UpdatePasswordAsync(long accountId, byte[] salt, byte[] hash, int iterations)
    {
        await using var c = await _source.OpenConnectionAsync().ConfigureAwait(false);
        await using var cmd = Command(c, null, "UPDATE accounts SET salt = $1, hash = $2, iterations = $3 WHERE id = $4", salt, hash, iterations, accountId);
        await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    public Task<long> BalanceAsync(long accountId) => ScalarAsync("SELECT balance_cents FROM accounts WHERE id = $1", accountId);

    public async Task<Dictionary<long, long>> BalancesAsync(IReadOnlyCollection<long> accountIds)
    {
        await using var c = await _source.OpenConnectionAsync().ConfigureAwait(false);
        return await ReadBalancesAsync(c, null, accountIds).ConfigureAwait(false);
    }

    /// <summary>
    /// One set-based statement books a whole layer of the batch, where layer k holds the k-th bet of
    /// each account in it: within a layer every account appears once, so the conditional debits,
    /// the bets and their ledger rows are exactly what booking them one by one would write. A bet
    /// whose key is in the ledger already answers with its earlier id and books nothing.
    /// </summary>
    public Task<long?[]> BookBetsAsync(IReadOnlyList<BetBooking> bets)
    {
        var now = NowMs();
        // One bet per account (the usual batch) is one layer, one statement: its own transaction.
        return bets.Select(b => b.AccountId).Distinct().Count() == bets.Count
            ? InOneStatementAsync(c => BookOnAsync(c, null, bets, now))
            : InTransactionAsync((c, tx) => BookOnAsync(c, tx, bets, now));
    }

    private static async Task<long?[]> BookOnAsync(NpgsqlConnection c, NpgsqlTransaction? tx, IReadOnlyList<BetBooking> bets, long now)
    {
        var ids = new long?[bets.Count];
        var layers = Enumerable.Range(0, bets.Count)
            .GroupBy(i => bets[i].AccountId)
            .SelectMany(g => g.Select((index, layer) => (Layer: layer, Index: index)))
            .GroupBy(x => x.Layer)
            .OrderBy(g => g.Key);
        foreach (var layer in layers)
        {
            var rows = layer.Select(x => x.Index).OrderBy(i => bets[i].AccountId).ToArray();
            await using var cmd = Command(c, tx, BookLayer,
                rows.Select(i => bets[i].AccountId).ToArray(), rows.Select(i => bets[i].StakeCents).ToArray(), rows.Select(i => bets[i].Spots).ToArray(),
                rows.Select(i => bets[i].Key).ToArray(), rows.Select(i => bets[i].Game).ToArray(), rows.Select(i => bets[i].RoundId).ToArray(), rows, now);
            await using var reader = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
            while (await reader.ReadAsync().ConfigureAwait(false))
            {
                ids[reader.GetInt32(0)] = reader.GetInt64(1);
            }
        }

        return ids;
    }

    private const string BookLayer = """
        WITH bet_in AS (
            SELECT * FROM unnest($1::bigint[], $2::bigint[], $3::text[], $4::text[], $5::text[], $6::bigint[], $7::integer[])
                AS b(account_id, stake, spots, idem_key, game, round_id, ord)),
        prior AS (
            SELECT b.ord, substr(l.reference, 5)::bigint AS bet_id FROM bet_in AS b JOIN ledger AS l ON l.idem_key = b.idem_key),
        debit AS (
            UPDATE accounts AS a SET balance_cents = a.balance_cents - b.stake
            FROM bet_in AS b
            WHERE a.id = b.account_id AND a.balance_cents >= b.stake AND b.ord NOT IN (SELECT ord FROM prior)
            RETURNING a.id AS account_id, a.balance_cents, b.stake, b.spots, b.idem_key, b.game, b.round_id, b.ord,
                nextval(pg_get_serial_sequence('bets', 'id')) AS bet_id),
        bet AS (
            INSERT INTO bets (id, account_id, game, round_id, stake_cents, at_ms, spots)
            SELECT bet_id, account_id, game, round_id, stake, $8, spots FROM debit),
        booked AS (
            INSERT INTO ledger (account_id, kind, delta_cents, balance_after, reference, at_ms, idem_key)
            SELECT account_id, 'bet', -stake, balance_cents, 'bet ' || bet_id, $8, idem_key FROM debit)
        SELECT ord, bet_id FROM debit
        UNION ALL
        SELECT ord, bet_id FROM prior
        """;

    public Task<int> CancelBetsAsync(IReadOnlyList<string> keys) =>
        InTransactionAsync(async (c, tx) =>
        {
            await using var cancel = Command(c, tx, Refund("""
                UPDATE bets AS b SET settled = true, return_cents = b.stake_cents
                FROM ledger AS l
                WHERE l.idem_key = ANY($2) AND l.kind = 'bet' AND b.id = substr(l.reference, 5)::bigint AND NOT b.settled
                RETURNING b.id, b.account_id, b.stake_cents
                """), NowMs(), keys.ToArray());
            return await cancel.ExecuteNonQueryAsync().ConfigureAwait(false);
        });

    /// <summary>
    /// One statement, one round trip: the round marked settled with its number and proof, every win
    /// not paid before credited with its ledger row (its balance after and its key), and the players'
    /// balances as they are after it (a winner's from the credit, everyone else's read by their ids).
    /// A settlement written again (its first answer lost) pays only what its keys did not; a round
    /// settled with another number pays nothing; a win whose bets are no longer open (given back by a
    /// process that found this one's lock gone while the database was away) is not paid.
    /// </summary>
    public Task<Dictionary<long, long>?> SettleDrawAsync(long roundId, int winningNo, IReadOnlyList<Payout> wins, IReadOnlyCollection<long> players, DrawProof? proof = null) =>
        InOneStatementAsync(c => SettleOnAsync(c, null, roundId, winningNo, wins, players, proof, NowMs()));

    /// <summary>
    /// Parts written side by side each take a connection of the pool; beyond a few, the commits'
    /// shared flush and the processors, not the statements, set the time.
    /// </summary>
    public int SettlementParts => 4;

    /// <summary>
    /// One part of a draw in one statement, as <see cref="SettleDrawAsync"/> settles a whole draw,
    /// but marking only the part's own row (<c>round_parts</c>) instead of the round's.
    /// </summary>
    public Task<Dictionary<long, long>?> SettlePartAsync(long roundId, int winningNo, int part, IReadOnlyList<Payout> wins, IReadOnlyCollection<long> players, DrawProof proof) =>
        InOneStatementAsync(c => SettleOnAsync(c, null, roundId, winningNo, wins, players, proof, NowMs(), part));

    private static async Task<Dictionary<long, long>?> SettleOnAsync(NpgsqlConnection c, NpgsqlTransaction? tx, long roundId, int winningNo, IReadOnlyList<Payout> wins,
        IReadOnlyCollection<long> players, DrawProof? proof, long now, int? part = null)
    {
        var ordered = wins.OrderBy(w => w.AccountId).ToArray();
        var winners = new HashSet<long>(ordered.Select(w => w.AccountId));
        await using var settle = Command(c, tx, part is null ? Settle : SettlePart,
            ordered.Select(w => w.AccountId).ToArray(), ordered.Select(w => w.Cents).ToArray(),
            ordered.Select(w => w.Reference).ToArray(), ordered.Select(w => w.Key).ToArray(), now,
            players.Where(p => !winners.Contains(p)).ToArray(), roundId, winningNo,
            (object?)proof?.ServerSeed ?? DBNull.Value, (object?)proof?.ServerSeedHash ?? DBNull.Value,
            (object?)proof?.ClientSeed ?? DBNull.Value, (object?)proof?.Nonce ?? DBNull.Value);
        if (part is { } p)
        {
            settle.Parameters.Add(new NpgsqlParameter { Value = p });
        }

        var balances = new Dictionary<long, long>(players.Count);
        var marked = false;
        await using (var reader = await settle.ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await reader.ReadAsync().ConfigureAwait(false))
            {
                if (reader.IsDBNull(0))
                {
                    marked = reader.GetInt64(1) > 0;
                }
                else
                {
                    balances[reader.GetInt64(0)] = reader.GetInt64(1);
                }
            }
        }

        if (!marked)
        {
            return null;
        }

        // A winner whose win was paid before (a settlement written again) is in neither part; the
        // balance is read after the settlement's statement, as that statement would have read it.
        if (players.Where(p => !balances.ContainsKey(p)).ToArray() is { Length: > 0 } missing)
        {
            foreach (var (id, balance) in await ReadBalancesAsync(c, tx, missing).ConfigureAwait(false))
            {
                balances[id] = balance;
            }
        }

        return balances;
    }

    // $1-$4 the wins (ordered by account, so two settlements lock accounts in the same order), $5 the
    // time, $6 the players without a win, $7 the round, $8 its number, $9-$12 its proof. The row with
    // no id counts the round's mark: 0 when it was settled with another number, and nothing is paid.
    private static readonly string Settle = SettleWith("""
        UPDATE rounds SET settled = true, winning_no = $8, server_seed = COALESCE($9::text, server_seed), server_seed_hash = COALESCE($10::text, server_seed_hash),
            client_seed = COALESCE($11::text, client_seed), nonce = COALESCE($12::bigint, nonce)
        WHERE id = $7 AND (NOT settled OR winning_no = $8)
        RETURNING id
        """);

    // A part's mark is its own row, so parts written side by side do not wait on one another for the
    // round's row; the round is read, not locked. $13 is the part. A part written again keeps its
    // row when the number is the same; a number other than the round's or its other parts' marks
    // nothing and pays nothing.
    private static readonly string SettlePart = SettleWith("""
        INSERT INTO round_parts (round_id, part, winning_no, server_seed, server_seed_hash, client_seed, nonce)
        SELECT id, $13, $8, $9::text, $10::text, $11::text, $12::bigint FROM rounds
        WHERE id = $7 AND (NOT settled OR winning_no = $8) AND NOT EXISTS (SELECT 1 FROM round_parts WHERE round_id = $7 AND winning_no <> $8)
        ON CONFLICT (round_id, part) DO UPDATE SET winning_no = EXCLUDED.winning_no WHERE round_parts.winning_no = EXCLUDED.winning_no
        RETURNING round_id AS id
        """);

    private static string SettleWith(string mark) => $"""
        WITH mark AS (
        {mark}),
        open_player AS (
            SELECT DISTINCT account_id FROM bets WHERE round_id = $7 AND NOT settled AND account_id = ANY($1)),
        win AS (
            SELECT w.* FROM unnest($1::bigint[], $2::bigint[], $3::text[], $4::text[]) AS w(account_id, amount, reference, idem_key)
            WHERE EXISTS (SELECT 1 FROM mark)
              AND NOT EXISTS (SELECT 1 FROM ledger AS l WHERE l.idem_key = w.idem_key)
              AND w.account_id IN (SELECT account_id FROM open_player)),
        paid AS (
            UPDATE accounts AS a SET balance_cents = a.balance_cents + win.amount FROM win
            WHERE a.id = win.account_id RETURNING a.id, a.balance_cents, win.amount, win.reference, win.idem_key),
        booked AS (
            INSERT INTO ledger (account_id, kind, delta_cents, balance_after, reference, at_ms, idem_key)
            SELECT id, 'win', amount, balance_cents, reference, $5, idem_key FROM paid)
        SELECT NULL::bigint, COUNT(*) FROM mark
        UNION ALL
        SELECT id, balance_cents FROM paid
        UNION ALL
        SELECT id, balance_cents FROM accounts WHERE id = ANY($6) AND EXISTS (SELECT 1 FROM mark)
        """;

    public Task RecordRoundAsync(string game, int winningNo, IReadOnlyList<Settlement> settlements, IReadOnlyList<HandTotal> hands, long? roundId = null) =>
        InOneStatementAsync(async c =>
        {
            await RecordOnAsync(c, null, game, winningNo, settlements, hands, roundId, NowMs()).ConfigureAwait(false);
            return true;
        });

    // The bets closed with their returns and the hands written, in one statement.
    private static async Task RecordOnAsync(NpgsqlConnection c, NpgsqlTransaction? tx, string game, int winningNo, IReadOnlyList<Settlement> settlements,
        IReadOnlyList<HandTotal> hands, long? roundId, long now)
    {
        await using var record = Command(c, tx, """
            WITH closed AS (
                UPDATE bets AS b SET settled = true, return_cents = s.return_cents
                FROM unnest($1::bigint[], $2::bigint[]) AS s(bet_id, return_cents) WHERE b.id = s.bet_id)
            INSERT INTO hands (account_id, game, hand_id, winning_no, total_bet_cents, winning_cents, at_ms, round_id)
            SELECT h.account_id, $7, h.hand_id, $8, h.stake, h.won, $9, $10::bigint
            FROM unnest($3::bigint[], $4::text[], $5::bigint[], $6::bigint[]) AS h(account_id, hand_id, stake, won)
            ON CONFLICT (hand_id) DO NOTHING
            """,
            settlements.Select(s => s.BetId).ToArray(), settlements.Select(s => s.ReturnCents).ToArray(),
            hands.Select(h => h.AccountId).ToArray(), hands.Select(h => h.HandId).ToArray(), hands.Select(h => h.StakeCents).ToArray(),
            hands.Select(h => h.ReturnCents).ToArray(), game, winningNo, now, (object?)roundId ?? DBNull.Value);
        await record.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    public Task<SpinOutcome?> SpinAsync(long accountId, string game, long stakeCents, long returnCents, int winningNo, string key, long? roundId = null, DrawProof? proof = null) =>
        InTransactionAsync<SpinOutcome?>(async (c, tx) =>
        {
            await using (var prior = Command(c, tx, "SELECT reference FROM ledger WHERE idem_key = $1", key))
            {
                if (await prior.ExecuteScalarAsync().ConfigureAwait(false) is string reference)
                {
                    return new SpinOutcome("DR-" + SqliteStore.BetIdOf(reference).ToString(CultureInfo.InvariantCulture), await BalanceOnAsync(c, tx, accountId).ConfigureAwait(false));
                }
            }

            var now = NowMs();
            long balance;
            await using (var debit = Command(c, tx, "UPDATE accounts SET balance_cents = balance_cents - $1 WHERE id = $2 AND balance_cents >= $1 RETURNING balance_cents", stakeCents, accountId))
            {
                if (await debit.ExecuteScalarAsync().ConfigureAwait(false) is not long after)
                {
                    return null;
                }

                balance = after;
            }

            if (roundId is { } round)
            {
                await MarkDrawnAsync(c, tx, round, winningNo, proof).ConfigureAwait(false);
            }

            var roundValue = (object?)roundId ?? DBNull.Value;
            long betId;
            await using (var insert = Command(c, tx, "INSERT INTO bets (account_id, game, stake_cents, return_cents, settled, at_ms, round_id) VALUES ($1, $2, $3, $4, true, $5, $6::bigint) RETURNING id",
                accountId, game, stakeCents, returnCents, now, roundValue))
            {
                betId = (long)(await insert.ExecuteScalarAsync().ConfigureAwait(false))!;
            }

            var betRef = betId.ToString(CultureInfo.InvariantCulture);
            var handId = "DR-" + betRef;
            await LedgerAsync(c, tx, accountId, "bet", -stakeCents, balance, "bet " + betRef, key).ConfigureAwait(false);
            if (returnCents > 0)
            {
                await using var credit = Command(c, tx, "UPDATE accounts SET balance_cents = balance_cents + $1 WHERE id = $2 RETURNING balance_cents", returnCents, accountId);
                balance = (long)(await credit.ExecuteScalarAsync().ConfigureAwait(false))!;
                await LedgerAsync(c, tx, accountId, "win", returnCents, balance, "hand " + handId, "win " + handId).ConfigureAwait(false);
            }

            await using (var hand = Command(c, tx, "INSERT INTO hands (account_id, game, hand_id, winning_no, total_bet_cents, winning_cents, at_ms, round_id) VALUES ($1, $2, $3, $4, $5, $6, $7, $8::bigint)",
                accountId, game, handId, winningNo, stakeCents, returnCents, now, roundValue))
            {
                await hand.ExecuteNonQueryAsync().ConfigureAwait(false);
            }

            return new SpinOutcome(handId, balance);
        });

    public Task<TopUpOutcome?> TopUpAsync(string userName, long cents, string key, bool announce) =>
        InTransactionAsync<TopUpOutcome?>(async (c, tx) =>
        {
            long id;
            await using (var find = Command(c, tx, "SELECT id FROM accounts WHERE user_name = $1", userName))
            {
                if (await find.ExecuteScalarAsync().ConfigureAwait(false) is not long found)
                {
                    return null;
                }

                id = found;
            }

            await using (var prior = Command(c, tx, "SELECT 1 FROM ledger WHERE idem_key = $1", key))
            {
                if (await prior.ExecuteScalarAsync().ConfigureAwait(false) is not null)
                {
                    return new TopUpOutcome(id, await BalanceOnAsync(c, tx, id).ConfigureAwait(false), Booked: false);
                }
            }

            long balance;
            await using (var credit = Command(c, tx, "UPDATE accounts SET balance_cents = balance_cents + $1 WHERE id = $2 RETURNING balance_cents", cents, id))
            {
                balance = (long)(await credit.ExecuteScalarAsync().ConfigureAwait(false))!;
            }

            await LedgerAsync(c, tx, id, "topup", cents, balance, "top-up", key).ConfigureAwait(false);
            if (announce)
            {
                // Delivered to the listening processes when the transaction commits, never before.
                await using var notify = Command(c, tx, "SELECT pg_notify($1, $2)", TopUpChannel,
                    string.Create(CultureInfo.InvariantCulture, $"{id} {cents}"));
                await notify.ExecuteNonQueryAsync().ConfigureAwait(false);
            }

            return new TopUpOutcome(id, balance, Booked: true);
        });

    /// <summary>
    /// Listens on the presence connection. A notification arrives the moment the top-up commits.
    /// When the connection is lost, the presence is taken again on a new one and listening goes on.
    /// </summary>
    public async Task ListenForTopUpsAsync(Action<long, long> pushed, CancellationToken stop)
    {
        var connection = _presence;
        void OnNotification(object? sender, NpgsqlNotificationEventArgs e)
        {
            var parts = e.Payload.Split(' ');
            if (parts.Length == 2 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var account)
                && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var cents))
            {
                pushed(account, cents);
            }
        }

        var backOff = TimeSpan.FromMilliseconds(200);
        while (!stop.IsCancellationRequested)
        {
            try
            {
                if (connection.FullState != System.Data.ConnectionState.Open)
                {
                    connection = await _source.OpenConnectionAsync(stop).ConfigureAwait(false);
                    await TakeOwnerAsync(connection, Owner).ConfigureAwait(false);
                    _log.LogWarning("PostgreSQL reached again: listening for top-ups");
                }

                connection.Notification += OnNotification;
                try
                {
                    await using (var listen = new NpgsqlCommand("LISTEN " + TopUpChannel, connection))
                    {
                        await listen.ExecuteNonQueryAsync(stop).ConfigureAwait(false);
                    }

                    backOff = TimeSpan.FromMilliseconds(200);
                    while (true)
                    {
                        await connection.WaitAsync(stop).ConfigureAwait(false);
                    }
                }
                finally
                {
                    connection.Notification -= OnNotification;
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException or IOException or TimeoutException)
            {
                _log.LogWarning("PostgreSQL connection for top-ups lost ({Error}); trying again in {Ms} ms", e.Message, (int)backOff.TotalMilliseconds);
                if (connection != _presence)
                {
                    await connection.DisposeAsync().ConfigureAwait(false);
                }

                connection = _source.CreateConnection();
                try
                {
                    await Task.Delay(backOff, stop).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    break;
                }

                backOff = TimeSpan.FromTicks(Math.Min(backOff.Ticks * 2, TimeSpan.FromSeconds(5).Ticks));
            }
        }

        if (connection != _presence)
        {
            await connection.DisposeAsync().ConfigureAwait(false);
        }
    }

    public async Task<IReadOnlyList<UnrecordedRound>> SettledRoundsWithoutRecordsAsync()
    {
        var rows = await ListAsync($"""
            SELECT r.id, r.game, r.winning_no, b.id, b.account_id, b.stake_cents, b.spots
            FROM bets AS b JOIN rounds AS r ON r.id = b.round_id
            WHERE NOT b.settled AND r.settled AND r.owner NOT IN ({LiveOwners})
            ORDER BY r.id, b.id
            """,
            r => (Round: r.GetInt64(0), Game: r.GetString(1), Winning: r.IsDBNull(2) ? (int?)null : r.GetInt32(2),
                Bet: new OpenBet(r.GetInt64(3), r.GetInt64(4), r.GetInt64(5), r.IsDBNull(6) ? null : r.GetString(6)))).ConfigureAwait(false);
        return [.. rows.GroupBy(r => r.Round).Select(g => new UnrecordedRound(g.Key, g.First().Game, g.First().Winning, [.. g.Select(r => r.Bet)]))];
    }

    public async Task<IReadOnlyList<PartlySettledRound>> PartlySettledRoundsAsync()
    {
        var rows = await ListAsync($"""
            SELECT r.id, r.game, p.winning_no, p.server_seed, p.server_seed_hash, p.client_seed, p.nonce, b.id, b.account_id, b.stake_cents, b.spots
            FROM rounds AS r
            JOIN LATERAL (SELECT * FROM round_parts WHERE round_id = r.id ORDER BY part LIMIT 1) AS p ON true
            LEFT JOIN bets AS b ON b.round_id = r.id AND NOT b.settled
            WHERE NOT r.settled AND r.owner NOT IN ({LiveOwners})
            ORDER BY r.id, b.id
            """,
            r => (Round: r.GetInt64(0), Game: r.GetString(1), Winning: r.GetInt32(2), Proof: new DrawProof(r.GetString(3), r.GetString(4), r.GetString(5), r.GetInt64(6)),
                Bet: r.IsDBNull(7) ? (OpenBet?)null : new OpenBet(r.GetInt64(7), r.GetInt64(8), r.GetInt64(9), r.IsDBNull(10) ? null : r.GetString(10)))).ConfigureAwait(false);
        return [.. rows.GroupBy(r => r.Round).Select(g => new PartlySettledRound(g.Key, g.First().Game, g.First().Winning, g.First().Proof,
            [.. g.Where(r => r.Bet is not null).Select(r => r.Bet!.Value)]))];
    }

    public Task<long> WinCreditedAsync(long accountId, string reference) =>
        ScalarAsync("SELECT COALESCE(SUM(delta_cents), 0)::bigint FROM ledger WHERE account_id = $1 AND kind = 'win' AND reference = $2", accountId, reference);

    /// <summary>
    /// Refunds the open bets of rounds that were never drawn, of processes that no longer serve
    /// (their advisory lock is gone); the rounds of a process that still serves are its own.
    /// </summary>
    public Task<int> RefundUnsettledAsync() =>
        InTransactionAsync(async (c, tx) =>
        {
            await LockRoundOwnersAsync(c, tx).ConfigureAwait(false);
            // A round whose money was settled but whose record was not written only needs the record.
            // A round with a part of its settlement in is completed with its number at start, never given back.
            var dead = "SELECT id FROM rounds WHERE owner NOT IN (" + LiveOwners + ") AND NOT EXISTS (SELECT 1 FROM round_parts AS p WHERE p.round_id = rounds.id)";
            await using (var recorded = Command(c, tx, $"UPDATE bets SET settled = true WHERE NOT settled AND round_id IN (SELECT id FROM rounds WHERE settled AND owner NOT IN ({LiveOwners}))"))
            {
                await recorded.ExecuteNonQueryAsync().ConfigureAwait(false);
            }

            await using var refund = Command(c, tx, Refund($"""
                UPDATE bets SET settled = true, return_cents = stake_cents
                WHERE NOT settled AND round_id IN ({dead}) RETURNING id, account_id, stake_cents
                """), NowMs());
            return await refund.ExecuteNonQueryAsync().ConfigureAwait(false);
        });

    public Task<IReadOnlyList<HandRecord>> RecentHandsAsync(long accountId, string game, int count) =>
        ListAsync("""
            SELECT h.hand_id, h.winning_no, h.total_bet_cents, h.winning_cents, h.round_id, r.server_seed FROM
                (SELECT hand_id, winning_no, total_bet_cents, winning_cents, round_id, id FROM hands WHERE account_id = $1 AND game = $2 ORDER BY id DESC LIMIT $3) AS h
                LEFT JOIN rounds AS r ON r.id = h.round_id
            ORDER BY h.id
            """, r => new HandRecord(r.GetString(0), r.GetInt32(1), r.GetInt64(2), r.GetInt64(3), r.IsDBNull(4) ? 0 : r.GetInt64(4), r.IsDBNull(5) ? "" : r.GetString(5)), accountId, game, count);

    public async Task<LedgerSummary> SummaryAsync()
    {
        await using var c = await _source.OpenConnectionAsync().ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead).ConfigureAwait(false);
        await using var cmd = Command(c, tx, """
            SELECT
                (SELECT COALESCE(SUM(balance_cents), 0)::bigint FROM accounts),
                COALESCE(SUM(delta_cents), 0)::bigint,
                COALESCE(SUM(delta_cents) FILTER (WHERE kind = 'opening'), 0)::bigint,
                COALESCE(SUM(delta_cents) FILTER (WHERE kind = 'topup'), 0)::bigint,
                COALESCE(-SUM(delta_cents) FILTER (WHERE kind = 'bet'), 0)::bigint,
                COALESCE(SUM(delta_cents) FILTER (WHERE kind IN ('win', 'refund')), 0)::bigint,
                (SELECT COUNT(*) FROM bets),
                (SELECT COUNT(*) FROM bets WHERE settled)
            FROM ledger
            """);
        await using var reader = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        await reader.ReadAsync().ConfigureAwait(false);
        return new LedgerSummary(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(4), reader.GetInt64(5), reader.GetInt64(6), reader.GetInt64(7));
    }

    public Task<IReadOnlyList<LedgerEntry>> LedgerOfAsync(string userName) =>
        ListAsync("SELECT l.kind, l.delta_cents, l.balance_after, l.reference FROM ledger l JOIN accounts a ON a.id = l.account_id WHERE a.user_name = $1 ORDER BY l.id",
            r => new LedgerEntry(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3)), userName);

    /// <summary>
    /// A claim takes the account's row when there is none, when this process holds it (the caller
    /// knows that no session of its own holds the account: a release was lost), or when the process
    /// that holds it no longer serves. Two claims at once: the second waits for the first's row and
    /// then finds it held.
    /// </summary>
    public Task<bool> ClaimAsync(long accountId, string userName, string sessionKey) => ClaimForAsync(Owner, accountId, sessionKey);

    public async Task ReleaseAsync(long accountId, string sessionKey)
    {
        await using var c = await _source.OpenConnectionAsync().ConfigureAwait(false);
        await using var cmd = Command(c, null, "DELETE FROM sessions WHERE account_id = $1 AND session_key = $2", accountId, sessionKey);
        await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    public async Task<long?> LiveAccountAsync(string userName, string sessionKey)
    {
        await using var c = await _source.OpenConnectionAsync().ConfigureAwait(false);
        await using var cmd = Command(c, null, $"""
            SELECT s.account_id FROM sessions AS s JOIN accounts AS a ON a.id = s.account_id
            WHERE a.user_name = $1 AND s.session_key = $2 AND s.owner IN ({LiveOwners})
            """, userName, sessionKey);
        return await cmd.ExecuteScalarAsync().ConfigureAwait(false) as long?;
    }

    public async Task<bool> IsThrottledAsync(string user, IPAddress from) =>
        await ScalarAsync("SELECT COUNT(*) FROM login_failures WHERE user_name = $1 AND address = $2 AND at_ms > $3", user, from.ToString(), WindowStart())
            .ConfigureAwait(false) >= Accounts.LoginThrottle.MaxFailures;

    /// <summary>
    /// Counts the failure unless the pair is throttled already, in one statement; now and then the
    /// failures that aged out of the window, of every pair, are dropped.
    /// </summary>
    public async Task<bool> FailedAsync(string user, IPAddress from)
    {
        await using var c = await _source.OpenConnectionAsync().ConfigureAwait(false);
        if (Interlocked.Increment(ref _failures) % 1000 == 0)
        {
            await using var prune = Command(c, null, "DELETE FROM login_failures WHERE at_ms <= $1", WindowStart());
            await prune.ExecuteNonQueryAsync().ConfigureAwait(false);
        }

        await using var cmd = Command(c, null, """
            WITH before AS (SELECT COUNT(*) AS n FROM login_failures WHERE user_name = $1 AND address = $2 AND at_ms > $3),
            counted AS (INSERT INTO login_failures (user_name, address, at_ms) SELECT $1, $2, $4 FROM before WHERE n < $5)
            SELECT n + 1 = $5 FROM before
            """, user, from.ToString(), WindowStart(), NowMs(), (long)Accounts.LoginThrottle.MaxFailures);
        return (bool)(await cmd.ExecuteScalarAsync().ConfigureAwait(false))!;
    }

    public async Task SucceededAsync(string user, IPAddress from)
    {
        await using var c = await _source.OpenConnectionAsync().ConfigureAwait(false);
        await using var cmd = Command(c, null, "DELETE FROM login_failures WHERE user_name = $1 AND address = $2", user, from.ToString());
        await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    private long WindowStart() => NowMs() - (long)Accounts.LoginThrottle.Window.TotalMilliseconds;

    /// <summary>
    /// The statement that gives back the stakes of the bets <paramref name="openBets"/> closes (it
    /// returns their id, account and stake): one credit per account, and one ledger row per bet
    /// with the balance after it, as if they had been given back one by one. $1 is the time.
    /// </summary>
    private static string Refund(string openBets) => $"""
        WITH open_bet AS ({openBets}),
        per_account AS (
            SELECT account_id, SUM(stake_cents)::bigint AS total FROM open_bet GROUP BY account_id),
        paid AS (
            UPDATE accounts AS a SET balance_cents = a.balance_cents + p.total FROM per_account AS p
            WHERE a.id = p.account_id RETURNING a.id, a.balance_cents),
        refunded AS (
            SELECT o.id, o.account_id, o.stake_cents,
                paid.balance_cents - SUM(o.stake_cents) OVER (PARTITION BY o.account_id ORDER BY o.id DESC) + o.stake_cents AS balance_after
            FROM open_bet AS o JOIN paid ON paid.id = o.account_id)
        INSERT INTO ledger (account_id, kind, delta_cents, balance_after, reference, at_ms, idem_key)
        SELECT account_id, 'refund', stake_cents, balance_after, 'bet ' || id, $1, 'refund ' || id FROM refunded ORDER BY id
        """;

    /// <summary>The owners whose process still serves: the advisory locks held in this database.</summary>
    internal static readonly string LiveOwners = string.Create(CultureInfo.InvariantCulture, $"""
        SELECT objid::bigint::integer FROM pg_locks
        WHERE locktype = 'advisory' AND granted AND classid = {LockSpaceOid} AND objsubid = 2
          AND database = (SELECT oid FROM pg_database WHERE datname = current_database())
        """);

    private static long LockSpaceOid => PostgresSchema.LockSpace;

    /// <summary>Takes a free owner number's advisory lock on <paramref name="connection"/>, held as long as it stays open.</summary>
    private static async Task<int> TakeOwnerAsync(NpgsqlConnection connection, int wanted = 0)
    {
        for (var attempt = 0; ; attempt++)
        {
            var owner = wanted != 0 ? wanted : System.Security.Cryptography.RandomNumberGenerator.GetInt32(1, int.MaxValue);
            await using var cmd = new NpgsqlCommand("SELECT pg_try_advisory_lock($1, $2)", connection) { Parameters = { new() { Value = PostgresSchema.LockSpace }, new() { Value = owner } } };
            if ((bool)(await cmd.ExecuteScalarAsync().ConfigureAwait(false))!)
            {
                return owner;
            }

            if (wanted != 0 || attempt == 10)
            {
                throw new InvalidOperationException("no owner number could be taken");
            }
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> in a transaction, again from the start when it lost a race on a
    /// unique key, a serialization or a deadlock: the keys make the second run book only what the
    /// first did not.
    /// </summary>
    private async Task<T> InTransactionAsync<T>(Func<NpgsqlConnection, NpgsqlTransaction, Task<T>> work)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var c = await _source.OpenConnectionAsync().ConfigureAwait(false);
            await using var tx = await c.BeginTransactionAsync().ConfigureAwait(false);
            try
            {
                var result = await work(c, tx).ConfigureAwait(false);
                await tx.CommitAsync().ConfigureAwait(false);
                return result;
            }
            catch (PostgresException e) when (RunAgain(e, attempt))
            {
            }
        }
    }

    /// <summary>
    /// As <see cref="InTransactionAsync"/>, for work whose writes are one statement: that statement is
    /// its own transaction (all of it or nothing), committed in the same round trip, without a
    /// BEGIN and a COMMIT of their own.
    /// </summary>
    private async Task<T> InOneStatementAsync<T>(Func<NpgsqlConnection, Task<T>> work)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var c = await _source.OpenConnectionAsync().ConfigureAwait(false);
            try
            {
                return await work(c).ConfigureAwait(false);
            }
            catch (PostgresException e) when (RunAgain(e, attempt))
            {
            }
        }
    }

    private bool RunAgain(PostgresException e, int attempt)
    {
        if (attempt < Attempts && e.SqlState is PostgresErrorCodes.UniqueViolation or PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected)
        {
            _log.LogInformation("PostgreSQL transaction run again ({State}: {Error})", e.SqlState, e.MessageText);
            return true;
        }

        return false;
    }

    private async Task<long> BalanceOnAsync(NpgsqlConnection c, NpgsqlTransaction tx, long accountId)
    {
        await using var cmd = Command(c, tx, "SELECT balance_cents FROM accounts WHERE id = $1", accountId);
        return (long)(await cmd.ExecuteScalarAsync().ConfigureAwait(false))!;
    }

    private static async Task<Dictionary<long, long>> ReadBalancesAsync(NpgsqlConnection c, NpgsqlTransaction? tx, IReadOnlyCollection<long> ids)
    {
        var result = new Dictionary<long, long>(ids.Count);
        await using var cmd = Command(c, tx, "SELECT id, balance_cents FROM accounts WHERE id = ANY($1)", ids.ToArray());
        await using var reader = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            result[reader.GetInt64(0)] = reader.GetInt64(1);
        }

        return result;
    }

    private Task LedgerAsync(NpgsqlConnection c, NpgsqlTransaction tx, long accountId, string kind, long delta, long balanceAfter, string reference, string key)
    {
        var cmd = Command(c, tx, "INSERT INTO ledger (account_id, kind, delta_cents, balance_after, reference, at_ms, idem_key) VALUES ($1, $2, $3, $4, $5, $6, $7)",
            accountId, kind, delta, balanceAfter, reference, NowMs(), key);
        return RunAndDisposeAsync(cmd);

        static async Task RunAndDisposeAsync(NpgsqlCommand cmd)
        {
            await using (cmd.ConfigureAwait(false))
            {
                await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
            }
        }
    }

    private async Task<long> ScalarAsync(string sql, params object[] args)
    {
        await using var c = await _source.OpenConnectionAsync().ConfigureAwait(false);
        await using var cmd = Command(c, null, sql, args);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync().ConfigureAwait(false), CultureInfo.InvariantCulture);
    }

    private async Task<IReadOnlyList<T>> ListAsync<T>(string sql, Func<NpgsqlDataReader, T> read, params object[] args)
    {
        await using var c = await _source.OpenConnectionAsync().ConfigureAwait(false);
        await using var cmd = Command(c, null, sql, args);
        await using var reader = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var list = new List<T>();
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            list.Add(read(reader));
        }

        return list;
    }

    private static NpgsqlCommand Command(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, params object[] args)
    {
        var cmd = new NpgsqlCommand(sql, c, tx);
        Add(cmd.Parameters, args);
        return cmd;
    }

    private static void Add(NpgsqlParameterCollection parameters, params object[] args)
    {
        foreach (var arg in args)
        {
            parameters.Add(arg is string text ? new NpgsqlParameter { Value = text, NpgsqlDbType = NpgsqlDbType.Text } : new NpgsqlParameter { Value = arg });
        }
    }

    private long NowMs() => _time.GetUtcNow().ToUnixTimeMilliseconds();
}
