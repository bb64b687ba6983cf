using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Velmora.Server.Data;

/// <summary>
/// The tables of the books and their version, kept in the file's <c>PRAGMA user_version</c>. A new
/// file is created at <see cref="Version"/>; a file of an older build is brought forward in one
/// transaction; a newer or unreadable file is refused and left as it is, since it holds money.
/// </summary>
internal static class SqliteSchema
{
    /// <summary>
    /// The schema this build writes. 0 is every file from before versioning: bets carried a text
    /// round key and rounds had no settled mark, or (a later build) the shape of version 1 unstamped.
    /// 2 adds what a settled round's records are completed from after a crash: the round's winning
    /// number and each bet's spots. 3 adds the ledger's idempotency keys (unique; rows written
    /// before carry none). 4 adds the player's own limits and exclusions (<see cref="SafePlayTables"/>).
    /// 5 adds each round's draw proof (the revealed server seed, its hash, the client seed and the
    /// nonce), the single-player round's player, and each hand's round.
    /// </summary>
    public const int Version = 5;

    private const string Letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";

    // Every column this build reads or writes, per table; a file that lacks one after its migration is refused.
    private static readonly (string Table, string[] Columns)[] Expected =
    [
        ("accounts", ["id", "user_name", "salt", "hash", "iterations", "games", "balance_cents"]),
        ("ledger", ["id", "account_id", "kind", "delta_cents", "balance_after", "reference", "at_ms", "idem_key"]),
        ("rounds", ["id", "game", "settled", "at_ms", "winning_no", "account_id", "server_seed", "server_seed_hash", "client_seed", "nonce"]),
        ("bets", ["id", "account_id", "game", "round_id", "stake_cents", "return_cents", "settled", "at_ms", "spots"]),
        ("hands", ["id", "account_id", "game", "hand_id", "winning_no", "total_bet_cents", "winning_cents", "at_ms", "round_id"]),
        ("topup_notices", ["id", "account_id", "coins_cents"]),
        ("player_limits", ["account_id", "kind", "value", "from_ms", "set_ms"]),
        ("exclusions", ["id", "account_id", "until_ms", "set_ms", "set_by"]),
    ];

    /// <summary>
    /// Version 4: the limits a player set and the exclusions, kept as history so an operator can see every
    /// change. A limit's row in force is the latest whose <c>from_ms</c> has come; a later one is waiting
    /// (a raised limit). An account is excluded while any exclusion's <c>until_ms</c> lies ahead.
    /// </summary>
    private const string SafePlayTables = """
        CREATE TABLE IF NOT EXISTS player_limits (
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            kind TEXT NOT NULL,
            value INTEGER NOT NULL CHECK (value >= 0),
            from_ms INTEGER NOT NULL,
            set_ms INTEGER NOT NULL,
            PRIMARY KEY (account_id, kind, from_ms));
        CREATE TABLE IF NOT EXISTS exclusions (
            id INTEGER PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            until_ms INTEGER NOT NULL,
            set_ms INTEGER NOT NULL,
            set_by TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS exclusions_by_account ON exclusions(account_id, until_ms);
        """;

    private static readonly string Tables = """
        CREATE TABLE IF NOT EXISTS accounts (
            id INTEGER PRIMARY KEY,
            user_name TEXT NOT NULL UNIQUE,
            salt BLOB NOT NULL,
            hash BLOB NOT NULL,
            iterations INTEGER NOT NULL,
            games TEXT NOT NULL,
            balance_cents INTEGER NOT NULL CHECK (balance_cents >= 0));
        CREATE TABLE IF NOT EXISTS ledger (
            id INTEGER PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            kind TEXT NOT NULL,
            delta_cents INTEGER NOT NULL,
            balance_after INTEGER NOT NULL CHECK (balance_after >= 0),
            reference TEXT NOT NULL,
            at_ms INTEGER NOT NULL,
            idem_key TEXT);
        CREATE TABLE IF NOT EXISTS rounds (
            id INTEGER PRIMARY KEY,
            game TEXT NOT NULL,
            settled INTEGER NOT NULL DEFAULT 0,
            at_ms INTEGER NOT NULL,
            winning_no INTEGER,
            account_id INTEGER REFERENCES accounts(id),
            server_seed TEXT,
            server_seed_hash TEXT,
            client_seed TEXT,
            nonce INTEGER);
        """ + BetsTable("bets") + """
        CREATE INDEX IF NOT EXISTS bets_open ON bets(settled) WHERE settled = 0;
        CREATE TABLE IF NOT EXISTS hands (
            id INTEGER PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            game TEXT NOT NULL,
            hand_id TEXT NOT NULL UNIQUE,
            winning_no INTEGER NOT NULL,
            total_bet_cents INTEGER NOT NULL,
            winning_cents INTEGER NOT NULL,
            at_ms INTEGER NOT NULL,
            round_id INTEGER REFERENCES rounds(id));
        CREATE INDEX IF NOT EXISTS hands_by_player ON hands(account_id, game, id);
        CREATE TABLE IF NOT EXISTS topup_notices (
            id INTEGER PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            coins_cents INTEGER NOT NULL);
        """ + Keys + SafePlayTables;

