namespace Velmora.Server.Game;

/// <summary>A checked bet: its spots and its total in whole coins.</summary>
internal sealed class BetSlip
{
    // Every chip share is a whole multiple of 1/180 of the spot's amount: the call bets split over
    // 4, 5, 6 or 9 chips, and 180 is their least common multiple, so returns stay exact in integers.
    private const long Scale = 180;

    public BetSlip(IReadOnlyList<BetSpot> spots, long total)
    {
        Spots = spots;
        Total = total;
    }

    /// <summary>The spots with a non-zero amount.</summary>
    public IReadOnlyList<BetSpot> Spots { get; }

    /// <summary>Whole coins staked.</summary>
    public long Total { get; }

    /// <summary>Cents staked.</summary>
    public long StakeCents => Total * 100;

    /// <summary>
    /// What the bet returns in cents, stake included, when <paramref name="winning"/> is drawn;
    /// computed exactly and rounded down to the cent once for the whole bet.
    /// </summary>
    public long ReturnCents(int winning)
    {
        long scaled = 0;
        foreach (var spot in Spots)
        {
            var perChip = Scale / spot.Chips.Length;
            foreach (var chip in spot.Chips)
            {
                if (Array.IndexOf(chip, winning) >= 0)
                {
                    // A chip on k numbers returns 36/k times its stake (straight 36, split 18 … even-money 2).
                    scaled += spot.Amount * 100L * (36 / chip.Length) * perChip;
                }
            }
        }

        return scaled / Scale;
    }
}
