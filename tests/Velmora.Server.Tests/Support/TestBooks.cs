using System.Globalization;
using System.Reflection;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using Velmora.Server.Data;
using Xunit.Sdk;

namespace Velmora.Server.Tests.Support;

/// <summary>The two kinds of books a server keeps.</summary>
public enum Books
{
    Sqlite,
    Postgres,
}

/// <summary>
/// One row of a table of cases: its first value, then the row's own. A row that needs PostgreSQL is
/// skipped, with the reason, where no test cluster is set up; in CI it runs, and fails without one.
/// </summary>
public abstract class CaseRowAttribute : DataAttribute
{
    private readonly object[] _row;

    protected CaseRowAttribute(object first, bool needsPostgres, object[] values)
    {
        _row = [first, .. values];
        if (needsPostgres && TestPostgres.SkipReason is { } why)
        {
            Skip = why;
        }
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [_row];
}

/// <summary>One row of a table of cases that runs on the given books, followed by the row's own values.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class OnBooksAttribute(Books books, params object[] values) : CaseRowAttribute(books, books == Books.Postgres, values);

/// <summary>The two kinds of server: <c>serve</c>, one process, and a node of a cluster.</summary>
public enum ServerKind
{
    Serve,
    Node,
}

/// <summary>One row of a table of cases that runs on the given kind of server, followed by the row's own values; a node needs PostgreSQL.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class OnServerAttribute(ServerKind kind, params object[] values) : CaseRowAttribute(kind, kind == ServerKind.Node, values);

/// <summary>A test that only PostgreSQL can show (several processes on one database); skipped as <see cref="OnBooksAttribute"/> skips.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestPostgres.SkipReason is { } why)
        {
            Skip = why;
        }
    }
}

/// <summary>A table of cases that only PostgreSQL can show; skipped as <see cref="PostgresFactAttribute"/> skips.</summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute()
    {
        if (TestPostgres.SkipReason is { } why)
        {
            Skip = why;
        }
    }
}

/// <summary>
/// The PostgreSQL test cluster: <see cref="Variable"/> holds a connection string to it (with a
/// database the tests may create others from), as <c>.ci/run</c> sets it. Each test gets a database
/// of its own, dropped afterwards.
/// </summary>
internal static class TestPostgres
{
    public const string Variable = "VELMORA_TEST_POSTGRES";

    public static string? Admin => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } value ? value : null;

    /// <summary>CI is recognised by its CI variable ("true"), which <c>.ci/run</c> also sets.</summary>
    public static bool InCi => Environment.GetEnvironmentVariable("CI") is "true" or "1";

    public static string? SkipReason => Admin is null && !InCi
        ? $"no PostgreSQL test cluster: {Variable} is not set (.ci/run starts one; scripts/test-postgres start makes one by hand)"
        : null;

    /// <summary>Creates an empty database and returns the connection string to it.</summary>
    public static async Task<string> CreateDatabaseAsync()
    {
        var admin = Admin ?? throw new InvalidOperationException($"{Variable} is not set: in CI the PostgreSQL tests need the cluster .ci/run starts");
        var name = "velmora_test_" + Guid.NewGuid().ToString("N")[..16];
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand("CREATE DATABASE " + name, connection);
            await create.ExecuteNonQueryAsync();
        }

        return new NpgsqlConnectionStringBuilder(admin) { Database = name, Pooling = true }.ConnectionString;
    }

    public static async Task DropDatabaseAsync(string connectionString)
    {
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database!;
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(Admin);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
        await drop.ExecuteNonQueryAsync();
    }
}

/// <summary>
/// The books of one test, kept across restarts of its servers: a SQLite data folder (or none, in
/// memory) or a PostgreSQL database of its own. Plain SQL that both speak reads what is stored.
/// </summary>
internal sealed class TestBooks : IAsyncDisposable
{
    private TestBooks(Books kind, string? folder, string? database)
    {
        Kind = kind;
        Folder = folder;
        Database = database;
    }

    public Books Kind { get; }

