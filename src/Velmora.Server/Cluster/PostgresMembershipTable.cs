using System.Globalization;
using System.Net;
using Npgsql;
using Orleans;
using Orleans.Runtime;

namespace Velmora.Server.Cluster;

/// <summary>
/// Orleans' membership table on the books' PostgreSQL database: the silos of the cluster, their
/// status and liveness, under the table version that Orleans' membership protocol uses for its
/// optimistic concurrency. Every write checks the version's etag (and a row's own etag) in one
/// transaction, so two silos that decide from the same reading cannot both win. Orleans itself does
/// the failure detection; this only keeps what it decided.
/// </summary>
internal sealed class PostgresMembershipTable(NpgsqlDataSource source, string deployment) : IMembershipTable
{
    private const string Columns = "address, port, generation, silo_name, host_name, status, proxy_port, suspect_times, start_time, i_am_alive_time, etag";

    public async Task InitializeMembershipTable(bool tryInitTableVersion)
    {
        await ClusterSchema.MigrateAsync(source).ConfigureAwait(false);
        if (tryInitTableVersion)
        {
            await using var cmd = source.CreateCommand("INSERT INTO cluster_versions (deployment, version, etag) VALUES ($1, 0, 0) ON CONFLICT DO NOTHING");
            cmd.Parameters.AddWithValue(deployment);
            await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
    }

    public async Task DeleteMembershipTableEntries(string clusterId)
    {
        await using var cmd = source.CreateCommand("DELETE FROM cluster_versions WHERE deployment = $1");
        cmd.Parameters.AddWithValue(clusterId);
        await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    public async Task CleanupDefunctSiloEntries(DateTimeOffset beforeDate)
    {
        await using var cmd = source.CreateCommand("DELETE FROM cluster_members WHERE deployment = $1 AND status = $2 AND i_am_alive_time < $3");
        cmd.Parameters.AddWithValue(deployment);
        cmd.Parameters.AddWithValue((int)SiloStatus.Dead);
        cmd.Parameters.AddWithValue(beforeDate.UtcDateTime);
        await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    public Task<MembershipTableData> ReadRow(SiloAddress key) =>
        ReadAsync($"SELECT {Columns} FROM cluster_members WHERE deployment = $1 AND address = $2 AND port = $3 AND generation = $4", key);

    public Task<MembershipTableData> ReadAll() => ReadAsync($"SELECT {Columns} FROM cluster_members WHERE deployment = $1", null);

    public Task<bool> InsertRow(MembershipEntry entry, TableVersion tableVersion) =>
        WriteAsync(tableVersion, $"""
            INSERT INTO cluster_members (deployment, {Columns}) VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11, 0)
            ON CONFLICT DO NOTHING
            """, entry, null);

    public Task<bool> UpdateRow(MembershipEntry entry, string etag, TableVersion tableVersion) =>
        WriteAsync(tableVersion, """
            UPDATE cluster_members SET silo_name = $5, host_name = $6, status = $7, proxy_port = $8, suspect_times = $9, start_time = $10, i_am_alive_time = $11, etag = etag + 1
            WHERE deployment = $1 AND address = $2 AND port = $3 AND generation = $4 AND etag = $12
            """, entry, int.Parse(etag, CultureInfo.InvariantCulture));

    public async Task UpdateIAmAlive(MembershipEntry entry)
    {
        await using var cmd = source.CreateCommand("UPDATE cluster_members SET i_am_alive_time = $5 WHERE deployment = $1 AND address = $2 AND port = $3 AND generation = $4");
        AddKey(cmd, entry.SiloAddress);
        cmd.Parameters.AddWithValue(entry.IAmAliveTime.ToUniversalTime());
        await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    private async Task<MembershipTableData> ReadAsync(string sql, SiloAddress? key)
    {
        await using var c = await source.OpenConnectionAsync().ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead).ConfigureAwait(false);
        TableVersion version;
        await using (var read = new NpgsqlCommand("SELECT version, etag FROM cluster_versions WHERE deployment = $1", c, tx))
        {
            read.Parameters.AddWithValue(deployment);
            await using var reader = await read.ExecuteReaderAsync().ConfigureAwait(false);
            version = await reader.ReadAsync().ConfigureAwait(false)
                ? new TableVersion(reader.GetInt32(0), reader.GetInt32(1).ToString(CultureInfo.InvariantCulture))
                : new TableVersion(0, "0");
        }

        var members = new List<Tuple<MembershipEntry, string>>();
        await using (var rows = new NpgsqlCommand(sql, c, tx))
        {
            if (key is null)
            {
                rows.Parameters.AddWithValue(deployment);
            }
            else
            {
                AddKey(rows, key);
            }

            await using var reader = await rows.ExecuteReaderAsync().ConfigureAwait(false);
            while (await reader.ReadAsync().ConfigureAwait(false))
            {
                var entry = new MembershipEntry
                {
                    SiloAddress = SiloAddress.New(new IPEndPoint(IPAddress.Parse(reader.GetString(0)), reader.GetInt32(1)), reader.GetInt32(2)),
                    SiloName = reader.GetString(3),
                    HostName = reader.GetString(4),
                    Status = (SiloStatus)reader.GetInt32(5),
                    ProxyPort = reader.GetInt32(6),
                    SuspectTimes = ParseSuspects(reader.GetString(7)),
                    StartTime = DateTime.SpecifyKind(reader.GetDateTime(8), DateTimeKind.Utc),
                    IAmAliveTime = DateTime.SpecifyKind(reader.GetDateTime(9), DateTimeKind.Utc),
                };
                members.Add(Tuple.Create(entry, reader.GetInt32(10).ToString(CultureInfo.InvariantCulture)));
            }
        }

        await tx.CommitAsync().ConfigureAwait(false);
        return new MembershipTableData(members, version);
    }

    /// <summary>Moves the table's version on (when its etag is still the one read) and writes the row, in one transaction.</summary>
    private async Task<bool> WriteAsync(TableVersion tableVersion, string sql, MembershipEntry entry, int? rowEtag)
    {
        await using var c = await source.OpenConnectionAsync().ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync().ConfigureAwait(false);
        await using (var version = new NpgsqlCommand("UPDATE cluster_versions SET version = $2, etag = etag + 1 WHERE deployment = $1 AND etag = $3", c, tx))
        {
            version.Parameters.AddWithValue(deployment);
            version.Parameters.AddWithValue(tableVersion.Version);
            version.Parameters.AddWithValue(int.Parse(tableVersion.VersionEtag, CultureInfo.InvariantCulture));
            if (await version.ExecuteNonQueryAsync().ConfigureAwait(false) != 1)
            {
                return false;
            }
        }

        await using (var row = new NpgsqlCommand(sql, c, tx))
        {
            AddKey(row, entry.SiloAddress);
            row.Parameters.AddWithValue(entry.SiloName ?? "");
            row.Parameters.AddWithValue(entry.HostName ?? "");
            row.Parameters.AddWithValue((int)entry.Status);
            row.Parameters.AddWithValue(entry.ProxyPort);
            row.Parameters.AddWithValue(FormatSuspects(entry.SuspectTimes));
            row.Parameters.AddWithValue(entry.StartTime.ToUniversalTime());
            row.Parameters.AddWithValue(entry.IAmAliveTime.ToUniversalTime());
            if (rowEtag is { } etag)
            {
                row.Parameters.AddWithValue(etag);
            }

            if (await row.ExecuteNonQueryAsync().ConfigureAwait(false) != 1)
            {
                return false;
            }
        }

        await tx.CommitAsync().ConfigureAwait(false);
        return true;
    }

    private void AddKey(NpgsqlCommand cmd, SiloAddress silo)
    {
        cmd.Parameters.AddWithValue(deployment);
        cmd.Parameters.AddWithValue(silo.Endpoint.Address.ToString());
        cmd.Parameters.AddWithValue(silo.Endpoint.Port);
        cmd.Parameters.AddWithValue(silo.Generation);
    }

    private static string FormatSuspects(List<Tuple<SiloAddress, DateTime>>? suspects) =>
        suspects is null ? "" : string.Join('|', suspects.Select(s => s.Item1.ToParsableString() + "@" + s.Item2.ToUniversalTime().Ticks.ToString(CultureInfo.InvariantCulture)));

    private static List<Tuple<SiloAddress, DateTime>> ParseSuspects(string text) =>
        [.. text.Split('|', StringSplitOptions.RemoveEmptyEntries).Select(s =>
        {
            var at = s.LastIndexOf('@');
            return Tuple.Create(SiloAddress.FromParsableString(s[..at]), new DateTime(long.Parse(s[(at + 1)..], CultureInfo.InvariantCulture), DateTimeKind.Utc));
        })];
}

/// <summary>The gateways of the cluster for an Orleans client: the active silos of the membership table that have a gateway port.</summary>
internal sealed class PostgresGatewayList(NpgsqlDataSource source, string deployment) : Orleans.Messaging.IGatewayListProvider
{
    public TimeSpan MaxStaleness => TimeSpan.FromSeconds(5);

    public bool IsUpdatable => true;

    public Task InitializeGatewayListProvider() => Task.CompletedTask;

    public async Task<IList<Uri>> GetGateways()
    {
        var gateways = new List<Uri>();
        await using var cmd = source.CreateCommand("SELECT address, proxy_port, generation FROM cluster_members WHERE deployment = $1 AND status = $2 AND proxy_port > 0");
        cmd.Parameters.AddWithValue(deployment);
        cmd.Parameters.AddWithValue((int)SiloStatus.Active);
        await using var reader = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            gateways.Add(SiloAddress.New(new IPEndPoint(IPAddress.Parse(reader.GetString(0)), reader.GetInt32(1)), reader.GetInt32(2)).ToGatewayUri());
        }

        return gateways;
    }
}
