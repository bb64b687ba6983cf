using Microsoft.Extensions.Logging;
using Velmora.Server.Data;

namespace Velmora.Server.Game;

/// <summary>
/// Completes, at start, the records of rounds whose money was committed but whose bets and hands
/// were not written because the server stopped in between. The bets are settled again from their
/// stored spots and the round's stored number; each hand's winnings are what the ledger credited,
/// so the history agrees with the money.
/// </summary>
internal static class RoundRecovery
{
    /// <summary>
    /// Returns the number of rounds completed. A round whose settlement was begun in parts and not
    /// finished is settled first, with the number its parts wrote down: every win its keys did not
    /// pay is paid, the round is marked settled, and its records follow as for any settled round. A
    /// round is known by the history code of one of <paramref name="tables"/> (by default the built-in ones).
    /// </summary>
    public static async Task<int> CompleteSettledRoundsAsync(ICasinoStore db, ILogger log, IReadOnlyList<TableProfile>? tables = null)
    {
        foreach (var round in await db.PartlySettledRoundsAsync().ConfigureAwait(false))
        {
            await CompleteSettlementAsync(db, round, log, tables ?? TableProfile.Timed).ConfigureAwait(false);
        }

        var completed = 0;
        foreach (var (roundId, game, winningNo, bets) in await db.SettledRoundsWithoutRecordsAsync().ConfigureAwait(false))
        {
            var profile = (tables ?? TableProfile.Timed).FirstOrDefault(p => p.HistoryGame == game);
            var slips = bets.Select(b => b.Spots is null ? null : BetSlip.Decode(b.Spots)).ToList();
            if (profile is null || winningNo is not { } winning || slips.Any(s => s is null))
            {
                // Settled by an earlier build, which kept neither; the bets are only marked settled.
                log.LogWarning("Round {Round} of {Game} was settled without its number or its bets' spots; its records cannot be completed", roundId, game);
                continue;
            }

            var settlements = bets.Select((b, i) => new Settlement(b.BetId, b.AccountId, b.StakeCents, slips[i]!.ReturnCents(winning))).ToList();
            var hands = new List<HandTotal>();
            foreach (var player in settlements.GroupBy(s => s.AccountId))
            {
                var handId = profile.HandId(roundId, player.Key);
                var credited = await db.WinCreditedAsync(player.Key, "hand " + handId).ConfigureAwait(false);
                var computed = player.Sum(s => s.ReturnCents);
                if (credited != computed)
                {
                    log.LogError("Round {Round}: {Hand} returns {Computed} cents by its bets but the ledger credited {Credited}; the hand records what was credited",
                        roundId, handId, computed, credited);
                }

                hands.Add(new HandTotal(player.Key, handId, player.Sum(s => s.StakeCents), credited));
            }

            await db.RecordRoundAsync(game, winning, settlements, hands, roundId).ConfigureAwait(false);
            completed++;
            log.LogWarning("Completed the records of {Game} round {Round} (drew {Number}): {Bets} bets, {Hands} hands, from the committed money",
                game, roundId, winning, settlements.Count, hands.Count);
        }

        return completed;
    }

    private static async Task CompleteSettlementAsync(ICasinoStore db, PartlySettledRound round, ILogger log, IReadOnlyList<TableProfile> tables)
    {
        var profile = tables.FirstOrDefault(p => p.HistoryGame == round.Game);
        var slips = round.Bets.Select(b => b.Spots is null ? null : BetSlip.Decode(b.Spots)).ToList();
        if (profile is null || slips.Any(s => s is null))
        {
            log.LogError("Round {Round} of {Game} was settled in part, but its bets cannot be read again; it is left for the operator", round.RoundId, round.Game);
            return;
        }

        var wins = round.Bets.Select((b, i) => (b.AccountId, Cents: slips[i]!.ReturnCents(round.WinningNo)))
            .GroupBy(w => w.AccountId)
            .Select(g => (Account: g.Key, Cents: g.Sum(w => w.Cents)))
            .Where(w => w.Cents > 0)
            .Select(w => new Payout(w.Account, w.Cents, "hand " + profile.HandId(round.RoundId, w.Account), "win " + profile.HandId(round.RoundId, w.Account)))
            .ToList();
        // The keys of the wins that were paid before the stop are in the ledger: only the rest is paid.
        var paid = await db.SettleDrawAsync(round.RoundId, round.WinningNo, wins, [], round.Proof).ConfigureAwait(false);
        log.LogWarning("Completed the settlement of {Game} round {Round} (drew {Number}), begun in parts: {Paid} of {Wins} wins were still to pay",
            round.Game, round.RoundId, round.WinningNo, paid?.Count ?? 0, wins.Count);
    }
}
