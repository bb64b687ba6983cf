namespace Velmora.UserAuthentications;

/// <summary>
/// The amounts of a timed table's bet: straight bets by number, neighbour bets by number, group bets
/// as "amount:key", the call and outside bets by key, and the total. The saved bet of replay is this alone.
/// </summary>
public abstract class TimedBetAmounts
{
    public int[] bet_no = [];

    public List<string> group_bet = [];

    public int[] neighbour_bet_no = [];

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

    /// <summary>The amount of an outside or call spot by its index in <see cref="RouletteFacts.OtherBetKeys"/>.</summary>
    public ref int OtherAmount(int index)
    {
        switch (index)
        {
            case 0: return ref c1_bet;
            case 1: return ref c2_bet;
            case 2: return ref c3_bet;
            case 3: return ref black_bet;
            case 4: return ref red_bet;
            case 5: return ref odd_bet;
            case 6: return ref even_bet;
            case 7: return ref bet_1_18;
            case 8: return ref bet_19_36;
            case 9: return ref first_12;
            case 10: return ref second_12;
            case 11: return ref third_12;
            case 12: return ref tires;
            case 13: return ref orphelins;
            case 14: return ref voisins;
            case 15: return ref zerospiel;
            default: throw new ArgumentOutOfRangeException(nameof(index));
        }
    }
}
