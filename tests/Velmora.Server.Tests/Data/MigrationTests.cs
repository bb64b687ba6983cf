using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Velmora.Server.Accounts;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Data;

public sealed class MigrationTests : IDisposable
{
    // The tables as the first build wrote them: bets named their round by a required text key and
    // rounds had no settled mark. The file carries no schema version.
    private const string FirstBuildTables = """
        PRAGMA journal_mode=WAL;
        CREATE TABLE accounts (id INTEGER PRIMARY KEY, user_name TEXT NOT NULL UNIQUE, salt BLOB NOT NULL, hash BLOB NOT NULL,
            iterations INTEGER NOT NULL, games TEXT NOT NULL, balance_cents INTEGER NOT NULL CHECK (balance_cents >= 0));
        CREATE TABLE ledger (id INTEGER PRIMARY KEY, account_id INTEGER NOT NULL REFERENCES accounts(id), kind TEXT NOT NULL,
            delta_cents INTEGER NOT NULL, balance_after INTEGER NOT NULL CHECK (balance_after >= 0), reference TEXT NOT NULL, at_ms INTEGER NOT NULL);
        CREATE TABLE bets (id INTEGER PRIMARY KEY, account_id INTEGER NOT NULL REFERENCES accounts(id), game TEXT NOT NULL,
            round_key TEXT NOT NULL, stake_cents INTEGER NOT NULL CHECK (stake_cents > 0), return_cents INTEGER,
            settled INTEGER NOT NULL DEFAULT 0, at_ms INTEGER NOT NULL);
        CREATE INDEX bets_open ON bets(settled) WHERE settled = 0;
        CREATE TABLE hands (id INTEGER PRIMARY KEY, account_id INTEGER NOT NULL REFERENCES accounts(id), game TEXT NOT NULL,
            hand_id TEXT NOT NULL UNIQUE, winning_no INTEGER NOT NULL, total_bet_cents INTEGER NOT NULL, winning_cents INTEGER NOT NULL, at_ms INTEGER NOT NULL);
        CREATE INDEX hands_by_player ON hands(account_id, game, id);
        CREATE TABLE rounds (id INTEGER PRIMARY KEY, game TEXT NOT NULL, at_ms INTEGER NOT NULL);
        CREATE TABLE topup_notices (id INTEGER PRIMARY KEY, account_id INTEGER NOT NULL REFERENCES accounts(id), coins_cents INTEGER NOT NULL);
        """;

    // Alice lost 10.00 in Tamzel round 1 and has 5.00 on round 2, whose draw never came; Bob was
    // topped up and won a single-player spin (an empty round key).
    private const string FirstBuildRows = """
        INSERT INTO rounds (id, game, at_ms) VALUES (1, 'tamzel_ti', 1000), (2, 'tamzel_ti', 2000);
        INSERT INTO bets (id, account_id, game, round_key, stake_cents, return_cents, settled, at_ms) VALUES
            (1, 1, 'tamzel_ti', 'TZ1', 1000, 0, 1, 1100),
            (2, 1, 'tamzel_ti', 'TZ2', 500, NULL, 0, 2100),
            (3, 2, 'drumel', '', 100, 3600, 1, 2200);
        INSERT INTO ledger (account_id, kind, delta_cents, balance_after, reference, at_ms) VALUES
            (1, 'opening', 100000, 100000, 'account alice', 900),
            (1, 'bet', -1000, 99000, 'bet 1', 1100),
            (1, 'bet', -500, 98500, 'bet 2', 2100),
            (2, 'opening', 25000, 25000, 'account bob', 900),
            (2, 'topup', 5000, 30000, 'top-up', 1500),
            (2, 'bet', -100, 29900, 'bet 3', 2200),
            (2, 'win', 3600, 33500, 'hand DR-3', 2200);
        INSERT INTO hands (account_id, game, hand_id, winning_no, total_bet_cents, winning_cents, at_ms) VALUES
            (1, 'tamzel_ti', 'TZ1-1', 7, 1000, 0, 1200),
            (2, 'drumel', 'DR-3', 17, 100, 3600, 2200);
        """;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velmora-migration-" + Guid.NewGuid().ToString("N")[..12]);