    // Version 3: made by a new file's tables and by every migration, after the ledger has its key column.
    private const string Keys = """
        CREATE UNIQUE INDEX IF NOT EXISTS ledger_by_key ON ledger(idem_key);
        """;

    /// <summary>
    /// Makes the open database ready for this build: creates a new one, migrates an older one, or
    /// logs why it is refused and throws <see cref="InvalidDataException"/> without having written to it.
    /// </summary>
    /// <param name="connection">The open connection, before any statement that writes.</param>
    /// <param name="name">The file's name for log lines.</param>
    /// <param name="log">Where what was done, or why nothing was, is written.</param>
    public static void Prepare(SqliteConnection connection, string name, ILogger log)
    {
        int version;
        long tables;
        try
        {
            version = (int)Query(connection, null, "PRAGMA user_version");
            tables = Query(connection, null, "SELECT COUNT(*) FROM sqlite_schema WHERE type = 'table'");
        }
        catch (SqliteException e)
        {
            throw Refuse(log, name, $"it cannot be read as a database ({e.Message})");
        }

        if (version > Version)
        {
            throw Refuse(log, name, $"its schema version {version} is newer than this server's {Version}");
        }

        if (version == Version)
        {
            return;
        }

        using var tx = connection.BeginTransaction();
        if (version is 1 or 2 or 3 or 4)
        {
            var steps = new List<string>();
            if (version == 1)
            {
                steps.Add(AddRecoveryColumns(connection, tx));
            }

            if (version < 3)
            {
                steps.Add(AddKeys(connection, tx));
            }

            if (version < 4)
            {
                Run(connection, tx, SafePlayTables);
                steps.Add("added the tables player_limits, exclusions");
            }

            steps.Add(AddProofColumns(connection, tx));
            Run(connection, tx, "PRAGMA user_version = " + Version.ToString(CultureInfo.InvariantCulture));
            tx.Commit();
            log.LogWarning("Migrated the database {Name} from schema version {From} to {To} in {Count} steps", name, version, Version, steps.Count);
            foreach (var step in steps)
            {
                log.LogWarning("Migration of {Name}: {Step}", name, step);
            }

            return;
        }

        if (tables == 0)
        {
            Run(connection, tx, Tables);
            Run(connection, tx, "PRAGMA user_version = " + Version.ToString(CultureInfo.InvariantCulture));
            tx.Commit();
            log.LogInformation("Created the database {Name} at schema version {Version}", name, Version);
            return;
        }

        List<string> done;
        try
        {
            done = MigrateFromUnversioned(connection, tx);
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            tx.Rollback();
            throw Refuse(log, name, $"it could not be migrated from schema version {version} to {Version} ({e.Message})");
        }

        tx.Commit();
        // A line per step: each stays within the length the log writes whole.
        log.LogWarning("Migrated the database {Name} from schema version {From} to {To} in {Count} steps", name, version, Version, done.Count);
        foreach (var step in done)
        {
            log.LogWarning("Migration of {Name}: {Step}", name, step);
        }
    }

    private static string BetsTable(string name) => $"""
        CREATE TABLE IF NOT EXISTS {name} (
            id INTEGER PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            game TEXT NOT NULL,
            round_id INTEGER REFERENCES rounds(id),
            stake_cents INTEGER NOT NULL CHECK (stake_cents > 0),
            return_cents INTEGER,
            settled INTEGER NOT NULL DEFAULT 0,
            at_ms INTEGER NOT NULL,
            spots TEXT);

        """;

