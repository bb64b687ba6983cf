using System.Globalization;

namespace Velmora.Server.Game;

/// <summary>
/// What one player has staked in one round, per spot and per number, so that the table limits hold
/// over all of the player's accepted bets in the round and not only within each bet. A number's
/// amount is its straight bet plus the equal shares of the group bets that cover it, counted against
/// the number's limit as the tables count it (refused from 5001).
/// </summary>
internal sealed class RoundStakes
{
    // Group shares are 1/2, 1/3, 1/4 or 1/6 of the group's amount: exact in sixtieths.
    private const long Scale = 60;
    private const long NumberRefusedFrom = (BetLimits.Inside + 1) * Scale;

    private readonly Dictionary<(SpotKind Kind, string Key), long> _spots = [];
    private readonly long[] _numbers = new long[37];

    /// <summary>Null when <paramref name="slip"/> fits beside what is staked already, else why not.</summary>
    public string? Check(BetSlip slip) => Combine(slip, commit: false, sign: 1);

    /// <summary>Adds an accepted bet.</summary>
    public void Add(BetSlip slip) => Combine(slip, commit: true, sign: 1);

    /// <summary>Takes back a bet added but then not booked.</summary>
    public void Remove(BetSlip slip) => Combine(slip, commit: true, sign: -1);

    private string? Combine(BetSlip slip, bool commit, int sign)
    {
        var numbers = commit ? _numbers : (long[])_numbers.Clone();
        foreach (var spot in slip.Spots)
        {
            var total = _spots.GetValueOrDefault((spot.Kind, spot.Key)) + (sign * spot.Amount);
            var limit = spot.Kind is SpotKind.Straight or SpotKind.Neighbour ? BetLimits.Inside : BetLimits.Outside;
            if (!commit && total > limit)
            {
                return string.Create(CultureInfo.InvariantCulture, $"{spot.Kind.ToString().ToLowerInvariant()} {spot.Key} over the limit in this round: {total}");
            }

            if (commit)
            {
                _spots[(spot.Kind, spot.Key)] = total;
            }

            if (spot.Kind == SpotKind.Straight)
            {
                numbers[spot.Chips[0][0]] += sign * spot.Amount * Scale;
            }
            else if (spot.Kind == SpotKind.Group)
            {
                var covered = spot.Chips[0];
                foreach (var n in covered)
                {
                    numbers[n] += sign * spot.Amount * Scale / covered.Length;
                }
            }
        }

        for (var n = 0; n < numbers.Length; n++)
        {
            if (!commit && numbers[n] >= NumberRefusedFrom)
            {
                return string.Create(CultureInfo.InvariantCulture, $"number {n} over the limit in this round: {numbers[n] / (double)Scale:0.##}");
            }
        }

        return null;
    }
}
