using System.Globalization;
using Npgsql;

namespace Velmora.Server.Data;

/// <summary>The round's statements run before the ports open, on scratch rows that are never committed.</summary>
internal sealed partial class PostgresStore
{
    // More than the automatic preparation's threshold, so each warmed connection holds the statements prepared.
    private const int WarmUses = 8;

    /// <summary>
    /// Runs the booking, settlement, record, balance and loss-limit statements on
    /// <paramref name="connections"/> of the pool at once, each in a transaction of its own that is
    /// rolled back: the client's code paths are compiled and each connection holds the statements
    /// prepared, so the first round's bets and draw pay for neither. Nothing is written to the books.
    /// </summary>
    public Task WarmUpAsync(int connections) =>
        Task.WhenAll(Enumerable.Range(0, connections).Select(_ => WarmOneAsync()));

    private async Task WarmOneAsync()
    {
        await using var c = await _source.OpenConnectionAsync().ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync().ConfigureAwait(false);
        var name = "warm-up " + Guid.NewGuid().ToString("N");
        long account;
        await using (var insert = Command(c, tx, NewAccountSql, name, new byte[16], new byte[32], 1, "Tamzel", 1_000_000_000L))
        {
            account = (long)(await insert.ExecuteScalarAsync().ConfigureAwait(false))!;
        }

        for (var use = 0; use < WarmUses; use++)
        {
            var now = NowMs();
            long round;
            await using (var insert = Command(c, tx, NewRoundSql, "warm-up", Owner, now, DBNull.Value))
            {
                round = (long)(await insert.ExecuteScalarAsync().ConfigureAwait(false))!;
            }

            var tag = string.Create(CultureInfo.InvariantCulture, $"{name} {use}");
            var bet = (await BookOnAsync(c, tx, [new BetBooking(account, "warm-up", round, 104, "0:104", "bet " + tag)], now).ConfigureAwait(false))[0]!.Value;
            var proof = new DrawProof(new string('0', 64), new string('1', 64), tag, 0);
            await SettleOnAsync(c, tx, round, use % 37, [new Payout(account, 208, "hand " + tag, "win " + tag)], [account], proof, now).ConfigureAwait(false);
            await RecordOnAsync(c, tx, "warm-up", use % 37, [new Settlement(bet, account, 104, 208)], [new HandTotal(account, "hand " + tag, 104, 208)], round, now).ConfigureAwait(false);
            await ReadBalancesAsync(c, tx, [account]).ConfigureAwait(false);
            await using var loss = Command(c, tx, NetLossSql, account, now - 86_400_000L);
            await loss.ExecuteScalarAsync().ConfigureAwait(false);
        }

        await tx.RollbackAsync().ConfigureAwait(false);
    }
}