    public MigrationTests() => Directory.CreateDirectory(_folder);

    private string File => Path.Combine(_folder, "velmora.db");

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    // Protects the money in a file of the first build: it opens, every balance and ledger row is
    // kept, the stake whose draw never came is given back, players log in and a new round books and
    // settles in the rebuilt bets table; the next start finds the file current and changes nothing.
    [Fact]
    public async Task A_file_of_the_first_build_is_migrated_and_its_players_keep_their_money()
    {
        WriteFirstBuildFile(FirstBuildRows);

        await using (var server = await TestServer.StartAsync(o => o.DataFolder = _folder))
        {
            Assert.True(server.Logged("Migrated the database velmora.db from schema version 0 to 5"));
            Assert.True(server.Logged("2 accounts holding 132000 cents and 7 ledger rows kept"));
            Assert.True(server.Logged("Refunded 1 bets"));
            Assert.Equal(99000, await server.Server.BalanceCentsAsync("alice"));
            Assert.Equal(33500, await server.Server.BalanceCentsAsync("bob"));
            Assert.Equal(["opening", "bet", "bet", "refund"], (await server.Server.LedgerAsync("alice")).Select(e => e.Kind));

            await using var alice = await server.LoginAsync("alice");
            await alice.SendAsync(WireClient.JoinText("tamzel", alice.Key));
            Assert.Equal(990.0, (await alice.WaitForAsync("TAMZEL_roulette_current_time")).Number("total_money"));
            await alice.SendAsync(new BetText().Other("red_bet", 10).Timed(alice.Key, "tamzel_roulette_timer_bet"));
            Assert.Equal("BET_ACCEPTED", (await alice.NextAsync()).Msg());
            server.AdvanceTo(server.Server.Tamzel, 0);
            var result = await alice.WaitForAsync("TAMZEL_roulette_timer_result");
            Assert.Equal(98000 + (long)(result.Number("winning_money") * 100), await server.Server.BalanceCentsAsync("alice"));

            var books = await server.Server.LedgerSummaryAsync();
            Assert.Equal(books.OpeningCents + books.TopUpCents, books.BalancesCents + books.HouseResultCents);
            Assert.Equal(books.LedgerCents, books.BalancesCents);
            Assert.Equal((4, 4), (books.BetsBooked, books.BetsSettled));
        }

        // The old round key became the round's id; the spin, which had none, stays without one.
        Assert.Equal((long)Velmora.Server.Data.SqliteSchema.Version, Query("PRAGMA user_version"));
        Assert.Equal(1L, Query("SELECT round_id FROM bets WHERE id = 1"));
        Assert.Equal(2L, Query("SELECT round_id FROM bets WHERE id = 2"));
        Assert.Null(Query("SELECT round_id FROM bets WHERE id = 3"));
        Assert.Equal(1L, Query("SELECT settled FROM rounds WHERE id = 1"));

        await using (var again = await TestServer.StartAsync(o => o.DataFolder = _folder))
        {
            Assert.False(again.Logged("Migrated"));
            Assert.Equal(33500, await again.Server.BalanceCentsAsync("bob"));
            await using var bob = await again.LoginAsync("bob");
        }
    }

