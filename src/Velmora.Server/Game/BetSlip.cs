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

    /// <summary>
    /// The spots as they are stored with a booked bet ("s17=5;ored_bet=10;g1~2=20"), from which
    /// <see cref="Decode"/> rebuilds the slip to settle it again.
    /// </summary>
    public string Encode() => string.Join(';', Spots.Select(s => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Letter(s.Kind)}{s.Key}={s.Amount}")));

    /// <summary>Rebuilds a slip written by <see cref="Encode"/>; null when the text is not one.</summary>
    public static BetSlip? Decode(string text)
    {
        var spots = new List<BetSpot>();
        long total = 0;
        foreach (var entry in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = entry.LastIndexOf('=');
            SpotKind? kind = entry[0] switch
            {
                's' => SpotKind.Straight,
                'n' => SpotKind.Neighbour,
                'o' => SpotKind.Outside,
                'c' => SpotKind.Call,
                'g' => SpotKind.Group,
                _ => null,
            };
            if (kind is null || equals < 2
                || !int.TryParse(entry.AsSpan(equals + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var amount)
                || BetSpot.ChipsOf(kind.Value, entry[1..equals]) is not { } chips)
            {
                return null;
            }

            spots.Add(new BetSpot(kind.Value, entry[1..equals], amount, chips));
            total += amount;
        }

        return new BetSlip(spots, total);
    }

    private static char Letter(SpotKind kind) => kind switch
    {
        SpotKind.Straight => 's',
        SpotKind.Neighbour => 'n',
        SpotKind.Outside => 'o',
        SpotKind.Call => 'c',
        _ => 'g',
    };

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