    /// <summary>The SQLite data folder; null for PostgreSQL or an in-memory file.</summary>
    public string? Folder { get; }

    /// <summary>The PostgreSQL connection string; null for SQLite.</summary>
    public string? Database { get; }

    /// <param name="kind">Which books.</param>
    /// <param name="durable">For SQLite, a data folder (so that a restart finds the file); otherwise in memory.</param>
    public static async Task<TestBooks> CreateAsync(Books kind, bool durable = false) =>
        kind == Books.Postgres
            ? new TestBooks(kind, null, await TestPostgres.CreateDatabaseAsync())
            : new TestBooks(kind, durable ? Path.Combine(Path.GetTempPath(), "velmora-books-" + Guid.NewGuid().ToString("N")[..12]) : null, null);

    public void Configure(ReferenceServerOptions options)
    {
        options.DataFolder = Folder;
        options.Database = Database;
    }

    /// <summary>Opens the books as a server does, without a server.</summary>
    public Task<ICasinoStore> OpenStoreAsync(TimeProvider time) =>
        ReferenceServer.OpenStoreAsync(new ReferenceServerOptions { DataFolder = Folder, Database = Database }, time, NullLogger.Instance);

    /// <summary>The first column of the first row, as a long (null for none or NULL).</summary>
    public async Task<long?> QueryAsync(string sql)
    {
        object? value;
        if (Kind == Books.Postgres)
        {
            await using var connection = new NpgsqlConnection(Database);
            await connection.OpenAsync();
            await using var cmd = new NpgsqlCommand(sql, connection);
            value = await cmd.ExecuteScalarAsync();
        }
        else
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(Folder!, "velmora.db"), Pooling = false }.ToString());
            connection.Open();
            using var cmd = connection.CreateCommand();
            cmd.CommandText = sql;
            value = cmd.ExecuteScalar();
        }

        return value is null or DBNull ? null : Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    public async ValueTask DisposeAsync()
    {
        if (Database is not null)
        {
            await TestPostgres.DropDatabaseAsync(Database);
        }

        if (Folder is not null && Directory.Exists(Folder))
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(Folder, recursive: true);
        }
    }
}

/// <summary>
/// A PostgreSQL cluster of one test's own (<c>scripts/test-postgres</c>), for what the shared one
/// cannot show without breaking other tests: the database going away and coming back.
/// </summary>
internal sealed class PrivateCluster : IAsyncDisposable
{
    private readonly string _folder;

    private PrivateCluster(string folder, string connectionString)
    {
        _folder = folder;
        ConnectionString = connectionString;
    }

    /// <summary>The cluster's own database, made for the test.</summary>
    public string ConnectionString { get; }

    public static async Task<PrivateCluster> StartAsync()
    {
        var lines = (await RunAsync("start")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        await using var connection = new NpgsqlConnection(lines[1]);
        await connection.OpenAsync();
        await using var create = new NpgsqlCommand("CREATE DATABASE velmora", connection);
        await create.ExecuteNonQueryAsync();
        return new PrivateCluster(lines[0], new NpgsqlConnectionStringBuilder(lines[1]) { Database = "velmora", Timeout = 3 }.ConnectionString);
    }

    /// <summary>Stops the server as an outage would: every connection to it is cut.</summary>
    public Task HaltAsync() => RunAsync("halt", _folder);

    /// <summary>Starts it again on the same port, with everything it held.</summary>
    public Task ResumeAsync() => RunAsync("resume", _folder);

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await RunAsync("stop", _folder);
    }

    private static async Task<string> RunAsync(params string[] args)
    {
        var folder = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(folder, "scripts", "test-postgres")))
        {
            folder = Path.GetDirectoryName(folder.TrimEnd(Path.DirectorySeparatorChar)) ?? throw new InvalidOperationException("scripts/test-postgres not found above the test's folder");
        }

        var info = new System.Diagnostics.ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(folder, "scripts", "test-postgres"));
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        using var process = System.Diagnostics.Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.True(process.ExitCode == 0, $"scripts/test-postgres {string.Join(' ', args)} failed: {await errors}");
        return await output;
    }
}