    // Protects a file of the previous build (schema 2, before idempotency keys): it opens with every
    // balance and ledger row kept, its ledger gains the key column under a unique index (rows written
    // before carry none), and play goes on with keyed rows.
    [Fact]
    public async Task A_file_of_schema_version_2_gains_the_keys_and_keeps_its_money()
    {
        WriteFirstBuildFile(FirstBuildRows);
        await using (await TestServer.StartAsync(o => o.DataFolder = _folder))
        {
        }

        // Back to the shape the previous build wrote.
        Execute("""
            DROP INDEX ledger_by_key;
            ALTER TABLE ledger DROP COLUMN idem_key;
            """ + DropProofColumns + "PRAGMA user_version = 2;");
        var rows = Query("SELECT COUNT(*) FROM ledger");

        await using (var server = await TestServer.StartAsync(o => o.DataFolder = _folder))
        {
            Assert.True(server.Logged("Migrated the database velmora.db from schema version 2 to 5"), string.Join('\n', server.Logs));
            Assert.Equal(99000, await server.Server.BalanceCentsAsync("alice"));
            Assert.Equal(33500, await server.Server.BalanceCentsAsync("bob"));
            await server.Server.AddCoinsAsync("bob", 1m, key: "topup after migration");
            await server.Server.AddCoinsAsync("bob", 1m, key: "topup after migration");
            Assert.Equal(33600, await server.Server.BalanceCentsAsync("bob"));
        }

        Assert.Equal(5L, Query("PRAGMA user_version"));
        Assert.Equal((long)rows! + 1, Query("SELECT COUNT(*) FROM ledger"));
        Assert.Equal(1L, Query("SELECT COUNT(*) FROM ledger WHERE idem_key IS NOT NULL"));
    }

    // The columns the draw proofs added in schema 4.
    private const string DropProofColumns = """
        ALTER TABLE rounds DROP COLUMN account_id; ALTER TABLE rounds DROP COLUMN server_seed; ALTER TABLE rounds DROP COLUMN server_seed_hash;
        ALTER TABLE rounds DROP COLUMN client_seed; ALTER TABLE rounds DROP COLUMN nonce; ALTER TABLE hands DROP COLUMN round_id;
        """;

    // Protects a file of the build before draw proofs (schema 4): it is brought forward keeping its
    // money, its old hands show no round and no seed, and a new round is stored with its proof.
    [Fact]
    public async Task A_file_from_before_draw_proofs_is_migrated_and_new_rounds_keep_their_proofs()
    {
        await using (var first = await TestServer.StartAsync(o => o.DataFolder = _folder, "alice"))
        {
            await using var alice = await first.LoginAsync("alice");
            await alice.SendAsync(WireClient.JoinText("tamzel", alice.Key));
            await alice.SendAsync(new BetText().Other("red_bet", 10).Timed(alice.Key, "tamzel_roulette_timer_bet"));
            await alice.WaitForAsync("BET_ACCEPTED");
            first.AdvanceTo(first.Server.Tamzel, 0);
            await alice.WaitForAsync("round_proof");
        }

        Execute(DropProofColumns + "PRAGMA user_version = 4;");
        var balance = (long)Query("SELECT balance_cents FROM accounts WHERE user_name = 'alice'")!;

        await using var server = await TestServer.StartAsync(o => o.DataFolder = _folder);
        Assert.True(server.Logged("Migrated the database velmora.db from schema version 4 to 5"), string.Join('\n', server.Logs));
        Assert.Equal(balance, await server.Server.BalanceCentsAsync("alice"));
        await using var again = await server.LoginAsync("alice");
        await again.SendAsync(WireClient.JoinText("tamzel", again.Key));
        await again.SendAsync(new BetText().Other("black_bet", 10).Timed(again.Key, "tamzel_roulette_timer_bet"));
        await again.WaitForAsync("BET_ACCEPTED");
        server.AdvanceTo(server.Server.Tamzel, 0);
        var proof = await again.WaitForAsync("round_proof");

        await using var history = await WireClient.ConnectAsync(server.Server.HistoryPort);
        await history.SendAsync($"{{\"USER_NAME\":\"alice\",\"session_id\":\"{again.Key}\",\"session_key\":\"{history.Key}\",\"COUNT\":\"2\",\"GAME\":\"tamzel_ti\",\"msg\":\"info\"}}");
        var reply = await history.NextAsync();
        Assert.Equal([0, proof.GetProperty("round_id").GetInt64()], reply.GetProperty("round_id").EnumerateArray().Select(x => x.GetInt64()));
        Assert.Equal(["", proof.Text("server_seed")], reply.GetProperty("server_seed").EnumerateArray().Select(x => x.GetString()));
    }

