using Npgsql;
using Velmora.Server.Accounts;

namespace Velmora.Server.Data;

/// <summary>One name's records for the grain that keeps its account on a cluster node.</summary>
internal sealed partial class PostgresStore : IAccountRecords
{
    /// <summary>Most failed logins read back for one name (ten per address at most are kept within the window).</summary>
    private const int MaxFailuresRead = 10_000;

    public async Task<AccountRecords> LoadAsync(string name)
    {
        await using var c = await _source.OpenConnectionAsync().ConfigureAwait(false);
        var failures = new List<(string, long)>();
        await using (var cmd = Command(c, null, "SELECT address, at_ms FROM login_failures WHERE user_name = $1 AND at_ms > $2 ORDER BY at_ms LIMIT $3", name, WindowStart(), (long)MaxFailuresRead))
        await using (var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await r.ReadAsync().ConfigureAwait(false))
            {
                failures.Add((r.GetString(0), r.GetInt64(1)));
            }
        }

        (int, long, long) backOff = default;
        await using (var cmd = Command(c, null, "SELECT failures, last_failure_ms, until_ms FROM login_backoff WHERE user_name = $1", name))
        await using (var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false))
        {
            if (await r.ReadAsync().ConfigureAwait(false))
            {
                backOff = (r.GetInt32(0), r.GetInt64(1), r.GetInt64(2));
            }
        }

        var own = new List<string>();
        await using (var cmd = Command(c, null, "SELECT address FROM login_own_addresses WHERE user_name = $1", name))
        await using (var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await r.ReadAsync().ConfigureAwait(false))
            {
                own.Add(r.GetString(0));
            }
        }

        (long, string, int)? session = null;
        await using (var cmd = Command(c, null, $"""
            SELECT s.account_id, s.session_key, s.owner FROM sessions AS s JOIN accounts AS a ON a.id = s.account_id
            WHERE a.user_name = $1 AND s.owner IN ({LiveOwners})
            """, name))
        await using (var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false))
        {
            if (await r.ReadAsync().ConfigureAwait(false))
            {
                session = (r.GetInt64(0), r.GetString(1), r.GetInt32(2));
            }
        }

        return new AccountRecords(failures, backOff, own, session);
    }

    public async Task<bool> ClaimForAsync(int owner, long accountId, string sessionKey)
    {
        await using var c = await _source.OpenConnectionAsync().ConfigureAwait(false);
        await using var cmd = Command(c, null, $"""
            INSERT INTO sessions (account_id, session_key, owner, seen_ms) VALUES ($1, $2, $3, $4)
            ON CONFLICT (account_id) DO UPDATE SET session_key = EXCLUDED.session_key, owner = EXCLUDED.owner, seen_ms = EXCLUDED.seen_ms
            WHERE sessions.owner = EXCLUDED.owner OR sessions.owner NOT IN ({LiveOwners})
            RETURNING 1
            """, accountId, sessionKey, owner, NowMs());
        return await cmd.ExecuteScalarAsync().ConfigureAwait(false) is not null;
    }
}