    /// <summary>Brings a file of an unversioned build to <see cref="Version"/>; returns what was done.</summary>
    private static List<string> MigrateFromUnversioned(SqliteConnection connection, SqliteTransaction tx)
    {
        var done = new List<string>();
        var balancesBefore = Query(connection, tx, "SELECT COALESCE(SUM(balance_cents), 0) FROM accounts");
        var accounts = Query(connection, tx, "SELECT COUNT(*) FROM accounts");
        var ledgerBefore = Query(connection, tx, "SELECT COUNT(*) FROM ledger");

        var missing = Expected.Select(t => t.Table).Where(t => Columns(connection, tx, t).Count == 0).ToList();
        if (missing.Count > 0)
        {
            done.Add("added the tables " + string.Join(", ", missing));
        }

        var roundsHadSettled = Columns(connection, tx, "rounds").Contains("settled") || missing.Contains("rounds");
        if (!roundsHadSettled)
        {
            Run(connection, tx, "ALTER TABLE rounds ADD COLUMN settled INTEGER NOT NULL DEFAULT 0");
            done.Add("added rounds.settled");
        }

        var betColumns = Columns(connection, tx, "bets");
        if (betColumns.Count > 0 && !betColumns.Contains("round_id"))
        {
            done.Add(MoveBetsToRoundIds(connection, tx));
        }

        if (!missing.Contains("ledger") && !Columns(connection, tx, "ledger").Contains("idem_key"))
        {
            Run(connection, tx, "ALTER TABLE ledger ADD COLUMN idem_key TEXT");
        }

        Run(connection, tx, Tables);
        done.Add(AddRecoveryColumns(connection, tx));
        done.Add("added ledger.idem_key");
        done.Add(AddProofColumns(connection, tx));

        if (!roundsHadSettled)
        {
            // The earlier build settled bet by bet; a round none of whose bets is still open is settled.
            var marked = Run(connection, tx, "UPDATE rounds SET settled = 1 WHERE NOT EXISTS (SELECT 1 FROM bets AS b WHERE b.round_id = rounds.id AND b.settled = 0)");
            done.Add(marked.ToString(CultureInfo.InvariantCulture) + " drawn rounds marked settled");
        }

        foreach (var (table, columns) in Expected)
        {
            var have = Columns(connection, tx, table);
            if (columns.FirstOrDefault(c => !have.Contains(c)) is { } lacking)
            {
                throw new InvalidDataException($"the table {table} has no column {lacking}");
            }
        }

        if (Query(connection, tx, "SELECT COALESCE(SUM(balance_cents), 0) FROM accounts") != balancesBefore
            || Query(connection, tx, "SELECT COUNT(*) FROM accounts") != accounts
            || Query(connection, tx, "SELECT COUNT(*) FROM ledger") != ledgerBefore)
        {
            throw new InvalidDataException("the accounts or the ledger would change");
        }

        Run(connection, tx, "PRAGMA user_version = " + Version.ToString(CultureInfo.InvariantCulture));
        done.Add(string.Create(CultureInfo.InvariantCulture, $"{accounts} accounts holding {balancesBefore} cents and {ledgerBefore} ledger rows kept"));
        return done;
    }