    // Protects a file this build must not write to: it is refused with a log line saying why and
    // stays byte for byte what it was.
    [Theory]
    [InlineData("newer", "its schema version 7 is newer than this server's 5")] // written by a later build
    [InlineData("garbage", "it cannot be read as a database")] // not a SQLite file at all
    [InlineData("orphan bet", "it could not be migrated from schema version 0 to 5")] // a bet of no account breaks the rebuild half-way
    public async Task A_file_that_cannot_be_used_is_refused_and_left_untouched(string kind, string reason)
    {
        switch (kind)
        {
            case "newer":
                WriteFirstBuildFile(FirstBuildRows + "PRAGMA user_version = 7;");
                break;
            case "garbage":
                System.IO.File.WriteAllBytes(File, [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 31))]);
                break;
            default:
                WriteFirstBuildFile(FirstBuildRows + "PRAGMA foreign_keys=OFF; INSERT INTO bets (account_id, game, round_key, stake_cents, at_ms) VALUES (99, 'tamzel_ti', 'TZ2', 100, 2300);");
                break;
        }

        var before = SHA256.HashData(System.IO.File.ReadAllBytes(File));
        var sink = new LogSink();
        var options = new ReferenceServerOptions
        {
            GamePort = 0,
            HistoryPort = 0,
            EnableContentHost = false,
            DataFolder = _folder,
            PasswordIterations = 10,
            LoggerFactory = LoggerFactory.Create(b => b.AddProvider(sink)),
        };

        await Assert.ThrowsAsync<InvalidDataException>(() => ReferenceServer.StartAsync(options));

        Assert.Contains(sink.Lines, l => l.StartsWith("Error: Refused the database velmora.db: " + reason, StringComparison.Ordinal) && l.EndsWith("the file was left untouched", StringComparison.Ordinal));
        Assert.Equal(before, SHA256.HashData(System.IO.File.ReadAllBytes(File)));
    }

    private void WriteFirstBuildFile(string rows)
    {
        var (aliceSalt, aliceHash) = PasswordHasher.Hash(TestServer.Password, 10);
        var (bobSalt, bobHash) = PasswordHasher.Hash(TestServer.Password, 10);
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = File, Pooling = false }.ToString());
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = FirstBuildTables + """
            INSERT INTO accounts (id, user_name, salt, hash, iterations, games, balance_cents) VALUES
                (1, 'alice', $as, $ah, 10, 'Tamzel~Vessik~DrumelNormal', 98500),
                (2, 'bob', $bs, $bh, 10, 'Tamzel~Vessik~DrumelNormal', 33500);
            """ + rows + "PRAGMA wal_checkpoint(TRUNCATE);";
        cmd.Parameters.AddWithValue("$as", aliceSalt);
        cmd.Parameters.AddWithValue("$ah", aliceHash);
        cmd.Parameters.AddWithValue("$bs", bobSalt);
        cmd.Parameters.AddWithValue("$bh", bobHash);
        cmd.ExecuteNonQuery();
    }

    private void Execute(string sql)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = File, Pooling = false }.ToString());
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private object? Query(string sql)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = File, Pooling = false }.ToString());
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        var value = cmd.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    private sealed class LogSink : ILoggerProvider
    {
        public ConcurrentQueue<string> Lines { get; } = new();

        public ILogger CreateLogger(string categoryName) => new Logger(this);

        public void Dispose()
        {
        }

        private sealed class Logger(LogSink sink) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state)
                where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => true;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                sink.Lines.Enqueue(logLevel + ": " + formatter(state, exception));
        }
    }
}
