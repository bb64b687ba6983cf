namespace Velmora.Server.Data;

/// <summary>Whether this process still serves the books, for a node's watch on them.</summary>
internal sealed partial class PostgresStore
{
    /// <summary>
    /// True when PostgreSQL answers and still holds this process's advisory lock; false when it
    /// answers without it (it restarted, or cut the connection that held the lock): the rounds this
    /// opening started count as those of a process that no longer serves. Throws when it does not answer.
    /// </summary>
    public async Task<bool> StillServesAsync(CancellationToken cancel)
    {
        await using var c = await _source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using var cmd = Command(c, null, $"SELECT $1 IN ({LiveOwners})", Owner);
        return (bool)(await cmd.ExecuteScalarAsync(cancel).ConfigureAwait(false))!;
    }
}
