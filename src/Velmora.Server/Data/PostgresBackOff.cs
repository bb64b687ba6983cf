using System.Net;
using Npgsql;
using Velmora.Server.Accounts;

namespace Velmora.Server.Data;

/// <summary>
/// The account back-off (<see cref="AccountBackOff"/>) kept in the books on PostgreSQL, shared by
/// every process serving them: each step is one statement on the account's row, so two processes
/// never both start a check of one account. A check in progress holds the row for at most
/// <see cref="Lease"/>, so that a process that dies in the middle leaves no account held.
/// </summary>
internal sealed class PostgresBackOff : IAccountBackOff
{
    private static readonly TimeSpan Lease = TimeSpan.FromMinutes(1);

    private readonly NpgsqlDataSource _source;
    private readonly TimeProvider _time;
    private long _failures;

    public PostgresBackOff(NpgsqlDataSource source, TimeProvider time)
    {
        _source = source;
        _time = time;
    }

    public async Task<(bool Begun, TimeSpan Wait)> TryBeginAsync(string name, IPAddress from)
    {
        var now = NowMs();
        await using var c = await _source.OpenConnectionAsync().ConfigureAwait(false);
        if (await IsOwnAsync(c, name, from).ConfigureAwait(false))
        {
            return (true, TimeSpan.Zero);
        }

        await using var cmd = Command(c, """
            INSERT INTO login_backoff (user_name, checking_until_ms) VALUES ($1, $2 + $3)
            ON CONFLICT (user_name) DO UPDATE SET checking_until_ms = $2 + $3
            WHERE login_backoff.checking_until_ms <= $2 AND login_backoff.until_ms - $2 <= $4
            RETURNING until_ms
            """, name, now, Ms(Lease), Ms(AccountBackOff.First));
        return await cmd.ExecuteScalarAsync().ConfigureAwait(false) is long until
            ? (true, TimeSpan.FromMilliseconds(Math.Max(0, until - now)))
            : (false, TimeSpan.Zero);
    }

    /// <summary>Counts the failure in one statement; now and then what aged out of the memory is dropped.</summary>
    public async Task<int> FailedAsync(string name, IPAddress from)
    {
        var now = NowMs();
        await using var c = await _source.OpenConnectionAsync().ConfigureAwait(false);
        if (Interlocked.Increment(ref _failures) % 1000 == 0)
        {
            await using var addresses = Command(c, "DELETE FROM login_failed_from WHERE at_ms <= $1", now - Ms(AccountBackOff.Memory));
            await addresses.ExecuteNonQueryAsync().ConfigureAwait(false);
            await using var names = Command(c, """
                DELETE FROM login_backoff AS b WHERE b.last_failure_ms <= $1 AND b.checking_until_ms <= $2
                    AND NOT EXISTS (SELECT 1 FROM login_own_addresses AS o WHERE o.user_name = b.user_name)
                """, now - Ms(AccountBackOff.Memory), now);
            await names.ExecuteNonQueryAsync().ConfigureAwait(false);
        }

        // The failures in a row start again once the last one is older than the memory; the wait
        // doubles from the first step up to the longest.
        await using var cmd = Command(c, """
            WITH failed AS (
                INSERT INTO login_failed_from (address, at_ms) VALUES ($2, $3)
                ON CONFLICT (address) DO UPDATE SET at_ms = EXCLUDED.at_ms)
            INSERT INTO login_backoff AS b (user_name, failures, last_failure_ms, until_ms, checking_until_ms)
            VALUES ($1, 1, $3, $3 + $4, 0)
            ON CONFLICT (user_name) DO UPDATE SET
                failures = CASE WHEN b.last_failure_ms <= $3 - $6 THEN 1 ELSE b.failures + 1 END,
                last_failure_ms = $3,
                until_ms = $3 + LEAST($4 * power(2, LEAST(CASE WHEN b.last_failure_ms <= $3 - $6 THEN 0 ELSE b.failures END, 20))::bigint, $5),
                checking_until_ms = 0
            RETURNING failures
            """, name, from.ToString(), now, Ms(AccountBackOff.First), Ms(AccountBackOff.Longest), Ms(AccountBackOff.Memory));
        return (int)(await cmd.ExecuteScalarAsync().ConfigureAwait(false))!;
    }

    public async Task SucceededAsync(string name, IPAddress from)
    {
        await using var c = await _source.OpenConnectionAsync().ConfigureAwait(false);
        await using var reset = Command(c, "UPDATE login_backoff SET failures = 0, until_ms = 0, checking_until_ms = 0 WHERE user_name = $1", name);
        await reset.ExecuteNonQueryAsync().ConfigureAwait(false);
        await using var own = Command(c, """
            INSERT INTO login_own_addresses (user_name, address)
                SELECT $1, $2 WHERE (SELECT COUNT(*) FROM login_own_addresses WHERE user_name = $1) < $3
                ON CONFLICT DO NOTHING
            """, name, from.ToString(), 8L);
        await own.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    public async Task AbandonedAsync(string name)
    {
        await using var c = await _source.OpenConnectionAsync().ConfigureAwait(false);
        await using var cmd = Command(c, "UPDATE login_backoff SET checking_until_ms = 0 WHERE user_name = $1", name);
        await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    public async Task<HashingPriority> PriorityOfAsync(string name, IPAddress from)
    {
        await using var c = await _source.OpenConnectionAsync().ConfigureAwait(false);
        if (await IsOwnAsync(c, name, from).ConfigureAwait(false))
        {
            return HashingPriority.Own;
        }

        await using var cmd = Command(c, """
            SELECT EXISTS (SELECT 1 FROM login_backoff WHERE user_name = $1 AND failures > 0 AND last_failure_ms > $3)
                OR EXISTS (SELECT 1 FROM login_failed_from WHERE address = $2 AND at_ms > $3)
            """, name, from.ToString(), NowMs() - Ms(AccountBackOff.Memory));
        return (bool)(await cmd.ExecuteScalarAsync().ConfigureAwait(false))! ? HashingPriority.Suspect : HashingPriority.Clean;
    }

    private static async Task<bool> IsOwnAsync(NpgsqlConnection c, string name, IPAddress from)
    {
        await using var cmd = Command(c, "SELECT EXISTS (SELECT 1 FROM login_own_addresses WHERE user_name = $1 AND address = $2)", name, from.ToString());
        return (bool)(await cmd.ExecuteScalarAsync().ConfigureAwait(false))!;
    }

    private static NpgsqlCommand Command(NpgsqlConnection c, string sql, params object[] args)
    {
        var cmd = new NpgsqlCommand(sql, c);
        foreach (var arg in args)
        {
            cmd.Parameters.Add(new NpgsqlParameter { Value = arg });
        }

        return cmd;
    }

    private static long Ms(TimeSpan span) => (long)span.TotalMilliseconds;

    private long NowMs() => _time.GetUtcNow().ToUnixTimeMilliseconds();
}