    /// <summary>
    /// The earlier bets table named its round by a text key (the table's hand prefix and the round's
    /// number; empty for single-player spins) and required it, which this build's inserts do not give.
    /// SQLite cannot relax a column, so the table is rebuilt with every row and id kept (ledger rows
    /// name bets by id) and the key turned into the round's id where it names a round of that game.
    /// </summary>
    private static string MoveBetsToRoundIds(SqliteConnection connection, SqliteTransaction tx)
    {
        var (rows, stakes) = BetTotals(connection, tx);
        Run(connection, tx, "DROP TABLE IF EXISTS bets_migrating");
        Run(connection, tx, BetsTable("bets_migrating"));
        Run(connection, tx, $"""
            INSERT INTO bets_migrating (id, account_id, game, round_id, stake_cents, return_cents, settled, at_ms)
            SELECT b.id, b.account_id, b.game,
                (SELECT r.id FROM rounds AS r
                 WHERE b.round_key GLOB '[A-Za-z]*[0-9]' AND ltrim(b.round_key, '{Letters}') NOT GLOB '*[^0-9]*'
                   AND r.id = CAST(ltrim(b.round_key, '{Letters}') AS INTEGER) AND r.game = b.game),
                b.stake_cents, b.return_cents, b.settled, b.at_ms
            FROM bets AS b ORDER BY b.id
            """);
        Run(connection, tx, "DROP TABLE bets");
        Run(connection, tx, "ALTER TABLE bets_migrating RENAME TO bets");
        if (BetTotals(connection, tx) != (rows, stakes))
        {
            throw new InvalidDataException("the bets would change");
        }

        var tied = Query(connection, tx, "SELECT COUNT(*) FROM bets WHERE round_id IS NOT NULL");
        return string.Create(CultureInfo.InvariantCulture, $"bets rebuilt with round ids ({rows} bets kept, {tied} tied to their round)");
    }

    /// <summary>Adds the round's winning number and the bets' spots (empty for what was written before).</summary>
    private static string AddRecoveryColumns(SqliteConnection connection, SqliteTransaction tx)
    {
        if (!Columns(connection, tx, "rounds").Contains("winning_no"))
        {
            Run(connection, tx, "ALTER TABLE rounds ADD COLUMN winning_no INTEGER");
        }

        if (!Columns(connection, tx, "bets").Contains("spots"))
        {
            Run(connection, tx, "ALTER TABLE bets ADD COLUMN spots TEXT");
        }

        return "added rounds.winning_no and bets.spots";
    }

    /// <summary>
    /// Adds the rounds' draw proofs and single-player accounts and the hands' rounds; rounds and hands
    /// written before have none, and are shown and verified as having no proof.
    /// </summary>
    private static string AddProofColumns(SqliteConnection connection, SqliteTransaction tx)
    {
        var rounds = Columns(connection, tx, "rounds");
        foreach (var (column, type) in new[] { ("account_id", "INTEGER REFERENCES accounts(id)"), ("server_seed", "TEXT"), ("server_seed_hash", "TEXT"), ("client_seed", "TEXT"), ("nonce", "INTEGER") })
        {
            if (!rounds.Contains(column))
            {
                Run(connection, tx, $"ALTER TABLE rounds ADD COLUMN {column} {type}");
            }
        }

        if (!Columns(connection, tx, "hands").Contains("round_id"))
        {
            Run(connection, tx, "ALTER TABLE hands ADD COLUMN round_id INTEGER REFERENCES rounds(id)");
        }

        return "added the rounds' draw proofs and hands.round_id";
    }

    /// <summary>Adds the ledger's idempotency key under a unique index.</summary>
    private static string AddKeys(SqliteConnection connection, SqliteTransaction tx)
    {
        if (!Columns(connection, tx, "ledger").Contains("idem_key"))
        {
            Run(connection, tx, "ALTER TABLE ledger ADD COLUMN idem_key TEXT");
        }

        Run(connection, tx, Keys);
        return "added ledger.idem_key";
    }

    private static (long Rows, long Stakes) BetTotals(SqliteConnection connection, SqliteTransaction tx) =>
        (Query(connection, tx, "SELECT COUNT(*) FROM bets"), Query(connection, tx, "SELECT COALESCE(SUM(stake_cents), 0) FROM bets"));

    private static InvalidDataException Refuse(ILogger log, string name, string why)
    {
        log.LogError("Refused the database {Name}: {Why}; the file was left untouched", name, why);
        return new InvalidDataException($"The database {name} was refused: {why}; the file was left untouched.");
    }

    private static HashSet<string> Columns(SqliteConnection connection, SqliteTransaction tx, string table)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT name FROM pragma_table_info($t)";
        cmd.Parameters.AddWithValue("$t", table);
        using var reader = cmd.ExecuteReader();
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        while (reader.Read())
        {
            names.Add(reader.GetString(0));
        }

        return names;
    }

    private static int Run(SqliteConnection connection, SqliteTransaction tx, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return cmd.ExecuteNonQuery();
    }

    private static long Query(SqliteConnection connection, SqliteTransaction? tx, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }
}
