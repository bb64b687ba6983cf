using System.Diagnostics;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Velmora.Server.Data;
using Velmora.Server.Game;
using Velmora.Server.Net;
using Velmora.Server.Play;

namespace Velmora.Server;

/// <summary>
/// What the first round would otherwise pay for, paid before the ports open: the bet, settlement
/// and result paths run on scratch data (compiled, and called often enough to be compiled again
/// optimised), their database statements on a scratch database in memory, the message writer on
/// every processor, the limit checks and the draw's proof, and the start's garbage collected.
/// </summary>
internal static class Warmup
{
    private const string Bet = """
        {"bet_no":[0,5,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0],"group_bet":["20:1~2","10:4~5~6","40:16~17~19~20"],
        "neighbour_bet_no":[0,0,0,0,0,0,0,10,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0],"tires":6,"orphelins":5,"voisins":9,"zerospiel":4,
        "c1_bet":10,"c2_bet":0,"c3_bet":0,"black_bet":0,"red_bet":50,"odd_bet":0,"even_bet":0,"bet_1_18":0,"bet_19_36":0,"first_12":10,"second_12":0,"third_12":0,
        "total_bet":179,"session_key":"k","msg":"tamzel_roulette_timer_bet","CONNECTIVITY_DEVICE":"","soft":"velmora"}
        """;

    private const int Rounds = 60;

    public static async Task RunAsync(ILogger log)
    {
        var started = Stopwatch.GetTimestamp();
        var db = SqliteStore.Open(null, TimeProvider.System, NullLogger.Instance);
        await using var disposeDb = db.ConfigureAwait(false);
        await db.CreateAccountAsync("warm-up", new byte[16], new byte[32], 1, "Tamzel", 1_000_000_000).ConfigureAwait(false);
        var account = (await db.FindAccountAsync("warm-up").ConfigureAwait(false))!.Id;

        // A bet is checked against the player's limits first: with none set (the session's copy of
        // the rows, no query) and with a loss limit (the sum over the ledger).
        var limits = new LimitsService(db, TimeProvider.System);
        await db.SetLimitAsync(account, LimitsService.LossDay, LimitsService.MaxValue, 0).ConfigureAwait(false);
        var limitRows = await limits.RowsAsync(account).ConfigureAwait(false);
        var history = Enumerable.Range(0, 13).ToArray();
        for (var round = 0; round < Rounds; round++)
        {
            using var doc = JsonDocument.Parse(Bet);
            BetParser.TryParse(doc.RootElement, timed: true, out var slip, out _);
            await limits.RefuseStakeAsync(account, slip.StakeCents, []).ConfigureAwait(false);
            await limits.RefuseStakeAsync(account, slip.StakeCents, limitRows).ConfigureAwait(false);
            new RoundStakes().Check(slip);
            var decoded = BetSlip.Decode(slip.Encode())!;
            var roundId = await db.NewRoundAsync(TableProfile.Tamzel.HistoryGame).ConfigureAwait(false);
            var seed = DrawSeed.ForRound(roundId);
            FairnessWire.Commitment(TableProfile.Tamzel.GameType, roundId, seed.Hash);
            var betId = (await db.BookBetsAsync([new BetBooking(account, TableProfile.Tamzel.HistoryGame, roundId, slip.StakeCents, slip.Encode(), "warm-up " + round)]).ConfigureAwait(false))[0]!.Value;
            var winning = seed.Draw();
            var proof = seed.Reveal();
            var returned = decoded.ReturnCents(winning);
            var handId = TableProfile.Tamzel.HandId(roundId, account);
            var balances = (await db.SettleDrawAsync(roundId, winning, [new Payout(account, returned, "hand " + handId, "win " + handId)], [account], proof).ConfigureAwait(false))!;
            await db.RecordRoundAsync(TableProfile.Tamzel.HistoryGame, winning, [new Settlement(betId, account, slip.StakeCents, returned)], [new HandTotal(account, handId, slip.StakeCents, returned)], roundId).ConfigureAwait(false);
            await db.BalancesAsync([account]).ConfigureAwait(false);
            Wire.Round(TableProfile.Tamzel.ResultMsg, "key", winning, returned, balances[account], history, 0, handId);
            FairnessWire.Proof(TableProfile.Tamzel.GameType, roundId, proof, winning);
        }

        // The fan-out writes messages on every processor, each with its own writer.
        Parallel.For(0, Environment.ProcessorCount * 4, i => Wire.Round(TableProfile.Tamzel.UpdateMsg, "key", i % 37, 0, 100, history, 12, ""));
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        log.LogInformation("Warmed up the round's paths in {Ms:F0} ms", Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }

    /// <summary>
    /// The same round's statements on the server's own books when they are shared (PostgreSQL): each
    /// of several pooled connections prepares them, in transactions that are rolled back. The
    /// in-process books need nothing more than <see cref="RunAsync"/>.
    /// </summary>
    public static async Task BooksAsync(ICasinoStore db, ILogger log)
    {
        if (db is not PostgresStore shared)
        {
            return;
        }

        var started = Stopwatch.GetTimestamp();
        var connections = Math.Clamp(Environment.ProcessorCount, 4, 16);
        await shared.WarmUpAsync(connections).ConfigureAwait(false);
        log.LogInformation("Warmed up the books' statements on {Connections} connections in {Ms:F0} ms", connections, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }
}
