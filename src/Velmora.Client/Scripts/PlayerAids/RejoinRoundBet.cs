namespace Velmora.PlayerAids;

/// <summary>
/// The server's answer to "rejoin_round_bet": the bet it holds for this player in the running round
/// of a timed table, in the bet record's fields, with the round's seconds left and the balance.
/// Read with the engine's reader (exact field names).
/// </summary>
[Serializable]
public sealed class RejoinRoundBet
{
    public string msg = "";
    public string game_type = "";
    public int running_timer;
    public int[] bet_no = [];
    public int[] neighbour_bet_no = [];
    public List<string> group_bet = [];
    public int tires;
    public int orphelins;
    public int voisins;
    public int zerospiel;
    public int c1_bet;
    public int c2_bet;
    public int c3_bet;
    public int black_bet;
    public int red_bet;
    public int odd_bet;
    public int even_bet;
    public int bet_1_18;
    public int bet_19_36;
    public int first_12;
    public int second_12;
    public int third_12;
    public int total_bet;
    public double total_money;

    /// <summary>The outside and call keys in the order a replay places them.</summary>
    public static readonly string[] OtherKeys =
    [
        "c1_bet", "c2_bet", "c3_bet", "black_bet", "red_bet", "odd_bet", "even_bet", "bet_1_18", "bet_19_36",
        "first_12", "second_12", "third_12", "tires", "orphelins", "voisins", "zerospiel",
    ];

    /// <summary>The spots with an amount, in replay order: numbers, neighbours, groups, outside and call spots. Entries that are not well formed are left out.</summary>
    public IReadOnlyList<SpotAmount> Spots()
    {
        var spots = new List<SpotAmount>();
        for (var n = 0; n < Math.Min(37, bet_no.Length); n++)
        {
            if (bet_no[n] > 0)
                spots.Add(new SpotAmount(SpotRef.Number(n), bet_no[n]));
        }
        for (var n = 0; n < Math.Min(37, neighbour_bet_no.Length); n++)
        {
            if (neighbour_bet_no[n] > 0)
                spots.Add(new SpotAmount(SpotRef.Neighbour(n), neighbour_bet_no[n]));
        }
        foreach (var entry in group_bet)
        {
            var colon = entry.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0 && int.TryParse(entry.AsSpan(0, colon), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var amount)
                && amount > 0 && SpotRef.TryParse("Group:" + entry[(colon + 1)..], out var spot))
                spots.Add(new SpotAmount(spot.Value, amount));
        }
        int[] others = [c1_bet, c2_bet, c3_bet, black_bet, red_bet, odd_bet, even_bet, bet_1_18, bet_19_36, first_12, second_12, third_12, tires, orphelins, voisins, zerospiel];
        for (var i = 0; i < OtherKeys.Length; i++)
        {
            if (others[i] > 0)
                spots.Add(new SpotAmount(SpotRef.Other(OtherKeys[i]), others[i]));
        }
        return spots;
    }
}
