using Npgsql;

namespace Velmora.Server.Cluster;

/// <summary>
/// The cluster's membership tables on the books' PostgreSQL database, made and brought forward by
/// numbered migrations of their own (written down in <c>cluster_migrations</c>), so that a cluster
/// needs nothing installed but PostgreSQL. Nodes starting together take turns on an advisory lock.
/// </summary>
internal static class ClusterSchema
{
    private const long MigrationLock = 0x56454c4d_434c5553; // "VELM" "CLUS"

    private static readonly (int Version, string Sql)[] Migrations =
    [
        (1, """
            CREATE TABLE cluster_versions (
                deployment text PRIMARY KEY,
                version integer NOT NULL,
                etag integer NOT NULL);
            CREATE TABLE cluster_members (
                deployment text NOT NULL REFERENCES cluster_versions(deployment) ON DELETE CASCADE,
                address text NOT NULL,
                port integer NOT NULL,
                generation integer NOT NULL,
                silo_name text NOT NULL,
                host_name text NOT NULL,
                status integer NOT NULL,
                proxy_port integer NOT NULL,
                suspect_times text NOT NULL,
                start_time timestamptz NOT NULL,
                i_am_alive_time timestamptz NOT NULL,
                etag integer NOT NULL,
                PRIMARY KEY (deployment, address, port, generation));
            """),
    ];

    /// <summary>The newest migration this build knows.</summary>
    public static int Latest => Migrations[^1].Version;

    /// <summary>
    /// Brings the membership tables forward. A database whose membership tables were made by a newer
    /// build is an <see cref="InvalidDataException"/> naming both versions.
    /// </summary>
    public static async Task MigrateAsync(NpgsqlDataSource source)
    {
        await using var c = await source.OpenConnectionAsync().ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync().ConfigureAwait(false);
        await Execute(c, tx, $"SELECT pg_advisory_xact_lock({MigrationLock})").ConfigureAwait(false);
        await Execute(c, tx, "CREATE TABLE IF NOT EXISTS cluster_migrations (version integer PRIMARY KEY, at timestamptz NOT NULL DEFAULT now())").ConfigureAwait(false);
        await using (var read = new NpgsqlCommand("SELECT COALESCE(MAX(version), 0) FROM cluster_migrations", c, tx))
        {
            var have = Convert.ToInt32(await read.ExecuteScalarAsync().ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
            if (have > Latest)
            {
                throw new InvalidDataException($"The cluster tables of this database are at version {have}, newer than this build's {Latest}; start a newer build.");
            }

            foreach (var (version, sql) in Migrations.Where(m => m.Version > have))
            {
                await Execute(c, tx, sql).ConfigureAwait(false);
                await Execute(c, tx, $"INSERT INTO cluster_migrations (version) VALUES ({version})").ConfigureAwait(false);
            }
        }

        await tx.CommitAsync().ConfigureAwait(false);
    }

    private static async Task Execute(NpgsqlConnection c, NpgsqlTransaction tx, string sql)
    {
        await using var cmd = new NpgsqlCommand(sql, c, tx);
        await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }
}
