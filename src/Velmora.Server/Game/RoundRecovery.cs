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
    /// <summary>Returns the number of rounds completed; a round is known by the history code of one of <paramref name="tables"/> (by default the built-in ones).</summary>
    public static async Task<int> CompleteSettledRoundsAsync(ICasinoStore db, ILogger log, IReadOnlyList<TableProfile>? tables = null)
    {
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
}
